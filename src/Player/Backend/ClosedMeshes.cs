using System.Numerics;
using EngineMesh = Fizzbottle.Engine.Mesh;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// Which sub-meshes of a mesh are closed surfaces, wound one way: every edge shared by exactly two
/// triangles that run along it in opposite directions, vertices at one place counted as one (seams
/// and hard edges split vertices). Seen from outside, the inside faces of such a part are always
/// hidden behind its outside ones, so they need not be drawn. A mesh that keeps changing is taken
/// as open until it has stood still for a while, so a growing tube is not looked over every frame.
/// </summary>
internal sealed class ClosedMeshes
{
    private const long SettleFrames = 30;
    private const long ForgetAfterFrames = 300;
    private const int MaxTriangles = 20_000;

    private sealed class Entry
    {
        public int Version;
        public long ChangedAt, LastSeen;
        public bool[]? Closed;
    }

    private readonly Dictionary<EngineMesh, Entry> entries = [];
    private readonly Dictionary<Vector3, int> welded = [];
    private readonly Dictionary<(int, int), int> edges = [];
    private readonly List<EngineMesh> forget = [];
    private int[] weldedIndex = new int[256];

    /// <summary>True when sub-mesh <paramref name="part"/> of <paramref name="mesh"/> is known to be closed.</summary>
    public bool IsClosed(EngineMesh mesh, int part, long frame)
    {
        if (!entries.TryGetValue(mesh, out Entry? e))
        {
            entries[mesh] = e = new Entry { Version = mesh.Version, ChangedAt = long.MinValue / 2 };
        }
        else if (e.Version != mesh.Version)
        {
            e.Version = mesh.Version;
            e.ChangedAt = frame;
            e.Closed = null;
        }
        e.LastSeen = frame;
        if (e.Closed is null)
        {
            if (frame - e.ChangedAt < SettleFrames) return false;
            e.Closed = Analyse(mesh);
        }
        return part < e.Closed.Length && e.Closed[part];
    }

    /// <summary>Forgets meshes not drawn for a while; call once a frame.</summary>
    public void Sweep(long frame)
    {
        if (frame % 60 != 0) return;
        forget.Clear();
        foreach (KeyValuePair<EngineMesh, Entry> p in entries)
        {
            if (p.Value.LastSeen < frame - ForgetAfterFrames) forget.Add(p.Key);
        }
        foreach (EngineMesh m in forget) entries.Remove(m);
    }

    private bool[] Analyse(EngineMesh mesh)
    {
        ReadOnlySpan<Vector3> vertices = mesh.Vertices;
        if (weldedIndex.Length < vertices.Length) weldedIndex = new int[Math.Max(vertices.Length, weldedIndex.Length * 2)];
        welded.Clear();
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!welded.TryGetValue(vertices[i], out int id)) welded[vertices[i]] = id = welded.Count;
            weldedIndex[i] = id;
        }
        var closed = new bool[mesh.SubMeshCount];
        for (int s = 0; s < closed.Length; s++) closed[s] = IsClosedPart(mesh.GetTriangles(s), vertices.Length);
        return closed;
    }

    private bool IsClosedPart(ReadOnlySpan<int> triangles, int vertexCount)
    {
        if (triangles.Length == 0 || triangles.Length / 3 > MaxTriangles) return false;
        edges.Clear();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            if ((uint)triangles[t] >= (uint)vertexCount || (uint)triangles[t + 1] >= (uint)vertexCount || (uint)triangles[t + 2] >= (uint)vertexCount) return false;
            int a = weldedIndex[triangles[t]], b = weldedIndex[triangles[t + 1]], c = weldedIndex[triangles[t + 2]];
            // A triangle folded onto a line (a sphere's pole) covers nothing.
            if (a == b || b == c || c == a) continue;
            if (!AddEdge(a, b) || !AddEdge(b, c) || !AddEdge(c, a)) return false;
        }
        foreach ((int from, int to) in edges.Keys)
        {
            if (!edges.ContainsKey((to, from))) return false;
        }
        return edges.Count > 0;
    }

    // The same edge twice in the same direction: two faces meet back to back, or the winding flips.
    private bool AddEdge(int from, int to) => edges.TryAdd((from, to), 0);
}
