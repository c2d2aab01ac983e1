/*
 * Plays the bottle stage from pouring to squishing and checks the order of its steps, the waits
 * between them and what a pause holds up. The tests drive a BottleRig through its Play and Hold
 * helpers, then compare three records: the controller's state, the event lists with the frame each
 * fired on, and the log. PlayToFreeze builds on PlayToShake, and both begin by calling
 * StopWaiting, so a test must not call it first. Waits are zero unless a test sets them.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Bottle;

public class BottlePouringFlowTests
{
    /// <summary>
    /// The stage's log lines in the order they must appear. A trailing space marks a prefix,
    /// because the rate that follows it changes from frame to frame.
    /// </summary>
    private static readonly string[] StageLines =
    [
        "Start Pouring Extras", "Stop pour liquid", "Stop Shaking", "Start Freezing", "Freeze Rate ",
        "stop freezing", "start squishing", "Squish", "stop squishing", "finished bottle pouring",
    ];

    /// <summary>
    /// Reduces the log to the stage's own lines, in a form that can be compared with StageLines.
    /// Freeze lines lose their number, and a run of them becomes one entry: two rates followed by
    /// "stop freezing" give "Freeze Rate ", "stop freezing".
    /// </summary>
    private static List<string> StageLog(TestWorld t) =>
        t.Log.Messages.Where(m => StageLines.Any(l => l.EndsWith(' ') ? m.StartsWith(l, StringComparison.Ordinal) : m == l))
            .Select(m => m.StartsWith("Freeze Rate ", StringComparison.Ordinal) ? "Freeze Rate " : m)
            .Aggregate(new List<string>(), (acc, m) =>
            {
                // Only neighbouring freeze lines are merged. Another line logged twice is kept
                // twice, so a step that runs again fails the comparison.
                if (acc.Count == 0 || acc[^1] != m || m != "Freeze Rate ") acc.Add(m);
                return acc;
            });

    [Fact]
    public void A_whole_stage_plays_through_its_steps_with_every_event_list_in_order()
    {
        // The wait after freezing must not be zero here. With no wait, the finger that froze the
        // bottle squeezes it in the same frame, and StepUntil, which looks between frames, would
        // never see the squish state.
        using var rig = new BottleRig(configure: b => b.timeAfterFreeze = 0.2f);

        rig.PlayToFreeze();
        rig.HoldOnBottleUntil(() => rig.Bottle.CurrentState == BottlePouring.State.Squish, "the squish state");
        rig.HoldOnBottleUntil(() => rig.T.Log.Messages.Contains("finished bottle pouring"), "the end of the stage");

        Assert.Equal(StageLines, StageLog(rig.T));
        Assert.Equal(
            [
                "startGeneralPourEvent", "stopPouringExtraEvent", "startGeneralPourLiquidEvent",
                "startTapPourLiquidEvent", "stopTapPourLiquidEvent", "stopPourGeneralLiquidEvent",
                "startShakeEvent", "stopShakeEvent", "startFreezingEvent", "stopFreezingEvent",
                "startSquishingEvent", "pressedSquishingEvent", "stopSquishingEvent",
            ],
            rig.Events);
        Assert.Equal(BottlePouring.State.Finished, rig.Bottle.CurrentState);
        Assert.True(rig.Bottle.CurrentLiquidRate >= 1f);
        Assert.True(rig.Bottle.CurrentFreezeRate >= 1f);
        Assert.True(rig.T.World.Find("Bottle/Full")!.ActiveSelf, "freezing switches the bottle's collider on");
        Assert.DoesNotContain(rig.T.Log.Errors, m => m.Contains("Bottle", StringComparison.Ordinal));
    }

    [Fact]
    public void Completing_the_freeze_fires_stopFreezingEvent_once()
    {
        using var rig = new BottleRig(configure: b => b.timeAfterFreeze = 1f);
        int wired = 0;
        rig.PlayToFreeze();
        // Added after the rig's own listener, so the test covers a second subscriber as well as
        // the recorded events.
        rig.Bottle.stopFreezingEvent.AddListener(() => wired++);

        rig.HoldOnBottleUntil(() => rig.T.Log.Messages.Contains("stop freezing"), "the end of freezing");
        // Runs past the 60 frames of the wait, so a repeated event would be caught. The finger is
        // already up, so the bottle stays unsqueezed in the squish state.
        rig.Step(80);

        Assert.Equal(1, wired);
        Assert.Equal(1, rig.Fired("stopFreezingEvent"));
        Assert.Equal(BottlePouring.State.Squish, rig.Bottle.CurrentState);
        List<string> freezeLines = rig.T.Log.Messages.Where(m => m.StartsWith("Freeze Rate ", StringComparison.Ordinal)).ToList();
        // One line per frame held on the bottle, rising to at least 1 at freezeRate 1 and 60 frames a second.
        Assert.InRange(freezeLines.Count, 59, 61);
        // Cuts off the prefix and reads the number in the invariant culture, so the machine's
        // decimal separator does not matter.
        Assert.True(float.Parse(freezeLines[^1]["Freeze Rate ".Length..], System.Globalization.CultureInfo.InvariantCulture) >= 1f);
    }

    [Fact]
    public void Holding_beside_the_bottle_neither_freezes_nor_squeezes_it()
    {
        using var rig = new BottleRig(configure: b => b.timeAfterFreeze = 0.2f);
        rig.PlayToFreeze();

        rig.Input.Press(rig.At(BottleRig.EmptySpace));
        // 90 frames are one and a half times what a full freeze takes at freezeRate 1.
        rig.Step(90);
        Assert.Equal(0f, rig.Bottle.CurrentFreezeRate);

        // The finger is not lifted between these moves: being over the bottle is enough, no new
        // press is needed.
        rig.Input.MoveTo(rig.At(BottleRig.BottleAt));
        rig.StepUntil(() => rig.Bottle.CurrentState == BottlePouring.State.Squish, "a freeze by sliding onto the bottle");
        rig.Input.MoveTo(rig.At(BottleRig.EmptySpace));
        // Longer than the 12 frames of the wait, so squishing has begun before the finger comes
        // back.
        rig.Step(30);
        Assert.Equal(BottlePouring.State.Squish, rig.Bottle.CurrentState);

        // Sliding onto the bottle squeezes it on the first frame over it.
        rig.Input.MoveTo(rig.At(BottleRig.BottleAt));
        rig.Step();
        Assert.Equal(BottlePouring.State.Finished, rig.Bottle.CurrentState);
    }

    /// <summary>
    /// Each row names the wait's field, the event that starts the wait, and what must follow when
    /// it ends. The last row ends in a log line, since no event list fires when the stage finishes.
    /// </summary>
    public static TheoryData<string, string, string> Waits => new()
    {
        { nameof(BottlePouring.timeAfterPouringExtras), "stopPouringExtraEvent", "startGeneralPourLiquidEvent" },
        { nameof(BottlePouring.timeAfterShake), "stopShakeEvent", "startFreezingEvent" },
        { nameof(BottlePouring.timeAfterFreeze), "stopFreezingEvent", "startSquishingEvent" },
        { nameof(BottlePouring.timeAfterSquish), "stopSquishingEvent", "finished bottle pouring" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_holds_the_next_step_for_its_own_time(string field, string before, string after)
    {
        // Gives one wait half a second and leaves the others at zero, so a wait that read the
        // wrong field would show no delay here.
        using var rig = new BottleRig(configure: b => TestWorld.SetLevelData(b, field, 0.5f));

        rig.PlayToFreeze();
        rig.HoldOnBottleUntil(() => rig.T.Log.Messages.Contains("finished bottle pouring"), "the end of the stage");

        // Event list names contain no space, so a space means a log line, whose frame comes from
        // the log entry.
        long end = after.Contains(' ', StringComparison.Ordinal)
            ? rig.T.Log.Entries.First(e => e.Message == after).Frame
            : rig.FrameOf(after);
        // Half a second of 60 Hz frames, the first counted on the frame the wait starts.
        Assert.InRange(end - rig.FrameOf(before), 29, 31);
    }

    /// <summary>
    /// Tested apart from the table because reaching the shake state fires no event list; its frame
    /// has to be worked out from the state.
    /// </summary>
    [Fact]
    public void The_wait_after_the_liquid_holds_off_the_shake()
    {
        using var rig = new BottleRig(configure: b => b.timeAfterPouringLiquid = 0.5f);
        rig.PlayToShake();
        long full = rig.FrameOf("stopPourGeneralLiquidEvent");

        // PlayToShake runs one more frame for the release after it has seen the shake state, hence
        // the 1 taken off.
        Assert.InRange(rig.Frame - 1 - full, 29, 31);
        Assert.Equal(BottlePouring.State.Shake, rig.Bottle.CurrentState);
    }

    [Fact]
    public void With_all_waits_zero_every_step_follows_within_the_frame_that_ends_the_last()
    {
        using var rig = new BottleRig();

        rig.PlayToFreeze();
        rig.HoldOnBottleUntil(() => rig.Bottle.CurrentState == BottlePouring.State.Finished, "the end of the stage");

        Assert.Equal(rig.FrameOf("stopPouringExtraEvent"), rig.FrameOf("startGeneralPourLiquidEvent"));
        Assert.Equal(rig.FrameOf("stopShakeEvent"), rig.FrameOf("startFreezingEvent"));
        // A finger still on the bottle when it freezes squeezes it in the same frame.
        Assert.Equal(rig.FrameOf("stopFreezingEvent"), rig.FrameOf("startSquishingEvent"));
        Assert.Equal(rig.FrameOf("startSquishingEvent"), rig.FrameOf("stopSquishingEvent"));
        int finished = rig.T.Log.Messages.ToList().IndexOf("finished bottle pouring");
        // The two log lines must be neighbours, which shows that nothing was logged between them.
        Assert.Equal(rig.T.Log.Messages.ToList().IndexOf("stop squishing") + 1, finished);
        Assert.False(rig.Bottle.OnWaitinTime);
    }

    [Fact]
    public void Stopping_the_wait_again_later_restarts_pouring_without_stopping_a_running_wait()
    {
        using var rig = new BottleRig(configure: b => b.timeAfterShake = 0.5f);
        rig.PlayToShake();
        rig.Swipe(right: true);
        rig.StepUntil(() => rig.Bottle.OnWaitinTime, "the wait after the shake");

        // Called while the wait after the shake is running: the state goes back to pouring, but
        // that wait is not cancelled.
        rig.Bottle.StopWaiting();
        Assert.Equal(BottlePouring.State.Pouring, rig.Bottle.CurrentState);
        // 40 frames let the rest of the 30-frame wait run out, and its end moves the stage on to
        // freezing from the pouring state.
        rig.Step(40);

        Assert.Equal(2, rig.Fired("startGeneralPourEvent"));
        Assert.Equal(BottlePouring.State.Freeze, rig.Bottle.CurrentState);
    }

    [Fact]
    public void While_paused_only_contact_callbacks_run_and_a_wait_resumes_where_it_stopped()
    {
        using var rig = new BottleRig(configure: b => b.timeAfterPouringExtras = 0.5f);
        rig.Bottle.StopWaiting();
        rig.TapJar();
        LevelManager.Instance.StartPause();

        // The finger is ignored: no drag, no dispensing.
        rig.DragDispenser(20);
        Assert.Empty(rig.Dispenser.DispenseExtras);

        // A ball still falls and is still tracked, and its exit still starts the wait.
        SceneObject ball = rig.DropBall(new System.Numerics.Vector3(0f, 2f, 0f), extrasId: 5);
        rig.Step(40);
        Assert.True(ball.GetComponent<Extras>()!.inBottle);
        rig.EndExtrasPour();
        // Two seconds, four times the wait's length: it has started but does not count down while
        // paused.
        rig.Step(120);
        Assert.True(rig.Bottle.OnWaitinTime);
        Assert.Equal(0, rig.Fired("startGeneralPourLiquidEvent"));

        LevelManager.Instance.StopPause();
        // 28 frames are 0.467 s, just short of the 0.5 s wait. The 3 below bring it to 0.517 s, so
        // no time was lost or counted during the pause.
        rig.Step(28);
        Assert.Equal(0, rig.Fired("startGeneralPourLiquidEvent"));
        rig.Step(3);
        Assert.Equal(1, rig.Fired("startGeneralPourLiquidEvent"));
        Assert.True(rig.Dispenser.OnHoneyMode);
    }

    [Fact]
    public void While_paused_holding_on_the_bottle_freezes_nothing()
    {
        using var rig = new BottleRig();
        rig.PlayToFreeze();
        LevelManager.Instance.StartPause();

        rig.Input.Press(rig.At(BottleRig.BottleAt));
        // At freezeRate 1 these 60 frames would freeze the bottle completely, were the game not
        // paused.
        rig.Step(60);
        Assert.Equal(0f, rig.Bottle.CurrentFreezeRate);
        Assert.DoesNotContain(rig.T.Log.Messages, m => m.StartsWith("Freeze Rate ", StringComparison.Ordinal));

        LevelManager.Instance.StopPause();
        // The finger is still down from before, so freezing begins without a new press: 6 frames
        // make 0.1.
        rig.Step(6);
        Assert.Equal(6f / 60f, rig.Bottle.CurrentFreezeRate, 1e-4f);
    }

    [Fact]
    public void A_bare_controller_reports_each_missing_reference_once_and_keeps_running()
    {
        using var t = new TestWorld();
        // The controller stands alone, with none of its references set and no SwipeControls beside
        // it.
        t.AddLevel("L1", w => w.CreateObject("Bottle").AddComponent<BottlePouring>()).Load();
        BottlePouring bottle = t.Get<BottlePouring>("Bottle");

        bottle.StopWaiting();
        t.Input.Press(t.Pixels(0.5f, 0.5f));
        // 30 frames with a finger down give each check many chances to repeat; the exact list
        // below allows one message for each reference, in this order.
        t.Step(30);

        Assert.Equal(
            [
                "please set mainBottle on Bottle", "please set extrasDispenser on Bottle",
                "please set placeHoldersParent on Bottle", "please set fullBottleCollier on Bottle",
                "please add SwipeControls on Bottle",
            ],
            t.Log.Errors.Where(m => !m.StartsWith("You need", StringComparison.Ordinal)));
        Assert.Equal(BottlePouring.State.Pouring, bottle.CurrentState);
    }
}
