/*
 * Loads small scenes from JSON whose event lists may call back into themselves, and checks both
 * ways a loop is caught. LevelCheck.Run reads the loaded wiring and must give one warning naming
 * the loop; the running level must log an error for a list it skips and carry on. The helpers
 * below each write one piece of JSON, and Wirings joins them into scenes paired with the expected
 * loop, or null for wiring that ends by itself.
 */
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game.Tests.LevelFlow;

public class WiringLoopTests
{
    /// <summary>
    /// These labels must match the game's wording exactly, since they are looked for in both the
    /// check's warning and the run-time errors.
    /// </summary>
    private const string Manager = "ScenarioManager.finishAllScenariosEvent on Scenarios";
    private const string StartA = "Scenario.startScenarioEvent on A";
    private const string StartB = "Scenario.startScenarioEvent on B";
    private const string StartT = "Transtion.startTranstionEvent on T";

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only double braces are filled in.
    /// </summary>
    private static string Call(string target, string component, string operation) =>
        $$"""{"target": "{{target}}", "component": "{{component}}", "operation": "{{operation}}"}""";

    private static string Scenarios(string scenarios, string finish = "") =>
        $$"""{"name": "Scenarios", "components": [{"type": "ScenarioManager", "myScenarios": [{{scenarios}}], "finishAllScenariosEvent": [{{finish}}]}]}""";

    private static string Scenario(string name, string start = "", string transtion = "") =>
        $$"""{"name": "{{name}}", "components": [{"type": "Scenario"{{transtion}}, "startScenarioEvent": [{{start}}]}]}""";

    private const string OnlyA = """{"path": "A", "component": "Scenario"}""";
    private const string AThenB = """{"path": "A", "component": "Scenario"}, {"path": "B", "component": "Scenario"}""";
    /// <summary>
    /// The fragment brings its own leading comma, so Scenario can leave it out and still write
    /// valid JSON.
    /// </summary>
    private const string WithT = """, "transtion": {"path": "T", "component": "Transtion"}""";

    private static string Transtion(string start) =>
        $$"""{"name": "T", "components": [{"type": "Transtion", "startTranstionEvent": [{{start}}]}]}""";

    /// <summary>Scenes whose wiring loops back, with the loop the check names, and look-alikes that end.</summary>
    public static TheoryData<string, string, string[]?> Wirings => new()
    {
        {
            "a finish list that plays the next scenario",
            Scenarios(OnlyA, Call("Scenarios", "ScenarioManager", "PlayNextScenario")) + ", " + Scenario("A"),
            [Manager, Manager]
        },
        {
            "a scenario that starts itself",
            Scenarios(OnlyA) + ", " + Scenario("A", Call("A", "Scenario", "StartScenario")),
            [StartA, StartA]
        },
        {
            "two scenarios whose start lists start each other",
            Scenarios(OnlyA) + ", " + Scenario("A", Call("B", "Scenario", "StartScenario")) + ", " + Scenario("B", Call("A", "Scenario", "StartScenario")),
            [StartA, StartB, StartA]
        },
        {
            "a scenario that stops itself and a finish list that starts it again",
            Scenarios(OnlyA, Call("A", "Scenario", "StartScenario")) + ", " + Scenario("A", Call("A", "Scenario", "StopScenario")),
            [Manager, StartA, Manager]
        },
        {
            "a transition whose start list stops its scenario again",
            Scenarios(OnlyA) + ", " + Scenario("A", transtion: WithT) + ", " + Transtion(Call("A", "Scenario", "StopScenario")),
            [StartT, StartT]
        },
        {
            "scenarios that stop as soon as they start",
            Scenarios(AThenB) + ", " + Scenario("A", Call("A", "Scenario", "StopScenario")) + ", " + Scenario("B", Call("B", "Scenario", "StopScenario")),
            null
        },
        {
            "a scenario that stops itself into its transition, and a finish list that starts it",
            Scenarios(OnlyA, Call("A", "Scenario", "StartScenario")) + ", " + Scenario("A", Call("A", "Scenario", "StopScenario"), WithT) + ", " + Transtion(""),
            null
        },
    };

    /// <summary>
    /// The last case in Wirings ends because A's stop starts its transition in place of the
    /// manager's next step. The transition's start list is empty, so the finish list that would
    /// start A again is not reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wirings))]
    public void A_wiring_loop_is_one_check_warning_naming_it_and_at_run_time_an_error_per_skipped_list_while_the_level_goes_on(string what, string objects, string[]? loop)
    {
        string json = $$"""
            {"objects": [
              {"name": "LevelManager", "components": [{"type": "LevelManager"}]},
              {{objects}}
            ]}
            """;
        using var t = new TestWorld();
        SceneLoadResult? loaded = null;
        // The result is captured when the scene is built, so it is set only once Load has run. The
        // scene is a bare one, which is why the JSON brings its own LevelManager.
        t.AddScene("Loop", w => loaded = SceneLoader.LoadFromString(w, json, "Loop.json", new LoadOptions { Types = GameContent.Types })).Load();
        var check = new ProblemList();
        LevelCheck.Run(loaded!, "Loop.json", GameContent.Types, check);

        t.Step();
        // The first step sets off loops in A's start list. Loops through the finish list or a
        // transition may need A to be stopped, so it is stopped by hand as well.
        t.Get<Scenario>("A").StopScenario();
        t.Step(30);

        Assert.True(loaded!.Succeeded, string.Join("\n", loaded.Problems.All));
        var warnings = check.Warnings.Where(p => p.Message.StartsWith("wiring loop: ", StringComparison.Ordinal)).Select(p => p.Message).ToList();
        var errors = t.Log.Errors.Where(m => m.Contains("wiring loop", StringComparison.Ordinal)).ToList();
        if (loop is null)
        {
            Assert.True(warnings.Count == 0 && errors.Count == 0, what + ": " + string.Join("\n", warnings.Concat(errors)));
        }
        else
        {
            // A loop ends with the list it began with, as in StartA, StartB, StartA. Without the
            // repeat that is two lists, so one or two errors are accepted.
            Assert.StartsWith("wiring loop: " + string.Join(" → ", loop) + ";", Assert.Single(warnings));
            // The game skips the firing that loops, saying so once for each list it skips.
            Assert.InRange(errors.Count, 1, loop.Distinct().Count());
            Assert.All(errors, error => Assert.Contains(loop, list => error.Contains($"The event list {list}", StringComparison.Ordinal)));
        }
        // 1 + 30 steps: every frame ran to its end despite the loop.
        Assert.Equal(31, t.World.Time.FrameCount);
    }
}
