using System.Numerics;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class BudgetTests
{
    public static TheoryData<string, string> Greedy => new()
    {
        { """{"kind": "sphere", "segments": 20000, "rings": 20000}""", "vertices; a mesh has at most" },
        { """{"kind": "lathe", "segments": 256, "profile": [[1, 0], [1, 1], [1, 2], [1, 3], [1, 4], [1, 5], [1, 6], [1, 7], [1, 8], [1, 9], [1, 10], [1, 11], [1, 12], [1, 13], [1, 14], [1, 15], [1, 16], [1, 17], [1, 18], [1, 19], [1, 20], [1, 21], [1, 22], [1, 23], [1, 24], [1, 25], [1, 26], [1, 27], [1, 28], [1, 29], [1, 30], [1, 31], [1, 32], [1, 33], [1, 34], [1, 35], [1, 36], [1, 37], [1, 38], [1, 39], [1, 40], [1, 41], [1, 42], [1, 43], [1, 44], [1, 45], [1, 46], [1, 47], [1, 48], [1, 49], [1, 50], [1, 51], [1, 52], [1, 53], [1, 54], [1, 55], [1, 56], [1, 57], [1, 58], [1, 59], [1, 60], [1, 61], [1, 62], [1, 63], [1, 64], [1, 65], [1, 66], [1, 67], [1, 68], [1, 69], [1, 70], [1, 71], [1, 72], [1, 73], [1, 74], [1, 75], [1, 76], [1, 77], [1, 78], [1, 79], [1, 80], [1, 81], [1, 82], [1, 83], [1, 84], [1, 85], [1, 86], [1, 87], [1, 88], [1, 89], [1, 90], [1, 91], [1, 92], [1, 93], [1, 94], [1, 95], [1, 96], [1, 97], [1, 98], [1, 99], [1, 100], [1, 101], [1, 102], [1, 103], [1, 104], [1, 105], [1, 106], [1, 107], [1, 108], [1, 109], [1, 110], [1, 111], [1, 112], [1, 113], [1, 114], [1, 115], [1, 116], [1, 117], [1, 118], [1, 119], [1, 120], [1, 121], [1, 122], [1, 123], [1, 124], [1, 125], [1, 126], [1, 127], [1, 128]]}""", "vertices; a mesh has at most" },
        { """{"kind": "checker", "width": 20000, "height": 20000}""", "pixels a texture may have" },
        { """{"kind": "noise", "width": 2147483647, "height": 2}""", "pixels a texture may have" },
    };

    [Theory]
    [MemberData(nameof(Greedy))]
    public void An_asset_that_asks_for_too_much_is_a_located_error_before_it_is_made(string entry, string message)
    {
        var library = new AssetLibrary();
        var problems = new ProblemList();
        library.AddFile(DataReader.Parse($$$"""{"assets": {"Big": {{{entry}}}}}""", "assets/big.json", problems)!, problems);

        library.MakeAll(problems);

        ContentProblem p = Assert.Single(problems.Errors);
        Assert.Contains(message, p.Message);
        Assert.Equal("$.assets.Big", p.JsonPath);
    }

    [Fact]
    public void A_wav_file_past_the_size_cap_is_refused_unread()
    {
        string root = Directory.CreateTempSubdirectory("fizz-content-").FullName;
        using (var s = File.Create(Path.Combine(root, "huge.wav"))) s.SetLength(ContentFiles.MaxSoundFileBytes + 1);
        var library = new AssetLibrary(contentRoot: root);
        var problems = new ProblemList();
        library.AddFile(DataReader.Parse("""{"assets": {"Huge": {"kind": "sound", "file": "huge.wav"}}}""", "assets/a.json", problems)!, problems);

        library.MakeAll(problems);

        Assert.Contains(problems.Errors, p => p.Message.Contains($"files of this kind are at most {ContentFiles.MaxSoundFileBytes} bytes"));
    }

    [Theory]
    [InlineData(20_000, 20_000, "is 20000 × 20000 pixels; a texture has at most")]
    [InlineData(0, 2, "is not a PNG image")]
    public void A_png_is_judged_by_its_header_before_the_window_decodes_it(int width, int height, string message)
    {
        string root = Directory.CreateTempSubdirectory("fizz-content-").FullName;
        byte[] header = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0, 0, 0, 0, 0, 0, 8, 6, 0, 0, 0];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(20), height);
        File.WriteAllBytes(Path.Combine(root, "huge.png"), header);
        var library = new AssetLibrary(contentRoot: root);
        var problems = new ProblemList();
        library.AddFile(DataReader.Parse("""{"assets": {"Huge": {"kind": "image", "file": "huge.png"}}}""", "assets/a.json", problems)!, problems);

        library.MakeAll(problems);

        Assert.Contains(message, Assert.Single(problems.Errors).Message);
    }

    [Fact]
    public void Templates_that_multiply_components_stop_at_the_component_limit()
    {
        string components = string.Join(",", Enumerable.Repeat("""{"type": "Marker"}""", 100));
        string json = $$$"""
            {"templates": {
               "Heavy": {"name": "h", "components": [{{{components}}}]},
               "Ten": {"name": "t", "children": [{"template": "Heavy"}, {"template": "Heavy"}, {"template": "Heavy"}, {"template": "Heavy"}, {"template": "Heavy"}, {"template": "Heavy"}, {"template": "Heavy"}, {"template": "Heavy"}, {"template": "Heavy"}, {"template": "Heavy"}]},
               "Hundred": {"name": "u", "children": [{"template": "Ten"}, {"template": "Ten"}, {"template": "Ten"}, {"template": "Ten"}, {"template": "Ten"}, {"template": "Ten"}, {"template": "Ten"}, {"template": "Ten"}, {"template": "Ten"}, {"template": "Ten"}]},
               "Thousand": {"name": "k", "children": [{"template": "Hundred"}, {"template": "Hundred"}, {"template": "Hundred"}, {"template": "Hundred"}, {"template": "Hundred"}, {"template": "Hundred"}, {"template": "Hundred"}, {"template": "Hundred"}, {"template": "Hundred"}, {"template": "Hundred"}]}},
             "objects": [{"template": "Thousand"}, {"template": "Thousand"}, {"template": "Thousand"}, {"template": "Thousand"}, {"template": "Thousand"}]}
            """;

        (World world, SceneLoadResult result) = ContentFixture.Load(json, playing: false);

        Assert.Single(result.Problems.Errors, p => p.Message.StartsWith($"the scene adds more than {SceneBuilder.MaxComponents} components", StringComparison.Ordinal));
        Assert.True(world.Roots.Sum(r => r.Transform.Descendants(true).Sum(t => t.SceneObject.Components.Count)) <= SceneBuilder.MaxComponents + world.ObjectCount);
    }

    [Fact]
    public void A_chain_of_thousands_of_templates_stops_at_the_depth_limit_instead_of_overflowing_the_stack()
    {
        string templates = string.Join(",", Enumerable.Range(0, 20_000).Select(i => $$"""
            "T{{i}}": {"name": "n{{i}}", "children": [{"template": "T{{i + 1}}"}]}
            """));
        string json = """{"templates": {""" + templates + """, "T20000": {"name": "leaf"}}, "objects": [{"template": "T0"}]}""";

        (World world, SceneLoadResult result) = ContentFixture.Load(json, playing: false);

        ContentProblem p = Assert.Single(result.Problems.Errors);
        Assert.Contains($"placed {SceneBuilder.MaxTemplateDepth} templates deep", p.Message);
        Assert.Equal(SceneBuilder.MaxTemplateDepth, world.ObjectCount);
    }

    [Fact]
    public void Copies_past_the_world_object_budget_are_refused_with_a_clear_error()
    {
        var world = new World { ObjectBudget = 50 };
        SceneObject template = world.CreateObject("T");
        world.CreateObject("Child", template.Transform);

        var made = new List<SceneObject>();
        var refused = Assert.Throws<InvalidOperationException>(() =>
        {
            for (int i = 0; i < 2_000_000_000; i++) made.Add(world.Instantiate(template));
        });

        Assert.Contains("object budget of 50 is reached", refused.Message);
        Assert.Equal(24, made.Count);
        Assert.Equal(50, world.ObjectCount);
        world.IsPlaying = false;
        world.Destroy(made[0]);
        Assert.Equal(48, world.ObjectCount);
        world.Instantiate(template);
    }

    [Theory]
    [InlineData("position", "[3e38, 0, 0]")]
    [InlineData("position", "[0, -1e7, 0]")]
    [InlineData("scale", "[1, 1, 2e6]")]
    public void Absurd_placements_are_located_errors_at_load(string key, string value)
    {
        (World world, SceneLoadResult result) = ContentFixture.Load($$"""{"objects": [{"name": "Far", "{{key}}": {{value}}}]}""");

        ContentProblem p = Assert.Single(result.Problems.Errors);
        Assert.Equal($"$.objects[0].{key}", p.JsonPath);
        SceneObject far = world.Find("Far")!;
        Assert.True(far.Transform.LocalPosition == Vector3.Zero && far.Transform.LocalScale == Vector3.One);
    }
}
