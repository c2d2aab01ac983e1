/*
 * Plays lists of scenarios through ScenarioManager and checks the order in which start, stop,
 * transition and finish lists fire. Sequence loads a level and records those events in a trace;
 * the first scenario starts on the first Step, not during the load. Stopping a scenario moves the
 * manager on from inside the call, so "start B" stands before "stop A" in the traces. General,
 * timed and tap scenarios differ only in what makes them stop.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.LevelFlow;

public class ScenarioTests
{
    /// <summary>A level whose "Scenarios" object holds a manager over the scenarios <paramref name="build"/> returns.</summary>
    private static TestWorld Sequence(Func<World, List<Scenario?>> build, List<string>? trace = null)
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            ScenarioManager manager = w.CreateObject("Scenarios").AddComponent<ScenarioManager>();
            manager.myScenarios = build(w);
            // The listeners are added while the scene is being built, so they are in place before
            // anything starts and run ahead of the listener with which a general scenario stops
            // itself.
            if (trace is not null)
            {
                manager.finishAllScenariosEvent.AddListener(() => trace.Add("finish"));
                foreach (Scenario? s in manager.myScenarios)
                {
                    // Empty entries are part of what is tested, so they may be in the list but
                    // have no events to listen to.
                    if (s is null) continue;
                    s.startScenarioEvent.AddListener(() => trace.Add("start " + s.Name));
                    s.stopScenarioEvent.AddListener(() => trace.Add("stop " + s.Name));
                }
            }
        });
        t.Load();
        return t;
    }

    private static T Make<T>(World w, string name) where T : Scenario, new() => w.CreateObject(name).AddComponent<T>();

    [Fact]
    public void An_empty_entry_is_reported_once_and_skipped_when_playing()
    {
        var trace = new List<string>();
        using TestWorld t = Sequence(w => [Make<Scenario>(w, "A"), null, Make<Scenario>(w, "B")], trace);

        // The context is the name of the manager's object. These lines, and the error for the
        // empty entry, are logged during the load, before any scenario has started.
        Assert.Equal(["You currently have 3 scenarios", "S0 - A"], t.Log.Entries.Where(e => e.Context == "Scenarios" && e.Level == LogLevel.Info).Select(e => e.Message));
        Assert.Equal(["Error null scenario in 1 index"], t.Log.Errors.Where(e => e.StartsWith("Error null", StringComparison.Ordinal)));
        t.Step();
        Assert.Equal(["start A"], trace);

        t.Get<Scenario>("A").StopScenario();

        Assert.Equal(["start A", "start B", "stop A"], trace);
        // The empty entry keeps its place in the list, so B is at index 2 and not 1.
        Assert.Equal(2, ScenarioManager.Instance!.activeScenarioIndex);
    }

    [Fact]
    public void After_the_last_scenario_every_further_advance_fires_the_finish_list_again()
    {
        var trace = new List<string>();
        using TestWorld t = Sequence(w => [Make<Scenario>(w, "A")], trace);
        t.Step();

        t.Get<Scenario>("A").StopScenario();
        ScenarioManager.Instance!.PlayNextScenario();
        ScenarioManager.Instance.PlayNextScenario();

        // The first finish comes from stopping A, which was the last entry. The other two come
        // from the direct calls, one each.
        Assert.Equal(["start A", "finish", "stop A", "finish", "finish"], trace);
    }

    /// <summary>
    /// A list with no entries is not treated as one that has been played through: even a direct
    /// PlayNextScenario does not fire the finish list. An absent list also logs nothing, where an
    /// empty one logs its count.
    /// </summary>
    [Theory]
    [InlineData(false, "You currently have 0 scenarios")]
    [InlineData(true, null)]
    public void An_empty_or_absent_list_starts_nothing_and_never_finishes(bool absent, string? line)
    {
        int finished = 0;
        using var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            ScenarioManager manager = w.CreateObject("Scenarios").AddComponent<ScenarioManager>();
            manager.myScenarios = absent ? null : [];
            manager.finishAllScenariosEvent.AddListener(() => finished++);
        }).Load();

        t.Step(3);
        ScenarioManager.Instance!.PlayNextScenario();

        Assert.Equal(0, finished);
        Assert.Equal(line is null ? [] : [line], t.Log.Entries.Where(e => e.Context == "Scenarios").Select(e => e.Message));
    }

    [Fact]
    public void Self_stopping_general_scenarios_all_run_on_the_first_frame_and_stop_in_reverse()
    {
        var trace = new List<string>();
        using TestWorld t = Sequence(w =>
        {
            var list = new List<Scenario?>();
            foreach (string name in (string[])["A", "B", "C"])
            {
                Scenario_General s = Make<Scenario_General>(w, name);
                s.stopWhenActivated = true;
                list.Add(s);
            }
            return list;
        }, trace);
        Assert.Empty(trace);

        t.Step();

        // Each scenario stops itself during its own start, and that stop starts the next one
        // before its own entry is written. The calls are nested, so the stops appear as they
        // return: C first, A last.
        Assert.Equal(["start A", "start B", "start C", "finish", "stop C", "stop B", "stop A"], trace);
    }

    [Fact]
    public void A_general_scenario_stops_after_the_level_data_callbacks_of_its_start_list()
    {
        var trace = new List<string>();
        using TestWorld t = Sequence(w =>
        {
            Scenario_General a = Make<Scenario_General>(w, "A");
            a.stopWhenActivated = true;
            // The transition serves only as a target that level data can call, and its start event
            // leaves the mark in the trace. It would stay silent without the scenario manager that
            // Sequence creates.
            Transtion wired = w.CreateObject("Wired").AddComponent<Transtion>();
            wired.startTranstionEvent.AddListener(() => trace.Add("wired call of A"));
            a.startScenarioEvent.AddCall(EventCall.Create(wired, nameof(Transtion.StartTranstion)));
            return [a, Make<Scenario>(w, "B")];
        }, trace);

        t.Step();

        // Wired calls run before code listeners, and the scenario's own stop listener comes last.
        Assert.Equal(["wired call of A", "start A", "start B", "stop A"], trace);
    }

    [Fact]
    public void A_general_scenario_that_does_not_stop_itself_waits_for_its_stop()
    {
        var trace = new List<string>();
        using TestWorld t = Sequence(w => [Make<Scenario_General>(w, "A"), Make<Scenario>(w, "B")], trace);

        // Without stopWhenActivated nothing ends A, so B has not started even after ten frames.
        t.Step(10);

        Assert.Equal(["start A"], trace);
    }

    [Fact]
    public void A_transition_takes_the_place_of_the_next_scenario_until_the_level_data_plays_on()
    {
        var trace = new List<string>();
        using TestWorld t = Sequence(w =>
        {
            Scenario a = Make<Scenario>(w, "A");
            a.transtion = w.CreateObject("T").AddComponent<Transtion>();
            a.transtion.startTranstionEvent.AddListener(() => trace.Add("transition starts"));
            a.transtion.stopTranstionEvent.AddListener(() => trace.Add("transition ends"));
            return [a, Make<Scenario>(w, "B")];
        }, trace);
        t.Step();

        t.Get<Scenario>("A").StopScenario();
        // Ending the transition fires only its own stop list. It does not start B; that takes the
        // separate PlayNextScenario call below, which stands in for a wired one.
        t.Get<Transtion>("T").EndTranstion();

        Assert.Equal(["start A", "transition starts", "stop A", "transition ends"], trace);
        ScenarioManager.Instance!.PlayNextScenario();
        Assert.Equal("start B", trace[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_timed_scenario_stops_two_scaled_seconds_after_it_started_paused_or_not(bool paused)
    {
        var trace = new List<string>();
        using TestWorld t = Sequence(w => [Make<ScenarioWaitForNextScenario>(w, "Wait"), Make<Scenario>(w, "B")], trace);
        if (paused) LevelManager.Instance.StartPause();
        t.Step();
        Assert.True(t.Get<ScenarioWaitForNextScenario>("Wait").Active);

        // The default wait of 2 seconds is 120 frames, counted from the step that started the
        // scenario. 118 more are too few, and 121 are enough.
        t.Step(118);
        Assert.Equal(["start Wait"], trace);
        t.Step(3);

        Assert.Equal(["start Wait", "start B", "stop Wait"], trace);
        Assert.False(t.Get<ScenarioWaitForNextScenario>("Wait").Active);
    }

    [Fact]
    public void A_timed_scenario_reads_its_wait_from_the_level_data()
    {
        var trace = new List<string>();
        using TestWorld t = Sequence(w =>
        {
            ScenarioWaitForNextScenario s = Make<ScenarioWaitForNextScenario>(w, "Wait");
            // The field is named by a string, so the compiler will not catch a rename.
            TestWorld.SetLevelData(s, "timeToWait", 0.5f);
            return [s];
        }, trace);

        // One frame starts the scenario and 28 more stay short of the 30 that half a second takes.
        // Three further steps pass it.
        t.Step(1 + 28);
        Assert.Equal(["start Wait"], trace);
        t.Step(3);

        Assert.Equal(["start Wait", "finish", "stop Wait"], trace);
    }

    [Fact]
    public void A_tap_scenario_ignores_presses_while_paused_and_stops_on_the_first_press_after()
    {
        var trace = new List<string>();
        using TestWorld t = Sequence(w => [Make<ScenarioClickForNextScenario>(w, "Tap"), Make<Scenario>(w, "B")], trace);
        t.Step();
        LevelManager.Instance.StartPause();
        Vector2 point = t.Pixels(0.5f, 0.5f);

        t.Input.Tap(point, heldFrames: 2);
        // Six steps outlast the two held frames, so the tap is over before the pause ends.
        t.Step(6);
        Assert.Equal(["start Tap"], trace);

        LevelManager.Instance.StopPause();
        // These steps show that the ignored tap was not saved up for later.
        t.Step(3);
        Assert.Equal(["start Tap"], trace);
        // The press alone is enough; the scenario does not wait for the release.
        t.Input.Press(point);
        t.Step();

        Assert.Equal(["start Tap", "start B", "stop Tap"], trace);
        Assert.False(t.Get<ScenarioClickForNextScenario>("Tap").Active);
    }

    [Fact]
    public void A_tap_scenario_takes_no_press_before_it_has_started()
    {
        var trace = new List<string>();
        using TestWorld t = Sequence(w => [Make<Scenario>(w, "A"), Make<ScenarioClickForNextScenario>(w, "Tap")], trace);
        // A is a plain scenario that nothing stops, so Tap is never started. Had it taken this
        // press, its stop would show in the trace.
        t.Input.Tap(t.Pixels(0.5f, 0.5f));
        t.Step(4);

        Assert.Equal(["start A"], trace);
    }

    [Fact]
    public void Scenarios_and_transitions_do_nothing_without_a_scenario_manager()
    {
        var fired = new List<string>();
        using var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            Scenario s = w.CreateObject("A").AddComponent<Scenario>();
            s.transtion = w.CreateObject("T").AddComponent<Transtion>();
            s.startScenarioEvent.AddListener(() => fired.Add("start"));
            s.stopScenarioEvent.AddListener(() => fired.Add("stop"));
            s.transtion.startTranstionEvent.AddListener(() => fired.Add("transition"));
            s.transtion.stopTranstionEvent.AddListener(() => fired.Add("transition end"));
        }).Load();

        Scenario a = t.Get<Scenario>("A");
        a.StartScenario();
        a.StopScenario();
        // The transition is also called directly, because the scenario's stop does nothing here
        // and so never reaches it.
        a.transtion!.StartTranstion();
        a.transtion.EndTranstion();

        Assert.Null(ScenarioManager.Instance);
        Assert.Empty(fired);
    }
}
