/*
 * Checks the warnings given about levels that load without failing: values outside their range,
 * boxes too large for the physics, and whatever handed-in rules find. The Check helper loads the
 * JSON without playing it, insists that the load succeeded, runs LevelCheck.Run with the given
 * rules, and returns the problems as text. Two small ILevelRule classes serve as those rules, one
 * that warns and one that throws.
 */
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class LevelCheckTests
{
    /// <summary>Warns at every Gadget whose flag is set, and about a scene without one.</summary>
    private sealed class FlaggedGadgets : ILevelRule
    {
        public void Check(LevelCheckScene level)
        {
            var gadgets = level.Components.OfType<Gadget>().ToList();
            // Without a component the warning is placed at the start of the file, as
            // level.json:1:1; with one, as below, it is placed at that component's entry in the
            // scene.
            if (gadgets.Count == 0) level.Warn("no gadget");
            foreach (Gadget g in gadgets.Where(g => g.flag)) level.Warn(g, $"{g.SceneObject.Path} is flagged");
        }
    }

    /// <summary>
    /// The class name is part of the error text expected below, so renaming it breaks that test.
    /// </summary>
    private sealed class Broken : ILevelRule
    {
        public void Check(LevelCheckScene level) => throw new InvalidOperationException("rule bug");
    }

    private static List<string> Check(string json, params ILevelRule[] rules)
    {
        (_, SceneLoadResult result) = ContentFixture.Load(json, playing: false);
        Assert.True(result.Succeeded, ContentFixture.Problems(result));
        // A list separate from result.Problems, so the returned lines are those added by
        // LevelCheck.Run.
        var problems = new ProblemList();
        LevelCheck.Run(result, "level.json", new ContentTypes([typeof(Gadget).Assembly], rules), problems);
        return problems.All.Select(p => p.ToString()).ToList();
    }

    [Fact]
    public void A_value_outside_its_range_is_warned_about()
    {
        List<string> warnings = Check("""
            {"objects": [
              {"name": "G", "components": [{"type": "Gadget", "speed": 12}, {"type": "Camera", "fieldOfView": 0}]}
            ]}
            """);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("Gadget.speed on G is 12, outside its range 0 … 10", warnings[0]);
        Assert.Contains("Camera.fieldOfView on G is 0, outside its range 1 … 179", warnings[1]);
    }

    // The play reports a box the physics cannot hold as it starts; the check says so beforehand.
    [Theory]
    [InlineData("[3e38, 1, 1]", true)]
    [InlineData("[1, -5000, 1]", true)]
    [InlineData("[1000, 0, -1000]", false)]
    public void A_box_collider_too_large_for_the_physics_is_warned_about(string size, bool warned)
    {
        // With two dollar signs single braces stay JSON and {{size}} is filled in. The rows show
        // that magnitude counts, not sign: -5000 is warned about, while 1000, 0 and -1000 pass.
        List<string> warnings = Check($$"""
            {"objects": [{"name": "Wall", "components": [{"type": "BoxCollider", "size": {{size}}}]}]}
            """);
        if (!warned)
        {
            Assert.Empty(warnings);
            return;
        }
        Assert.Contains("BoxCollider on Wall: size is <", Assert.Single(warnings));
    }

    [Fact]
    public void Handed_in_rules_warn_at_the_entry_of_what_they_name_or_at_the_file()
    {
        // B's components stand on a line of their own so that the position is telling: 4:19 is the
        // opening brace of its Gadget, after three spaces, the 13 characters of the key with its
        // colon, a space and the bracket.
        const string flagged = """
            {"objects": [
              {"name": "A", "components": [{"type": "Gadget"}]},
              {"name": "B",
               "components": [{"type": "Gadget", "flag": true}]}
            ]}
            """;

        Assert.Empty(Check(flagged));
        Assert.Equal(["scene.json:4:19: warning: B is flagged (at $.objects[1].components[0])"], Check(flagged, new FlaggedGadgets()));
        Assert.Equal(["level.json:1:1: warning: no gadget"], Check("""{"objects": [{"name": "C"}]}""", new FlaggedGadgets()));
    }

    [Fact]
    public void A_rule_that_throws_is_an_error_naming_it_and_the_other_rules_still_run()
    {
        // Broken comes first on purpose: the second rule can only report if the exception was
        // caught.
        List<string> problems = Check("""{"objects": [{"name": "C"}]}""", new Broken(), new FlaggedGadgets());

        Assert.Equal(["level.json:1:1: error: the level rule Broken failed: InvalidOperationException: rule bug", "level.json:1:1: warning: no gadget"], problems);
    }
}
