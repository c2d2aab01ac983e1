using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Fizzbottle.Engine;

/// <summary>
/// A collider made of mesh data in the object's space: the convex hull of the vertices, or (for
/// static colliders such as a bottle's walls) the triangles themselves. A triangle mesh on a
/// rigid body is simulated as its convex hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    // Level data names these in the fields' spelling; each setter lets the next physics step know.
#pragma warning disable IDE1006
    /// <summary>Vertex positions in the object's space.</summary>
    [LevelData]
    public Vector3[] vertices { get; set => Set(ref field, value); } = [];

    /// <summary>Three vertex indices per triangle (only read when not <see cref="convex"/>).</summary>
    [LevelData]
    public int[] triangles { get; set => Set(ref field, value); } = [];

    /// <summary>Use the convex hull of the vertices instead of the triangles.</summary>
    [LevelData]
    public bool convex { get; set => Set(ref field, value); }
#pragma warning restore IDE1006

    private Vector3[]? builtVertices;
    private int[]? builtTriangles;
    private bool builtConvex;
    private Vector3 builtScale;

    /// <summary>Sets new mesh data; the shape is rebuilt at the next physics step.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshTriangles)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(meshTriangles);
        vertices = meshVertices;
        triangles = meshTriangles;
        RebuildShape();
    }

    internal bool BuildsHull => convex || Attached is not null;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        builtVertices = vertices;
        builtTriangles = triangles;
        builtConvex = convex;
        builtScale = scale;
        if (vertices is null || vertices.Length == 0) throw new ArgumentException("A mesh collider needs vertices.");
        var points = new JVector[vertices.Length];
        float reach = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 p = PlaceInBody(vertices[i] * scale);
            points[i] = p.ToJitter();
            reach = MathF.Max(reach, p.Length());
        }
        Thickness = 0f;
        Reach = reach;
        if (BuildsHull)
        {
            into.Add(new PointCloudShape(points));
            return;
        }
        if (triangles is null || triangles.Length == 0 || triangles.Length % 3 != 0)
            throw new ArgumentException($"A mesh collider needs three indices per triangle; it has {triangles?.Length ?? 0}.");
        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)points.Length)
                throw new ArgumentException($"Triangle index {index} is outside the {points.Length} vertices.");
        }
        var mesh = new TriangleMesh(points, triangles, ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }

    private protected override bool ShapeChanged(Vector3 scale) =>
        !ReferenceEquals(vertices, builtVertices) || !ReferenceEquals(triangles, builtTriangles) || convex != builtConvex || !scale.Equals(builtScale);
}
