using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game.Tests.LevelFlow;

public class WiringLoopTests
{
    public static TheoryData<string, string, string> Loops => new()
    {
        {
            "a finish list that plays the next scenario",
            """{"type": "ScenarioManager", "myScenarios": [{"path": "A", "component": "Scenario"}], "finishAllScenariosEvent": [{"target": "Scenarios", "component": "ScenarioManager", "operation": "PlayNextScenario"}]}""",
            "ScenarioManager.finishAllScenariosEvent on Scenarios"
        },
        {
            "a scenario that starts itself",
            """{"type": "ScenarioManager", "myScenarios": [{"path": "A", "component": "Scenario"}]}""",
            "Scenario.startScenarioEvent on A"
        },
    };

    private const string SelfStart = """, "startScenarioEvent": [{"target": "A", "component": "Scenario", "operation": "StartScenario"}]""";

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_wiring_loop_is_a_check_warning_and_at_run_time_one_error_while_the_level_goes_on(string what, string manager, string list)
    {
        string scenario = what.Contains("starts itself", StringComparison.Ordinal) ? SelfStart : "";
        string json = $$"""
            {"objects": [
              {"name": "LevelManager", "components": [{"type": "LevelManager"}]},
              {"name": "Scenarios", "components": [{{manager}}]},
              {"name": "A", "components": [{"type": "Scenario"{{scenario}}}]}
            ]}
            """;
        using var t = new TestWorld();
        SceneLoadResult? loaded = null;
        t.AddScene("Loop", w => loaded = SceneLoader.LoadFromString(w, json, "Loop.json", new LoadOptions { Types = GameContent.Types })).Load();
        var check = new ProblemList();
        LevelCheck.Run(loaded!, "Loop.json", GameContent.Types, check);

        t.Step();
        t.Get<Scenario>("A").StopScenario();
        t.Step(30);

        Assert.True(loaded!.Succeeded, string.Join("\n", loaded.Problems.All));
        Assert.Contains(check.Warnings, p => p.Message.StartsWith("wiring loop: " + list, StringComparison.Ordinal));
        string error = Assert.Single(t.Log.Errors, m => m.Contains("wiring loop", StringComparison.Ordinal));
        Assert.Contains($"The event list {list}", error);
        Assert.Equal(31, t.World.Time.FrameCount);
    }
}
