using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The vertex order and triangles every tube of the game shares (the paste's tube and the race's).
/// A tube is n rings of c points: point i of ring j is vertex j × c + i. Each ring is used as a
/// closed polygon of its first c − 1 points; its last point is never a side corner, so with a cap
/// the very last vertex becomes the cap's centre. Everything fills arrays the caller owns.
/// </summary>
/// <example>
/// float step = TubeTopology.AngleStep(c);
/// TubeTopology.EnsureLength(ref vertices, TubeTopology.VertexCount(n, c));
/// for (int j = 0; j &lt; n; j++) TubeTopology.FillRing(vertices, j, c, centre[j], startDir[j], axis[j], step, radius);
/// if (cap) vertices[n * c - 1] = centre[n - 1];
/// TubeTopology.EnsureLength(ref indices, TubeTopology.IndexCount(n, c, cap));
/// TubeTopology.FillTriangles(indices, n, c, cap);
/// </example>
public static class TubeTopology
{
    /// <summary>The most points a ring may have: past it the whole-degree step between them is 0, and every ring one point.</summary>
    public const int MaxEdgeCount = 361;

    /// <summary>Degrees between neighbouring ring points: 360 ÷ (c − 1) in whole numbers (truncated), 0 for c = 1.</summary>
    public static float AngleStep(int edgeCount) => edgeCount > 1 ? 360 / (edgeCount - 1) : 0f;

    /// <summary>n × c vertices (0 when either is below 1).</summary>
    public static int VertexCount(int rings, int edgeCount) => rings > 0 && edgeCount > 0 ? rings * edgeCount : 0;

    /// <summary>6 × (n − 1) × (c − 1) side indices, plus 3 × (c − 1) for a cap (which needs c ≥ 2).</summary>
    public static int IndexCount(int rings, int edgeCount, bool cap)
    {
        if (rings < 1 || edgeCount < 2) return 0;
        return 6 * (rings - 1) * (edgeCount - 1) + (cap ? 3 * (edgeCount - 1) : 0);
    }

    /// <summary>
    /// Writes ring <paramref name="ring"/> into <paramref name="vertices"/>: point i is
    /// centre + (start turned by step × i degrees about axis) × radius.
    /// </summary>
    public static void FillRing(Span<Vector3> vertices, int ring, int edgeCount, Vector3 centre, Vector3 start, Vector3 axis, float stepDegrees, float radius)
    {
        int b = ring * edgeCount;
        for (int i = 0; i < edgeCount; i++)
        {
            Vector3 dir = i == 0 ? start : Vector3.Transform(start, MathX.AngleAxis(stepDegrees * i, axis));
            vertices[b + i] = centre + dir * radius;
        }
    }

    /// <summary>
    /// Writes the side triangles, ring pair by ring pair with j rising: (v + c, v, w + c) then
    /// (v, w, w + c), w wrapping to the ring's first point after point c − 2; then, with a cap, the
    /// fan (V − c + j, V − c + j + 1, V − 1) closing on V − c. <paramref name="indices"/> must hold
    /// <see cref="IndexCount"/> entries.
    /// </summary>
    public static void FillTriangles(Span<int> indices, int rings, int edgeCount, bool cap) => FillTriangles(indices, rings, edgeCount, cap, 0);

    /// <summary>
    /// As <see cref="FillTriangles(Span{int}, int, int, bool)"/>, where <paramref name="indices"/>
    /// already holds the sides of a tube of <paramref name="keptRings"/> rings of the same size
    /// (a trail that grew or shrank): only the sides past those and the cap are written.
    /// </summary>
    public static void FillTriangles(Span<int> indices, int rings, int edgeCount, bool cap, int keptRings)
    {
        int c = edgeCount;
        if (rings < 1 || c < 2) return;
        int first = Math.Clamp(Math.Min(keptRings, rings) - 1, 0, rings - 1);
        int k = 6 * first * (c - 1);
        for (int r = first; r < rings - 1; r++)
        {
            for (int j = 0; j <= c - 2; j++)
            {
                int v = r * c + j;
                int w = j < c - 2 ? v + 1 : r * c;
                indices[k++] = v + c;
                indices[k++] = v;
                indices[k++] = w + c;
                indices[k++] = v;
                indices[k++] = w;
                indices[k++] = w + c;
            }
        }
        if (!cap) return;
        int count = rings * c;
        for (int j = 0; j <= c - 2; j++)
        {
            indices[k++] = count - c + j;
            indices[k++] = j == c - 2 ? count - c : count - c + j + 1;
            indices[k++] = count - 1;
        }
    }

    /// <summary>
    /// Makes room in a tube's vertex and index arrays for <paramref name="rings"/> rings, returning
    /// the counts. A new index array holds no triangles yet, so what the old one was filled for is forgotten.
    /// </summary>
    public static (int Vertices, int Indices) Reserve(ref Vector3[] vertices, ref int[] indices, ref (int Rings, int Points, bool Cap) filledFor, int rings, int edgeCount, bool cap)
    {
        int vertexCount = VertexCount(rings, edgeCount), indexCount = IndexCount(rings, edgeCount, cap);
        EnsureCapacity(ref vertices, vertexCount);
        int[] before = indices;
        EnsureCapacity(ref indices, indexCount);
        if (indices != before) filledFor = (-1, -1, false);
        return (vertexCount, indexCount);
    }

    /// <summary>Makes <paramref name="array"/> at least <paramref name="length"/> long, growing it by doubling; use with spans of the needed length.</summary>
    public static void EnsureCapacity<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[Math.Max(length, array.Length * 2)];
    }

    /// <summary>Makes <paramref name="array"/> exactly <paramref name="length"/> long, keeping it when it already is.</summary>
    public static void EnsureLength<T>(ref T[] array, int length)
    {
        if (array.Length != length) array = new T[length];
    }
}
