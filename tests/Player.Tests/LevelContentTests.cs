using Fizzbottle.Engine.Content;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests;

/// <summary>What the level scenes owe the stage templates they place.</summary>
public class LevelContentTests
{
    private static DataNode Read(string relative)
    {
        var problems = new ProblemList();
        DataNode? node = DataReader.Parse(File.ReadAllBytes(Path.Combine(PlayerProcess.ContentFolder, relative)), relative, problems);
        Assert.Empty(problems.All);
        return node!;
    }

    private static DataNode Component(DataNode obj, string type) =>
        obj["components"]!.Items.Single(c => c["type"]!.Text == type);

    /// <summary>A wired call as text, its target from the scene's root (a template's own paths start at <paramref name="placedAs"/>).</summary>
    private static string Call(DataNode call, string? placedAs)
    {
        string target = call["target"]!.Text;
        if (target.StartsWith('/')) target = target[1..];
        else if (placedAs is not null) target = target == "." ? placedAs : placedAs + "/" + target;
        string argument = call["argument"] is { } a ? a.Describe() : "";
        return $"{target} {call["component"]?.Text} {call["operation"]!.Text} {argument}";
    }

    // A level adds its hints and its scenario step to the bottle stage's event lists, and an
    // override replaces a list: so each level's lists must still hold every call of the template.
    [Theory]
    [InlineData("scenes/Level1.json")]
    [InlineData("scenes/Level2.json")]
    [InlineData("scenes/Level3.json")]
    [InlineData("scenes/Level4.json")]
    [InlineData("scenes/Level5.json")]
    public void A_level_keeps_every_call_the_bottle_stage_wires_itself(string scene)
    {
        DataNode stage = Component(Read("templates/BottleStage.json"), "BottlePouring");
        // A placement keeps the template's name unless it gives its own.
        DataNode placed = Component(Read(scene)["objects"]!.Items.Single(o => (o["name"] ?? o["template"])?.Text == "BottleStage"), "BottlePouring");
        foreach (DataProperty list in stage.Properties.Where(p => p.Value.Kind == DataKind.Array && p.Name.EndsWith("Event", StringComparison.Ordinal)))
        {
            if (placed[list.Name] is not { } mine) continue;
            var calls = mine.Items.Select(c => Call(c, null)).ToHashSet();
            foreach (DataNode call in list.Value.Items)
                Assert.Contains(Call(call, "BottleStage"), calls);
        }
    }
}
