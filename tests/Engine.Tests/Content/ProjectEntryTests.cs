/*
 * Checks that each faulty entry of project.json is reported at its own place, while the valid
 * scene beside them still registers and loads. One temporary folder holds everything, and a table
 * of JSON path, line and message is compared with the collected errors.
 */
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class ProjectEntryTests
{
    [Fact]
    public void Build_list_entries_that_cannot_be_scenes_are_located_errors_and_are_not_registered()
    {
        string root = Directory.CreateTempSubdirectory("fizz-content-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "more"));
        File.WriteAllText(Path.Combine(root, "scenes", "A.json"), """{"objects": [{"name": "First"}]}""");
        // A valid scene whose file name matches the one above. Scene names come from the file name
        // without folder or extension, so both would be "A", and "scenes/.json" would have no
        // name.
        File.WriteAllText(Path.Combine(root, "more", "A.json"), """{"objects": []}""");
        File.WriteAllText(Path.Combine(root, "project.json"), """
            {
              "buildList": ["scenes/A.json", "", "more/A.json", "scenes/.json"],
              "extraScenes": ["../x.json"],
              "assets": ["assets/none.json"]
            }
            """);

        ContentProject project = ContentProject.Load(root, ContentTypes.EngineOnly);
        var world = new World();
        project.Register(world);

        (string Path, int Line, string Message)[] expected =
        [
            ("$.buildList[1]", 2, "not an empty string"),
            ("$.buildList[2]", 2, "is called \"A\" like an earlier scene"),
            ("$.buildList[3]", 2, "gives the scene no name"),
            ("$.extraScenes[0]", 3, "\".\" or \"..\" part"),
            ("$.assets[0]", 4, "cannot read the file: there is no such file"),
        ];
        foreach ((string path, int line, string message) in expected)
        {
            // Single also proves that no entry is reported twice.
            ContentProblem p = Assert.Single(project.Problems.Errors, e => e.JsonPath == path);
            Assert.Contains(message, p.Message);
            Assert.Equal(line, p.Line);
            // The entries are all indented, so column 1 would mean that the position was lost.
            Assert.True(p.Column > 1, $"{path} is placed at its column");
        }
        Assert.Equal(1, world.Scenes.TotalCount);
        world.LoadScene(0);
        // The object "First" exists only in scenes/A.json, so the earlier of the two scenes called
        // "A" was kept.
        Assert.NotNull(world.Find("First"));
    }
}
