/*
 * Runs the edit command in process against a scratch copy of the content and checks what it
 * prints, what it saves and that refused or dry runs leave the file alone. xUnit makes a new
 * instance for each test case, so the constructor copies the content afresh and Dispose removes
 * it, and no test sees another's edits. Saved templates are judged by loading them again through
 * LoadTemplate, which places the text as a template in a tiny scene, rather than by comparing raw
 * text alone.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;
using Fizzbottle.Player.Tests.Support;
using Fizzbottle.Player.Tools;

namespace Fizzbottle.Player.Tests.Tools;

public sealed class EditCommandTests : IDisposable
{
    private const string Copy = "templates/PasteCopy.json";
    /// <summary>
    /// The path starts with PasteStage although the edited file is PasteCopy.json: objects are
    /// found by the name inside the file, which the copy keeps.
    /// </summary>
    private const string MarkerTool = "PasteStage/Stage/Paste:PasteScript.SetAllHandleAndAnchorPoints";

    /// <summary>A scratch copy of the shipped content, with the paste template copied once more inside it.</summary>
    private readonly string content = Directory.CreateTempSubdirectory("fizz-edit-").FullName;

    public EditCommandTests()
    {
        // The directory is made before each copy because File.Copy does not create it, and the
        // relative path keeps the folder layout that the tool expects.
        foreach (string file in Directory.EnumerateFiles(PlayerProcess.ContentFolder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Path.GetRelativePath(PlayerProcess.ContentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.Copy(Path.Combine(content, "templates", "PasteStage.json"), Path.Combine(content, "templates", "PasteCopy.json"));
    }

    private string CopyPath => Path.Combine(content, "templates", "PasteCopy.json");

    /// <summary>
    /// Appends the scratch folder to the arguments, so a relative name such as
    /// templates/PasteCopy.json is resolved there and not in the shipped content.
    /// </summary>
    private (int Code, string Output) Edit(params string[] args)
    {
        var output = new StringWriter();
        int code = EditCommand.Run([.. args, "--content", content], output);
        return (code, output.ToString());
    }

    [Fact]
    public void A_level_file_that_is_a_pipe_is_refused_instead_of_hanging_the_tool()
    {
        if (!OperatingSystem.IsLinux()) return;
        // mkfifo fails on an existing path, so the copy has to go first. Opening a pipe for
        // reading blocks until someone writes to it; here nobody does, so a tool that simply
        // opened the file would never return.
        File.Delete(CopyPath);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", CopyPath)) mkfifo.WaitForExit();

        (int code, string output) = Edit(Copy, "--call", MarkerTool);

        Assert.NotEqual(0, code);
        Assert.Contains("pipe or a device", output);
    }

    /// <summary>The template file placed alone, as a level places it.</summary>
    private World LoadTemplate(string text, out SceneLoadResult result)
    {
        // Each call overwrites the same Probe.json and then loads the project anew, so two texts
        // can be loaded one after the other into separate worlds.
        File.WriteAllText(Path.Combine(content, "templates", "Probe.json"), text);
        // The world is marked as not playing, because the test wants the state as saved and not as
        // changed by a running game.
        var world = new World { IsPlaying = false };
        result = SceneLoader.LoadFromString(world, """{"objects": [{"template": "Probe"}]}""", "probe.json", ContentProject.Load(content, GameContent.Types).Options);
        Assert.True(result.Succeeded, string.Join("\n", result.Problems.All));
        return world;
    }

    [Fact]
    public void The_marker_tool_saves_its_markers_and_leaves_the_rest_of_the_template_as_it_was()
    {
        string before = File.ReadAllText(CopyPath);

        (int code, string output) = Edit(Copy, "--call", MarkerTool);

        Assert.True(code == 0, output);
        Assert.Contains($"{MarkerTool} returned Set Points Successfully", output);
        string after = File.ReadAllText(CopyPath);
        // The first four lines have to survive as they were, which a save that laid out the whole
        // file anew would be likely to break.
        Assert.StartsWith(string.Join('\n', before.Split('\n').Take(4)), after);

        World edited = LoadTemplate(after, out SceneLoadResult editedLoad);
        PasteScript paste = edited.Find("PasteStage/Stage/Paste")!.GetComponent<PasteScript>()!;
        BezierPath path = paste.pathCreator!;
        Assert.Equal(["Anchor 1", "Anchor 2", "Anchor 3", "Anchor 4"], paste.anchorPoints!.Select(p => p!.Name));
        // Points along the path run anchor, handle, handle, anchor. Four anchors make three
        // segments and ten points, 0 to 9; the anchors take 0, 3, 6 and 9, which leaves these six
        // for the handles.
        Assert.Equal([1, 2, 4, 5, 7, 8], paste.handlePoints!.Select(p => p!.index));
        foreach (PathPoint marker in paste.anchorPoints!.Concat(paste.handlePoints!)!)
            Assert.True(MathX.ApproximatelyEqual(path.GetPoint(marker.index), marker.Transform.Position), $"{marker.Name} is not on its point");

        // Without the markers, the edited file is the original one, field for field.
        foreach (PathPoint marker in paste.anchorPoints!.Concat(paste.handlePoints!)!) edited.Destroy(marker.SceneObject);
        // Destroying the markers does not empty the lists, and entries left in them would make the
        // two saved texts differ.
        paste.anchorPoints!.Clear();
        paste.handlePoints!.Clear();
        World original = LoadTemplate(before, out SceneLoadResult originalLoad);
        var writer = new SceneWriter();
        // Both worlds go through the same writer, so differences of layout drop out and only
        // differences of content remain.
        Assert.Equal(writer.SaveTemplate(original, originalLoad, original.Roots[0]), writer.SaveTemplate(edited, editedLoad, edited.Roots[0]));
    }

    [Fact]
    public void A_dry_run_prints_the_change_and_writes_nothing()
    {
        string before = File.ReadAllText(CopyPath);

        (int code, string output) = Edit(Copy, "--call", MarkerTool, "--dry-run");

        Assert.True(code == 0, output);
        Assert.Contains("+++ templates/PasteCopy.json (edited)", output);
        // A leading plus marks an added line of the printed difference, so this shows that the
        // marker itself would have been added.
        Assert.Contains(output.Split('\n'), l => l.StartsWith('+') && l.Contains("\"name\": \"Anchor 1\"", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllText(CopyPath));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the arguments and a part of the expected
    /// message. The first four go wrong in the --call value, the last two in the file path.
    /// </summary>
    public static TheoryData<string, string[], string> Mistakes => new()
    {
        { "no such object", [Copy, "--call", "PasteStage/Stage/Pasta:PasteScript.SetAllHandleAndAnchorPoints"], "no object PasteStage/Stage/Pasta in the file" },
        { "no such component", [Copy, "--call", "PasteStage/Stage/Paste:PathMeshCreator.CreateEditorTubeMesh"], "PasteStage/Stage/Paste has no PathMeshCreator (it has PasteScript, Animator)" },
        { "no such operation", [Copy, "--call", "PasteStage/Stage/Paste:PasteScript.SetAllMarkers"], "PasteScript has no public operation SetAllMarkers without arguments" },
        { "not a call", [Copy, "--call", "PasteScript"], "--call PasteScript is not OBJECT-PATH:Component.Operation" },
        { "a file outside content", ["/etc/hostname", "--call", MarkerTool], "lies outside the content folder" },
        { "a path leaving content", ["../Level1.json", "--call", MarkerTool], "has an empty, \".\" or \"..\" part" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_named_and_changes_nothing(string mistake, string[] args, string message)
    {
        string before = File.ReadAllText(CopyPath);
        // The time of writing reveals a save that put back the same bytes, which comparing the
        // text would miss.
        DateTime written = File.GetLastWriteTimeUtc(CopyPath);

        (int code, string output) = Edit(args);

        Assert.True(code == 2, $"{mistake}: exit {code}\n{output}");
        Assert.Contains(message, output);
        Assert.Equal(before, File.ReadAllText(CopyPath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(CopyPath));
    }

    [Fact]
    public void The_grid_placer_saves_its_place_holders_and_an_edit_evens_out_a_movers_reach_events()
    {
        // The box is centred at height 1 with edges of 2, so it spans -1 to 1 in X and Z and 0 to
        // 2 in Y. The mover has two destinations and no reach events.
        File.WriteAllText(Path.Combine(content, "templates", "Grid.json"), """
            {
              "name": "Grid",
              "components": [{"type": "MoveToPosition", "destinations": [{"destination": "Box", "moveTime": 1}, {"destination": "Box", "moveTime": 2}]}],
              "children": [
                {"name": "Box", "position": [0, 1, 0], "components": [
                  {"type": "BoxCollider", "enabled": false, "size": [2, 2, 2]},
                  {"type": "PutGOonBoxCollider", "boxCollider": "Box", "parent": "Slots", "goName": "Slot", "objXaxisCount": 3, "objYaxisCount": 1, "objZaxisCount": 2}]},
                {"name": "Slots"}
              ]
            }
            """);

        (int code, string output) = Edit("templates/Grid.json", "--call", "Grid/Box:PutGOonBoxCollider.CreateRows");

        Assert.True(code == 0, output);
        World edited = LoadTemplate(File.ReadAllText(Path.Combine(content, "templates", "Grid.json")), out _);
        // Slots spread from the low face to the high one: three along X give -1, 0 and 1, two
        // along Z give -1 and 1, and a single one along Y stays on the low face at 0. X runs
        // faster than Z, so slots 1 to 3 share Z = -1.
        Assert.Equal(
            ["Slot 1 (-1, 0, -1)", "Slot 2 (0, 0, -1)", "Slot 3 (1, 0, -1)", "Slot 4 (-1, 0, 1)", "Slot 5 (0, 0, 1)", "Slot 6 (1, 0, 1)"],
            edited.Find("Grid/Slots")!.Transform.Children.Select(c => $"{c.SceneObject.Name} ({c.Position.X:0.##}, {c.Position.Y:0.##}, {c.Position.Z:0.##})"));
        // The call named only the grid placer, yet the mover ends with one event entry for each
        // destination.
        Assert.Equal(2, edited.Find("Grid")!.GetComponent<MoveToPosition>()!.reachDestinationsEvents.Count);
        Assert.Equal(new Vector3(2f), edited.Find("Grid/Box")!.GetComponent<BoxCollider>()!.size);
    }

    [Theory]
    [InlineData("CreateEditorTubeMesh", "Tube - Path Mesh")]
    [InlineData("CreateEditorRoadMesh", "Road - Path Mesh")]
    public void The_path_mesh_builder_saves_a_level_that_loads_again_with_its_holder(string operation, string holder)
    {
        (int code, string output) = Edit("scenes/Level1.json", "--call", $"PasteStage/Stage/Paste/Path:PathMeshCreator.{operation}");

        Assert.True(code == 0, output);
        var world = new World { IsPlaying = false };
        SceneLoadResult load = SceneLoader.LoadFromString(world, File.ReadAllText(Path.Combine(content, "scenes", "Level1.json")), "Level1.json", ContentProject.Load(content, GameContent.Types).Options);
        Assert.True(load.Succeeded, string.Join("\n", load.Problems.All));
        // The operation is called on Paste/Path, but the holder has to turn up under Paste/Tube,
        // with its mesh filter.
        Assert.NotNull(world.Find($"PasteStage/Stage/Paste/Tube/{holder}")?.GetComponent<MeshFilter>());
    }

    /// <summary>
    /// xUnit calls this after a failed test too, so the scratch folder goes either way, with any
    /// template a test added.
    /// </summary>
    public void Dispose() => Directory.Delete(content, recursive: true);
}
