using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class BrokenFileTests
{
    private const string Here = "/*HERE*/";

    private static string Gadget(string fields, string more = "") => $$"""
        {"objects": [
          {"name": "A", "components": [
            {"type": "Gadget", {{fields}}},
            {"type": "Camera"}
          ]},
          {"name": "B"}{{more}}
        ]}
        """;

    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "malformed JSON", """{"objects": [{"name": "A" /*HERE*/"tag": "Extra"}]}""", "malformed JSON", "$.objects[0]" },
        { "unknown type", """{"objects": [{"name": "A", "components": [{"type": /*HERE*/"Camrea"}]}]}""", "unknown component type \"Camrea\" (did you mean \"Camera\"?)", "$.objects[0].components[0].type" },
        { "unknown field", """{"objects": [{"name": "A", "components": [{"type": "Camera", "fieldOfVeiw": /*HERE*/3}]}]}""", "Camera has no level-data field \"fieldOfVeiw\" (did you mean \"fieldOfView\"?)", "$.objects[0].components[0].fieldOfVeiw" },
        { "run-time field", Gadget("\"runtime\": /*HERE*/3"), "Gadget.runtime is run-time state, not level data", "$.objects[0].components[0].runtime" },
        { "unknown enum member", Gadget("\"mode\": /*HERE*/\"Fsat\""), "\"Fsat\" is not a member of Mode (did you mean \"Fast\"?)", "$.objects[0].components[0].mode" },
        { "wrong value type", Gadget("\"speed\": /*HERE*/\"fast\""), "expected a number, not the string \"fast\"", "$.objects[0].components[0].speed" },
        { "column after wide characters", Gadget("\"label\": \"héllo wörld ☕\", \"speed\": /*HERE*/true"), "expected a number, not true", "$.objects[0].components[0].speed" },
        { "integer out of range", Gadget("\"count\": /*HERE*/99999999999"), "expected a whole number from -2147483648 to 2147483647, not the number 99999999999", "$.objects[0].components[0].count" },
        { "short vector", Gadget("\"offset\": /*HERE*/[1, 2]"), "expected [x, y, z] (3 numbers), not an array of 2", "$.objects[0].components[0].offset" },
        { "bad colour", Gadget("\"tint\": /*HERE*/\"#12345\""), "\"#12345\" is not a colour", "$.objects[0].components[0].tint" },
        { "unknown layer", Gadget("\"mask\": [\"Water\", /*HERE*/\"Clikable\"]"), "unknown layer \"Clikable\" (did you mean \"Clickable\"?)", "$.objects[0].components[0].mask[1]" },
        { "unknown curve", Gadget("\"curve\": /*HERE*/\"easyInOut\""), "(did you mean \"easeInOut\"?)", "$.objects[0].components[0].curve" },
        { "unknown asset", Gadget("\"namedCurve\": /*HERE*/\"SlowStrat\""), "unknown asset \"SlowStrat\" (did you mean \"SlowStart\"?)", "$.objects[0].components[0].namedCurve" },
        { "path names nothing", Gadget("\"target\": /*HERE*/\"A/Kid\""), "path \"A/Kid\" names nothing: no object \"Kid\" in A", "$.objects[0].components[0].target" },
        { "duplicate name in a path", Gadget("\"target\": /*HERE*/\"B\"", ",\n{\"name\": \"B\"}"), "path \"B\" is ambiguous: 2 objects are called \"B\" in the scene", "$.objects[0].components[0].target" },
        { "component missing on target", Gadget("\"other\": /*HERE*/\"B\""), "\"B\" has no Gadget", "$.objects[0].components[0].other" },
        { "object reference with a component", Gadget("\"target\": {\"path\": \"B\", \"component\": /*HERE*/\"Camera\"}"), "a SceneObject reference names no component", "$.objects[0].components[0].target.component" },
        { "unknown operation", Gadget("\"doneEvent\": [{\"target\": \"B\", \"operation\": /*HERE*/\"SetActiv\", \"argument\": true}]"), "SceneObject has no public operation \"SetActiv\" that level data can call (did you mean \"SetActive\"?)", "$.objects[0].components[0].doneEvent[0].operation" },
        { "argument of the wrong type", Gadget("\"doneEvent\": [{\"target\": \"B\", \"operation\": \"SetActive\", \"argument\": /*HERE*/\"yes\"}]"), "SetActive takes true or false, not the string \"yes\"", "$.objects[0].components[0].doneEvent[0].argument" },
        { "argument not taken", Gadget("\"doneEvent\": [{\"target\": \"A\", \"component\": \"Camera\", \"operation\": \"StopAllRoutines\", \"argument\": /*HERE*/3}]"), "StopAllRoutines takes no argument", "$.objects[0].components[0].doneEvent[0].argument" },
        { "argument missing", Gadget("\"doneEvent\": [/*HERE*/{\"target\": \"B\", \"operation\": \"SetActive\"}]"), "SetActive takes true or false; give it with \"argument\"", "$.objects[0].components[0].doneEvent[0]" },
        { "unknown tag", """{"objects": [{"name": "A", "tag": /*HERE*/"Selectible"}]}""", "unknown tag \"Selectible\" (did you mean \"Selectable\"?)", "$.objects[0].tag" },
        { "unknown object key", """{"objects": [{"name": "A", "postion": /*HERE*/[0, 0, 0]}]}""", "unknown key \"postion\" in an object (did you mean \"position\"?)", "$.objects[0].postion" },
        { "duplicate key", """{"objects": [{"name": "A", /*HERE*/"name": "B"}]}""", "the key \"name\" appears twice in one object", "$.objects[0].name" },
        { "unknown template", """{"templates": {"Rig": {"name": "Rig"}}, "objects": [{"template": /*HERE*/"Rgi"}]}""", "unknown template \"Rgi\" (did you mean \"Rig\"?)", "$.objects[0].template" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_fault_is_reported_with_its_message_line_column_and_path(string fault, string json, string message, string path)
    {
        string[] lines = json.Split('\n');
        int line = Array.FindIndex(lines, l => l.Contains(Here, StringComparison.Ordinal)) + 1;
        int column = lines[line - 1].IndexOf(Here, StringComparison.Ordinal) + Here.Length + 1;

        (_, SceneLoadResult result) = ContentFixture.Load(json, ContentFixture.Options(assets: AssetFixture.Library()));

        ContentProblem problem = Assert.Single(result.Problems.Errors);
        Assert.True(problem.Message.Contains(message, StringComparison.Ordinal), $"{fault}: got \"{problem.Message}\"");
        Assert.Equal(("scene.json", line, column, path), (problem.File, problem.Line, problem.Column, problem.JsonPath));
    }

    [Fact]
    public void All_problems_of_a_file_are_collected_in_one_pass_and_the_rest_still_loads()
    {
        const string json = """
            {"objects": [
              {"name": "A", "tag": "Nope", "components": [
                {"type": "Gadget", "speed": "x", "count": 4, "mode": "Medium", "target": "Ghost"}
              ]},
              {"name": "B", "components": [{"type": "Camra"}]}
            ]}
            """;
        (World world, SceneLoadResult result) = ContentFixture.Load(json);

        Assert.Equal([2, 3, 3, 3, 5], result.Problems.Errors.Select(p => p.Line));
        Gadget gadget = world.Find("A")!.GetComponent<Gadget>()!;
        Assert.Equal(4, gadget.count);
        Assert.Equal(1f, gadget.speed);
        Assert.NotNull(world.Find("B"));
    }

    [Fact]
    public void A_missing_optional_reference_loads_fine()
    {
        (World world, SceneLoadResult result) = ContentFixture.Load("""{"objects": [{"name": "A", "components": [{"type": "Gadget", "target": null, "view": null}]}]}""");

        Assert.True(result.Succeeded, ContentFixture.Problems(result));
        Assert.Null(world.Find("A")!.GetComponent<Gadget>()!.target);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"objects\": 3}")]
    [InlineData("{\"objects\": [{\"name\": \"A\"}]")]
    [InlineData("\"just a string\"")]
    public void A_file_of_the_wrong_shape_is_a_problem_not_an_exception(string json)
    {
        (World world, SceneLoadResult result) = ContentFixture.Load(json);

        Assert.False(result.Succeeded);
        Assert.All(result.Problems.All, p => Assert.True(p.Line >= 1 && p.Column >= 1));
        Assert.Empty(world.Roots);
    }
}
