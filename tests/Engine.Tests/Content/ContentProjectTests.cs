/*
 * Takes content projects and asset libraries from text on disk to a running world, and checks both
 * the problems collected and the behaviour that results. The project tests share one path:
 * ContentProject.Load reads a folder, Register hands its scenes to a World, and LoadScene builds
 * one by index. A LogRecorder is added as a sink before Register, so that whatever the load logs
 * reaches the test. Faulty content comes back as entries in a problem list, not as an exception.
 * The asset tests leave the project out and call AssetLibrary with a ProblemList of their own.
 */
using System.Numerics;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class ContentProjectTests
{
    [Fact]
    public void A_missing_content_folder_is_a_clear_error()
    {
        // The new Guid keeps the name unique, so no folder left by another run can match it.
        ContentProject project = ContentProject.Load(Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid()), ContentTypes.EngineOnly);

        ContentProblem problem = Assert.Single(project.Problems.All);
        Assert.Contains("the content folder does not exist", problem.Message);
        Assert.Empty(project.Settings.BuildList);
    }

    [Fact]
    public void A_missing_scene_file_is_a_problem_and_the_world_log_says_so()
    {
        string root = Directory.CreateTempSubdirectory("fizz-content-").FullName;
        // Holds three separate faults: a well-formed scene path without a file, a path that climbs
        // out of the folder, and a missing asset file. All three are asserted on one project, so
        // reading must go on after each fault.
        File.WriteAllText(Path.Combine(root, "project.json"), """{"buildList": ["scenes/Gone.json", "../escape.json"], "tags": ["Untagged"], "assets": ["assets/none.json"]}""");
        ContentProject project = ContentProject.Load(root, ContentTypes.EngineOnly);
        var world = new World();
        var log = new LogRecorder();
        world.Log.AddSink(log);

        project.Register(world);
        // Index 0 is still "scenes/Gone.json": a missing file is a problem at load but the scene
        // stays registered, and asking for it reports the failure again, this time in the world's
        // log.
        world.LoadScene(0);

        Assert.Contains(project.Problems.All, p => p.Message.Contains("\"scenes/Gone.json\" names no file"));
        Assert.Contains(project.Problems.All, p => p.Message.Contains("\"../escape.json\" has an empty, \".\" or \"..\" part"));
        Assert.Contains(project.Problems.All, p => p.Message.Contains("cannot read the file"));
        Assert.Contains(log.Errors, m => m.StartsWith("scenes/Gone.json:1:1: error: cannot read the scene file", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_example_scene_plays_its_key_wiring_through_the_frame()
    {
        string? dir = ContentLocator.Find();
        Assert.NotNull(dir);
        ContentProject project = ContentProject.Load(dir, ContentTypes.EngineOnly);
        Assert.Empty(project.Problems.All);
        var world = new World();
        var log = new LogRecorder();
        world.Log.AddSink(log);
        var input = new ScriptedInput();
        world.Input.Source = input;
        project.Register(world);

        world.LoadScene(world.Scenes.IndexOf("Example"));
        // Entries rather than Errors, so a mere warning during the load fails the test too.
        Assert.Empty(log.Entries);
        // A frame without any key down fixes the starting state that the later key presses are
        // measured against.
        world.Step(1f / 60f);
        Assert.True(world.Find("Right Marker")!.ActiveSelf);
        Assert.Equal(new Vector3(0.8f), world.Find("Right Marker/Glow")!.Transform.LocalScale);
        Assert.Equal(new Vector3(0.5f), world.Find("Left Marker/Glow")!.Transform.LocalScale);

        input.KeyDown(Key.Space);
        world.Step(1f / 60f);
        // Find returns the marker although it is inactive, so the flag can be read directly.
        Assert.False(world.Find("Right Marker")!.ActiveSelf);
        Assert.False(world.Find("Main Camera")!.GetComponent<Camera>()!.Enabled);

        input.KeyUp(Key.Space).KeyDown(Key.G);
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.True(world.Find("Right Marker")!.ActiveSelf);
        Assert.True(world.Find("Main Camera")!.GetComponent<Camera>()!.Enabled);
        Assert.False(world.Find("Left Marker/Glow")!.ActiveSelf);
        Assert.False(world.Find("Right Marker/Glow")!.ActiveSelf);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Asset_kinds_registered_by_other_code_load_and_are_checked_for_their_type()
    {
        AssetLibrary assets = AssetFixture.Library();
        var problems = new ProblemList();
        // Only gives the problems a place to point at; the name to look up is passed separately,
        // so the "x" is never searched for.
        DataNode at = DataReader.Parse("\"x\"", "f.json", problems)!;

        Jingle? beep = assets.Get("Beep", typeof(Jingle), at, problems) as Jingle;
        Asset? wrong = assets.Get("SlowStart", typeof(Jingle), at, problems);

        Assert.Equal(2f, beep!.pitch);
        Assert.Equal("Beep", beep.Name);
        // A second lookup yields the same instance, and asking for the base type Asset accepts the
        // more specific Jingle.
        Assert.Same(beep, assets.Get("Beep", typeof(Asset), at, problems));
        Assert.Null(wrong);
        Assert.Equal("asset \"SlowStart\" is a CurveAsset, not a Jingle", Assert.Single(problems.All).Message);
        Assert.Equal(0.5f, ((CurveAsset)assets.Get("Smooth", typeof(CurveAsset), at, problems)!).Curve.Evaluate(0.5f), 4);
    }

    [Fact]
    public void An_unknown_asset_kind_is_reported_where_it_is_written()
    {
        var problems = new ProblemList();
        var library = new AssetLibrary();
        library.AddFile(DataReader.Parse("{\"assets\": {\"A\": {\"kind\": \"curv\"}}}", "a.json", problems)!, problems);

        ContentProblem problem = Assert.Single(problems.All);
        Assert.Equal("unknown asset kind \"curv\" (did you mean \"curve\"?)", problem.Message);
        // The path ends at the kind value, not at the asset "A" that contains it.
        Assert.Equal("$.assets.A.kind", problem.JsonPath);
    }
}
