using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// A Bézier path sampled into vertices: positions, unit tangents and unit normals, the distance
/// along the path at each vertex and its fraction of the length. Lookups take a distance in world
/// units, clamped to 0 … <see cref="Length"/>, and interpolate between the two vertices around it.
/// A path of length 0 answers every lookup with its start.
/// </summary>
public sealed partial class VertexPath
{
    private Vector3[] vertices = [Vector3.Zero];
    private Vector3[] tangents = [Vector3.UnitZ];
    private Vector3[] normals = [Vector3.UnitX];
    private float[] distances = [0f];
    private float[] times = [0f];
    private int count = 1;

    /// <summary>Total length in world units (0 for bad or degenerate data).</summary>
    public float Length { get; private set; }

    /// <summary>Number of vertices, at least 1.</summary>
    public int NumPoints => count;

    /// <summary>True when the last vertex joins back to the first (it then repeats the first position).</summary>
    public bool IsClosedLoop { get; private set; }

    /// <summary>The space the path was made in.</summary>
    public PathSpace Space { get; private set; }

    /// <summary>The path's up: the given up in 3D, −z in the xy plane, +y in the xz plane.</summary>
    public Vector3 Up { get; private set; } = Vector3.UnitY;

    /// <summary>Per vertex, the fraction of the length reached there: 0 at the first, 1 at the last, rising.</summary>
    public ReadOnlySpan<float> Times => times.AsSpan(0, count);

    /// <summary>Per vertex, the distance from the start in world units.</summary>
    public ReadOnlySpan<float> Distances => distances.AsSpan(0, count);

    /// <summary>The position of vertex <paramref name="index"/> (0 … <see cref="NumPoints"/> − 1), in world units.</summary>
    public Vector3 GetVertex(int index) => vertices[CheckIndex(index)];

    /// <summary>The unit tangent at vertex <paramref name="index"/> (0 … <see cref="NumPoints"/> − 1).</summary>
    public Vector3 GetTangent(int index) => tangents[CheckIndex(index)];

    /// <summary>The unit normal at vertex <paramref name="index"/> (0 … <see cref="NumPoints"/> − 1).</summary>
    public Vector3 GetNormal(int index) => normals[CheckIndex(index)];

    /// <summary>The point at <paramref name="distance"/> world units from the start (clamped to the ends).</summary>
    public Vector3 GetPointAtDistance(float distance)
    {
        (int i, float t) = Locate(distance);
        return PointAt(i, t);
    }

    /// <summary>The unit direction of travel at a distance (clamped to the ends).</summary>
    public Vector3 GetTangentAtDistance(float distance)
    {
        (int i, float t) = Locate(distance);
        return TangentAt(i, t);
    }

    /// <summary>The unit normal at a distance (clamped to the ends), square to the tangent there.</summary>
    public Vector3 GetNormalAtDistance(float distance)
    {
        (int i, float t) = Locate(distance);
        return NormalAt(i, t, TangentAt(i, t));
    }

    /// <summary>
    /// The point, tangent and normal at a distance at once, as <see cref="GetPointAtDistance"/>,
    /// <see cref="GetTangentAtDistance"/> and <see cref="GetNormalAtDistance"/> give them, with one
    /// search along the path instead of four (a tube built along the path asks for all three at every ring).
    /// </summary>
    public void GetFrameAtDistance(float distance, out Vector3 point, out Vector3 tangent, out Vector3 normal)
    {
        (int i, float t) = Locate(distance);
        point = PointAt(i, t);
        tangent = TangentAt(i, t);
        normal = NormalAt(i, t, tangent);
    }

    private Vector3 PointAt(int i, float t) => t == 0f ? vertices[i] : Vector3.Lerp(vertices[i], vertices[i + 1], t);

    private Vector3 TangentAt(int i, float t)
    {
        if (t == 0f) return tangents[i];
        Vector3 d = MathX.NormalizeOrZero(Vector3.Lerp(tangents[i], tangents[i + 1], t));
        return d == Vector3.Zero ? tangents[i] : d;
    }

    private Vector3 NormalAt(int i, float t, Vector3 tangent)
    {
        if (t == 0f) return normals[i];
        Vector3 n = Vector3.Lerp(normals[i], normals[i + 1], t);
        n = MathX.NormalizeOrZero(n - tangent * Vector3.Dot(n, tangent));
        return n == Vector3.Zero ? normals[i] : n;
    }

    private int CheckIndex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
        return index;
    }

    /// <summary>The vertex before a distance and how far towards the next one it lies (0 … 1).</summary>
    private (int Index, float T) Locate(float distance)
    {
        if (!(distance > 0f) || count < 2 || Length <= 0f) return (0, 0f);
        if (distance >= Length) return (count - 1, 0f);
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (distances[mid] <= distance) lo = mid;
            else hi = mid;
        }
        float span = distances[hi] - distances[lo];
        return span <= 0f ? (lo, 0f) : (lo, (distance - distances[lo]) / span);
    }
}
