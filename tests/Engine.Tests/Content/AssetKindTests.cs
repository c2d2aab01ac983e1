/*
 * Tests the built-in asset kinds from JSON text to finished objects, through the same
 * ContentProject loading that a content folder goes through. Project writes a project file, an
 * asset file, a picture, a sound and perhaps a scene into a temporary folder and loads it; Get
 * then fetches an asset by type and name. The tests cover what each kind makes from its
 * parameters, how faults are reported with their place, and how reloading reaches a scene. The
 * last one runs a whole scene in which a dragged slider drives a shader value.
 */
using System.Numerics;
using System.Text;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class AssetKindTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder of its own, and Dispose
    /// removes it with all its contents.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("fizz-assets-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>A content folder with one asset file (and a scene when given), loaded as the player loads it.</summary>
    private ContentProject Project(string assets, string? scene = null)
    {
        Directory.CreateDirectory(Path.Combine(root, "assets"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // Without a scene the build list stays empty; with one, the scene is number 0, which the
        // tests pass to LoadScene.
        File.WriteAllText(Path.Combine(root, "project.json"), $$"""{"buildList": [{{(scene is null ? "" : "\"scenes/S.json\"")}}], "assets": ["assets/a.json"]}""");
        // The text is placed inside the "assets" object, so callers pass bare members without the
        // outer braces.
        File.WriteAllText(Path.Combine(root, "assets", "a.json"), "{\"assets\": {" + assets + "}}");
        if (scene is not null) File.WriteAllText(Path.Combine(root, "scenes", "S.json"), scene);
        // This is just the start of a PNG, with no pixels in it. The tests check the asset's path
        // and never its contents, and also offer the file as a sound to provoke an error.
        File.WriteAllBytes(Path.Combine(root, "assets", "print.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0, 2, 0, 0, 0, 2]);
        File.WriteAllBytes(Path.Combine(root, "assets", "tick.wav"), Wav(8000, [0, 16384, -16384, 0]));
        return ContentProject.Load(root, ContentTypes.EngineOnly);
    }

    /// <summary>
    /// Also checks that the asset carries the name it was looked up by, so failures point at the
    /// lookup and not at a later null.
    /// </summary>
    private static T Get<T>(ContentProject p, string name) where T : Asset
    {
        T? found = p.Assets.Find<T>(name);
        Assert.NotNull(found);
        Assert.Equal(name, found.Name);
        return found;
    }

    [Fact]
    public void Every_kind_makes_its_asset_from_its_parameters_and_holders_share_it()
    {
        ContentProject p = Project("""
            "Wall": {"kind": "lathe", "segments": 12, "profile": [[0, 0], [0.4, 0], [0.4, 1.5], [0.2, 1.6]]},
            "Pouch": {"kind": "sachet", "width": 0.5, "height": 0.8, "thickness": 0.1},
            "Crate": {"kind": "box", "size": [1, 2, 3]},
            "Ball": {"kind": "sphere", "radius": 0.25},
            "Can": {"kind": "cylinder", "radius": 0.3, "height": 0.6},
            "Pill": {"kind": "capsule", "radius": 0.1, "height": 0.5},
            "Hat": {"kind": "cone", "radius": 0.2, "height": 0.4},
            "Ring": {"kind": "torus", "radius": 0.5, "tubeRadius": 0.1},
            "Cloth": {"kind": "checker", "a": "#ff0000", "b": "#0000ff", "cells": 2, "width": 4, "height": 4, "smooth": false},
            "Plain": {"kind": "solid", "color": "#00ff00"},
            "Fade": {"kind": "gradient", "from": "#000000", "to": "#ffffff", "width": 2, "height": 8},
            "Lines": {"kind": "stripes", "a": "#ffffff", "b": "#000000", "count": 2},
            "Spots": {"kind": "dots", "background": "#ffffff", "dot": "#ff0000"},
            "Cloud": {"kind": "noise", "seed": 3, "repeat": false},
            "Print": {"kind": "image", "file": "assets/print.png"},
            "Juice": {"kind": "material", "shader": "liquid", "floats": {"_LiquidLevel": 0.3}, "colors": {"_colorA": "#ff0000"}, "mainTexture": "Cloth", "mainTextureScale": [2, 3], "textures": {"_EmissionMap": "Plain"}},
            "Glass": {"kind": "material", "shader": "glass", "floats": {"_freezeAmount": 0.4}},
            "Shade": {"kind": "material", "shader": "unlit", "renderQueue": 3100},
            "Wobble": {"kind": "clip", "length": 2, "tracks": [{"target": "Float", "property": "blendShape.open", "value": [[0, 0], [1, 100]]}]},
            "Beep": {"kind": "sound", "synth": "Tone", "frequency": 880, "duration": 0.25, "sampleRate": 8000},
            "Tick": {"kind": "sound", "file": "assets/tick.wav"},
            "Rubber": {"kind": "physicsMaterial", "bounciness": 0.7, "friction": 1.2}
            """);
        // Comes first because a faulty entry is reported here with its message, which says more
        // than the failed lookup it would cause below.
        Assert.Empty(p.Problems.All);

        Mesh wall = Get<Mesh>(p, "Wall");
        // Each profile pair is a radius and a height: the largest height is 1.6 and the largest
        // radius 0.4.
        Assert.Equal(1.6f, wall.Bounds.Max.Y, 4);
        Assert.Equal(0.4f, wall.Bounds.Max.X, 3);
        // Index 0 is a valid blend shape, so the test is for zero or more.
        Assert.True(Get<Mesh>(p, "Pouch").GetBlendShapeIndex(MeshFactory.SachetOpenShape) >= 0);
        Assert.Equal(new Vector3(1, 2, 3), Get<Mesh>(p, "Crate").Bounds.Size);
        Assert.Equal(0.5f, Get<Mesh>(p, "Ball").Bounds.Size.Y, 3);
        Assert.Equal(0.6f, Get<Mesh>(p, "Can").Bounds.Size.Y, 3);
        // The capsule's height includes its round ends; otherwise this would be 0.7.
        Assert.Equal(0.5f, Get<Mesh>(p, "Pill").Bounds.Size.Y, 3);
        Assert.Equal(0.4f, Get<Mesh>(p, "Hat").Bounds.Size.Y, 3);
        // The ring's radius runs to the middle of the tube, so the full width is 2 * (0.5 + 0.1) =
        // 1.2.
        Assert.Equal(1.2f, Get<Mesh>(p, "Ring").Bounds.Size.X, 3);

        Texture cloth = Get<Texture>(p, "Cloth");
        // Smooth was set to false in the JSON, while repeat was left out and must default to true.
        Assert.Equal((4, 4, false, true), (cloth.Width, cloth.Height, cloth.Smooth, cloth.Repeat));
        Assert.Equal(new Color(1, 0, 0), cloth.GetPixel(0, 0));
        // Two cells across four pixels are two pixels each, so x 2 is the first pixel of the
        // second colour.
        Assert.Equal(new Color(0, 0, 1), cloth.GetPixel(2, 0));
        Assert.Equal(new Color(0, 1, 0), Get<Texture>(p, "Plain").GetPixel(1, 1));
        Texture fade = Get<Texture>(p, "Fade");
        // Row 0 is the top row. The gradient's "from" colour, black, belongs at the bottom and
        // "to", white, at the top.
        Assert.True(fade.GetPixel(0, 0).R > fade.GetPixel(0, 7).R, "the gradient is lighter at the top");
        Texture lines = Get<Texture>(p, "Lines");
        // Counts the places where neighbouring pixels differ and adds one to get the number of
        // bands. A count of 2 means two pairs of colours, so four bands.
        Assert.Equal(4, Enumerable.Range(0, lines.Width - 1).Count(x => lines.GetPixel(x, 0) != lines.GetPixel(x + 1, 0)) + 1);
        Texture spots = Get<Texture>(p, "Spots");
        Assert.Contains(new Color(1, 0, 0), Enumerable.Range(0, spots.Width * spots.Height).Select(i => spots.GetPixel(i % spots.Width, i / spots.Width)));
        Assert.False(Get<Texture>(p, "Cloud").Repeat);
        Assert.Equal("assets/print.png", Get<Texture>(p, "Print").ContentPath);

        Material juice = Get<Material>(p, "Juice");
        Assert.Equal((ShaderNames.Liquid, 0.3f, new Color(1, 0, 0)), (juice.ShaderName, juice.GetFloat("_LiquidLevel"), juice.GetColor("_colorA")));
        // Same, not Equal: a texture named in a material must be the very object that the library
        // hands out, not a second one made from the same entry.
        Assert.Same(cloth, juice.mainTexture);
        Assert.Same(Get<Texture>(p, "Plain"), juice.GetTexture("_EmissionMap"));
        Assert.Equal(new Vector2(2, 3), juice.mainTextureScale);
        // Left out, a property keeps the shader's own value: the glass stays a faint, blended tint.
        Material glass = Get<Material>(p, "Glass");
        Assert.Equal(0.4f, glass.GetFloat("_freezeAmount"));
        Assert.True(glass.IsTransparent);
        Assert.Equal(new Material(ShaderNames.Glass).color, glass.color);
        Assert.Equal(3100, Get<Material>(p, "Shade").renderQueue);

        AnimationClip clip = Get<AnimationClip>(p, "Wobble");
        // The keys end at 1 s, so a length of 2 shows that the stated length wins over the curves.
        Assert.Equal(2f, clip.Length);
        Assert.Equal(100f, Assert.Single(clip.tracks).value!.Evaluate(1f));

        // 0.25 s at 8000 samples per second.
        Assert.Equal(2000, Get<AudioClip>(p, "Beep").SampleCount);
        AudioClip tick = Get<AudioClip>(p, "Tick");
        Assert.Equal((8000, 4), (tick.SampleRate, tick.SampleCount));
        // The second sample in the file is 16384, and 16384 / 32768 is 0.5.
        Assert.Equal(0.5f, tick.Samples[1], 3);

        PhysicsMaterial rubber = Get<PhysicsMaterial>(p, "Rubber");
        Assert.Equal((0.7f, 1.2f), (rubber.bounciness, rubber.friction));
    }

    /// <summary>
    /// Each row gives a faulty entry and two pieces of text that its one problem must contain: what
    /// is wrong, and in most rows the JSON path to it. A fault in one parameter is placed at that
    /// parameter, while a fault found when the asset is made is placed at the entry as a whole.
    /// </summary>
    [Theory]
    [InlineData("""{"kind": "material", "shader": "glas"}""", "unknown shader \"glas\"", "did you mean \"glass\"")]
    [InlineData("""{"kind": "material", "mainTexture": "Crate"}""", "asset \"Crate\" is a Mesh, not a Texture", "$.assets.Bad.mainTexture")]
    [InlineData("""{"kind": "material", "textures": {"_MainTex": "Nope"}}""", "unknown asset \"Nope\"", "$.assets.Bad.textures._MainTex")]
    [InlineData("""{"kind": "image", "file": "../outside.png"}""", "stay inside content/", "$.assets.Bad")]
    [InlineData("""{"kind": "image", "file": "assets/missing.png"}""", "\"assets/missing.png\" names no file in content/", "$.assets.Bad")]
    [InlineData("""{"kind": "sound", "file": "/etc/hostname"}""", "is not a relative path inside content/", "$.assets.Bad")]
    [InlineData("""{"kind": "sound", "file": "assets/print.png"}""", "could not be made", "RIFF")]
    [InlineData("""{"kind": "lathe", "profile": [[0, 0]]}""", "needs at least two points", "$.assets.Bad")]
    [InlineData("""{"kind": "sphere", "radius": "big"}""", "a number", "$.assets.Bad.radius")]
    [InlineData("""{"kind": "sound", "synth": "Squeak"}""", "Squeak", "$.assets.Bad.synth")]
    public void A_broken_asset_is_a_located_problem_and_the_others_still_load(string bad, string message, string where)
    {
        // Crate has two uses: it is the sound entry that must survive, and the mesh that one row
        // wrongly names as a texture.
        ContentProject p = Project($$""" "Crate": {"kind": "box"}, "Bad": {{bad}} """);

        // Single also shows that one mistake does not set off further reports, for example when a
        // fallback value is used.
        ContentProblem problem = Assert.Single(p.Problems.All);
        Assert.Contains(message, problem.ToString());
        Assert.Contains(where, problem.ToString());
        Assert.Equal("assets/a.json", problem.File);
        Assert.True(problem.Line >= 1);
        Assert.NotNull(p.Assets.Find<Mesh>("Crate"));
    }

    [Fact]
    public void Reloaded_assets_show_in_the_next_scene_load_and_their_problems_are_returned()
    {
        const string scene = """{"objects": [{"name": "Can", "components": [{"type": "MeshRenderer", "sharedMaterials": ["Paint"]}]}]}""";
        ContentProject p = Project(""" "Paint": {"kind": "material", "colors": {"_Color": "#ff0000"}} """, scene);
        var world = new World();
        p.Register(world);
        world.LoadScene(0);
        Assert.Equal(new Color(1, 0, 0), world.Find("Can")!.GetComponent<MeshRenderer>()!.sharedMaterial!.color);

        // The new text holds a good change and a fault side by side: Paint turns blue, and Odd is
        // a lathe without the profile it needs.
        File.WriteAllText(Path.Combine(root, "assets", "a.json"), """{"assets": {"Paint": {"kind": "material", "colors": {"_Color": "#0000ff"}}, "Odd": {"kind": "lathe"}}}""");
        ProblemList problems = p.ReloadAssets();
        // The scene is loaded again before the colour is checked, since the promise is that new
        // assets show in the next load, not in objects that already exist.
        world.LoadScene(0);

        Assert.Equal(new Color(0, 0, 1), world.Find("Can")!.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.Contains("asset \"Odd\" could not be made", Assert.Single(problems.All).Message);
    }

    [Fact]
    public void Assets_that_read_files_need_a_content_folder()
    {
        // Made directly and not through a ContentProject, so the library has no folder in which to
        // look for files.
        var library = new AssetLibrary();
        var problems = new ProblemList();
        library.AddFile(DataReader.Parse("""{"assets": {"Print": {"kind": "image", "file": "assets/print.png"}}}""", "a.json", problems)!, problems);
        library.MakeAll(problems);

        // Both calls above report into the same list, so Single means that the missing folder is
        // the one complaint from reading and making together.
        Assert.Contains("not loaded from a content folder", Assert.Single(problems.All).Message);
    }

    [Fact]
    public void A_slider_binding_drives_one_renderers_shader_float_as_the_slider_is_dragged()
    {
        // Both cans share the one Juice material at level 0.5, but the binding targets Left alone.
        // That sharing is the point: a write to the material itself would show on both.
        ContentProject p = Project("""
            "Juice": {"kind": "material", "shader": "liquid", "floats": {"_LiquidLevel": 0.5}},
            "Can": {"kind": "cylinder"}
            """, """
            {"objects": [
              {"name": "Left", "components": [{"type": "MeshFilter", "sharedMesh": "Can"}, {"type": "MeshRenderer", "sharedMaterials": ["Juice"]}]},
              {"name": "Right", "components": [{"type": "MeshFilter", "sharedMesh": "Can"}, {"type": "MeshRenderer", "sharedMaterials": ["Juice"]}]},
              {"name": "UI", "components": [{"type": "Canvas"}], "children": [
                {"name": "Level", "components": [
                  {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [100, 100], "sizeDelta": [200, 20]},
                  {"type": "Image"},
                  {"type": "Slider", "value": 0.2}
                ]}
              ]},
              {"name": "Binding", "components": [{"type": "SliderBinding", "slider": "UI/Level", "target": "Left", "property": "_LiquidLevel"}]}
            ]}
            """);
        Assert.Empty(p.Problems.All);
        var input = new ScriptedInput();
        var world = new World { Input = { Source = input } };
        var log = new LogRecorder();
        world.Log.AddSink(log);
        p.Register(world);
        world.LoadScene(0);
        // A scene name or binding path that does not resolve should leave an entry here, so the
        // test checks the log before it trusts the values.
        Assert.Empty(log.Entries);
        MeshRenderer left = world.Find("Left")!.GetComponent<MeshRenderer>()!, right = world.Find("Right")!.GetComponent<MeshRenderer>()!;
        Material juice = left.sharedMaterial!;
        world.Step(1f / 60f);
        // The slider's starting value of 0.2 already replaces the material's 0.5 after one frame,
        // before anyone drags.
        Assert.Equal(0.2f, left.GetDrawnFloat(juice, "_LiquidLevel"));

        // The slider spans x 100 to 300 and y 100 to 120, so the drag stays on it and ends at (250
        // - 100) / 200 = 0.75. The value follows the pointer's position: adding the distance moved
        // to the starting 0.2 would give 0.7.
        input.Drag(new Vector2(150f, 110f), new Vector2(250f, 110f), 5);
        while (input.Pending > 0) world.Step(1f / 60f);

        Assert.Equal(0.75f, world.Find("UI/Level")!.GetComponent<Slider>()!.Value, 3);
        Assert.Equal(0.75f, left.GetDrawnFloat(juice, "_LiquidLevel"), 3);
        // Right and the shared material both keep 0.5, so the binding's value belongs to the one
        // renderer and lies over the material.
        Assert.Equal(0.5f, right.GetDrawnFloat(juice, "_LiquidLevel"));
        Assert.Equal(0.5f, juice.GetFloat("_LiquidLevel"));
    }

    /// <summary>
    /// Writes a 16-bit mono PCM file, the simplest form the sound kind can load from the content
    /// folder.
    /// </summary>
    private static byte[] Wav(int rate, short[] samples)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        // The RIFF size counts everything after its own field: 36 bytes of headers plus two per
        // sample, so 44 for the four samples of tick.wav.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (short s in samples) w.Write(s);
        return ms.ToArray();
    }
}
