/*
 * Runs small scene texts through the loader and then through LevelCheck, and compares what the
 * check reports with one expected warning or with none. Each row of Cases supplies an objects
 * array and the warning text. The test wraps the array in a scene, loads it with two named layers,
 * and gives the check its own problem list, so loader problems stay out of the comparison.
 */
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game.Tests.Content;

public class LevelRulesTests
{
    /// <summary>
    /// The tear bar's layer is left open as LAYER; a row fills it in, then splices the whole text
    /// in for SACHET.
    /// </summary>
    private const string Sachet = """{"name": "Sachet", "components": [{"type": "PowderPlayable", "tearBar": "Sachet/Bar"}], "children": [{"name": "Bar", "layer": "LAYER", "components": [{"type": "BoxCollider"}]}]}""";

    /// <summary>
    /// Expected positions depend on the spacing of the rows. The wrapper puts 12 characters before
    /// the array on its first line, which places the sachet's component at column 142. In the row
    /// with two cameras the inactive one comes first, yet the warning names Cam.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        {
            """[{"name": "Level", "components": [{"type": "LevelManager", "clickableLayer": ["Clickable"]}]}, SACHET]""".Replace("SACHET", Sachet.Replace("LAYER", "Clickable")),
            null
        },
        {
            """[{"name": "Cam", "components": [{"type": "Camera"}]}]""",
            "level.json:1:1: warning: the scene has no LevelManager; every level scene needs one, created first"
        },
        {
            """
            [{"name": "Off", "active": false, "components": [{"type": "Camera"}]},
             {"name": "Cam",
              "components": [{"type": "Camera"}]},
             {"name": "Level", "components": [{"type": "LevelManager"}]}]
            """,
            "scene.json:3:18: warning: the LevelManager must be the first component created, but Camera on Cam is created before it; list the LevelManager's object first (at $.objects[1].components[0])"
        },
        {
            """[{"name": "Level", "components": [{"type": "LevelManager", "clickableLayer": ["Clickable"]}]}, SACHET]""".Replace("SACHET", Sachet.Replace("LAYER", "Water")),
            "scene.json:1:142: warning: the tear strip of PowderPlayable on Sachet (Sachet/Bar, layer 4) is not on a layer of the LevelManager's clickableLayer, so it can never be picked (at $.objects[1].components[0])"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_level_check_holds_a_scene_to_the_game_rules(string objects, string? warning)
    {
        var settings = new ProjectSettings();
        settings.SetLayerName(4, "Water");
        settings.SetLayerName(8, "Clickable");
        var world = new World { IsPlaying = false };
        SceneLoadResult result = SceneLoader.LoadFromString(world, $$"""{"objects": {{objects}}}""", "scene.json", new LoadOptions { Settings = settings, Types = GameContent.Types });
        Assert.True(result.Succeeded, string.Join("\n", result.Problems.All));
        var problems = new ProblemList();

        LevelCheck.Run(result, "level.json", GameContent.Types, problems);

        Assert.Equal(warning is null ? [] : [warning], problems.All.Select(p => p.ToString()));
    }
}
