using System.Diagnostics;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class ContentFileTests
{
    private const string Secret = "SECRET-TEXT-OUTSIDE";

    /// <summary>A content folder beside a folder it must never read from, holding a secret file.</summary>
    private sealed class Fixture
    {
        public Fixture()
        {
            string top = Directory.CreateTempSubdirectory("fizz-links-").FullName;
            Root = Path.Combine(top, "content");
            Outside = Path.Combine(top, "outside");
            foreach (string dir in new[] { Root, Outside, Path.Combine(Root, "templates"), Path.Combine(Root, "assets"), Path.Combine(Root, "scenes") })
                Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(Outside, "t.json"), $"{{\"name\": \"{Secret}\", \"bad\": }}");
            File.WriteAllText(Path.Combine(Root, "project.json"), """{"buildList": ["scenes/A.json"], "assets": ["assets/a.json"]}""");
            File.WriteAllText(Path.Combine(Root, "scenes", "A.json"), """{"objects": []}""");
            File.WriteAllText(Path.Combine(Root, "assets", "a.json"), """{"assets": {}}""");
        }

        public string Root { get; }

        public string Outside { get; }

        public string In(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string, string> Hostile => new()
    {
        { "file link out", "templates/T.json" },
        { "folder link out", "templates/out/t.json" },
        { "link to an endless device", "templates/T.json" },
        { "pipe", "templates/T.json" },
        { "oversized", "templates/T.json" },
        { "link loop", "templates/T.json" },
    };

    private static void Plant(Fixture f, string kind, string relative)
    {
        string at = f.In(relative);
        switch (kind)
        {
            case "file link out": File.CreateSymbolicLink(at, Path.Combine(f.Outside, "t.json")); break;
            case "folder link out": Directory.CreateSymbolicLink(Path.GetDirectoryName(at)!, f.Outside); break;
            case "link to an endless device": File.CreateSymbolicLink(at, "/dev/zero"); break;
            case "pipe": MakeFifo(at); break;
            case "oversized":
                using (var s = File.Create(at)) s.SetLength(DataReader.MaxFileBytes + 1L);
                break;
            case "link loop":
                File.CreateSymbolicLink(at, at + ".b");
                File.CreateSymbolicLink(at + ".b", at);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_template_that_is_a_link_out_a_device_a_pipe_or_too_big_is_refused_without_reading_it(string kind, string relative)
    {
        if (!OperatingSystem.IsLinux()) return;
        var f = new Fixture();
        Plant(f, kind, relative);
        string name = relative["templates/".Length..^".json".Length];

        SceneLoadResult result = SceneLoader.LoadFromString(new World(), $$"""{"objects": [{"template": "{{name}}"}]}""", "scene.json", ContentFixture.Options(contentRoot: f.Root));

        ContentProblem p = Assert.Single(result.Problems.Errors);
        Assert.Contains($"template \"{name}\" cannot be read", p.Message);
        Assert.DoesNotContain(Secret, p.ToString());
    }

    [Theory]
    [InlineData("project.json")]
    [InlineData("scenes/A.json")]
    [InlineData("assets/a.json")]
    public void The_project_scene_and_asset_files_are_confined_the_same_way(string relative)
    {
        if (!OperatingSystem.IsLinux()) return;
        var f = new Fixture();
        File.Delete(f.In(relative));
        File.CreateSymbolicLink(f.In(relative), Path.Combine(f.Outside, "t.json"));

        ContentProject project = ContentProject.Load(f.Root, ContentTypes.EngineOnly);
        SceneLoadResult scene = project.LoadScene(new World(), "scenes/A.json");

        IEnumerable<ContentProblem> all = project.Problems.All.Concat(scene.Problems.All);
        Assert.Contains(all, p => p.IsError && p.Message.Contains("leads outside content/ through a link"));
        Assert.DoesNotContain(all, p => p.ToString().Contains(Secret));
    }

    [Fact]
    public void Links_that_stay_inside_content_are_followed()
    {
        if (!OperatingSystem.IsLinux()) return;
        var f = new Fixture();
        Directory.CreateDirectory(f.In("shared"));
        File.WriteAllText(f.In("shared/Real.json"), """{"name": "Linked"}""");
        File.CreateSymbolicLink(f.In("templates/Alias.json"), "../shared/Real.json");

        SceneLoadResult result = SceneLoader.LoadFromString(new World(), """{"objects": [{"template": "Alias"}]}""", "scene.json", ContentFixture.Options(contentRoot: f.Root));

        Assert.True(result.Succeeded, ContentFixture.Problems(result));
        Assert.Equal("Linked", Assert.Single(result.Roots).Name);
    }

    [Fact]
    public void Wav_and_png_files_behind_links_out_are_refused()
    {
        if (!OperatingSystem.IsLinux()) return;
        var f = new Fixture();
        File.WriteAllBytes(Path.Combine(f.Outside, "x.wav"), [.. "RIFF"u8, 0, 0, 0, 0]);
        File.CreateSymbolicLink(f.In("assets/s.wav"), Path.Combine(f.Outside, "x.wav"));
        File.CreateSymbolicLink(f.In("assets/p.png"), Path.Combine(f.Outside, "x.wav"));
        var library = new AssetLibrary(contentRoot: f.Root);
        var problems = new ProblemList();
        library.AddFile(DataReader.Parse("""{"assets": {"S": {"kind": "sound", "file": "assets/s.wav"}, "P": {"kind": "image", "file": "assets/p.png"}}}""", "assets/a.json", problems)!, problems);

        library.MakeAll(problems);

        Assert.Equal(2, problems.Errors.Count(p => p.Message.Contains("through a link")));
    }
}
