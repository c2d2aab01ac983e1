/*
 * Plays scripted finger input on a PowderStage and checks how a sachet tears, how its colour and
 * print are passed on, and which fields belong to level data. Calls such as PressAndDrag and
 * TapSachet queue input, and Play then runs the frames. After that the tests read the tear values,
 * the fired events and the stage's log lines. The tear value runs from 0 to 1 along the strip, and
 * the animator and the sachet's open shape follow it.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Powder;

public class PowderPlayableTests
{
    private static void AssertValues(float[] expected, float[] actual)
    {
        // The lengths are compared first, so that a missing or extra line shows the whole list
        // instead of an index error in the loop.
        Assert.True(expected.Length == actual.Length, $"expected {expected.Length} tear lines, got [{string.Join(", ", actual)}]");
        for (int i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - actual[i]) < 0.002f, $"tear value {i}: expected {expected[i]}, got {actual[i]}");
    }

    /// <summary>
    /// On a strip from -1 to 1 the value is (x + 1) / 2 from left to right and (1 - x) / 2 the
    /// other way, and it never goes back: 0.5 then -0.5 stays at 0.75. Once it reaches 1 minus the
    /// margin it jumps to 1 and the sachet is torn. With a margin of 0.1, x = 0.82 gives 0.91 and
    /// so 1. A margin of 1 tears at the first touch, and a margin of 0 leaves 0.99 untorn.
    /// </summary>
    [Theory]
    [InlineData(true, 0.1f, new[] { 0f, 0.5f }, new[] { 0.5f, 0.75f }, false)]
    [InlineData(true, 0.1f, new[] { 0f, 0.82f }, new[] { 0.5f, 1f }, true)]
    [InlineData(false, 0.1f, new[] { 0.8f, -0.82f }, new[] { 0.1f, 1f }, true)]
    [InlineData(true, 0.1f, new[] { 0.5f, -0.5f, -0.9f, 0.4f }, new[] { 0.75f, 0.75f, 0.75f, 0.75f }, false)]
    [InlineData(false, 0.1f, new[] { -0.5f, 0.5f }, new[] { 0.75f, 0.75f }, false)]
    [InlineData(true, 1f, new[] { -0.9f }, new[] { 1f }, true)]
    [InlineData(true, 0f, new[] { 0.8f, 0.98f }, new[] { 0.9f, 0.99f }, false)]
    public void Tear_progress_along_a_strip_from_minus_one_to_one(bool ltoR, float margin, float[] xs, float[] expected, bool torn)
    {
        using var s = new PowderStage(new() { TearLtoR = ltoR, Margin = margin });
        const int after = 3;

        s.PressAndDrag(xs).Play(after);

        // Over the strip every frame writes a line, also when the value stands still; a torn sachet stops.
        float[] lines = torn ? expected : [.. expected, .. Enumerable.Repeat(expected[^1], after)];
        AssertValues(lines, s.TearValues());
        Assert.Equal(expected[^1], s.AnimatorTime, 0.002f);
        int open = s.PlayableSkin.sharedMesh!.GetBlendShapeIndex(MeshFactory.SachetOpenShape);
        // Blend shape weights run from 0 to 100, so both the value and the tolerance are a hundred
        // times those of the animator.
        Assert.Equal(expected[^1] * 100f, s.PlayableSkin.GetBlendShapeWeight(open), 0.2f);
        Assert.Equal(1, s.Fired.Count(f => f == "start tearing"));
        Assert.Equal(1, s.Fired.Count(f => f == "start tearing callback"));
        Assert.Equal(torn ? 1 : 0, s.Fired.Count(f => f == "torn"));
        Assert.Equal(torn ? 1 : 0, s.Fired.Count(f => f == "torn callback"));
        // Tearing ends by disarming the sachet, so it stays armed exactly as long as it is not
        // torn.
        Assert.Equal(!torn, s.Playable.ableToTear);
        Assert.True(s.TearBar!.Enabled, "the strip's collider stays on once tearing began");
    }

    /// <summary>
    /// Both cases give a strip 2 wide, once through its own width and once through its scale, so
    /// the two must count alike.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(1f, 2f)]
    public void A_strip_lying_wholly_right_of_the_origin_tears_over_its_whole_width(float width, float scaleX)
    {
        // The strip runs from x = 0.5 to 2.5: its length is its width, not |left| + right.
        using var s = new PowderStage(new() { StripCentreX = 1.5f, StripWidth = width, StripScaleX = scaleX });

        // Measured from the left edge at 0.5 over a length of 2, these are 0.5, 0.8 and 0.95, and
        // the last falls within the end margin and becomes 1.
        s.PressAndDrag(1.5f, 2.1f, 2.4f).Play();

        Assert.Equal(0.5f, s.Playable.TearBarLeftXPos, 0.0001f);
        Assert.Equal(2.5f, s.Playable.TearBarRightXPos, 0.0001f);
        Assert.Equal(2f, s.Playable.TearLength, 0.0001f);
        AssertValues([0.5f, 0.8f, 1f], s.TearValues());
        Assert.Equal(1, s.Fired.Count(f => f == "torn"));
        Assert.Equal(["tap playable", "finish tearing"], s.StageLines());
    }

    [Fact]
    public void Releasing_before_the_strip_disarms_and_a_new_press_arms_again()
    {
        using var s = new PowderStage();
        // The finger is already up when it moves over the strip, so those frames must write no
        // tear values.
        s.T.Input.Press(s.OnPlayable).Hold(1).Release().MoveTo(s.OnStrip(0f)).Hold(2);

        s.Play();

        Assert.Equal(["pressed", "released"], s.Fired);
        Assert.Equal(["tap playable", "relese playable"], s.StageLines());
        Assert.Empty(s.TearValues());
        Assert.False(s.Playable.ableToTear);
        Assert.False(s.TearBar!.Enabled, "a release before tearing switches the strip off");
        Assert.False(s.TearBar.IsInPhysics);

        s.PressAndDrag(0f).Play();

        // The log of events is kept across both plays, so the first press and release are still at
        // its head. The callback fires before the event list.
        Assert.Equal(["pressed", "released", "pressed", "start tearing callback", "start tearing"], s.Fired);
        Assert.Equal(["tap playable", "relese playable", "tap playable"], s.StageLines());
        AssertValues([0.5f], s.TearValues());
    }

    [Fact]
    public void Releasing_after_tearing_began_changes_nothing_and_the_tear_goes_on_with_the_finger_up()
    {
        using var s = new PowderStage();
        s.PressAndDrag(0f);
        // The drag, the release and two held frames give four values of 0.5. The move to 0.85 is
        // 0.925 along the strip, within the margin, and tears it without a finger down.
        s.T.Input.Release().Hold(2).MoveTo(s.OnStrip(0.85f));

        s.Play();

        Assert.DoesNotContain("released", s.Fired);
        Assert.Equal(["tap playable", "finish tearing"], s.StageLines());
        AssertValues([0.5f, 0.5f, 0.5f, 0.5f, 1f], s.TearValues());
        Assert.True(s.TearBar!.Enabled);
    }

    [Fact]
    public void Another_playable_sachet_or_none_changes_nothing()
    {
        using var s = new PowderStage();
        s.Play(1);
        var other = s.T.World.CreateObject("Other").AddComponent<PowderPlayable>();
        // Black differs from the sachet's own colour, so anything copied from this one would show
        // in the asserts below.
        other.currentTexture = TextureFactory.Solid(Color.Black);
        other.currentColor = Color.Black;
        Color before = s.Playable.currentColor;
        Color puffBefore = s.Puff.main.startColor.Color;

        s.Playable.ChangeMyPowderValues(other);
        s.Playable.ChangeMyPowderValues(null);

        Assert.Equal(Fizzbottle.Game.Powder.Type.Playable, other.MyType);
        Assert.Equal(before, s.Playable.currentColor);
        Assert.Equal(puffBefore, s.Puff.main.startColor.Color);
        Assert.False(s.PlayableSkin.HasPropertyBlock, "the playable sachet keeps its material's own print");
    }

    [Fact]
    public void A_half_transparent_sachet_gives_an_opaque_powder_and_puff_and_its_print()
    {
        // Only the middle colour is half transparent, and that sachet is tapped last, so its
        // values are the ones that must arrive.
        Color[] colors = [new(1f, 0.2f, 0.2f), new(0.2f, 0.8f, 0.3f, 0.5f), new(0.3f, 0.4f, 1f)];
        using var s = new PowderStage(new() { SachetColors = colors });

        s.TapSachet(0).TapSachet(1).Play();

        var opaque = new Color(0.2f, 0.8f, 0.3f, 1f);
        Assert.Equal(opaque, s.Playable.currentColor);
        Assert.Equal(opaque, s.Puff.main.startColor.min);
        Assert.Equal(opaque, s.Puff.main.startColor.max);
        Assert.False(s.Puff.main.startColor.randomBetweenTwo);
        // The alpha is raised only on the receiving side; the tapped sachet keeps its 0.5.
        Assert.Equal(new Color(0.2f, 0.8f, 0.3f, 0.5f), s.Selectables[1].currentColor);
        var block = new MaterialPropertyBlock();
        s.PlayableSkin.GetPropertyBlock(block);
        Assert.Same(s.TextureOf(1), block.GetTexture("_MainTex"));
        Assert.Same(s.TextureOf(1), block.GetTexture("_EmissionMap"));
        Assert.Same(s.TextureOf(0), s.Selectables[0].currentTexture);
    }

    [Fact]
    public void Each_selectable_sachet_shows_its_own_print_from_its_first_frame()
    {
        using var s = new PowderStage();
        // No sachet has a property block before the first frame, which shows that the prints found
        // later were set by that frame and not by the scene.
        Assert.All(s.Selectables, p => Assert.False(p.GetComponent<SkinnedMeshRenderer>()!.HasPropertyBlock));

        s.Play(1);

        for (int i = 0; i < s.Selectables.Length; i++)
        {
            var block = new MaterialPropertyBlock();
            s.Selectables[i].GetComponent<SkinnedMeshRenderer>()!.GetPropertyBlock(block);
            Assert.Same(s.TextureOf(i), block.GetTexture("_MainTex"));
            Assert.Same(s.TextureOf(i), block.GetTexture("_EmissionMap"));
        }
        Assert.False(s.PlayableSkin.HasPropertyBlock);
        Assert.Equal(Fizzbottle.Game.Powder.Type.Playable, s.Playable.MyType);
        Assert.Equal(Fizzbottle.Game.Powder.Type.Selectable, s.Selectables[0].MyType);
    }

    /// <summary>
    /// Without a strip nothing can tear, so the press is the last event and the sachet stays armed.
    /// Without an animator the tear still runs to its end, as 0.9 lies 0.95 along the strip and
    /// counts as 1.
    /// </summary>
    [Theory]
    [InlineData(false, true, "TearBar is null on Playable", new float[0], "pressed")]
    [InlineData(true, false, "animator is null on Playable", new[] { 0.5f, 1f }, "torn")]
    public void A_missing_strip_or_animator_is_reported_once_and_the_rest_still_works(bool strip, bool animator, string error, float[] values, string last)
    {
        using var s = new PowderStage(new() { WithTearBar = strip, WithAnimator = animator });

        s.PressAndDrag(0f, 0.9f).Play(2);

        // The full list is compared after several frames, so an error repeated in each frame would
        // fail here.
        Assert.Equal([error], s.StageErrors);
        Assert.Equal(last, s.Fired[^1]);
        AssertValues(values, s.TearValues());
        Assert.Equal(strip, !s.Playable.ableToTear);
        Assert.Equal(0f, s.AnimatorTime);
    }
}

public class PowderLevelDataTests
{
    /// <summary>
    /// The order counts as well as the names: the playable sachet lists the four fields it shares
    /// with Powder before its own. Adding, renaming or moving a level field means changing these
    /// strings too.
    /// </summary>
    [Theory]
    [InlineData(typeof(Fizzbottle.Game.Powder), "currentTexture currentColor selectableClikedOnEvent mySkinMeshRenderer")]
    [InlineData(typeof(PowderPlayable), "currentTexture currentColor selectableClikedOnEvent mySkinMeshRenderer tearBar tearLtoR tearBarAutoCutMargin playableClikedOnEvent playableClikRealeseEvent startTearingEventList finishTearingEventList animator powderParticle")]
    [InlineData(typeof(SelectPowder), "playablePowder timeToWaitForStart timeToWaitAfterTearing timeToWaitPreEndSelectPowder preStartEvent startPlayingEvent finishTearingEvent preEndSelectPowder finishSelectPowderEvent")]
    public void Level_data_holds_the_designers_fields_and_no_run_time_state(Type type, string fields)
    {
        Assert.Equal(fields.Split(' '), LevelFields.Of(type).Select(f => f.Name));
    }
}
