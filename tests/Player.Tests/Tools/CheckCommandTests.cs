/*
 * Runs the check and schema commands in process, with a string array for arguments and a
 * StringWriter for the printed text, then judges the exit code and that text. The shipped content
 * has to come through without errors, and its schema file has to equal the generated one. Faults
 * are planted in scenes written to fresh temporary folders, so the expected line and column
 * numbers hang on the exact layout of the raw strings.
 */
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;
using Fizzbottle.Player.Tools;

namespace Fizzbottle.Player.Tests.Tools;

public class CheckCommandTests
{
    [Fact]
    public void The_shipped_content_passes_the_check()
    {
        var output = new StringWriter();

        int code = CheckCommand.Run([], output);

        // The whole output serves as the failure message, so a failing run shows which problems
        // the check found.
        Assert.True(code == 0, output.ToString());
        Assert.DoesNotContain(": error:", output.ToString());
        // Looked for separately because a line about a wiring loop need not carry the error mark
        // tested above.
        Assert.DoesNotContain("wiring loop", output.ToString());
        ContentProject project = ContentProject.LoadFound(GameContent.Types);
        // The expected count comes from the project settings, so adding a scene there needs no
        // change here. The match stops after the error count, which leaves room for warnings
        // behind it.
        int scenes = project.Settings.BuildList.Count + project.Settings.ExtraScenes.Count;
        Assert.Contains($"checked {scenes} scenes: 0 errors", output.ToString());
    }

    [Fact]
    public void Every_planted_fault_is_printed_with_its_location_and_fails_the_check()
    {
        string dir = Directory.CreateTempSubdirectory("fizz-check-").FullName;
        string file = Path.Combine(dir, "Broken.json");
        File.WriteAllText(file, """
            {"objects": [
              {"name": "A", "layer": "Clikable", "components": [
                {"type": "Camera", "fieldOfView": "wide"},
                {"type": "KeyBinding", "key": "Spcae", "pressedEvent": [{"target": "Nobody", "operation": "SetActive", "argument": true}]}
              ]},
              {"template": "Markr"}
            ]}
            """);
        var output = new StringWriter();

        int code = CheckCommand.Run([file], output);

        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        // One warning, five errors, the summary and the content folder make eight lines.
        Assert.Equal(8, lines.Length);
        Assert.StartsWith("content folder: ", lines[^1]);
        Assert.Contains(lines, l => l.StartsWith($"{file}:1:1: warning: the scene has no LevelManager", StringComparison.Ordinal));
        // The warning is taken out wherever it stands, so the errors can be checked by index 0 to
        // 4 and the summary at 5.
        lines = lines.Where(l => !l.Contains("no LevelManager", StringComparison.Ordinal)).ToArray();
        Assert.StartsWith($"{file}:2:26: error: unknown layer \"Clikable\" (did you mean \"Clickable\"?)", lines[0]);
        Assert.StartsWith($"{file}:3:39: error: expected a number, not the string \"wide\"", lines[1]);
        Assert.StartsWith($"{file}:4:35: error: \"Spcae\" is not a member of Key (did you mean \"Space\"?)", lines[2]);
        Assert.StartsWith($"{file}:4:72: error: path \"Nobody\" names nothing", lines[3]);
        Assert.StartsWith($"{file}:6:16: error: unknown template \"Markr\": neither in this scene nor in templates/ (did you mean \"Marker\"?)", lines[4]);
        Assert.Equal("checked 1 scene: 5 errors, 1 warning", lines[5]);
    }

    /// <summary>
    /// The two values lie one step outside either end of the range, so a limit that is off by one
    /// shows up.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(501)]
    public void A_race_trail_cap_outside_2_to_500_is_warned_about(int cap)
    {
        string dir = Directory.CreateTempSubdirectory("fizz-check-").FullName;
        string file = Path.Combine(dir, "Race.json");
        File.WriteAllText(file, $$"""
            {"objects": [
              {"name": "Level", "components": [{"type": "LevelManager"}]},
              {"name": "Race", "components": [{"type": "PathRace", "maximumPositions": {{cap}}}]}
            ]}
            """);
        var output = new StringWriter();

        CheckCommand.Run([file], output);

        Assert.Contains($"{file}:3:", output.ToString());
        Assert.Contains($"warning: PathRace.maximumPositions on Race is {cap}, outside its range 2 … 500", output.ToString());
    }

    [Fact]
    public void The_shipped_schema_is_the_generated_one()
    {
        string? content = ContentLocator.Find();
        Assert.NotNull(content);
        var output = new StringWriter();

        // Without --out the schema goes to the writer, which lets it be compared with the shipped
        // file character for character.
        Assert.Equal(0, SchemaCommand.Run([], output));

        string shipped = File.ReadAllText(Path.Combine(content, "fizzbottle.schema.json"));
        Assert.True(shipped == output.ToString(), "content/fizzbottle.schema.json is stale: run `dotnet run --project src/Player -- schema --out content/fizzbottle.schema.json`");
    }

    [Fact]
    public void The_schema_lists_component_fields_with_defaults_ranges_and_operations()
    {
        var output = new StringWriter();
        string file = Path.Combine(Directory.CreateTempSubdirectory("fizz-schema-").FullName, "s.json");

        // With --out the schema is read back from the file, so this covers the option as well as
        // the contents.
        Assert.Equal(0, SchemaCommand.Run(["--out", file], output));

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        var camera = doc.RootElement.GetProperty("$defs").GetProperty("component.Camera");
        var fov = camera.GetProperty("properties").GetProperty("fieldOfView");
        Assert.Equal(60, fov.GetProperty("default").GetDouble());
        Assert.Equal(1, fov.GetProperty("minimum").GetDouble());
        Assert.Equal(179, fov.GetProperty("maximum").GetDouble());
        Assert.Equal("Vertical field of view in degrees", fov.GetProperty("description").GetString());
        Assert.False(camera.GetProperty("properties").TryGetProperty("depthTextureMode", out _), "run-time fields stay out");
        Assert.Contains("Enabled(Boolean)", camera.GetProperty("x-operations").EnumerateArray().Select(e => e.GetString()));
        var keyBinding = doc.RootElement.GetProperty("$defs").GetProperty("component.KeyBinding").GetProperty("properties");
        Assert.Equal("#/$defs/eventList", keyBinding.GetProperty("pressedEvent").GetProperty("$ref").GetString());
        Assert.Contains("Clickable", doc.RootElement.GetProperty("$defs").GetProperty("layer").GetProperty("anyOf")[0].GetProperty("enum").EnumerateArray().Select(e => e.GetString()));
    }
}
