/*
 * Times whole world frames with a paste tube along a bezier helix, first while its fill changes
 * each frame, then while it stands still. Run gets a running world and its paste from Build, which
 * registers the scene, loads it, enables the paste and steps once. Both rows share that world, so
 * the still row has to set its own fill before it is measured. Set writes the extras into
 * non-public fields of the pouring component.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Fizzbottle.Engine;
using Fizzbottle.Game;

namespace Fizzbottle.Bench;

/// <summary>
/// The paste's frame: a tube of 13-point rings filling along a long path (a helix of about 40 m)
/// with 80 extras riding in it, and the same paste standing still at a fill.
/// </summary>
internal static class PasteBench
{
    /// <summary>
    /// Runs when the module is loaded, before Main copies BenchRegistry.All, so Program needs no
    /// entry for this bench.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("paste", Run));

    private const int Extras = 80;

    private static BenchResult Run()
    {
        var result = new BenchResult();
        (World world, PasteScript paste) = Build();
        VertexPath path = paste.pathCreator!.Vertices;
        string note = $"{path.NumPoints} vertices, {path.Length:F0} m";
        int frame = 0;
        // The fill rises every frame, 0 → 100 over ten seconds, so every frame rebuilds the tube and places the extras.
        result.Rows.Add(Measure.Run("filling a long path", () =>
        {
            frame++;
            // The counter also advances during the warm-up and wraps at 600: frame 300 gives 50,
            // frame 599 gives 99.83 and frame 600 drops back to 0.
            paste.FillValue = frame % 600 / 6f;
            world.Step(1f / 60f);
        }) with { Note = note });
        paste.FillValue = 70f;
        world.Step(1f / 60f);
        result.Rows.Add(Measure.Run("still at 70%", () => world.Step(1f / 60f)) with { Note = note });
        return result;
    }

    private static (World, PasteScript) Build()
    {
        var world = new World();
        world.Scenes.Add("bench", w =>
        {
            LevelManager manager = w.CreateObject("LevelManager").AddComponent<LevelManager>();
            BottlePouring bottle = w.CreateObject("Bottle").AddComponent<BottlePouring>();
            manager.bottlePouring = bottle;
            SceneObject pasteObject = w.CreateObject("Paste");
            SceneObject parent = w.CreateObject("Tube", pasteObject.Transform);
            BezierPath path = w.CreateObject("Path", pasteObject.Transform).AddComponent<BezierPath>();
            // Eight anchors make one turn, each 0.02 lower than the last: anchor 8 is straight
            // below anchor 0, at 1.54 against 1.7.
            for (int i = 0; i < 48; i++)
            {
                float a = i * MathF.PI / 4f;
                path.anchors.Add(new Vector3(MathF.Cos(a) * 0.8f, 1.7f - i * 0.02f, MathF.Sin(a) * 0.8f));
            }
            path.spacing = 0.08f;
            path.angleError = 4f;
            PathMeshCreator builder = path.SceneObject.AddComponent<PathMeshCreator>();
            builder.meshParent = parent.Transform;
            builder.tubeRadius = 0.11f;
            builder.tubeEdgeCount = 13;
            builder.addEdge = true;
            PasteScript paste = pasteObject.AddComponent<PasteScript>();
            paste.pathCreator = path;
            paste.pathMeshCreator = builder;
            paste.SetAllHandleAndAnchorPoints();
            var extras = new Transform?[Extras];
            var starts = new Vector3[Extras];
            for (int k = 0; k < Extras; k++)
            {
                extras[k] = w.CreateObject("Extra " + k).Transform;
                starts[k] = new Vector3(0f, 0.1f + k * 0.01f, 0f);
            }
            // The names must match the fields letter for letter, odd spelling included: GetField
            // returns null for an unknown name and Set then throws. Entry k of both arrays belongs
            // to the same extra.
            Set(bottle, "exstrasTransform", extras);
            Set(bottle, "exstarsStartPos", starts);
        });
        world.LoadScene(0);
        PasteScript p = world.Find("Paste")!.GetComponent<PasteScript>()!;
        p.Enable();
        world.Step(1f / 60f);
        return (world, p);
    }

    // The shake leaves these; the bench puts them there directly.
    private static void Set(BottlePouring bottle, string field, object value) =>
        typeof(BottlePouring).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(bottle, value);
}
