using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// Triangle geometry: vertices with optional normals, texture coordinates and colours, one or more
/// sub-meshes of triangle indices (each drawn with its own material), bounds and named blend shapes.
/// Every edit raises <see cref="Version"/>, so the window uploads the mesh again only when it changed.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[] colors = [];
    private readonly List<int[]> subMeshes = [[]];
    private readonly List<(string Name, Vector3[] Deltas)> blendShapes = [];

    public Mesh() { }

    /// <summary>A deep copy of <paramref name="source"/> (a new asset with the same data).</summary>
    public Mesh(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        vertices = [.. source.vertices];
        normals = [.. source.normals];
        uvs = [.. source.uvs];
        colors = [.. source.colors];
        subMeshes.Clear();
        foreach (int[] s in source.subMeshes) subMeshes.Add([.. s]);
        foreach ((string n, Vector3[] d) in source.blendShapes) blendShapes.Add((n, [.. d]));
        Bounds = source.Bounds;
    }

    /// <summary>Raised on every edit; starts at 1.</summary>
    public int Version { get; private set; } = 1;

    public int VertexCount => vertices.Length;

    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>One normal per vertex, or empty.</summary>
    public ReadOnlySpan<Vector3> Normals => normals;

    /// <summary>One texture coordinate per vertex (0 … 1, v up), or empty.</summary>
    public ReadOnlySpan<Vector2> Uvs => uvs;

    /// <summary>One colour per vertex, or empty (white).</summary>
    public ReadOnlySpan<Color> Colors => colors;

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
            while (subMeshes.Count < value) subMeshes.Add([]);
            Touch();
        }
    }

    /// <summary>Total number of triangle indices over all sub-meshes.</summary>
    public int IndexCount
    {
        get
        {
            int n = 0;
            foreach (int[] s in subMeshes) n += s.Length;
            return n;
        }
    }

    /// <summary>Removes all vertex data, triangles and blend shapes (one empty sub-mesh stays).</summary>
    public void Clear()
    {
        vertices = [];
        normals = [];
        uvs = [];
        colors = [];
        subMeshes.Clear();
        subMeshes.Add([]);
        blendShapes.Clear();
        Bounds = default;
        Touch();
    }

    /// <summary>Replaces the vertices and recalculates the bounds. Triangles pointing past the new count are dropped.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        vertices = Reuse(vertices, values);
        for (int i = 0; i < subMeshes.Count; i++)
        {
            foreach (int index in subMeshes[i])
            {
                if (index >= vertices.Length)
                {
                    subMeshes[i] = [];
                    break;
                }
            }
        }
        if (normals.Length != vertices.Length && normals.Length != 0) normals = [];
        if (uvs.Length != vertices.Length && uvs.Length != 0) uvs = [];
        if (colors.Length != vertices.Length && colors.Length != 0) colors = [];
        blendShapes.RemoveAll(b => b.Deltas.Length != vertices.Length);
        RecalculateBounds();
    }

    /// <summary>Replaces the normals: one per vertex, or none.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        CheckPerVertex(values.Length, "normals");
        normals = Reuse(normals, values);
        Touch();
    }

    /// <summary>Replaces the texture coordinates: one per vertex, or none.</summary>
    public void SetUvs(ReadOnlySpan<Vector2> values)
    {
        CheckPerVertex(values.Length, "texture coordinates");
        uvs = Reuse(uvs, values);
        Touch();
    }

    /// <summary>Replaces the vertex colours: one per vertex, or none.</summary>
    public void SetColors(ReadOnlySpan<Color> values)
    {
        CheckPerVertex(values.Length, "colours");
        colors = Reuse(colors, values);
        Touch();
    }

    /// <summary>Sets the triangle indices of one sub-mesh (three per triangle, each a vertex index).</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (indices.Length % 3 != 0) throw new ArgumentException($"Triangle indices come in threes; got {indices.Length}.", nameof(indices));
        foreach (int index in indices)
        {
            if ((uint)index >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {index} is outside the {vertices.Length} vertices.", nameof(indices));
        }
        while (subMeshes.Count <= subMesh) subMeshes.Add([]);
        subMeshes[subMesh] = Reuse(subMeshes[subMesh], indices);
        Touch();
    }

    /// <summary>The triangle indices of one sub-mesh.</summary>
    public ReadOnlySpan<int> GetTriangles(int subMesh = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subMesh, subMeshes.Count);
        return subMeshes[subMesh];
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the area-weighted sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        // Refill the normals in place when the vertex count is unchanged: meshes rebuilt every frame stay allocation-free.
        Vector3[] result = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(result);
        foreach (int[] tris in subMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                // Clockwise seen from the front in our left-handed world.
                Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                result[a] += face;
                result[b] += face;
                result[c] += face;
            }
        }
        for (int i = 0; i < result.Length; i++) result[i] = MathX.NormalizeOrZero(result[i]);
        normals = result;
        Touch();
    }

    /// <summary>Fits <see cref="Bounds"/> to the vertices (an empty mesh gets an empty box at the origin).</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            Touch();
            return;
        }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
        Touch();
    }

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

    public ReadOnlySpan<Vector3> GetBlendShapeDeltas(int index) => blendShapes[index].Deltas;

    /// <summary>
    /// Writes the vertices with blend shapes applied at <paramref name="weights"/> (0 … 100 each, one
    /// per shape; missing weights count as 0) into <paramref name="destination"/>.
    /// </summary>
    public void GetBlendedVertices(ReadOnlySpan<float> weights, Span<Vector3> destination)
    {
        if (destination.Length < vertices.Length) throw new ArgumentException("The destination is shorter than the vertex list.", nameof(destination));
        vertices.CopyTo(destination);
        int shapes = Math.Min(weights.Length, blendShapes.Count);
        for (int s = 0; s < shapes; s++)
        {
            float w = weights[s] / 100f;
            if (w == 0f) continue;
            Vector3[] deltas = blendShapes[s].Deltas;
            for (int i = 0; i < vertices.Length; i++) destination[i] += deltas[i] * w;
        }
    }

    private void CheckPerVertex(int length, string what)
    {
        if (length != 0 && length != vertices.Length)
            throw new ArgumentException($"The mesh has {vertices.Length} vertices but {length} {what} were given; give one per vertex.");
    }

    private static T[] Reuse<T>(T[] current, ReadOnlySpan<T> values)
    {
        T[] target = current.Length == values.Length ? current : new T[values.Length];
        values.CopyTo(target);
        return target;
    }

    private void Touch() => Version++;
}
