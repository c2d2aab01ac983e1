/*
 * Runs LevelManager inside a TestWorld and checks its start sequence, game speed, pause, scene
 * changes and the hand-over from the powder stage to the bottle stage. Load brings a scene up and
 * Step then runs frames of a sixtieth of a second, so the timed tests stop a few frames short of a
 * deadline and then step just past it. A scene change replaces the manager, so
 * LevelManager.Instance has to be read again after one.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.LevelFlow;

public class LevelManagerTests
{
    /// <summary>
    /// Registers two scenes built by the same callbacks, L1 at index 0 and L2 at index 1, but loads
    /// neither. A test can therefore still change the clock or add scenes before the start sequence
    /// runs. The caller disposes the world.
    /// </summary>
    private static TestWorld Level(Action<World>? build = null, Action<LevelManager>? setUp = null)
    {
        var t = new TestWorld();
        t.AddLevel("L1", build, setUp).AddLevel("L2", build, setUp);
        return t;
    }

    [Fact]
    public void Scene_start_logs_the_level_and_reports_it_to_the_sdk_in_order()
    {
        // This setup writes to a log of its own. The one made at scene start then finds the work
        // done, so the "already initialised" line appears whichever test ran first.
        NuvoCore.Setup(new Log());
        using TestWorld t = Level();
        // Both values differ from what a started level should have, so the checks for 1 and 60
        // below prove that the start sequence sets them.
        t.World.Time.TimeScale = 3f;
        t.World.Time.TargetFrameRate = 0;

        t.Load(1);

        Assert.Equal(
            [
                "Current Level 1",
                "NuvoCore:Setup: already initialised",
                "FirebaseEvents:LevelUp: level=1",
                "FirebaseEvents:MissionStarted: missionID=1",
                "You need to set mainCamera on Level Manager",
                "You need to set selectPowder on Level Manager",
                "You need to set bottlePouring on Level Manager",
            ],
            t.Log.Messages);
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Warning, LogLevel.Warning, LogLevel.Error, LogLevel.Error, LogLevel.Error], t.Log.Entries.Select(e => e.Level));
        // The analytics events are read back out of the world's log, in the order they were
        // reported, so events[1] is missionStarted.
        IReadOnlyList<AnalyticsEvent> events = NuvoAnalytics.EventsFrom(t.World.Log);
        Assert.Equal(["levelUp", "missionStarted"], events.Select(e => e.Name));
        Assert.Equal(false, events[1].Parameters["isTutorial"]);
        Assert.True(NuvoContext.TryGet("userLevel", out object? level) && (int)level! == 1, "userLevel is the reported level");
        Assert.True(NuvoContext.TryGet("missionID", out object? mission) && (int)mission! == 1, "missionID is the reported mission");
        Assert.False(NuvoContext.TryGet("missionName", out _), "missionName is cleared when a mission starts");
        Assert.Equal(1, NuvoPopupManager.Level);
        Assert.Equal(60, t.World.Time.TargetFrameRate);
        Assert.Equal(1f, t.World.Time.TimeScale);
        Assert.Equal(0.02f, t.World.Time.FixedDeltaTime);
        Assert.False(LevelManager.Instance.Pause);
    }

    [Fact]
    public void A_scene_with_every_reference_set_reports_no_error()
    {
        using var t = new TestWorld();
        t.AddLevel("L1", null, m =>
        {
            m.mainCamera = m.World.CreateObject("Camera").AddComponent<Camera>();
            m.selectPowder = m.World.CreateObject("Powder").AddComponent<SelectPowder>();
            m.selectPowder.playablePowder = m.World.CreateObject("Sachet").AddComponent<PowderPlayable>();
            m.bottlePouring = m.World.CreateObject("Bottle").AddComponent<BottlePouring>();
        });

        t.Load();

        // The bottle, built bare here, reports its own missing references; the manager reports none.
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error && e.Context == "LevelManager");
        // Unlike the check above, this one covers errors from every context, so the powder's own
        // reference is filled in as well.
        Assert.DoesNotContain(t.Log.Errors, m => m.StartsWith("You need to set", StringComparison.Ordinal));
    }

    [Fact]
    public void Temporary_speed_halves_the_fixed_step_and_returns_to_one_after_its_unscaled_time()
    {
        using TestWorld t = Level();
        t.Load();
        LevelManager manager = LevelManager.Instance;

        manager.SetGameSpeedTemporary(0.5f, 2f);

        Assert.Equal(0.5f, t.World.Time.TimeScale);
        // The fixed step follows the speed: 0.02 × 0.5 = 0.01.
        Assert.Equal(0.01f, t.World.Time.FixedDeltaTime);
        // The time left is kept in scaled seconds: 2 unscaled seconds at half speed are 2 × 0.5 =
        // 1.
        Assert.Equal(1f, manager.SpeedChangedTime);
        // Two unscaled seconds are 120 frames. After 118 the change still holds, and the four
        // steps below carry it past the end.
        t.Step(118);
        Assert.Equal(0.5f, manager.Speed);
        t.Step(4);
        Assert.Equal(1f, manager.Speed);
        Assert.Equal(0.02f, t.World.Time.FixedDeltaTime);
        Assert.False(manager.SpeedChangeIsActive);
        Assert.Equal(0f, manager.SpeedChangedTime);
    }

    /// <summary>
    /// NaN has its own case because every ordered comparison with it is false, so a plain "zero or
    /// less" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Temporary_speeds_of_zero_or_less_change_nothing(float speed)
    {
        using TestWorld t = Level();
        t.Load();
        LevelManager manager = LevelManager.Instance;
        manager.SetGameSpeedTemporary(0.5f, 2f);
        t.Step(30);
        // Thirty frames at half speed use 30 × 0.5 / 60 = 0.25 of the 1 scaled second, so about
        // 0.75 is left. The refused call must leave that remainder alone as well as the speed.
        float left = manager.SpeedChangedTime;

        manager.SetGameSpeedTemporary(speed, 5f);

        Assert.Equal(0.5f, manager.Speed);
        Assert.Equal(0.01f, t.World.Time.FixedDeltaTime);
        Assert.Equal(left, manager.SpeedChangedTime);
        Assert.True(manager.SpeedChangeIsActive);
    }

    [Fact]
    public void Temporary_speed_is_frozen_while_paused_and_resumes_after()
    {
        using TestWorld t = Level();
        t.Load();
        LevelManager manager = LevelManager.Instance;
        manager.SetGameSpeedTemporary(0.5f, 2f);
        t.Step(60);
        manager.StartPause();

        // Without the freeze, 600 frames would use up 5 scaled seconds, ten times the 0.5 that is
        // left.
        t.Step(600);

        Assert.Equal(0.5f, manager.Speed);
        Assert.Equal(0.5f, manager.SpeedChangedTime, 3);
        manager.StopPause();
        // The 60 frames before the pause count: 60 + 58 = 118 is still short of 120, and four more
        // pass it.
        t.Step(58);
        Assert.Equal(0.5f, manager.Speed);
        t.Step(4);
        Assert.Equal(1f, manager.Speed);
    }

    [Fact]
    public void Setting_speed_during_a_temporary_change_does_not_end_it()
    {
        using TestWorld t = Level();
        t.Load();
        LevelManager manager = LevelManager.Instance;
        manager.SetGameSpeedTemporary(0.5f, 2f);

        // The new speed does not rescale the time left. That stays at 1 scaled second, which now
        // runs down at 2 / 60 a frame and so ends after 30 frames instead of 120.
        manager.Speed = 2f;

        Assert.Equal(0.04f, t.World.Time.FixedDeltaTime);
        t.Step(28);
        Assert.Equal(2f, manager.Speed);
        t.Step(3);
        Assert.Equal(1f, manager.Speed);
    }

    [Fact]
    public void Next_scene_with_no_wait_in_the_last_scene_wraps_to_the_first_in_the_same_frame()
    {
        using TestWorld t = Level();
        // The extra scene is registered after both levels, yet the move from index 1 goes to 0.
        // Extras are thus left out when the next level is worked out.
        t.World.Scenes.AddExtra("Showcase", w => w.CreateObject("NotALevel"));
        t.Load(1);
        LevelManager last = LevelManager.Instance;

        last.GoToNextScene(0f);

        // With no wait the request is already pending when the call returns, while the scene
        // itself is swapped during the next step.
        Assert.Equal(0, t.World.Scenes.PendingIndex);
        t.Step();
        Assert.Equal(0, t.World.Scenes.ActiveIndex);
        Assert.NotSame(last, LevelManager.Instance);
        // Both scenes log level 1 here, so the count of two shows that the start sequence ran
        // again, not which scene it ran in.
        Assert.Equal(2, t.Log.Messages.Count(m => m == "Current Level 1"));
    }

    [Fact]
    public void A_finish_list_bound_to_next_scene_moves_on_at_the_end_of_the_frame_it_fires()
    {
        using var t = new TestWorld();
        Action<World> build = w =>
        {
            ScenarioManager scenarios = w.CreateObject("Scenarios").AddComponent<ScenarioManager>();
            Scenario_General only = w.CreateObject("Only").AddComponent<Scenario_General>();
            only.stopWhenActivated = true;
            scenarios.myScenarios = [only];
            // The LevelManager object already exists when the build callback runs, so it can be
            // looked up and wired here.
            LevelManager manager = w.Find("LevelManager")!.GetComponent<LevelManager>()!;
            // The call is bound by method name with a fixed argument of 0, so the move has no wait
            // and fits in the frame in which the list fires.
            scenarios.finishAllScenariosEvent.AddCall(EventCall.Create(manager, nameof(LevelManager.GoToNextScene), 0f));
        };
        t.AddLevel("L1", build).AddLevel("L2", build).Load();

        // In this one frame the scenario starts, stops itself and fires the finish list, and the
        // scene changes. The second scene has the same wiring, so the next step wraps back to the
        // first.
        t.Step();
        Assert.Equal(1, t.World.Scenes.ActiveIndex);
        t.Step();
        Assert.Equal(0, t.World.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 2f)]
    public void Next_scene_waits_its_time_in_scaled_seconds_paused_or_not_at_the_game_speed(bool paused, float speed)
    {
        using TestWorld t = Level();
        t.Load(0);
        LevelManager manager = LevelManager.Instance;
        if (paused) manager.StartPause();
        manager.Speed = speed;
        // The wait runs in scaled time: 2 seconds take 120 frames at speed 1 and 60 at speed 2.
        // Pausing does not change the count.
        int frames = (int)MathF.Round(2f / (TestWorld.Frame * speed));

        manager.GoToNextScene(2f);
        t.Step(frames - 2);

        Assert.Equal(0, t.World.Scenes.ActiveIndex);
        t.Step(3);
        Assert.Equal(1, t.World.Scenes.ActiveIndex);
    }

    [Fact]
    public void Reset_reloads_the_same_scene_and_runs_the_start_sequence_again()
    {
        using TestWorld t = Level();
        t.Load(1);
        LevelManager first = LevelManager.Instance;
        first.StartPause();

        first.ResetScene(0.5f);
        // Half a second is 30 frames, so 32 steps cover the wait and the reload. The wait runs on
        // although the level is paused.
        t.Step(32);

        Assert.Equal(1, t.World.Scenes.ActiveIndex);
        Assert.NotSame(first, LevelManager.Instance);
        Assert.False(LevelManager.Instance.Pause);
        Assert.Equal(2, t.Log.Messages.Count(m => m == "Current Level 1"));
        // The log outlives the reload, so the events of both starts are in it.
        Assert.Equal(["levelUp", "missionStarted", "levelUp", "missionStarted"], NuvoAnalytics.EventsFrom(t.World.Log).Select(e => e.Name));
    }

    [Fact]
    public void Pouring_hand_over_switches_the_powder_stage_off_and_starts_the_bottle_stage_once_per_call()
    {
        using var t = new TestWorld();
        t.AddLevel("L1", null, m =>
        {
            m.selectPowder = m.World.CreateObject("Powder").AddComponent<SelectPowder>();
            m.bottlePouring = m.World.CreateObject("Bottle").AddComponent<BottlePouring>();
        }).Load();
        BottlePouring bottle = t.Get<BottlePouring>("Bottle");
        int starts = 0;
        bottle.startGeneralPourEvent.AddListener(() => starts++);

        LevelManager.Instance.ActivatePouringScenario();

        Assert.False(t.World.Find("Powder")!.ActiveSelf);
        Assert.Equal(BottlePouring.State.Pouring, bottle.CurrentState);
        Assert.Equal(1, starts);
        Assert.Equal(1, t.Log.Messages.Count(m => m == "Start Pouring Extras"));
        // A repeated call fires the start event again, even though the bottle is already pouring.
        LevelManager.Instance.ActivatePouringScenario();
        Assert.Equal(2, starts);
    }

    /// <summary>
    /// With both references missing only selectPowder is reported, because the first missing stage
    /// ends the call.
    /// </summary>
    [Theory]
    [InlineData(false, true, "selectPowder is null on LevelManager")]
    [InlineData(true, false, "bottlePouring is null on LevelManager")]
    [InlineData(false, false, "selectPowder is null on LevelManager")]
    public void Pouring_hand_over_with_a_stage_missing_logs_and_touches_neither(bool powder, bool bottle, string error)
    {
        using var t = new TestWorld();
        t.AddLevel("L1", null, m =>
        {
            // Both objects are always created and only the manager's references are left out, so
            // the test can see that neither stage was touched.
            var p = m.World.CreateObject("Powder").AddComponent<SelectPowder>();
            var b = m.World.CreateObject("Bottle").AddComponent<BottlePouring>();
            if (powder) m.selectPowder = p;
            if (bottle) m.bottlePouring = b;
        }).Load();
        // Loading has already logged errors about the missing references. They are cleared so that
        // the exact list below holds only what the call reports.
        t.Log.Clear();

        LevelManager.Instance.ActivatePouringScenario();

        Assert.Equal([error], t.Log.Errors);
        Assert.True(t.World.Find("Powder")!.ActiveSelf);
        Assert.Equal(BottlePouring.State.Waiting, t.Get<BottlePouring>("Bottle").CurrentState);
    }
}
