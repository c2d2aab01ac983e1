using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class LevelCheckTests
{
    private static List<string> Warnings(string json)
    {
        (_, SceneLoadResult result) = ContentFixture.Load(json, playing: false);
        Assert.True(result.Succeeded, ContentFixture.Problems(result));
        var problems = new ProblemList();
        LevelCheck.Run(result, "level.json", new ContentTypes([typeof(Gadget).Assembly]), problems);
        return problems.Warnings.Select(p => p.ToString()).ToList();
    }

    [Fact]
    public void A_sound_level_gives_no_warnings()
    {
        Assert.Empty(Warnings("""
            {"objects": [
              {"name": "Level", "components": [{"type": "LevelManager", "clickableLayer": ["Clickable"]}]},
              {"name": "Sachet", "components": [{"type": "PowderPlayable", "tearBar": "Sachet/Bar"}], "children": [{"name": "Bar", "layer": "Clickable", "components": [{"type": "TearBar"}]}]}
            ]}
            """));
    }

    [Fact]
    public void A_level_without_a_level_manager_is_warned_about()
    {
        string warning = Assert.Single(Warnings("""{"objects": [{"name": "Cam", "components": [{"type": "Camera"}]}]}"""));
        Assert.Equal("level.json:1:1: warning: the scene has no LevelManager; every level scene needs one, created first", warning);
    }

    [Fact]
    public void A_level_manager_created_after_another_component_is_warned_about_where_that_component_is()
    {
        string warning = Assert.Single(Warnings("""
            {"objects": [
              {"name": "Off", "active": false, "components": [{"type": "Camera"}]},
              {"name": "Cam",
               "components": [{"type": "Camera"}]},
              {"name": "Level", "components": [{"type": "LevelManager"}]}
            ]}
            """));
        Assert.StartsWith("scene.json:4:", warning);
        Assert.Contains("the LevelManager must be the first component created, but Camera on Cam is created before it", warning);
    }

    [Fact]
    public void A_tear_strip_off_the_clickable_layer_is_warned_about()
    {
        string warning = Assert.Single(Warnings("""
            {"objects": [
              {"name": "Level", "components": [{"type": "LevelManager", "clickableLayer": ["Clickable"]}]},
              {"name": "Sachet", "components": [{"type": "PowderPlayable", "tearBar": "Sachet/Bar"}], "children": [{"name": "Bar", "layer": "Water", "components": [{"type": "TearBar"}]}]}
            ]}
            """));
        Assert.Contains("the tear strip of PowderPlayable on Sachet (Sachet/Bar, layer 9) is not on a layer of the LevelManager's clickableLayer", warning);
    }

    [Fact]
    public void A_value_outside_its_range_is_warned_about()
    {
        List<string> warnings = Warnings("""
            {"objects": [
              {"name": "Level", "components": [{"type": "LevelManager"}]},
              {"name": "G", "components": [{"type": "Gadget", "speed": 12}, {"type": "Camera", "fieldOfView": 0}]}
            ]}
            """);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("Gadget.speed on G is 12, outside its range 0 … 10", warnings[0]);
        Assert.Contains("Camera.fieldOfView on G is 0, outside its range 1 … 179", warnings[1]);
    }
}
