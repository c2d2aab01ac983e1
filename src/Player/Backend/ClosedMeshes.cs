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
    private const int MaxTriangles = 20_000;

    private sealed class Entry
    {
        public int Version;
        public long ChangedAt;
        public bool[]? Closed;
    }

    private readonly MeshRecords<Entry> entries = new();

    // Open-addressed tables kept at their largest size: a long tube looked over once it settles
    // must not stall its frame growing dictionaries.
    private int[] weldSlots = new int[512];
    private long[] edgeSlots = new long[1024];
    private int[] weldedIndex = new int[256];

    /// <summary>True when sub-mesh <paramref name="part"/> of <paramref name="mesh"/> is known to be closed.</summary>
    public bool IsClosed(EngineMesh mesh, int part, long frame)
    {
        Entry e = entries.Get(mesh, frame, out bool added);
        if (added)
        {
            e.Version = mesh.Version;
            e.ChangedAt = long.MinValue / 2;
        }
        else if (e.Version != mesh.Version)
        {
            e.Version = mesh.Version;
            e.ChangedAt = frame;
            e.Closed = null;
        }
        if (e.Closed is null)
        {
            if (frame - e.ChangedAt < SettleFrames) return false;
            e.Closed = Analyse(mesh);
        }
        return part < e.Closed.Length && e.Closed[part];
    }

    /// <summary>Forgets meshes not drawn for a while; call once a frame.</summary>
    public void Sweep(long frame) => entries.Sweep(frame);

    private bool[] Analyse(EngineMesh mesh)
    {
        ReadOnlySpan<Vector3> vertices = mesh.Vertices;
        if (weldedIndex.Length < vertices.Length) weldedIndex = new int[Math.Max(vertices.Length, weldedIndex.Length * 2)];
        Weld(vertices);
        var closed = new bool[mesh.SubMeshCount];
        for (int s = 0; s < closed.Length; s++) closed[s] = IsClosedPart(mesh.GetTriangles(s), vertices.Length);
        return closed;
    }

    /// <summary>Numbers the vertices by place: vertices at one place get one number.</summary>
    private void Weld(ReadOnlySpan<Vector3> vertices)
    {
        int[] slots = weldSlots = Room(weldSlots, vertices.Length);
        Array.Clear(slots);
        int mask = slots.Length - 1, shift = 64 - BitOperations.Log2((uint)slots.Length), next = 0;
        for (int i = 0; i < vertices.Length; i++)
        {
            int h = Slot((uint)vertices[i].GetHashCode(), shift);
            while (true)
            {
                int held = slots[h];
                if (held == 0)
                {
                    slots[h] = i + 1;
                    weldedIndex[i] = next++;
                    break;
                }
                if (vertices[held - 1].Equals(vertices[i]))
                {
                    weldedIndex[i] = weldedIndex[held - 1];
                    break;
                }
                h = (h + 1) & mask;
            }
        }
    }

    private bool IsClosedPart(ReadOnlySpan<int> triangles, int vertexCount)
    {
        if (triangles.Length == 0 || triangles.Length / 3 > MaxTriangles) return false;
        long[] slots = edgeSlots = Room(edgeSlots, triangles.Length);
        Array.Fill(slots, Empty);
        int count = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            if ((uint)triangles[t] >= (uint)vertexCount || (uint)triangles[t + 1] >= (uint)vertexCount || (uint)triangles[t + 2] >= (uint)vertexCount) return false;
            int a = weldedIndex[triangles[t]], b = weldedIndex[triangles[t + 1]], c = weldedIndex[triangles[t + 2]];
            // A triangle folded onto a line (a sphere's pole) covers nothing.
            if (a == b || b == c || c == a) continue;
            if (!AddEdge(slots, a, b) || !AddEdge(slots, b, c) || !AddEdge(slots, c, a)) return false;
            count += 3;
        }
        foreach (long key in slots)
        {
            if (key != Empty && !HasEdge(slots, (int)key, (int)(key >> 32))) return false;
        }
        return count > 0;
    }

    private const long Empty = -1;

    private static long EdgeKey(int from, int to) => ((long)from << 32) | (uint)to;

    // The same edge twice in the same direction: two faces meet back to back, or the winding flips.
    private static bool AddEdge(long[] slots, int from, int to)
    {
        long key = EdgeKey(from, to);
        int mask = slots.Length - 1;
        for (int h = Slot((ulong)key, 64 - BitOperations.Log2((uint)slots.Length)); ; h = (h + 1) & mask)
        {
            if (slots[h] == Empty)
            {
                slots[h] = key;
                return true;
            }
            if (slots[h] == key) return false;
        }
    }

    private static bool HasEdge(long[] slots, int from, int to)
    {
        long key = EdgeKey(from, to);
        int mask = slots.Length - 1;
        for (int h = Slot((ulong)key, 64 - BitOperations.Log2((uint)slots.Length)); ; h = (h + 1) & mask)
        {
            if (slots[h] == key) return true;
            if (slots[h] == Empty) return false;
        }
    }

    /// <summary>A table of a power of two at least twice <paramref name="entries"/>, kept when big enough.</summary>
    private static T[] Room<T>(T[] table, int entries)
    {
        int want = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, entries * 2));
        return table.Length >= want ? table : new T[want];
    }

    // Multiplying by the golden ratio spreads near keys (neighbouring vertex numbers) over the table.
    private static int Slot(ulong key, int shift) => (int)((key * 0x9E3779B97F4A7C15UL) >> shift);
}
