/*
 * Builds the road variant of the path mesh: a flat strip with thickness, swept along the path.
 * `CreateMesh` sets `path` and prepares `mesh` before it calls `CreateRoadMesh`, which relies on
 * both. One loop over the sampled distances writes a cross-section per sample and joins it to the
 * next, then the filled parts of the arrays go to the mesh as three sub-meshes.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

public sealed partial class PathMeshCreator
{
    /// <summary>
    /// Offsets from a sample's first vertex; 8 and above reach into the next sample's eight
    /// vertices.
    /// </summary>
    private static readonly int[] TopCorners = [0, 8, 1, 1, 8, 9];
    private static readonly int[] SideCorners = [4, 6, 14, 12, 4, 14, 5, 15, 7, 13, 15, 5];

    /// <summary>
    /// Kept between builds and perhaps longer than the current road, so only the counted part is
    /// uploaded.
    /// </summary>
    private Vector3[] roadVertices = [];
    private Vector3[] roadNormals = [];
    private Vector2[] roadUvs = [];
    private int[] topIndices = [];
    private int[] undersideIndices = [];
    private int[] sideIndices = [];

    private void CreateRoadMesh(float pathEndPoint)
    {
        VertexPath p = path!;
        if (!TryGetSamples(pathEndPoint, out ReadOnlySpan<float> at)) return;
        int n = at.Length;
        bool closed = p.IsClosedLoop;
        // Two triangles per gap between samples, plus two to close a loop: 5 samples give 8 open,
        // 10 closed.
        int triangles = 2 * (n - 1) + (closed ? 2 : 0);
        int vertexCount = 8 * n;
        TubeTopology.EnsureCapacity(ref roadVertices, vertexCount);
        TubeTopology.EnsureCapacity(ref roadNormals, vertexCount);
        TubeTopology.EnsureCapacity(ref roadUvs, vertexCount);
        TubeTopology.EnsureCapacity(ref topIndices, 3 * triangles);
        TubeTopology.EnsureCapacity(ref undersideIndices, 3 * triangles);
        TubeTopology.EnsureCapacity(ref sideIndices, 6 * triangles);
        bool followNormals = !(p.Space == PathSpace.Xyz && flattenSurface);
        float width = MathF.Abs(roadWidth);
        ReadOnlySpan<float> times = p.Times;
        for (int i = 0; i < n; i++)
        {
            float d = at[i];
            p.GetFrameAtDistance(d, out Vector3 centre, out Vector3 tangent, out Vector3 normal);
            Vector3 up = followNormals ? Vector3.Cross(tangent, normal) : p.Up;
            Vector3 right = followNormals ? normal : Vector3.Cross(up, tangent);
            // `roadWidth` is measured from the centre to each side, so 0.4 gives a road 0.8
            // across.
            Vector3 a = centre - right * width, b = centre + right * width;
            int v = 8 * i;
            roadVertices[v] = a;
            roadVertices[v + 1] = b;
            roadVertices[v + 2] = a - up * thickness;
            roadVertices[v + 3] = b - up * thickness;
            // The sides repeat the corner positions because their normals point sideways, which
            // keeps the edges hard.
            roadVertices[v + 4] = a;
            roadVertices[v + 5] = b;
            roadVertices[v + 6] = roadVertices[v + 2];
            roadVertices[v + 7] = roadVertices[v + 3];
            float tau = times[i];
            roadUvs[v] = new Vector2(0f, tau);
            roadUvs[v + 1] = new Vector2(1f, tau);
            for (int k = 2; k < 8; k++) roadUvs[v + k] = Vector2.Zero;
            roadNormals[v] = up;
            roadNormals[v + 1] = up;
            roadNormals[v + 2] = -up;
            roadNormals[v + 3] = -up;
            roadNormals[v + 4] = -right;
            roadNormals[v + 5] = right;
            roadNormals[v + 6] = -right;
            roadNormals[v + 7] = right;
            // The last sample of an open path has no next one to join; on a loop the modulo wraps
            // it to sample 0.
            if (i >= n - 1 && !closed) continue;
            int t = 6 * i;
            for (int q = 0; q < 6; q++)
            {
                topIndices[t + q] = (v + TopCorners[q]) % vertexCount;
                // Read backwards, the corners wind the other way, so the underside faces down.
                undersideIndices[t + q] = (v + 2 + TopCorners[5 - q]) % vertexCount;
            }
            for (int q = 0; q < 12; q++) sideIndices[2 * t + q] = (v + SideCorners[q]) % vertexCount;
        }
        Mesh m = mesh!;
        m.Clear();
        m.SetVertices(roadVertices.AsSpan(0, vertexCount));
        m.SetUvs(roadUvs.AsSpan(0, vertexCount));
        m.SetNormals(roadNormals.AsSpan(0, vertexCount));
        // The order matches the materials set in `AssignMaterials`: road, underside, underside.
        m.SubMeshCount = 3;
        m.SetTriangles(topIndices.AsSpan(0, 3 * triangles), 0);
        m.SetTriangles(undersideIndices.AsSpan(0, 3 * triangles), 1);
        m.SetTriangles(sideIndices.AsSpan(0, 6 * triangles), 2);
        m.RecalculateBounds();
    }
}
