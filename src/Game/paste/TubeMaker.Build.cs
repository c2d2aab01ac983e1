using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

public sealed partial class TubeMaker
{
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private (int Rings, int Points, bool Cap) trianglesFor = (-1, -1, false);
    private readonly TubeRingCache rings = new();
    private readonly TubeNormals normals = new();

    /// <summary>
    /// Makes room for a tube through <paramref name="points"/> points, so the builds while a trail
    /// grows to that length make no new arrays.
    /// </summary>
    public void Reserve(int points)
    {
        int c = tubeEdgeCount;
        if (points < 2 || c < 1) return;
        (int vertexCount, int indexCount) = TubeTopology.Reserve(ref vertices, ref triangles, ref trianglesFor, points, c, addEdge);
        tubePoints.Reserve(points, c);
        rings.Reserve(points);
        normals.Reserve(points, c);
        // The holder is made at the first build, as before; the mesh it will show is made now.
        mesh ??= new Mesh();
        mesh.Reserve(vertexCount, indexCount);
    }

    private void CreateTubeMeshFromPoints(ReadOnlySpan<Vector3> p)
    {
        if (p.Length < 2 || mesh is null) return;
        int m = p.Length;
        tubePoints.HideFrom(m);
        currentDelay = delayPosition;
        if (currentDelay > m - 1) currentDelay = m - 1;
        if (currentDelay < 1) currentDelay = 1;

        int c = Math.Max(0, tubeEdgeCount);
        float alpha = TubeTopology.AngleStep(c);
        int vertexCount = TubeTopology.VertexCount(m, c);
        // Kept at the largest size built so far: a growing trail makes no new arrays each point.
        TubeTopology.EnsureCapacity(ref vertices, vertexCount);
        rings.Begin(vertices, m, c, tubeRadius);
        Vector3 d = Vector3.Zero;
        Vector3 axis = FirstStep(p);
        for (int k = 0; k < m; k++)
        {
            d = RingDirection(p, k, d);
            // A zero direction has no orientation: such a ring keeps the one before it (the first
            // ring, the trail's first step), so young or standing trails neither collapse nor flip.
            Vector3 along = MathX.NormalizeOrZero(d);
            if (along != Vector3.Zero) axis = along;
            Vector3 start = MathX.NormalizeOrZero(Vector3.Cross(MathX.NormalizeOrZero(p[k]), Vector3.UnitX));
            rings.FillRing(k, p[k], start, axis, alpha);
            vertices.AsSpan(k * c, c).CopyTo(tubePoints.Take(k, c));
        }
        rings.End(m, addEdge && vertexCount > 0);
        if (addEdge && vertexCount > 0) vertices[vertexCount - 1] = p[m - 1];

        // The triangles depend only on the counts, so a full trail keeps them from frame to frame.
        int indexCount = TubeTopology.IndexCount(m, c, addEdge);
        if (trianglesFor != (m, c, addEdge))
        {
            // A trail that grew or shrank keeps the sides it shares with the last build.
            int kept = trianglesFor.Points == c && trianglesFor.Cap == addEdge ? trianglesFor.Rings : 0;
            int[] before = triangles;
            TubeTopology.EnsureCapacity(ref triangles, indexCount);
            if (triangles != before) kept = 0;
            TubeTopology.FillTriangles(triangles.AsSpan(0, indexCount), m, c, addEdge, kept);
            trianglesFor = (m, c, addEdge);
        }
        // Same size as last time: refill in place, so a full trail rebuilds without new arrays.
        if (mesh.VertexCount != vertexCount || mesh.SubMeshCount != 1) mesh.Clear();
        mesh.SetVertices(vertices.AsSpan(0, vertexCount));
        mesh.SetTriangles(triangles.AsSpan(0, indexCount));
        mesh.SetNormals(normals.Build(vertices.AsSpan(0, vertexCount), rings, m, c, addEdge && vertexCount > 0));
    }

    private Vector3 RingDirection(ReadOnlySpan<Vector3> p, int k, Vector3 previous)
    {
        int m = p.Length;
        if (tubeBuildType == TubeBuildType.AsIs) return k < m - 1 ? p[k + 1] - p[k] : previous;
        if (k < currentDelay) return k == 0 ? p[1] - p[0] : p[k] - p[k - 1];
        return p[k] - p[k + 1 - currentDelay];
    }

    /// <summary>The first step along the trail that has a direction; up when every point is the same.</summary>
    private static Vector3 FirstStep(ReadOnlySpan<Vector3> p)
    {
        for (int k = 1; k < p.Length; k++)
        {
            Vector3 step = MathX.NormalizeOrZero(p[k] - p[k - 1]);
            if (step != Vector3.Zero) return step;
        }
        return Vector3.UnitY;
    }
}
