using System.Numerics;
using EngineMesh = Fizzbottle.Engine.Mesh;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// Balls that lie wholly inside a convex mesh, strung along its longest side: wherever one of them
/// shows on screen, the mesh's own surface stands in front of it. A copy drawn solid hides what lies
/// behind those balls, which lets the renderer skip copies buried in a pile. A mesh that is not
/// convex (a bottle, a cup) has none.
/// </summary>
internal sealed class SolidCores
{
    // Extras are small; a big mesh is rarely a pile's part and costs more to look over.
    private const int MaxTriangles = 4096;
    private const int MostBalls = 4;

    private sealed class Entry
    {
        public int Version = -1, BallsVersion = -1;
        public Vector4[] Balls = [];
        public float Reach;
    }

    private readonly MeshRecords<Entry> entries = new();
    private Vector4[] planes = new Vector4[64];

    /// <summary>The balls inside <paramref name="mesh"/>, in its own space: centre and radius; none unless it is convex.</summary>
    public ReadOnlySpan<Vector4> Of(EngineMesh mesh, long frame)
    {
        Entry e = EntryOf(mesh, frame);
        if (e.BallsVersion != mesh.Version)
        {
            e.BallsVersion = mesh.Version;
            e.Balls = Analyse(mesh);
        }
        return e.Balls;
    }

    /// <summary>How far the farthest vertex of <paramref name="mesh"/> lies from the centre of its bounds.</summary>
    public float Reach(EngineMesh mesh, long frame) => EntryOf(mesh, frame).Reach;

    private Entry EntryOf(EngineMesh mesh, long frame)
    {
        Entry e = entries.Get(mesh, frame, out _);
        if (e.Version != mesh.Version)
        {
            e.Version = mesh.Version;
            Vector3 centre = mesh.Bounds.Center;
            float reach = 0f;
            foreach (Vector3 v in mesh.Vertices) reach = MathF.Max(reach, Vector3.DistanceSquared(v, centre));
            e.Reach = MathF.Sqrt(reach);
        }
        return e;
    }

    /// <summary>Forgets meshes not asked about for a while; call once a frame.</summary>
    public void Sweep(long frame) => entries.Sweep(frame);

    private Vector4[] Analyse(EngineMesh mesh)
    {
        ReadOnlySpan<Vector3> vertices = mesh.Vertices;
        if (vertices.Length < 4) return [];
        Vector3 middle = Vector3.Zero;
        foreach (Vector3 v in vertices) middle += v;
        middle /= vertices.Length;
        Vector3 size = mesh.Bounds.Size;
        float tolerance = 1e-4f * MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (!(tolerance > 0f)) return [];

        // Every face's plane, facing away from the middle; convex means no vertex lies beyond any of them.
        int planeCount = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            ReadOnlySpan<int> triangles = mesh.GetTriangles(s);
            if (planeCount + triangles.Length / 3 > MaxTriangles) return [];
            if (planes.Length < planeCount + triangles.Length / 3) Array.Resize(ref planes, Math.Max(planes.Length * 2, planeCount + triangles.Length / 3));
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                if ((uint)triangles[t] >= (uint)vertices.Length || (uint)triangles[t + 1] >= (uint)vertices.Length || (uint)triangles[t + 2] >= (uint)vertices.Length) return [];
                Vector3 a = vertices[triangles[t]], b = vertices[triangles[t + 1]], c = vertices[triangles[t + 2]];
                Vector3 n = Vector3.Cross(b - a, c - a);
                float length = n.Length();
                // A triangle folded onto a line (a sphere's pole) has no plane.
                if (!(length > tolerance * tolerance)) continue;
                n /= length;
                float d = Vector3.Dot(n, a);
                if (Vector3.Dot(n, middle) > d)
                {
                    n = -n;
                    d = -d;
                }
                if (!(d - Vector3.Dot(n, middle) > tolerance)) return [];
                planes[planeCount++] = new Vector4(n, d);
            }
        }
        if (planeCount < 4) return [];
        foreach (Vector3 v in vertices)
        {
            for (int p = 0; p < planeCount; p++)
            {
                if (Vector3.Dot(planes[p].AsVector3(), v) - planes[p].W > tolerance) return [];
            }
        }

        // Balls along the longest side of the bounds, each as large as the nearest face allows.
        LongSide(size, out Vector3 along, out float longest, out float shortest);
        int count = Math.Clamp((int)MathF.Ceiling(longest / MathF.Max(shortest, 1e-6f) - 0.01f), 1, MostBalls);
        Vector3 centre = mesh.Bounds.Center;
        float reach = MathF.Max(0f, (longest - shortest) * 0.5f);
        var balls = new List<Vector4>(count);
        for (int i = 0; i < count; i++)
        {
            Vector3 at = count == 1 ? centre : centre + along * (reach * (2f * i / (count - 1) - 1f));
            float radius = float.MaxValue;
            for (int p = 0; p < planeCount; p++) radius = MathF.Min(radius, planes[p].W - Vector3.Dot(planes[p].AsVector3(), at));
            // A hair smaller, for the rounding of the mesh's own vertices.
            radius -= tolerance;
            if (radius > tolerance) balls.Add(new Vector4(at, radius));
        }
        return [.. balls];
    }

    private static void LongSide(Vector3 size, out Vector3 along, out float longest, out float shortest)
    {
        along = size.X >= size.Y && size.X >= size.Z ? Vector3.UnitX : size.Y >= size.Z ? Vector3.UnitY : Vector3.UnitZ;
        longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        shortest = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
    }
}
