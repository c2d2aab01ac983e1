using System.Numerics;
using System.Runtime.InteropServices;

namespace Fizzbottle.Engine;

/// <summary>
/// Triangle geometry: vertices with optional normals, texture coordinates and colours, one or more
/// sub-meshes of triangle indices (each drawn with its own material), bounds and named blend shapes.
/// Every edit raises <see cref="Version"/>, so the window uploads the mesh again only when it changed.
/// </summary>
public sealed partial class Mesh : Asset
{
    // Each list keeps its capacity: a mesh rebuilt every frame at a growing size (the paste's tube)
    // grows its arrays now and then instead of making new ones each time.
    private readonly Buffer<Vector3> vertices = new();
    private readonly Buffer<Vector3> normals = new();
    private readonly Buffer<Vector2> uvs = new();
    private readonly Buffer<Color> colors = new();
    private readonly List<Buffer<int>> subMeshes = [new()];
    private readonly List<(string Name, Vector3[] Deltas)> blendShapes = [];

    /// <summary>An empty mesh.</summary>
    public Mesh() { }

    /// <summary>A deep copy of <paramref name="source"/> (a new asset with the same data).</summary>
    public Mesh(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        vertices.Set(source.vertices.Span);
        normals.Set(source.normals.Span);
        uvs.Set(source.uvs.Span);
        colors.Set(source.colors.Span);
        subMeshes.Clear();
        foreach (Buffer<int> s in source.subMeshes) subMeshes.Add(Buffer<int>.Of(s.Span));
        foreach ((string n, Vector3[] d) in source.blendShapes) blendShapes.Add((n, [.. d]));
        Bounds = source.Bounds;
    }

    /// <summary>Raised on every edit; starts at 1.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Number of vertices.</summary>
    public int VertexCount => vertices.Count;

    /// <summary>Vertex positions in the mesh's space.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices.Span;

    /// <summary>One normal per vertex, or empty.</summary>
    public ReadOnlySpan<Vector3> Normals => normals.Span;

    /// <summary>One texture coordinate per vertex (0 … 1, v up), or empty.</summary>
    public ReadOnlySpan<Vector2> Uvs => uvs.Span;

    /// <summary>One colour per vertex, or empty (white).</summary>
    public ReadOnlySpan<Color> Colors => colors.Span;

    /// <summary>The box around the vertices, as of the last <see cref="RecalculateBounds"/> or vertex change.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Number of sub-meshes, at least 1. Lowering it drops the last ones; raising it adds empty ones.</summary>
    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            while (subMeshes.Count > value) subMeshes.RemoveAt(subMeshes.Count - 1);
            while (subMeshes.Count < value) subMeshes.Add(new());
            Touch();
        }
    }

    /// <summary>Total number of triangle indices over all sub-meshes.</summary>
    public int IndexCount
    {
        get
        {
            int n = 0;
            foreach (Buffer<int> s in subMeshes) n += s.Count;
            return n;
        }
    }

    /// <summary>Removes all vertex data, triangles and blend shapes (one empty sub-mesh stays).</summary>
    public void Clear()
    {
        vertices.Count = 0;
        normals.Count = 0;
        uvs.Count = 0;
        colors.Count = 0;
        subMeshes.RemoveRange(1, subMeshes.Count - 1);
        subMeshes[0].Count = 0;
        blendShapes.Clear();
        Bounds = default;
        Touch();
    }

    /// <summary>
    /// Sets aside room for <paramref name="vertexCount"/> vertices with their normals and
    /// <paramref name="indexCount"/> indices of the first sub-mesh, so builds up to that size make
    /// no new arrays. The mesh's data stays as it is.
    /// </summary>
    public void Reserve(int vertexCount, int indexCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        vertices.Reserve(vertexCount);
        normals.Reserve(vertexCount);
        subMeshes[0].Reserve(indexCount);
    }

    /// <summary>Replaces the vertices and recalculates the bounds. Triangles pointing past the new count are dropped.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        int before = vertices.Count;
        vertices.Set(values);
        int n = vertices.Count;
        // Every index already points below the old count, so only fewer vertices can strand one.
        for (int i = 0; n < before && i < subMeshes.Count; i++)
        {
            foreach (int index in subMeshes[i].Span)
            {
                if (index >= n)
                {
                    subMeshes[i].Count = 0;
                    break;
                }
            }
        }
        if (normals.Count != n) normals.Count = 0;
        if (uvs.Count != n) uvs.Count = 0;
        if (colors.Count != n) colors.Count = 0;
        for (int i = blendShapes.Count - 1; i >= 0; i--)
        {
            if (blendShapes[i].Deltas.Length != n) blendShapes.RemoveAt(i);
        }
        RecalculateBounds();
    }

    /// <summary>Replaces the normals: one per vertex, or none.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        CheckPerVertex(values.Length, "normals");
        normals.Set(values);
        Touch();
    }

    /// <summary>Replaces the texture coordinates: one per vertex, or none.</summary>
    public void SetUvs(ReadOnlySpan<Vector2> values)
    {
        CheckPerVertex(values.Length, "texture coordinates");
        uvs.Set(values);
        Touch();
    }

    /// <summary>Replaces the vertex colours: one per vertex, or none.</summary>
    public void SetColors(ReadOnlySpan<Color> values)
    {
        CheckPerVertex(values.Length, "colours");
        colors.Set(values);
        Touch();
    }

    /// <summary>Sets the triangle indices of one sub-mesh (three per triangle, each a vertex index).</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (indices.Length % 3 != 0) throw new ArgumentException($"Triangle indices come in threes; got {indices.Length}.", nameof(indices));
        if (FirstOutside(indices, vertices.Count) is int bad) throw new ArgumentException($"Triangle index {indices[bad]} is outside the {vertices.Count} vertices.", nameof(indices));
        while (subMeshes.Count <= subMesh) subMeshes.Add(new());
        subMeshes[subMesh].Set(indices);
        Touch();
    }

    /// <summary>Where the first index at or past <paramref name="count"/> (or below 0) is, or null; a tube's
    /// thousands of indices are checked a vector at a time.</summary>
    private static int? FirstOutside(ReadOnlySpan<int> indices, int count)
    {
        ReadOnlySpan<uint> u = MemoryMarshal.Cast<int, uint>(indices);
        int i = 0;
        if (Vector.IsHardwareAccelerated && u.Length >= Vector<uint>.Count)
        {
            var limit = new Vector<uint>((uint)count);
            ReadOnlySpan<Vector<uint>> blocks = MemoryMarshal.Cast<uint, Vector<uint>>(u);
            for (; i < blocks.Length; i++)
            {
                if (Vector.GreaterThanOrEqualAny(blocks[i], limit)) break;
            }
            i *= Vector<uint>.Count;
        }
        for (; i < u.Length; i++)
        {
            if (u[i] >= (uint)count) return i;
        }
        return null;
    }

    /// <summary>The triangle indices of one sub-mesh.</summary>
    public ReadOnlySpan<int> GetTriangles(int subMesh = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subMesh, subMeshes.Count);
        return subMeshes[subMesh].Span;
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the area-weighted sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        Span<Vector3> result = normals.Resize(vertices.Count);
        result.Clear();
        ReadOnlySpan<Vector3> v = vertices.Span;
        foreach (Buffer<int> s in subMeshes)
        {
            ReadOnlySpan<int> tris = s.Span;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                // Clockwise seen from the front in our left-handed world.
                Vector3 face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                result[a] += face;
                result[b] += face;
                result[c] += face;
            }
        }
        for (int i = 0; i < result.Length; i++) result[i] = MathX.NormalizeOrZero(result[i]);
        Touch();
    }

    /// <summary>Fits <see cref="Bounds"/> to the vertices (an empty mesh gets an empty box at the origin).</summary>
    public void RecalculateBounds()
    {
        ReadOnlySpan<Vector3> all = vertices.Span;
        if (all.Length == 0)
        {
            Bounds = default;
            Touch();
            return;
        }
        Vector3 min = all[0], max = all[0];
        foreach (Vector3 v in all)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
        Touch();
    }

    /// <summary>Number of blend shapes.</summary>
    public int BlendShapeCount => blendShapes.Count;

    /// <summary>Adds a blend shape: one position offset per vertex at full weight (100).</summary>
    public void AddBlendShape(string name, ReadOnlySpan<Vector3> deltas)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (GetBlendShapeIndex(name) >= 0) throw new ArgumentException($"The mesh already has a blend shape called {name}.", nameof(name));
        CheckPerVertex(deltas.Length, "blend-shape offsets");
        if (deltas.Length == 0) throw new ArgumentException("A blend shape needs one offset per vertex.", nameof(deltas));
        blendShapes.Add((name, deltas.ToArray()));
        Touch();
    }

    /// <summary>The name of blend shape <paramref name="index"/> (0 … <see cref="BlendShapeCount"/> − 1).</summary>
    public string GetBlendShapeName(int index) => blendShapes[index].Name;

    /// <summary>The index of the blend shape called <paramref name="name"/>, or −1.</summary>
    public int GetBlendShapeIndex(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < blendShapes.Count; i++)
        {
            if (name.SequenceEqual(blendShapes[i].Name)) return i;
        }
        return -1;
    }

    /// <summary>The per-vertex offsets of blend shape <paramref name="index"/> at full weight (100).</summary>
    public ReadOnlySpan<Vector3> GetBlendShapeDeltas(int index) => blendShapes[index].Deltas;

    /// <summary>
    /// Writes the vertices with blend shapes applied at <paramref name="weights"/> (0 … 100 each, one
    /// per shape; missing weights count as 0) into <paramref name="destination"/>.
    /// </summary>
    public void GetBlendedVertices(ReadOnlySpan<float> weights, Span<Vector3> destination)
    {
        ReadOnlySpan<Vector3> own = vertices.Span;
        if (destination.Length < own.Length) throw new ArgumentException("The destination is shorter than the vertex list.", nameof(destination));
        own.CopyTo(destination);
        int shapes = Math.Min(weights.Length, blendShapes.Count);
        for (int s = 0; s < shapes; s++)
        {
            float w = weights[s] / 100f;
            if (w == 0f) continue;
            Vector3[] deltas = blendShapes[s].Deltas;
            for (int i = 0; i < own.Length; i++) destination[i] += deltas[i] * w;
        }
    }

    private void CheckPerVertex(int length, string what)
    {
        if (length != 0 && length != vertices.Count)
            throw new ArgumentException($"The mesh has {vertices.Count} vertices but {length} {what} were given; give one per vertex.");
    }

    /// <summary>A list of values that keeps its array when it shrinks and doubles it when it grows.</summary>
    private sealed class Buffer<T>
    {
        private T[] items = [];

        public int Count;

        public ReadOnlySpan<T> Span => items.AsSpan(0, Count);

        public static Buffer<T> Of(ReadOnlySpan<T> values)
        {
            var b = new Buffer<T>();
            b.Set(values);
            return b;
        }

        public void Set(ReadOnlySpan<T> values) => values.CopyTo(Resize(values.Length));

        public void Reserve(int capacity)
        {
            if (items.Length < capacity) Array.Resize(ref items, capacity);
        }

        /// <summary>Makes the list <paramref name="count"/> long (old values kept as far as they go) and returns it to be written.</summary>
        public Span<T> Resize(int count)
        {
            if (items.Length < count) Array.Resize(ref items, Math.Max(count, items.Length * 2));
            Count = count;
            return items.AsSpan(0, count);
        }
    }

    private void Touch() => Version++;
}
