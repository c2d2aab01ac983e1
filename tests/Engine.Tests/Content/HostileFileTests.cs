/*
 * Feeds the loader level data and paths that reach for things outside the content, and checks that
 * they end in an error without an effect. Scene text goes through ContentFixture.Load, and the
 * tests inspect the world as well as the problems, because a load with errors still returns a
 * world. The path tests call ContentPaths.TryResolve directly. Two further tests cover size:
 * nesting depth and the number of objects that templates can produce.
 */
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class HostileFileTests
{
    /// <summary>
    /// Each row pairs a scene with a fragment of the expected message. The first two types are
    /// refused for their form, while "Object" and "Collider" have the right form but are unknown.
    /// GetType and ReferenceEquals exist on every .NET object, yet do not count as operations. The
    /// template rows try a parent folder, a rooted path and a drive path. "Loop" contains itself,
    /// and 1e999 is well-formed JSON beyond the range of a double.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { """{"objects": [{"name": "A", "components": [{"type": "Fizzbottle.Engine.Camera, Fizzbottle.Engine"}]}]}""", "\"Fizzbottle.Engine.Camera, Fizzbottle.Engine\" is not a simple type name: level data names component types only by their simple name (did you mean \"Camera\"?)" },
        { """{"objects": [{"name": "A", "components": [{"type": "System.Diagnostics.Process"}]}]}""", "is not a simple type name" },
        { """{"objects": [{"name": "A", "components": [{"type": "Object"}]}]}""", "unknown component type \"Object\"" },
        { """{"objects": [{"name": "A", "components": [{"type": "Collider"}]}]}""", "unknown component type \"Collider\"" },
        { """{"objects": [{"name": "A", "components": [{"type": "Camera"}, {"type": "Gadget", "doneEvent": [{"target": "A", "component": "Camera", "operation": "ReferenceEquals"}]}]}]}""", "Camera has no public operation \"ReferenceEquals\"" },
        { """{"objects": [{"name": "A", "components": [{"type": "Camera"}, {"type": "Gadget", "doneEvent": [{"target": "A", "component": "Camera", "operation": "GetType"}]}]}]}""", "Camera has no public operation \"GetType\"" },
        { """{"objects": [{"template": "../outside"}]}""", "has an empty, \".\" or \"..\" part" },
        { """{"objects": [{"template": "/etc/passwd"}]}""", "is not a relative path inside content/" },
        { """{"objects": [{"template": "C:\\Windows\\win"}]}""", "is not a relative path inside content/" },
        { """{"templates": {"Loop": {"name": "L", "children": [{"template": "Loop"}]}}, "objects": [{"template": "Loop"}]}""", "template \"Loop\" places itself (Loop → Loop)" },
        { """{"objects": [{"name": "A", "components": [{"type": "Gadget", "speed": 1e999}]}]}""", "expected a number, not the number 1e999" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_is_rejected_with_a_clear_error(string json, string message)
    {
        // An empty but real content root, so the template rows are tested for the form of their
        // path and not for a missing folder.
        string root = Directory.CreateTempSubdirectory("fizz-content-").FullName;
        (World world, SceneLoadResult result) = ContentFixture.Load(json, ContentFixture.Options(contentRoot: root));

        Assert.Contains(result.Problems.Errors, p => p.Message.Contains(message, StringComparison.Ordinal));
        // Walks the components of the built tree: each must come from the engine's assembly or be
        // Gadget, the test type used in the rows.
        Assert.All(world.Roots.SelectMany(r => r.Transform.Descendants(true)), t => Assert.DoesNotContain(t.SceneObject.Components, c => c.GetType().Assembly != typeof(Component).Assembly && c is not Gadget));
        // Some rows build no "A" or give it no Gadget, so null passes. Where the Gadget exists, as
        // in the two operation rows, the refused call must be absent from its event.
        Gadget? gadget = world.Find("A")?.GetComponent<Gadget>();
        Assert.True(gadget is null || gadget.doneEvent.Calls.Count == 0, "no hostile call was wired");
    }

    [Fact]
    public void A_type_of_an_assembly_not_handed_in_is_unknown_to_the_load()
    {
        (World world, SceneLoadResult result) = ContentFixture.Load("""{"objects": [{"name": "A", "components": [{"type": "Gadget"}]}]}""", new LoadOptions());

        Assert.Contains(result.Problems.Errors, p => p.Message.StartsWith("unknown component type \"Gadget\"", StringComparison.Ordinal));
        // The object itself is still created; only the component of unknown type is left out.
        Assert.Empty(world.Find("A")!.Components);
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_a_located_error()
    {
        // The 200 opening and 200 closing brackets balance, so depth is the only thing wrong with
        // this text.
        string json = "{\"objects\": " + new string('[', 200) + new string(']', 200) + "}";

        (_, SceneLoadResult result) = ContentFixture.Load(json);

        ContentProblem problem = Assert.Single(result.Problems.Errors);
        Assert.StartsWith("malformed JSON", problem.Message);
        Assert.Equal(1, problem.Line);
    }

    [Theory]
    [InlineData("templates/ok")]
    [InlineData("scenes/a.json")]
    public void Paths_inside_content_resolve(string relative)
    {
        string root = Directory.CreateTempSubdirectory("fizz-content-").FullName;

        // Neither file exists in the fresh folder: resolving judges the path, not whether
        // something is there.
        Assert.True(ContentPaths.TryResolve(root, relative, out string full, out _));
        Assert.StartsWith(root, full);
    }

    /// <summary>
    /// Covers a parent step at the start, one that climbs out after entering a folder, a rooted
    /// path, backslashes as separators, and no path at all.
    /// </summary>
    [Theory]
    [InlineData("../x.json")]
    [InlineData("scenes/../../x.json")]
    [InlineData("/abs.json")]
    [InlineData("a\\..\\..\\b.json")]
    [InlineData("")]
    public void Paths_that_leave_content_are_refused(string relative)
    {
        Assert.False(ContentPaths.TryResolve("/tmp/content", relative, out _, out string reason));
        Assert.NotEmpty(reason);
    }

    [Fact]
    public void Templates_that_multiply_stop_at_the_object_limit()
    {
        // T0 to T23 each place the next template twice, so every level doubles: 1, 2, 4 and so on
        // up to 2^24 = 16,777,216 leaves. Together that asks for 2^25 - 1 = 33,554,431 objects
        // from 25 short entries.
        var templates = string.Join(",", Enumerable.Range(0, 24).Select(i => $"\"T{i}\": {{\"name\": \"n\", \"children\": [{{\"template\": \"T{i + 1}\"}}, {{\"template\": \"T{i + 1}\"}}]}}"));
        string json = $"{{\"templates\": {{{templates}, \"T24\": {{\"name\": \"leaf\"}}}}, \"objects\": [{{\"template\": \"T0\"}}]}}";

        (World world, SceneLoadResult result) = ContentFixture.Load(json, playing: false);

        Assert.Contains(result.Problems.Errors, p => p.Message.StartsWith("the scene makes more than 100000 objects", StringComparison.Ordinal));
        // The error alone is not enough: the count shows that building really stopped at the
        // limit.
        Assert.True(world.Roots.Sum(r => r.Transform.Descendants(true).Count) <= 100_000);
    }
}
