using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

public sealed partial class PathMeshCreator
{
    private readonly TubeRings tubePoints = new();
    private Vector3[] tubeVertices = [];
    private int[] tubeIndices = [];
    private readonly TubeRingCache tubeRings = new();
    private readonly TubeNormals tubeNormals = new();
    private (int Rings, int Points, bool Cap) tubeTrianglesFor = (-1, -1, false);

    /// <summary>The rings of the last tube build, by sample number.</summary>
    public IReadOnlyDictionary<int, Vector3[]> TubePoints => tubePoints.Shown;

    /// <summary>
    /// Makes room for a tube over the whole path as it stands, so the builds while the tube grows
    /// (the paste running out) make no new arrays.
    /// </summary>
    public void ReserveTube()
    {
        if (!pathCreator.Exists()) pathCreator = FindPath();
        if (pathCreator is null || tubeEdgeCount < 1) return;
        int n = pathCreator.Vertices.NumPoints;
        TubeTopology.EnsureCapacity(ref samples, n);
        (int vertexCount, int indexCount) = TubeTopology.Reserve(ref tubeVertices, ref tubeIndices, ref tubeTrianglesFor, n, tubeEdgeCount, addEdge);
        tubePoints.Reserve(n, tubeEdgeCount);
        tubeRings.Reserve(n);
        tubeNormals.Reserve(n, tubeEdgeCount);
        // The holder is made at the first build, as before; the mesh it will show is made now.
        mesh ??= new Mesh();
        mesh.Reserve(vertexCount, indexCount);
    }

    private void CreateTubeMesh(float pathEndPoint)
    {
        VertexPath p = path!;
        if (!TryGetSamples(pathEndPoint, out ReadOnlySpan<float> at)) return;
        int n = at.Length;
        int c = tubeEdgeCount;
        if (c < 1)
        {
            // A ring needs a point; with none the cap's last vertex would be index −1.
            if (!warnedEdgeCount) Log.Warning($"tubeEdgeCount is {c} on {Name}; a tube needs at least 1 point a ring, so none is built", SceneObject);
            warnedEdgeCount = true;
            return;
        }
        float step = TubeTopology.AngleStep(c);
        int vertexCount = TubeTopology.VertexCount(n, c);
        TubeTopology.EnsureCapacity(ref tubeVertices, vertexCount);
        tubeRings.Begin(tubeVertices, n, c, tubeRadius);
        for (int j = 0; j < n; j++)
        {
            float d = at[j];
            p.GetFrameAtDistance(d, out Vector3 centre, out Vector3 tangent, out Vector3 normal);
            tubeRings.FillRing(j, centre, normal, tangent, step);
            tubeVertices.AsSpan(j * c, c).CopyTo(tubePoints.Take(j, c));
        }
        tubePoints.HideFrom(n);
        tubeRings.End(n, addEdge);
        if (addEdge) tubeVertices[vertexCount - 1] = p.GetPointAtDistance(at[n - 1]);
        int indexCount = TubeTopology.IndexCount(n, c, addEdge);
        Mesh m = mesh!;
        // The triangles depend only on the counts: a tube of the same size keeps them.
        if (tubeTrianglesFor != (n, c, addEdge))
        {
            TubeTopology.EnsureCapacity(ref tubeIndices, indexCount);
            TubeTopology.FillTriangles(tubeIndices, n, c, addEdge);
            tubeTrianglesFor = (n, c, addEdge);
        }
        m.Clear();
        m.SetVertices(tubeVertices.AsSpan(0, vertexCount));
        m.SetTriangles(tubeIndices.AsSpan(0, indexCount));
        m.SetNormals(tubeNormals.Build(tubeVertices.AsSpan(0, vertexCount), tubeRings, n, c, addEdge));
    }
}
