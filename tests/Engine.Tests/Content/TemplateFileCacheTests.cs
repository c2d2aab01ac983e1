/*
 * Checks that a TemplateFileCache shared between loads neither serves old content nor swallows a
 * fault. Both tests write one JSON file in a fresh temporary folder, stamp it with a chosen write
 * time, and load it twice per version through the same options. The first load of a version
 * follows an edit and the second meets an unchanged file, yet both must give the same outcome. The
 * final count shows that a new version does not add an entry.
 */
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class TemplateFileCacheTests
{
    [Fact]
    public void Kept_template_files_report_their_faults_on_every_load_and_are_read_again_when_edited()
    {
        string root = Directory.CreateTempSubdirectory("fizz-content-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        string file = Path.Combine(root, "templates", "Lamp.json");
        var cache = new TemplateFileCache();
        LoadOptions options = ContentFixture.Options(contentRoot: root);
        // ContentFixture.Options takes no cache, so the options are built again around its
        // settings and types with the cache put in.
        options = new LoadOptions { Settings = options.Settings, ContentRoot = root, Types = options.Types, Templates = cache };
        const string scene = """{"objects": [{"template": "Lamp", "name": "L"}]}""";
        var written = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        void Write(string text)
        {
            File.WriteAllText(file, text);
            // The stamp moves on a minute per write, so two versions written within the same clock
            // tick still differ in write time.
            written = written.AddMinutes(1);
            File.SetLastWriteTimeUtc(file, written);
        }

        (World World, SceneLoadResult Result) Load() => ContentFixture.Load(scene, options);

        // The components array and the outer object are left unclosed, so the text cannot be
        // parsed.
        Write("{\"name\": \"Lamp\", \"components\": [{\"type\": \"Gadget\", \"speed\": 2}");
        for (int i = 0; i < 2; i++)
        {
            (World w, SceneLoadResult r) = Load();
            ContentProblem broken = Assert.Single(r.Problems.Errors);
            Assert.True(broken.File == "templates/Lamp.json", $"load {i + 1} reported {broken}");
            Assert.Null(w.Find("L"));
        }

        foreach (float speed in new[] { 2f, 3f })
        {
            Write($"{{\"name\": \"Lamp\", \"components\": [{{\"type\": \"Gadget\", \"speed\": {speed}}}]}}");
            for (int i = 0; i < 2; i++)
            {
                (World w, SceneLoadResult r) = Load();
                Assert.True(r.Succeeded, ContentFixture.Problems(r));
                Assert.Equal(speed, w.Find("L")!.GetComponent<Gadget>()!.speed);
            }
        }
        // Three writes and six loads of the same path leave a single entry.
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void A_kept_scene_file_is_read_again_once_edited_and_a_broken_one_reports_its_fault_on_every_load()
    {
        string root = Directory.CreateTempSubdirectory("fizz-content-").FullName;
        string file = Path.Combine(root, "Room.json");
        var cache = new TemplateFileCache();
        LoadOptions basic = ContentFixture.Options(contentRoot: root);
        var options = new LoadOptions { Settings = basic.Settings, ContentRoot = root, Types = basic.Types, Templates = cache };
        var written = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The "[" leaves an unclosed array where the speed belongs, which breaks the file; the "4"
        // after it shows that a remembered fault goes away once the file is mended.
        foreach ((string speed, float? expected) in new[] { ("2", 2f), ("3", 3f), ("[", (float?)null), ("4", 4f) })
        {
            File.WriteAllText(file, $"{{\"objects\": [{{\"name\": \"L\", \"components\": [{{\"type\": \"Gadget\", \"speed\": {speed}}}]}}]}}");
            written = written.AddMinutes(1);
            File.SetLastWriteTimeUtc(file, written);
            for (int i = 0; i < 2; i++)
            {
                var world = new World();
                SceneLoadResult r = SceneLoader.LoadFromFile(world, file, options, "Room.json");
                if (expected is null)
                {
                    Assert.True(r.Problems.Errors.Any(), $"load {i + 1} of the broken file reported nothing");
                    Assert.Null(world.Find("L"));
                }
                else
                {
                    Assert.True(r.Succeeded, ContentFixture.Problems(r));
                    Assert.Equal(expected, world.Find("L")!.GetComponent<Gadget>()!.speed);
                }
            }
        }
        // Four versions and eight loads still make one entry.
        Assert.Equal(1, cache.Count);
    }
}
