/*
 * Tests how names in level data turn into object references, and how templates are copied into the
 * scene. Each test loads JSON through ContentFixture.Load and looks objects up by path with
 * world.Find. References are compared with Assert.Same, because a field pointing into the wrong
 * copy of a template would otherwise look right. Templates come either from the scene's own
 * "templates" block or from files below "templates" in a temporary content root.
 */
using System.Numerics;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class ReferenceAndTemplateTests
{
    [Fact]
    public void Forward_references_are_resolved_before_any_creation_hook_runs()
    {
        // A comes first and names only things written after it. The type of the field decides what
        // a path yields: "B/Kid" gives the object, "B" its Transform, "Cam" its Camera. The long
        // form picks a component by type and index.
        const string json = """
            {"objects": [
              {"name": "A", "components": [{"type": "Gadget", "target": "B/Kid", "anchor": "B", "view": "Cam", "other": {"path": "B", "component": "Gadget", "index": 1}}]},
              {"name": "B", "components": [{"type": "Gadget"}, {"type": "Gadget", "label": "second"}], "children": [{"name": "Kid"}]},
              {"name": "Cam", "components": [{"type": "Camera"}]}
            ]}
            """;
        (World world, SceneLoadResult result) = ContentFixture.Load(json);

        Assert.True(result.Succeeded, ContentFixture.Problems(result));
        Gadget a = world.Find("A")!.GetComponent<Gadget>()!;
        Assert.Same(world.Find("B/Kid"), a.target);
        Assert.Same(world.Find("B")!.Transform, a.anchor);
        Assert.Same(world.Find("Cam")!.GetComponent<Camera>(), a.view);
        // Index 1 is the second Gadget on B, so counting starts at zero.
        Assert.Equal("second", a.other!.label);
        // Looking at the target after the load could not reveal the order, so the test relies on a
        // flag that the Gadget recorded at creation.
        Assert.True(a.targetSetAtCreation, "the creation hook saw its reference already set");
    }

    /// <summary>
    /// Inside a template "." means the copy itself, "Part" a child below it, and a leading slash,
    /// as in "/Cam", starts at the root of the scene. Rig is placed plainly as R1, with overrides
    /// as R2, and under the name Inner within a second template.
    /// </summary>
    private const string RigScene = """
        {
          "templates": {
            "Rig": {
              "name": "Rig",
              "components": [{"type": "Gadget", "target": ".", "anchor": "Part", "speed": 2,
                              "doneEvent": [{"target": "Part", "operation": "SetActive", "argument": false}]}],
              "children": [{"name": "Part", "components": [{"type": "Gadget", "target": "/Cam"}]}]
            },
            "Double": {
              "name": "Double",
              "children": [{"template": "Rig", "name": "Inner", "components": [{"type": "Gadget", "speed": 5}]}]
            }
          },
          "objects": [
            {"name": "Cam"},
            {"template": "Rig", "name": "R1", "position": [1, 0, 0]},
            {"template": "Rig", "name": "R2", "components": [{"type": "Gadget", "speed": 3}, {"type": "Camera"}],
             "children": [{"name": "Part", "tag": "Extra"}, {"name": "Added"}]},
            {"template": "Double"},
            {"name": "Watcher", "components": [{"type": "Gadget", "target": "R2/Part", "anchor": "Double/Inner/Part"}]}
          ]
        }
        """;

    [Fact]
    public void A_template_placed_twice_gives_independent_copies_pointing_at_their_own_parts()
    {
        (World world, SceneLoadResult result) = ContentFixture.Load(RigScene);
        Assert.True(result.Succeeded, ContentFixture.Problems(result));

        // The same checks run on all three copies; "Double/Inner" covers a template placed by
        // another template.
        foreach (string name in new[] { "R1", "R2", "Double/Inner" })
        {
            SceneObject rig = world.Find(name)!;
            Gadget g = rig.GetComponent<Gadget>()!;
            Assert.Same(rig, g.target);
            Assert.Same(world.Find(name + "/Part")!.Transform, g.anchor);
            Assert.Same(world.Find(name + "/Part"), g.doneEvent.Calls.Single().Target);
            Assert.Same(world.Find("Cam"), world.Find(name + "/Part")!.GetComponent<Gadget>()!.target);
        }
        // R1 keeps the template's 2, R2 replaces it with 3, and Inner gets 5 from the Double
        // template.
        Assert.Equal([2f, 3f, 5f], new[] { "R1", "R2", "Double/Inner" }.Select(n => world.Find(n)!.GetComponent<Gadget>()!.speed));
        Assert.Equal(new Vector3(1, 0, 0), world.Find("R1")!.Transform.LocalPosition);
        Assert.Equal("Extra", world.Find("R2/Part")!.Tag);
        Assert.Equal("Untagged", world.Find("R1/Part")!.Tag);
        Assert.NotNull(world.Find("R2/Added"));
        // What R2 adds must not leak into the template, or R1 would have it as well.
        Assert.Null(world.Find("R1/Added"));
        Assert.NotNull(world.Find("R2")!.GetComponent<Camera>());
        // The Gadget listed under R2 is merged into the template's one, not added as a second. The
        // Camera, which the template lacks, is added.
        Assert.Single(world.Find("R2")!.GetComponents<Gadget>());

        // Only R1's own Part may switch off. If the copies shared an event or a target, R2's Part
        // would change too.
        world.Find("R1")!.GetComponent<Gadget>()!.doneEvent.Invoke();
        Assert.False(world.Find("R1/Part")!.ActiveSelf);
        Assert.True(world.Find("R2/Part")!.ActiveSelf);

        // Paths from outside reach into placed copies by the names given at placement, so Inner
        // and not Rig.
        Gadget watcher = world.Find("Watcher")!.GetComponent<Gadget>()!;
        Assert.Same(world.Find("R2/Part"), watcher.target);
        Assert.Same(world.Find("Double/Inner/Part")!.Transform, watcher.anchor);
    }

    [Fact]
    public void Template_files_are_read_from_content_templates()
    {
        string root = Directory.CreateTempSubdirectory("fizz-content-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "templates", "rigs"));
        // The comment line and the trailing commas are deliberate: template files may contain
        // both. The scene refers to this file by its path below "templates", without the
        // extension.
        File.WriteAllText(Path.Combine(root, "templates", "rigs", "Lamp.json"), """
            // a lamp that points at its own bulb
            {"name": "Lamp", "components": [{"type": "Gadget", "target": "Bulb",}], "children": [{"name": "Bulb"}],}
            """);
        const string json = """{"objects": [{"template": "rigs/Lamp", "name": "L1"}, {"template": "rigs/Lamp", "name": "L2"}, {"template": "rigs/Lamb"}]}""";

        (World world, SceneLoadResult result) = ContentFixture.Load(json, ContentFixture.Options(contentRoot: root));

        // Success is not asserted here, since the third placement is meant to fail; the two good
        // ones must be built all the same.
        Assert.Same(world.Find("L1/Bulb"), world.Find("L1")!.GetComponent<Gadget>()!.target);
        Assert.Same(world.Find("L2/Bulb"), world.Find("L2")!.GetComponent<Gadget>()!.target);
        ContentProblem problem = Assert.Single(result.Problems.Errors);
        Assert.Contains("unknown template \"rigs/Lamb\"", problem.Message);
        // The suggestion shows that templates found as files are candidates too, not just those
        // written in the scene.
        Assert.Contains("(did you mean \"rigs/Lamp\"?)", problem.Message);
    }

    [Fact]
    public void A_fault_inside_a_template_file_is_reported_in_that_file()
    {
        string root = Directory.CreateTempSubdirectory("fizz-content-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "templates", "Bad.json"), "{\"name\": \"Bad\",\n \"components\": [{\"type\": \"Gadget\", \"speed\": true}]}");

        (_, SceneLoadResult result) = ContentFixture.Load("""{"objects": [{"template": "Bad"}]}""", ContentFixture.Options(contentRoot: root));

        ContentProblem problem = Assert.Single(result.Problems.Errors);
        // The JSON path starts at the root of the template file, with no trace of the objects[0]
        // entry that placed it.
        Assert.Equal(("templates/Bad.json", 2, "$.components[0].speed"), (problem.File, problem.Line, problem.JsonPath));
    }

    [Fact]
    public void An_event_call_picks_the_second_component_of_a_type_by_its_index_and_a_missing_one_is_an_error()
    {
        const string json = """
            {"objects": [
              {"name": "A", "components": [{"type": "Gadget", "doneEvent": [{"target": "B", "component": "CounterText", "index": 1, "operation": "Increment"}]}]},
              {"name": "B", "components": [{"type": "CounterText"}, {"type": "CounterText"}]}
            ]}
            """;
        (World world, SceneLoadResult result) = ContentFixture.Load(json);
        Assert.True(result.Succeeded, ContentFixture.Problems(result));

        world.Find("A")!.GetComponent<Gadget>()!.doneEvent.Invoke();

        // Only the second counter moved, so the call is bound to the component with index 1 and
        // not to the first of its type.
        Assert.Equal([0, 1], world.Find("B")!.GetComponents<CounterText>().Select(c => c.Count));
        (_, SceneLoadResult bad) = ContentFixture.Load(json.Replace("\"index\": 1", "\"index\": 2", StringComparison.Ordinal));
        // B has counters 0 and 1, so index 2 is the first that does not exist, and the message
        // repeats the number as written.
        Assert.Contains(bad.Problems.All, p => p.ToString().Contains("has no CounterText number 2", StringComparison.Ordinal));
    }
}
