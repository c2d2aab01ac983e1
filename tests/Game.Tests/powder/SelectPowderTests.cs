/*
 * Drives the powder stage with queued finger input, from choosing a sachet through tearing the
 * strip to the hand-over to the bottle. Each test builds a PowderStage, queues taps and drags,
 * then runs frames, because queued input does nothing until Play or Step is called. The outcome is
 * read back from the log lines, the ordered Fired list and the state of the playable sachet and
 * bottle.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Powder;

public class SelectPowderTests
{
    // Frames of 1/16 s add up exactly, so waits of 0.25 s end on a known frame.
    private const float Dt = 0.0625f;
    /// <summary>
    /// Shares the int argument of Tap with the sachet indices 0 to 2, so this value and Nothing
    /// must stay outside that range.
    /// </summary>
    private const int Plain = 3;
    private const int Nothing = -1;

    private static void Tap(PowderStage s, int target)
    {
        var at = target switch
        {
            Plain => s.OnPlain,
            Nothing => s.OnNothing,
            _ => s.OnSachet(target),
        };
        s.T.Input.Press(at).Release();
    }

    private static Texture? PlayablePrint(PowderStage s)
    {
        var block = new MaterialPropertyBlock();
        s.PlayableSkin.GetPropertyBlock(block);
        return block.GetTexture("_MainTex");
    }

    /// <summary>
    /// Single throws when the line was logged twice or not at all, so a frame lookup also requires
    /// exactly one such entry.
    /// </summary>
    private static long FrameOf(PowderStage s, string line) => s.T.Log.Entries.Single(e => e.Message == line).Frame;

    /// <summary>
    /// Tapping the plain box between two taps on sachet 0 makes the second one count again, tapping
    /// empty space does not: 0, Plain, 0 applies twice, but 0, Nothing, 0 only once.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 }, new[] { 0 })]
    [InlineData(new[] { 0, 1, 0 }, new[] { 0, 1, 0 })]
    [InlineData(new[] { 0, Plain, 0 }, new[] { 0, 0 })]
    [InlineData(new[] { 0, Nothing, 0 }, new[] { 0 })]
    [InlineData(new[] { 2, 2, 1, 1, 2 }, new[] { 2, 1, 2 })]
    public void A_tap_applies_a_sachet_unless_it_was_the_object_tapped_last(int[] taps, int[] applied)
    {
        using var s = new PowderStage();
        foreach (int target in taps) Tap(s, target);

        s.Play();

        string[] names = applied.Select(i => s.Sachets[i]).ToArray();
        Assert.Equal(names.Select(n => "tap select " + n), s.StageLines());
        Assert.Equal(names, s.Fired);
        Assert.Same(s.TextureOf(applied[^1]), PlayablePrint(s));
        Assert.Equal(s.Selectables[applied[^1]].currentColor.WithAlpha(1f), s.Playable.currentColor);
        Assert.Empty(s.StageErrors);
    }

    [Fact]
    public void Pause_freezes_taps_the_tear_and_all_three_waits()
    {
        using var s = new PowderStage(new() { WaitForStart = 0.25f, WaitAfterTearing = 0.25f, WaitPreEnd = 0.25f });
        s.Manager.StartPause();
        // Ten paused frames last 0.625 s, longer than the whole wait, yet five running frames are
        // still needed afterwards: not playable after four, playable after the fifth.
        s.T.Step(10, Dt);
        s.Manager.StopPause();
        s.T.Step(4, Dt);
        Assert.False(s.Stage.IsPlayable, "the paused frames must not count towards the start wait");
        s.T.Step(1, Dt);
        Assert.True(s.Stage.IsPlayable);
        Assert.Equal(["start playing"], s.Fired);

        s.Manager.StartPause();
        Tap(s, 0);
        Tap(s, Nothing);
        s.T.Input.Press(s.OnPlayable).Release();
        s.Play(seconds: Dt);
        Assert.Equal(["start playing"], s.Fired);
        Assert.Empty(s.StageLines());

        s.Manager.StopPause();
        s.T.Input.Press(s.OnPlayable);
        s.Play(seconds: Dt);
        s.Manager.StartPause();
        // The finger is still down from the press before the pause. At 0.85 it is 0.925 of the way
        // along the strip, which runs from −1 to 1, so a single running frame after the pause
        // finishes the tear.
        s.T.Input.MoveTo(s.OnStrip(0.85f)).Hold(3);
        s.Play(seconds: Dt);
        Assert.Empty(s.TearValues());

        s.Manager.StopPause();
        s.T.Step(1, Dt);
        Assert.Equal(["tap playable", "finish tearing"], s.StageLines());
        s.Manager.StartPause();
        s.T.Step(10, Dt);
        s.Manager.StopPause();
        s.T.Step(10, Dt);

        // Each wait counts the frame it began in, so 0.25 s end on the fourth frame after it.
        Assert.Equal(["tap playable", "finish tearing", "Pre End Select Powder", "Finish Select Powder"], s.StageLines());
        // With the tear in frame F, the pause covers F+1 to F+10, so the pre-end line comes at
        // F+14 and the finish at F+18.
        Assert.Equal(4 + 10, FrameOf(s, "Pre End Select Powder") - FrameOf(s, "finish tearing"));
        Assert.Equal(4, FrameOf(s, "Finish Select Powder") - FrameOf(s, "Pre End Select Powder"));
    }

    [Fact]
    public void With_every_wait_zero_the_completed_tear_hands_over_in_the_same_frame()
    {
        using var s = new PowderStage(new() { WaitAfterTearing = 0f, WaitPreEnd = 0f });

        s.PressAndDrag(0f, 0.85f).Play();

        Assert.Equal(["tap playable", "finish tearing", "Pre End Select Powder", "Finish Select Powder"], s.StageLines());
        long torn = s.T.Log.Entries.Last(e => e.Message.StartsWith("tear value ", StringComparison.Ordinal)).Frame;
        Assert.All(["finish tearing", "Pre End Select Powder", "Finish Select Powder", "Start Pouring Extras"], l => Assert.Equal(torn, FrameOf(s, l)));
        // The stage subscribed to the tear before the fixture did, and with zero waits it runs the
        // whole hand-over inside that call, so its events precede "torn callback".
        Assert.Equal(["pressed", "start tearing callback", "start tearing", "stage torn", "pre end", "finish", "torn callback", "torn"], s.Fired);
        Assert.False(s.Stage.SceneObject.ActiveSelf, "the hand-over switches the powder stage off");
        Assert.Equal(BottlePouring.State.Pouring, s.Bottle.CurrentState);

        s.T.Input.MoveTo(s.OnSachet(0)).Press(s.OnSachet(0)).Release();
        s.Play(3);
        Assert.Equal(4, s.StageLines().Length);
        Assert.Empty(s.StageErrors);
    }

    [Fact]
    public void Once_tearing_began_taps_no_longer_change_the_playable_sachet()
    {
        using var s = new PowderStage();
        Tap(s, 0);
        // x = 0 is the middle of the strip: the tear starts but does not finish, so the stage is
        // still up for the later taps.
        s.PressAndDrag(0f);
        s.T.Input.Release();
        Tap(s, 1);
        Tap(s, Plain);
        Tap(s, 2);

        s.Play();

        Assert.False(s.Stage.AbleToSelect);
        Assert.Equal(["tap select SachetA", "tap playable"], s.StageLines());
        Assert.DoesNotContain("SachetB", s.Fired);
        Assert.Same(s.TextureOf(0), PlayablePrint(s));
        Assert.Equal(s.Selectables[0].currentColor, s.Playable.currentColor);
    }

    [Fact]
    public void Without_a_playable_sachet_taps_are_logged_and_change_nothing()
    {
        // Only the stage's reference is left unset; the playable object and its strip exist, so
        // the press is still logged.
        using var s = new PowderStage(new() { WithPlayable = false });
        Assert.Equal(["playablePowder is null on PowderStage"], s.StageErrors);

        Tap(s, 0);
        s.PressAndDrag(0f, 0.85f).Play(2);

        Assert.Equal(["tap select SachetA", "tap playable"], s.StageLines());
        Assert.Empty(s.Fired);
        Assert.Null(PlayablePrint(s));
        Assert.Empty(s.TearValues());
        Assert.True(s.Stage.SceneObject.ActiveSelf);
    }
    [Fact]
    public void A_destroyed_stage_no_longer_hears_the_sachet()
    {
        // With zero waits, a stage that still heard the tear would hand over in that very frame,
        // so a waiting bottle shows that it did not.
        using var s = new PowderStage(new() { WaitAfterTearing = 0f, WaitPreEnd = 0f });
        s.PressAndDrag(-0.5f).Play();
        s.T.World.Destroy(s.Stage);
        s.T.Step(1);

        s.T.Input.MoveTo(s.OnStrip(0.9f));
        s.Play(1);

        Assert.Equal(1, s.Fired.Count(f => f == "torn"));
        Assert.DoesNotContain("finish tearing", s.StageLines());
        Assert.Equal(BottlePouring.State.Waiting, s.Bottle.CurrentState);
        Assert.Empty(s.StageErrors);
    }

    [Fact]
    public void A_failing_tear_subscriber_is_logged_and_the_stage_still_hears_the_tear()
    {
        using var s = new PowderStage();
        // Runs after the fixture's callback and before the startTearingEventList listeners, so
        // "start tearing" in Fired shows that the exception did not cut off what follows.
        s.Playable.startTearingEvent += () => throw new InvalidOperationException("broken listener");

        s.PressAndDrag(0f).Play();

        Assert.False(s.Stage.AbleToSelect);
        Assert.Contains("start tearing callback", s.Fired);
        Assert.Contains("start tearing", s.Fired);
        Assert.Single(s.StageErrors, e => e.Contains("broken listener"));
    }
}
