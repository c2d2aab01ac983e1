/*
 * Feeds malformed text to the content readers and expects errors that say where the fault lies,
 * not exceptions or silently replaced characters. One test parses raw bytes directly with
 * DataReader; the other goes through a project folder on disk and checks that sound content beside
 * the bad files still loads.
 */
using System.Text;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class TextEncodingTests
{
    /// <summary>
    /// Splices raw bytes between two encoded pieces, because a C# string passed through the UTF-8
    /// encoder could not yield these invalid sequences.
    /// </summary>
    private static byte[] Scene(string before, byte[] bad, string after) =>
        [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];

    /// <summary>
    /// The first three cases hold invalid bytes. The last two are plain ASCII, and the fault
    /// appears when the JSON escape is decoded to half a surrogate pair. Each text has its newline
    /// before the bad spot.
    /// </summary>
    public static TheoryData<string, byte[]> BadText => new()
    {
        { "invalid byte in a value", Scene("{\"objects\": [\n  {\"name\": \"A", [0xFF, 0xFE], "\"}]}") },
        { "invalid byte in a key", Scene("{\"objects\": [\n  {\"na", [0xC3], "me\": \"A\"}]}") },
        { "overlong slash", Scene("{\"objects\": [\n  {\"name\": \"", [0xC0, 0xAF], "\"}]}") },
        { "lone high surrogate escape", Encoding.UTF8.GetBytes("{\"objects\": [\n  {\"name\": \"\\ud800\"}]}") },
        { "lone low surrogate escape in a key", Encoding.UTF8.GetBytes("{\"objects\": [\n  {\"\\udc00\": 1}]}") },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void Text_that_is_not_valid_utf8_is_one_located_error(string what, byte[] bytes)
    {
        var problems = new ProblemList();

        DataNode? root = DataReader.Parse(bytes, "bad.json", problems);

        Assert.Null(root);
        ContentProblem p = Assert.Single(problems.All);
        Assert.True(p.IsError, what);
        Assert.Contains("not valid UTF-8", p.Message);
        Assert.Equal(2, p.Line);
        Assert.StartsWith("$.objects", p.JsonPath);
    }

    [Fact]
    public void A_template_and_an_asset_file_with_bad_text_are_errors_and_the_rest_still_loads()
    {
        string root = Directory.CreateTempSubdirectory("fizz-content-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        Directory.CreateDirectory(Path.Combine(root, "assets"));
        // The bad asset file is listed before the good one, so finding Cube later proves that
        // loading went on past the fault.
        File.WriteAllText(Path.Combine(root, "project.json"), """{"buildList": [], "assets": ["assets/bad.json", "assets/good.json"]}""");
        File.WriteAllBytes(Path.Combine(root, "assets", "bad.json"), Scene("{\"assets\": {\"", [0xFF], "\": {\"kind\": \"box\"}}}"));
        File.WriteAllText(Path.Combine(root, "assets", "good.json"), """{"assets": {"Cube": {"kind": "box"}}}""");
        File.WriteAllBytes(Path.Combine(root, "templates", "Bad.json"), Encoding.UTF8.GetBytes("{\"name\": \"\\udfff\"}"));

        ContentProject project = ContentProject.Load(root, ContentTypes.EngineOnly);
        // The project's own options carry the content root, which lets the scene find
        // templates/Bad.json.
        SceneLoadResult scene = SceneLoader.LoadFromString(new World(), """{"objects": [{"template": "Bad"}, {"name": "Fine"}]}""", "scene.json", project.Options);

        Assert.Contains(project.Problems.Errors, p => p.File == "assets/bad.json" && p.Message.Contains("UTF-8"));
        Assert.NotNull(project.Assets.Find<Mesh>("Cube"));
        Assert.Contains(scene.Problems.Errors, p => p.File == "templates/Bad.json" && p.Message.Contains("UTF-8"));
        Assert.Contains(scene.Roots, r => r.Name == "Fine");
    }
}
