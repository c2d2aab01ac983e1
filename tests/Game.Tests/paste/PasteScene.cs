using System.Numerics;
using System.Reflection;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.paste;

/// <summary>
/// A level with a bottle and a paste along a straight path from (0, 0, 0) to (10, 0, 0), its markers
/// made by the marker tool; the tube's holder goes under "Paste/MeshParent". The bottle's published
/// extras are set directly, as the shake would leave them.
/// </summary>
public sealed class PasteScene : IDisposable
{
    public PasteScene(Vector3[]? anchors = null)
    {
        T.AddLevel("Paste", w =>
        {
            w.CreateObject("Bottle").AddComponent<BottlePouring>();
            SceneObject paste = w.CreateObject("Paste");
            SceneObject parent = w.CreateObject("MeshParent", paste.Transform);
            SceneObject pathObject = w.CreateObject("Path", paste.Transform);
            BezierPath path = pathObject.AddComponent<BezierPath>();
            path.anchors = [.. anchors ?? [Vector3.Zero, new Vector3(10, 0, 0)]];
            path.spacing = 0.5f;
            PathMeshCreator builder = pathObject.AddComponent<PathMeshCreator>();
            builder.meshParent = parent.Transform;
            builder.tubeRadius = 0.5f;
            PasteScript script = paste.AddComponent<PasteScript>();
            script.pathCreator = path;
            script.pathMeshCreator = builder;
            script.SetAllHandleAndAnchorPoints();
        }).Load();
        LevelManager manager = T.Get<LevelManager>("LevelManager");
        manager.bottlePouring = Bottle;
        // The bare bottle and level manager complain about their missing rigs; only what follows counts.
        T.Log.Clear();
    }

    public TestWorld T { get; } = new();

    public PasteScript Paste => T.Get<PasteScript>("Paste");

    public BottlePouring Bottle => T.Get<BottlePouring>("Bottle");

    public PathMeshCreator Builder => T.Get<PathMeshCreator>("Paste/Path");

    public BezierPath Path => T.Get<BezierPath>("Paste/Path");

    public SceneObject MeshParent => T.World.Find("Paste/MeshParent")!;

    public Mesh? Mesh => Builder._Mesh;

    /// <summary>The centre of the tube's last ring: how far the paste has run.</summary>
    public Vector3 Front => Builder.TubePoints.Count > 0 ? Average(Builder.TubePoints[Builder.TubePoints.Count - 1]) : Vector3.Zero;

    /// <summary>Sets the fill value and runs one frame.</summary>
    public void Fill(float value)
    {
        Paste.FillValue = value;
        T.Step();
    }

    /// <summary>Extras at the given world positions, recorded by the bottle as their start positions (fewer starts than extras when <paramref name="starts"/> is shorter).</summary>
    public Transform?[] PutExtras(Vector3?[] at, int? starts = null)
    {
        var extras = new Transform?[at.Length];
        var recorded = new Vector3[starts ?? at.Length];
        for (int k = 0; k < at.Length; k++)
        {
            if (at[k] is not { } p) continue;
            extras[k] = T.World.CreateObject("Extra " + k).Transform;
            extras[k]!.Position = p;
            if (k < recorded.Length) recorded[k] = p;
        }
        Set("exstrasTransform", extras);
        Set("exstarsStartPos", recorded);
        return extras;
    }

    private void Set(string field, object value) =>
        typeof(BottlePouring).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(Bottle, value);

    private static Vector3 Average(Vector3[] ring)
    {
        // The last point of a ring repeats the first, so it is left out of the centre.
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < ring.Length - 1; i++) sum += ring[i];
        return sum / (ring.Length - 1);
    }

    public void Dispose() => T.Dispose();
}
