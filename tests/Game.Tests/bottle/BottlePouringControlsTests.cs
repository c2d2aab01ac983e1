/*
 * Checks how touches and falling extras drive the bottle stage while extras, and then liquid, are
 * poured. Each test owns a fresh BottleRig, queues finger input on it, steps frames so that input,
 * picking and physics run, and then reads the dispenser, the controller or the recorded events.
 * Queued input does nothing until frames are stepped, so the step count has to cover the queued
 * frames: a press, 120 held frames and a release need 122. Waits are counted the same way, at 60
 * frames a second.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Bottle;

public class BottlePouringControlsTests
{
    /// <summary>
    /// Shares its depth with DispenserAt, so the dispenser can land on it exactly, and lies well
    /// away from the jar and the sign, so a touch here counts as a drag.
    /// </summary>
    private static readonly Vector3 Elsewhere = new(-1.5f, 2f, 0f);

    /// <summary>
    /// Level data has to be set through the callback, because the rig applies it while building the
    /// scene. StopWaiting then takes the controller out of its waiting state. The caller owns the
    /// rig and must dispose it, or the static singletons leak into the next test.
    /// </summary>
    private static BottleRig Pouring(Action<BottlePouring>? configure = null)
    {
        var rig = new BottleRig(configure: configure);
        rig.Bottle.StopWaiting();
        return rig;
    }

    [Fact]
    public void A_tap_on_empty_space_moves_the_dispenser_under_the_finger_but_drops_nothing()
    {
        using BottleRig rig = Pouring();
        rig.TapJar();
        Assert.Equal(0, rig.Dispenser.SelectedIndex);

        // A click inside one poll, then a press and release on two frames.
        rig.Input.Frame(new InputFrame(rig.At(Elsewhere), false, default, PointerTapped: true)).Release();
        // Two steps use up the click frame and the release frame. The position is read here
        // because the second tap moves the dispenser back.
        rig.Step(2);
        Vector3 afterClick = rig.Dispenser.Transform.Position;
        rig.Input.Tap(rig.At(BottleRig.DispenserAt));
        // 20 frames are a third of a second, over three times the rig's 0.1 s between drops, so a
        // dispenser started by either tap would show up in the list.
        rig.Step(20);

        Assert.True(MathX.ApproximatelyEqual(Elsewhere, afterClick), $"the dispenser moved to {afterClick}");
        Assert.Empty(rig.Dispenser.DispenseExtras);
        Assert.False(rig.Dispenser.IsActive);
    }

    [Fact]
    public void Under_a_tilted_camera_the_dragged_dispenser_stays_in_its_depth_plane_under_the_finger()
    {
        using BottleRig rig = Pouring();
        // The tilt must come before the pixel is computed, since At projects through the camera as
        // it stands. With the camera tilted, one pixel covers points of differing height at
        // differing depths, so only the dispenser's own z gives the expected target.
        rig.Camera.Transform.LocalEulerAngles = new Vector3(8f, 0f, 0f);
        rig.TapJar();
        Vector3 target = new(0.8f, 2.5f, BottleRig.DispenserAt.Z);
        Vector2 finger = rig.At(target);

        // The long hold matters: a small depth error repeated on each held frame would add up and
        // break the 1e-4 tolerance.
        rig.Input.Press(finger).Hold(120).Release();
        rig.Step(122);

        Vector3 p = rig.Dispenser.Transform.Position;
        Assert.True(Vector3.Distance(target, p) < 1e-4f, $"the dispenser is at {p}, the finger over {target}");
    }

    [Fact]
    public void A_drag_moves_the_dispenser_from_its_first_frame_and_drops_from_its_second_until_release()
    {
        using BottleRig rig = Pouring();
        rig.TapJar();

        rig.Input.Press(rig.At(Elsewhere));
        // The press frame alone moves the dispenser; it becomes active on the next held frame.
        rig.Step();
        Assert.True(MathX.ApproximatelyEqual(Elsewhere, rig.Dispenser.Transform.Position));
        Assert.False(rig.Dispenser.IsActive);
        rig.Input.MoveTo(rig.At(BottleRig.DispenserAt));
        rig.Step();
        Assert.True(rig.Dispenser.IsActive);
        Assert.True(MathX.ApproximatelyEqual(BottleRig.DispenserAt, rig.Dispenser.Transform.Position));
        // Together with the frame that started it, the dispenser runs for 29 frames, about 0.48 s.
        // At one drop per 0.1 s that makes 5 drops, or 6 if rounding lets one more in.
        rig.Step(28);
        int dropped = rig.Dispenser.DispenseExtras.Count;
        rig.Input.Release();
        rig.Step(30);

        Assert.False(rig.Dispenser.IsActive);
        Assert.InRange(dropped, 5, 6);
        Assert.Equal(dropped, rig.Dispenser.DispenseExtras.Count);
        // The berries share one id, so several drops still leave a single key.
        Assert.Equal([BottleRig.BerryId], rig.Bottle.FallenExtrasKeys!);
    }

    [Fact]
    public void Before_a_jar_is_picked_holding_neither_moves_nor_starts_the_dispenser()
    {
        using BottleRig rig = Pouring();

        rig.Input.Press(rig.At(Elsewhere));
        // Half a second of holding is enough for several drops, had a jar been selected.
        rig.Step(30);

        Assert.True(MathX.ApproximatelyEqual(BottleRig.DispenserAt, rig.Dispenser.Transform.Position));
        Assert.Empty(rig.Dispenser.DispenseExtras);
    }

    [Fact]
    public void A_touch_that_starts_on_a_jar_selects_its_unit_and_dragging_on_neither_moves_nor_drops()
    {
        using BottleRig rig = Pouring();
        int selections = 0;
        rig.Dispenser.changeSelectionEvent.AddListener(() => selections++);

        rig.Input.Press(rig.At(BottleRig.JarAt));
        rig.Step();
        // Taken after the press frame, so the comparison below covers just the dragging part of
        // the touch.
        Vector3 at = rig.Dispenser.Transform.Position;
        rig.Input.MoveTo(rig.At(Elsewhere)).Hold(20).Release();
        rig.Step(25);

        Assert.Equal(1, selections);
        Assert.Equal(0, rig.Dispenser.SelectedIndex);
        // Compared exactly, without a tolerance, because nothing may write the position at all.
        Assert.Equal(at, rig.Dispenser.Transform.Position);
        Assert.Empty(rig.Dispenser.DispenseExtras);
    }

    [Fact]
    public void A_touch_that_starts_on_another_clickable_object_drags_only_if_the_previous_touch_dragged()
    {
        using BottleRig rig = Pouring();
        rig.TapJar();
        // The touch before this one was the tap on the jar, which did not drag, so this one may
        // not drag either.
        rig.Input.Press(rig.At(BottleRig.SignAt)).Hold(10).Release();
        rig.Step(12);
        Assert.Empty(rig.Dispenser.DispenseExtras);

        // Of the three held frames the first only moves the dispenser and the second starts it. It
        // drops one extra at once, and the release comes before the next 0.1 s is up, hence
        // exactly 1 below.
        rig.DragDispenser(3);
        int afterDrag = rig.Dispenser.DispenseExtras.Count;
        rig.Input.Press(rig.At(BottleRig.SignAt));
        rig.Step();
        Vector3 stillThere = rig.Dispenser.Transform.Position;
        // The same start on the sign now drags, since the previous touch did.
        rig.Input.MoveTo(rig.At(Elsewhere)).Hold(10).Release();
        rig.Step(12);

        Assert.Equal(1, afterDrag);
        Assert.True(MathX.ApproximatelyEqual(BottleRig.DispenserAt, stillThere), "the press itself does not move the dispenser");
        Assert.True(MathX.ApproximatelyEqual(Elsewhere, rig.Dispenser.Transform.Position));
        Assert.True(rig.Dispenser.DispenseExtras.Count > afterDrag);
    }

    [Fact]
    public void In_honey_mode_a_press_on_a_clickable_object_fires_no_start_yet_pours_and_its_release_stops()
    {
        using BottleRig rig = Pouring(b => b.fillLiquidRate = 0.5f);
        // The wait after the extras is zero here, so honey mode is on as soon as the ball has left
        // the chute.
        rig.EndExtrasPour();
        Assert.True(rig.Dispenser.OnHoneyMode);
        Assert.True(MathX.ApproximatelyEqual(BottleRig.DispenserAt, rig.Dispenser.Transform.Position));

        rig.Input.Press(rig.At(BottleRig.SignAt)).Hold(29).Release();
        rig.Step(31);
        // The start list needs a press that hits no clickable object, while the stop list fires on
        // release after pouring, so the two counts differ by one from here on.
        Assert.Equal(0, rig.Fired("startTapPourLiquidEvent"));
        Assert.Equal(1, rig.Fired("stopTapPourLiquidEvent"));
        // The press frame hit a clickable object and poured nothing; the 29 held frames did.
        Assert.Equal(29 * 0.5f / 60f, rig.Bottle.CurrentLiquidRate, 1e-4f);

        rig.Input.Press(rig.At(BottleRig.EmptySpace)).Hold(9).Release();
        rig.Step(11);
        Assert.Equal(1, rig.Fired("startTapPourLiquidEvent"));
        Assert.Equal(2, rig.Fired("stopTapPourLiquidEvent"));
        float level = rig.Bottle.CurrentLiquidRate;
        // This press hit nothing, so its own frame pours too: 1 + 9 frames on top of the 29 make
        // 39, a level of 0.325.
        Assert.Equal(39 * 0.5f / 60f, level, 1e-4f);
        Assert.Equal(level, rig.Bottle.bottleLiquid!.fillAmt);
        // The syrup's particles live shorter as the bottle fills: at level 0.325 the lifetime is
        // 0.35 + 0.25 × 0.675, about 0.519.
        Assert.Equal(MathX.Lerp(0.35f, 0.6f, 1f - level), rig.T.Get<ParticleSystem>("Bottle/Syrup").main.startLifetime, 1e-4f);
        Assert.Equal(BottlePouring.State.Pouring, rig.Bottle.CurrentState);
    }

    [Fact]
    public void Filling_up_while_held_stops_the_pour_and_the_late_release_fires_nothing()
    {
        using BottleRig rig = Pouring(b => b.timeAfterPouringLiquid = 0.5f);
        rig.EndExtrasPour();

        rig.Input.Press(rig.At(BottleRig.EmptySpace));
        rig.StepUntil(() => rig.T.Log.Messages.Contains("Stop pour liquid"), "a full bottle");
        // The finger stays down five frames past the full bottle, so the release comes when the
        // pour has already been stopped.
        rig.Step(5);
        rig.Input.Release();
        rig.Step(40);

        // Skips the events of the setup, so a second stop from the late release would show as an
        // extra entry.
        Assert.Equal(["startTapPourLiquidEvent", "stopTapPourLiquidEvent", "stopPourGeneralLiquidEvent"],
            rig.Events.SkipWhile(e => e != "startTapPourLiquidEvent"));
        // The level is not clamped: the last frame can carry it past 1 by up to one frame's fill.
        Assert.InRange(rig.Bottle.CurrentLiquidRate, 1f, 1f + 1f / 60f);
        Assert.Equal(BottlePouring.State.Shake, rig.Bottle.CurrentState);
    }

    [Fact]
    public void Extras_falling_into_the_bottle_are_flagged_and_the_first_that_leaves_ends_pouring()
    {
        using BottleRig rig = Pouring(b => b.timeAfterPouringExtras = 0.5f);
        // Three balls for three cases: one tagged ball falls through the chute, one tagged ball
        // comes to rest on the bottle's floor, and one without the tag falls through the chute and
        // must be ignored.
        SceneObject early = rig.DropBall(BottleRig.ChuteAt + new Vector3(0.2f, 1.5f, 0f), extrasId: 2);
        SceneObject settled = rig.DropBall(new Vector3(1f, 2f, 1f), extrasId: 3);
        SceneObject untagged = rig.DropBall(BottleRig.ChuteAt + new Vector3(-0.2f, 1.5f, 0f), tagged: false, extrasId: 4);
        // NaN fails the comparison below, so the test cannot pass if the callback never ran.
        float yAtEnd = float.NaN;
        rig.Bottle.stopPouringExtraEvent.AddListener(() => yAtEnd = early.Transform.Position.Y);

        rig.StepUntil(() => rig.Fired("stopPouringExtraEvent") == 1, "a ball leaving the chute");
        // Outlasts the 30 frames of the wait, so the liquid start has fired by the time it is
        // counted.
        rig.Step(60);

        Assert.True(yAtEnd < -0.6f, $"pouring ended with the ball at y {yAtEnd}, not as it left the chute");
        Assert.True(early.GetComponent<Extras>()!.inBottle, "a ball that passed through still counts as in the bottle");
        Assert.True(settled.GetComponent<Extras>()!.inBottle);
        Assert.False(untagged.GetComponent<Extras>()!.inBottle);
        Assert.Equal(2, rig.Bottle.EnterdExtras.Count);
        Assert.Contains(early, rig.Bottle.EnterdExtras);
        Assert.Contains(settled, rig.Bottle.EnterdExtras);
        Assert.Equal(1, rig.Fired("stopPouringExtraEvent"));
        Assert.Equal(1, rig.Fired("startGeneralPourLiquidEvent"));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(6f, false)]
    public void An_extra_handed_out_again_counts_as_in_the_bottle_only_if_it_falls_in_again(float dispenserX, bool fallsIn)
    {
        using BottleRig rig = Pouring(b => b.timeAfterPouringExtras = 100f);
        rig.TapJar();
        rig.Dispenser.Dispense();
        rig.Step(60);
        Extras berry = rig.Dispenser.DispenseExtras[0]!;
        Assert.True(berry.inBottle, "the first drop should fall into the bottle");
        // Switching the berry off makes it available to the next dispense, which hands out the
        // same object. The list therefore holds it twice, at index 0 and at index 1.
        berry.SceneObject.SetActive(false);
        rig.Step();

        rig.Dispenser.ChangePosition(new Vector3(dispenserX, BottleRig.DispenserAt.Y, 0f));
        rig.Dispenser.Dispense();
        Assert.Same(berry, rig.Dispenser.DispenseExtras[1]);
        rig.Step(60);

        // At x 6 the berry misses the bottle, so a flag left over from its first fall would fail
        // this case.
        Assert.Equal(fallsIn, berry.inBottle);
        Assert.False(berry.mixedInBottle);
    }

    [Fact]
    public void Extras_that_enter_before_the_stage_starts_are_not_tracked_and_their_exit_changes_nothing()
    {
        using var rig = new BottleRig();
        SceneObject ball = rig.DropBall(BottleRig.ChuteAt + new Vector3(0f, 0.8f, 0f), extrasId: 2);
        // Gives the ball time to enter the chute while the controller is still waiting; it leaves
        // after StopWaiting.
        rig.Step(20);
        rig.Bottle.StopWaiting();
        rig.Step(60);

        // Shows that the ball did fall through and out, so the missing event is not just a ball
        // that never got there.
        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.False(ball.GetComponent<Extras>()!.inBottle);
        Assert.Empty(rig.Bottle.EnterdExtras);
        Assert.Equal(0, rig.Fired("stopPouringExtraEvent"));
    }

    [Fact]
    public void An_extra_leaving_after_the_liquid_started_restarts_the_wait_and_the_liquid_start()
    {
        using BottleRig rig = Pouring(b => b.timeAfterPouringExtras = 0.5f);
        rig.EndExtrasPour();
        rig.Step(40);
        Assert.Equal(1, rig.Fired("startGeneralPourLiquidEvent"));

        // The stage is already pouring liquid, yet this exit fires the stop list again and starts
        // a new 0.5 s wait.
        rig.EndExtrasPour();
        Assert.True(rig.Bottle.OnWaitinTime);
        rig.Step(40);

        Assert.Equal(2, rig.Fired("stopPouringExtraEvent"));
        Assert.Equal(2, rig.Fired("startGeneralPourLiquidEvent"));
        Assert.False(rig.Bottle.OnWaitinTime);
    }

    [Fact]
    public void An_extra_leaving_during_the_wait_after_a_full_bottle_replaces_it_and_the_next_held_frame_fills_again()
    {
        using BottleRig rig = Pouring(b => b.timeAfterPouringLiquid = 5f);
        rig.EndExtrasPour();
        rig.Input.Press(rig.At(BottleRig.EmptySpace));
        rig.StepUntil(() => rig.Fired("stopPourGeneralLiquidEvent") == 1, "a full bottle");
        rig.Input.Release();
        rig.Step();

        // The ball falls out well within the 5 s wait. Its own wait is zero, so it takes the place
        // of the long one and ends at once, and the shake is no longer pending.
        rig.EndExtrasPour();
        Assert.Equal(2, rig.Fired("startGeneralPourLiquidEvent"));
        Assert.False(rig.Bottle.OnWaitinTime, "the wait after the liquid should have been replaced by the ended one after the extras");
        Assert.Equal(BottlePouring.State.Pouring, rig.Bottle.CurrentState);

        // The level is still at least 1, so a single held frame counts as full and starts the 5 s
        // wait anew.
        rig.Input.Press(rig.At(BottleRig.EmptySpace));
        rig.Step();
        Assert.Equal(2, rig.Fired("stopPourGeneralLiquidEvent"));
        Assert.Equal(2, rig.T.Log.Messages.Count(m => m == "Stop pour liquid"));
        rig.Input.Release();
        rig.StepUntil(() => rig.Bottle.CurrentState == BottlePouring.State.Shake, "the shake after the second wait");
    }

    [Fact]
    public void Destroying_the_controller_unsubscribes_it_from_every_listener()
    {
        using var rig = new BottleRig();
        rig.Bottle.StopWaiting();
        // Destroys the controller component alone; the bottle's triggers stay in the scene and
        // still meet the ball dropped below.
        rig.T.World.Destroy(rig.Bottle);
        rig.Step();

        SceneObject ball = rig.DropBall(new Vector3(0f, 2f, 0f), extrasId: 1);
        rig.Step(40);

        Assert.False(ball.GetComponent<Extras>()!.inBottle);
        Assert.DoesNotContain(rig.T.Log.Errors, m => m.Contains("TriggerEnter", StringComparison.Ordinal));
    }
}
