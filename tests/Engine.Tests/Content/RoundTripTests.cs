/*
 * Checks SceneWriter by loading what it saves and comparing the two worlds. LoadAndSave does one
 * half of the trip: it loads without playing and returns the world, the load result and the saved
 * text. Save takes the world alone, or also the result of its load, which lets it write placed
 * templates as placements again. Loading and saving share one AssetLibrary where assets are
 * involved, so that an asset can be written by name and found again.
 */
using System.Numerics;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class RoundTripTests
{
    /// <summary>
    /// Sets many kinds of Gadget field at once, with values that are easily damaged. The id
    /// 4000000000 is above the int maximum of 2147483647, the label has an accent and quotes, -1e-7
    /// needs an exponent, one dictionary has a negative key and another a key with a space, and the
    /// second destination is empty.
    /// </summary>
    private const string Rich = """
        {
          "templates": {"Rig": {"name": "Rig", "components": [{"type": "Gadget", "target": "."}], "children": [{"name": "Part"}]}},
          "objects": [
            {"name": "Cam", "position": [0, 1.5, -6], "rotation": [10, 200, 0.5], "scale": [1, 2, 3], "layer": "Clickable", "tag": "Selectable",
             "components": [{"type": "Camera", "fieldOfView": 42.5, "backgroundTop": "#102030", "enabled": false}]},
            {"name": "Off", "active": false, "layer": 5},
            {"template": "Rig", "name": "R1"},
            {"name": "G", "components": [{
              "type": "Gadget",
              "speed": 0.1, "count": -3, "id": 4000000000, "flag": true, "label": "héllo \"q\"", "mode": "Fast",
              "size": [1, 2], "offset": [0.25, -1e-7, 3], "turn": [0, 90, 0], "tint": [0.1, 0.2, 0.3, 0.4],
              "mask": ["Clickable", "Water"], "key": "Space", "weights": [1, 2.5],
              "points": [[1, 2, 3], [4, 5, 6]], "offsets": {"2": [0, 1, 0], "-1": [1, 0, 0]}, "named": {"a b": 1},
              "single": {"point": [1, 1, 1]}, "destinations": [{"point": [0, 0, 1], "wait": 3}, {}],
              "target": "R1/Part", "anchor": "Cam", "view": "Cam", "other": "R1",
              "curve": [[0, 0], [0.5, 1, 2, -2], [1, 0]], "namedCurve": "SlowStart",
              "doneEvent": [
                {"target": "Off", "operation": "SetActive", "argument": true},
                {"target": "Cam", "component": "Camera", "operation": "Enabled", "argument": true},
                {"target": "Cam", "operation": "Layer", "argument": 3},
                {"target": "Cam", "component": "Camera", "operation": "StopAllRoutines"}
              ],
              "hiddenLevel": 0.75
            }]}
          ]
        }
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share this library.
    /// </summary>
    private readonly AssetLibrary assets = AssetFixture.Library();

    private (World, SceneLoadResult, string) LoadAndSave(string json)
    {
        (World world, SceneLoadResult result) = ContentFixture.Load(json, ContentFixture.Options(assets: assets), playing: false);
        string saved = new SceneWriter(ContentFixture.Settings(), assets).Save(world);
        return (world, result, saved);
    }

    [Fact]
    public void Load_save_load_is_lossless()
    {
        (World first, SceneLoadResult r1, string saved1) = LoadAndSave(Rich);
        Assert.True(r1.Succeeded, ContentFixture.Problems(r1));
        (World second, SceneLoadResult r2, string saved2) = LoadAndSave(saved1);
        Assert.True(r2.Succeeded, ContentFixture.Problems(r2) + "\n" + saved1);

        // Equal texts show that saving is stable, but a value dropped by the first save would be
        // missing from both. That is why the fields of the two Gadgets are compared as well.
        Assert.Equal(saved1, saved2);
        Gadget a = first.Find("G")!.GetComponent<Gadget>()!, b = second.Find("G")!.GetComponent<Gadget>()!;
        // Leaves out events and fields that refer to objects, transforms or components: those
        // point into their own world, so the two instances can never match. They are checked one
        // by one below, against the second world.
        foreach (var f in LevelFields.Of(typeof(Gadget)).Where(f => f.FieldType != typeof(EventList) && !typeof(Component).IsAssignableFrom(f.FieldType) && f.FieldType != typeof(SceneObject) && f.FieldType != typeof(Transform)))
            Assert.True(SceneWriter.ValuesEqual(f.GetValue(a), f.GetValue(b)), $"{f.Name} changed in the round trip");
        Assert.Same(second.Find("R1/Part"), b.target);
        Assert.Same(second.Find("Cam")!.GetComponent<Camera>(), b.view);
        Assert.Equal(0.75f, b.HiddenLevel);
        Assert.Equal(4, b.doneEvent.Calls.Count);
        // StopAllRoutines is called without an argument, which has to come back as null and not as
        // a default value.
        Assert.Equal([true, true, 3, null], b.doneEvent.Calls.Select(c => c.Argument));
        Assert.Same(second.Find("R1"), second.Find("R1")!.GetComponent<Gadget>()!.target);
        Assert.False(second.Find("Cam")!.GetComponent<Camera>()!.Enabled);
        Assert.False(second.Find("Off")!.ActiveSelf);
        // Allows for small rounding in the angles instead of asking for exact equality.
        Assert.True(Vector3.Distance(new Vector3(10, 200, 0.5f), second.Find("Cam")!.Transform.LocalEulerAngles) < 1e-3f, "the rotation survives");
        // The curve taken from the library is written as its name, not as a list of keys.
        Assert.Contains("\"namedCurve\": \"SlowStart\"", saved1);
    }

    [Fact]
    public void Only_values_that_differ_from_a_fresh_instance_are_written_in_declaration_order()
    {
        (_, _, string saved) = LoadAndSave("""{"objects": [{"name": "A", "components": [{"type": "Gadget", "label": "x", "speed": 1, "count": 2}, {"type": "Camera", "fieldOfView": 60}]}]}""");

        // The speed of 1 and the field of view of 60 equal those of a fresh instance and vanish,
        // while the Camera entry stays with only its type. The input gives label before count, the
        // output follows the order of declaration. Line endings are normalised because a raw
        // string takes those of the source file.
        Assert.Equal("""
            {
              "$schema": "../fizzbottle.schema.json",
              "objects": [
                {
                  "name": "A",
                  "components": [
                    {
                      "type": "Gadget",
                      "count": 2,
                      "label": "x"
                    },
                    {
                      "type": "Camera"
                    }
                  ]
                }
              ]
            }

            """.ReplaceLineEndings("\n"), saved);
    }

    [Fact]
    public void A_level_edited_in_code_saves_its_change()
    {
        (World world, _, _) = LoadAndSave(Rich);
        world.Find("G")!.GetComponent<Gadget>()!.points.Add(new Vector3(7, 8, 9));
        // G's target was loaded as "R1/Part". The field holds the object and not the path, so the
        // save has to work out the new path "Renamed/Part".
        world.Find("R1")!.Name = "Renamed";

        string saved = new SceneWriter(ContentFixture.Settings(), assets).Save(world);
        (World again, SceneLoadResult result) = ContentFixture.Load(saved, ContentFixture.Options(assets: assets));

        Assert.True(result.Succeeded, ContentFixture.Problems(result));
        Assert.Equal(new Vector3(7, 8, 9), again.Find("G")!.GetComponent<Gadget>()!.points[^1]);
        Assert.Same(again.Find("Renamed/Part"), again.Find("G")!.GetComponent<Gadget>()!.target);
    }

    [Fact]
    public void Placed_templates_save_as_placements_with_only_what_differs()
    {
        const string json = """
            {
              "templates": {
                "Rig": {"name": "Rig", "components": [{"type": "Gadget", "target": ".", "anchor": "Part", "speed": 2}], "children": [{"name": "Part"}]}
              },
              "objects": [
                {"template": "Rig", "name": "R1"},
                {"template": "Rig", "name": "R2", "components": [{"type": "Gadget", "speed": 3}, {"type": "Camera"}],
                 "children": [{"name": "Part", "tag": "Extra"}, {"name": "Added"}]}
              ]
            }
            """;
        (World world, SceneLoadResult loaded) = ContentFixture.Load(json, ContentFixture.Options(assets: assets), playing: false);
        // Changed after the load, so the saved position cannot come from the original text; it
        // must be found by comparing the copy with its template.
        world.Find("R1/Part")!.Transform.LocalPosition = new Vector3(0, 2, 0);
        var writer = new SceneWriter(ContentFixture.Settings(), assets);

        string saved = writer.Save(world, loaded);
        (World again, SceneLoadResult reloaded) = ContentFixture.Load(saved, ContentFixture.Options(assets: assets), playing: false);

        Assert.True(reloaded.Succeeded, ContentFixture.Problems(reloaded) + "\n" + saved);
        var objects = System.Text.Json.Nodes.JsonNode.Parse(saved)!["objects"]!.AsArray();
        // Nothing is written about the Gadget of R1, as it matches the template; the moved Part
        // appears with its name and the one changed value.
        Assert.Equal("""{"template":"Rig","name":"R1","children":[{"name":"Part","position":[0,2,0]}]}""", objects[0]!.ToJsonString());
        Assert.Equal("""{"template":"Rig","name":"R2","components":[{"type":"Gadget","speed":3},{"type":"Camera"}],"children":[{"name":"Part","tag":"Extra"},{"name":"Added"}]}""", objects[1]!.ToJsonString());
        // Saving both worlds without their load results compares their contents, independent of
        // how the placements were written.
        Assert.Equal(writer.Save(world), writer.Save(again));
        // Saving the reloaded world as placements must give the same text again, so repeated saves
        // do not drift.
        Assert.Equal(saved, writer.Save(again, reloaded));
        // The anchor is not in R2's saved entry; it comes from the template and must point at R2's
        // own Part.
        Assert.Same(again.Find("R2/Part")!.Transform, again.Find("R2")!.GetComponent<Gadget>()!.anchor);
    }

    [Fact]
    public void A_placed_copy_that_lost_a_part_is_saved_in_full()
    {
        const string json = """{"templates": {"Rig": {"name": "Rig", "children": [{"name": "Part"}, {"name": "Other"}]}}, "objects": [{"template": "Rig"}]}""";
        (World world, SceneLoadResult loaded) = ContentFixture.Load(json, playing: false);
        // A placement of Rig would bring Part back on the next load, so this copy can no longer be
        // saved as one.
        world.Destroy(world.Find("Rig/Part")!);

        string saved = new SceneWriter(ContentFixture.Settings()).Save(world, loaded);
        (World again, _) = ContentFixture.Load(saved, playing: false);

        Assert.Null(again.Find("Rig/Part"));
        // The rest of the copy must survive: only the destroyed part is missing.
        Assert.NotNull(again.Find("Rig/Other"));
    }
}
