/*
 * Checks the meshes that a PathMeshCreator builds along a bezier path, as a tube or as a road,
 * against counts and positions worked out from the path itself. MakeBuilder sets up the path and
 * the builder, then a test calls CreateMesh with a kind and a distance, where -1 stands for the
 * whole path, and reads _Mesh, TubePoints or MeshHolder. Builders keep their holder and mesh
 * between builds while the world is playing and replace the holder while it is not. Several tests
 * therefore build more than once on the same builder and watch what is kept, replaced or left
 * alone.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Paste;

public class PathMeshCreatorTests
{
    /// <summary>
    /// Bends on the ground plane with y = 0 throughout, so heights in the road test come from the
    /// builder's thickness alone.
    /// </summary>
    private static readonly Vector3[] Wiggle = [new(0, 0, 0), new(2, 0, 1), new(3, 0, 3), new(1, 0, 4)];

    /// <summary>An object "Paste" with a path and a builder, under a "Parent" that takes the holder.</summary>
    private static PathMeshCreator MakeBuilder(World world, Vector3[] anchors, bool closed = false, Action<PathMeshCreator>? configure = null)
    {
        SceneObject parent = world.CreateObject("Parent");
        SceneObject paste = world.CreateObject("Paste");
        BezierPath path = paste.AddComponent<BezierPath>();
        // The spread makes a new collection, so a path never shares the static Wiggle array with
        // another test.
        path.anchors = [.. anchors];
        path.closed = closed;
        path.space = PathSpace.Xz;
        PathMeshCreator builder = paste.AddComponent<PathMeshCreator>();
        builder.meshParent = parent.Transform;
        // Runs before the first build, so edge counts, radii and materials set here already apply
        // to it.
        configure?.Invoke(builder);
        return builder;
    }

    public static TheoryData<bool, bool, int> TubeCases()
    {
        var data = new TheoryData<bool, bool, int>();
        foreach (bool closed in new[] { false, true })
        {
            foreach (bool cap in new[] { false, true })
            {
                // One and two edges are the degenerate rings: one gives no side triangles, two
                // gives only flat ones. With both flags this makes 2 × 2 × 4 = 16 cases.
                foreach (int edges in new[] { 1, 2, 5, 8 }) data.Add(closed, cap, edges);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TubeCases))]
    public void A_whole_tube_has_a_ring_per_vertex_and_the_shared_triangles(bool closed, bool cap, int edges)
    {
        var world = new World();
        PathMeshCreator builder = MakeBuilder(world, Wiggle, closed, b => { b.addEdge = cap; b.tubeEdgeCount = edges; });
        builder.CreateMesh(PathMeshCreator.Create.Tube, -1f);
        VertexPath path = builder._PathCreator!.Vertices;
        int n = path.NumPoints;
        Mesh mesh = builder._Mesh!;
        string at = $"closed {closed}, cap {cap}, {edges} edges, {n} rings";
        Assert.Equal(n * edges, mesh.VertexCount);
        // Each gap between two rings has edges - 1 quads of 6 indices, because the last point of a
        // ring closes it on the first. Five edges give 6 × 4 = 24 indices a gap.
        int sides = 6 * (n - 1) * (edges - 1);
        // The cap is a fan of edges - 1 triangles, 12 more indices for five edges. A single edge
        // has nothing to fan, so it adds none.
        Assert.True(mesh.IndexCount == sides + (cap && edges >= 2 ? 3 * (edges - 1) : 0), $"{at}: {mesh.IndexCount} indices");
        Assert.Equal(n, builder.TubePoints.Count);
        ReadOnlySpan<int> tris = mesh.GetTriangles();
        for (int t = 0; t < tris.Length; t += 3)
        {
            bool repeated = tris[t] == tris[t + 1] || tris[t + 1] == tris[t + 2] || tris[t] == tris[t + 2];
            // Two points a ring lie on each other, so every side triangle has two equal corners.
            if (edges == 2 && t < sides) Assert.True(repeated, $"{at}: triangle {t / 3} has three corners");
        }
        Vector3 end = path.GetPointAtDistance(path.Length);
        // The cap adds no vertices, as the count above shows; the last vertex of the mesh lies on
        // the path's end instead of on the ring.
        if (cap) Assert.Equal(end, mesh.Vertices[^1]);
        // Without a cap the last vertex is an ordinary ring point, one tube radius from the
        // centre. One edge is left out of this check.
        if (edges >= 2 && !cap)
        {
            float radius = Vector3.Distance(mesh.Vertices[^1], end);
            Assert.True(MathF.Abs(radius - builder.tubeRadius) < 1e-4f, $"{at}: the last ring point lies {radius} from the centre");
        }
        Assert.True(mesh.Normals.Length == mesh.VertexCount, $"{at}: normals were not recalculated");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_road_has_eight_vertices_a_sample_and_three_sub_meshes_joined_round_a_loop(bool closed)
    {
        var world = new World();
        PathMeshCreator builder = MakeBuilder(world, Wiggle, closed);
        builder.CreateMesh(PathMeshCreator.Create.Road, -1f);
        VertexPath path = builder._PathCreator!.Vertices;
        int n = path.NumPoints;
        Mesh mesh = builder._Mesh!;
        // A closed road has one more segment, from the last sample back to the first.
        int segments = closed ? n : n - 1;
        Assert.Equal(8 * n, mesh.VertexCount);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(6 * segments, mesh.GetTriangles(0).Length);
        Assert.Equal(6 * segments, mesh.GetTriangles(1).Length);
        // The top and the underside take two triangles a segment each, the two sides together
        // four, hence 12 indices.
        Assert.Equal(12 * segments, mesh.GetTriangles(2).Length);
        // The first triangle of the closing segment. It must go from the last sample's vertices to
        // vertex 0 and not to 8 × n, which does not exist.
        if (closed) Assert.Equal(new[] { 8 * (n - 1), 0, 8 * (n - 1) + 1 }, mesh.GetTriangles(0)[^6..^3].ToArray());
        for (int i = 0; i < n; i++)
        {
            // U runs 0 to 1 across the top and V follows the path's own time, so the texture
            // spreads over the whole length.
            Assert.Equal(new Vector2(0, path.Times[i]), mesh.Uvs[8 * i]);
            Assert.Equal(new Vector2(1, path.Times[i]), mesh.Uvs[8 * i + 1]);
            // On the ground plane the top faces up and the lower face lies the thickness below it.
            Assert.True(Vector3.Distance(mesh.Normals[8 * i], Vector3.UnitY) < 1e-4f, $"top normal {i} is {mesh.Normals[8 * i]}");
            Assert.Equal(-builder.thickness, mesh.Vertices[8 * i + 2].Y, 4);
        }
    }

    [Fact]
    public void A_negative_road_width_builds_the_same_road()
    {
        var world = new World();
        PathMeshCreator wide = MakeBuilder(world, Wiggle, configure: b => b.roadWidth = 0.3f);
        PathMeshCreator negative = MakeBuilder(world, Wiggle, configure: b => b.roadWidth = -0.3f);
        wide.CreateMesh(PathMeshCreator.Create.Road, -1f);
        negative.CreateMesh(PathMeshCreator.Create.Road, -1f);
        // Compared vertex by vertex, in order: swapped left and right edges would turn the faces
        // over even though the outline looked the same.
        Assert.Equal(wide._Mesh!.Vertices.ToArray(), negative._Mesh!.Vertices.ToArray());
        // The width is measured from the middle to one edge, so 0.3 gives a road 0.6 across.
        Assert.Equal(0.6f, Vector3.Distance(wide._Mesh.Vertices[0], wide._Mesh.Vertices[1]), 4);
    }

    [Fact]
    public void A_partial_tube_follows_the_vertex_density_and_a_single_sample_keeps_the_last_tube()
    {
        var world = new World();
        PathMeshCreator builder = MakeBuilder(world, Wiggle);
        VertexPath path = builder._PathCreator!.Vertices;
        builder.CreateMesh(PathMeshCreator.Create.Tube, path.Length * 0.5f);
        Mesh mesh = builder._Mesh!;
        int rings = mesh.VertexCount / builder.tubeEdgeCount;
        // The number of rings follows the share of the path: with 20 path vertices, half the
        // length would give 10 + 1 = 11 rings.
        Assert.Equal((int)(path.NumPoints * 0.5f) + 1, rings);
        // A ring point lies one radius from its centre, so this shows that the last ring is at the
        // half-way distance; the extra 1% is for rounding.
        Assert.True(Vector3.Distance(builder.TubePoints[rings - 1][0], path.GetPointAtDistance(path.Length * 0.5f)) < builder.tubeRadius * 1.01f);
        int version = mesh.Version;

        // Half a vertex spacing gives (int)0.5 + 1 = 1 sample, and distance 0 gives one as well.
        // One ring cannot make a tube, so both calls must leave the mesh untouched.
        builder.CreateMesh(PathMeshCreator.Create.Tube, path.Length / path.NumPoints * 0.5f);
        builder.CreateMesh(PathMeshCreator.Create.Tube, 0f);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(rings * builder.tubeEdgeCount, mesh.VertexCount);

        // Past the end the samples spread to that distance and the lookups clamp them onto the end.
        builder.CreateMesh(PathMeshCreator.Create.Tube, path.Length * 3f);
        // Three times the length does not give three times the rings; the count stops at the
        // number of path vertices.
        Assert.Equal(path.NumPoints, builder.TubePoints.Count);
        Vector3 end = path.GetPointAtDistance(path.Length);
        // Samples spread evenly to three lengths put even the last but one beyond the path's end,
        // so its ring must lie around the end point too.
        Assert.True(Vector3.Distance(builder.TubePoints[path.NumPoints - 2][0], end) <= builder.tubeRadius * 1.0001f, "a sample past the length is not at the end");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tube_rebuilt_as_the_paste_runs_on_and_back_matches_a_fresh_build_each_time(bool cap)
    {
        var world = new World();
        PathMeshCreator builder = MakeBuilder(world, Wiggle, configure: b => b.addEdge = cap);
        float length = builder._PathCreator!.Vertices.Length;
        // Running on, back, then thinner and with fewer points a ring, as a level may set between builds.
        (float Share, float Radius, int Edges)[] builds =
            [(0.1f, 0.1f, 5), (0.2f, 0.1f, 5), (0.5f, 0.1f, 5), (0.55f, 0.1f, 5), (1f, 0.1f, 5), (0.3f, 0.1f, 5), (0.9f, 0.05f, 5), (0.95f, 0.05f, 3), (1f, 0.05f, 3)];
        foreach ((float share, float radius, int edges) in builds)
        {
            builder.tubeRadius = radius;
            builder.tubeEdgeCount = edges;
            builder.CreateMesh(PathMeshCreator.Create.Tube, length * share);
            // Built in a world of its own with the same settings, so nothing from an earlier build
            // can reach it.
            PathMeshCreator fresh = MakeBuilder(new World(), Wiggle, configure: b =>
            {
                b.addEdge = cap;
                b.tubeRadius = radius;
                b.tubeEdgeCount = edges;
            });
            fresh.CreateMesh(PathMeshCreator.Create.Tube, length * share);

            string at = $"{share} of the path, radius {radius}, {edges} edges";
            // Exact equality, without a tolerance: a reused part must hold the same floats that a
            // full build would compute.
            Assert.True(fresh._Mesh!.Vertices.SequenceEqual(builder._Mesh!.Vertices), at);
            Assert.True(fresh._Mesh.Normals.SequenceEqual(builder._Mesh.Normals), at);
            // Two builds could agree on the same wrong normals, so they are also checked against
            // the mesh's own triangles.
            TubeMakerTests.AssertNormalsAsTheMeshSumsThem(builder._Mesh, at);
        }
    }

    [Fact]
    public void While_playing_one_holder_and_one_mesh_serve_every_build()
    {
        var world = new World();
        PathMeshCreator builder = MakeBuilder(world, Wiggle);
        builder.CreateMesh(PathMeshCreator.Create.Tube, -1f);
        SceneObject holder = builder.MeshHolder!;
        Mesh mesh = builder._Mesh!;
        // True after the build that made the mesh and false after the one that reused it.
        Assert.True(builder.CanAssignNewMesh);
        builder.CreateMesh(PathMeshCreator.Create.Tube, 1f);
        Assert.Same(holder, builder.MeshHolder);
        Assert.Same(mesh, builder._Mesh);
        Assert.False(builder.CanAssignNewMesh);
        Assert.Equal("Tube - Paste Mesh", holder.Name);
        Assert.Equal("Parent", holder.Transform.Parent?.SceneObject.Name);
        Assert.Same(mesh, holder.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void While_editing_every_build_replaces_the_holder_and_leaves_exactly_one()
    {
        var world = new World { IsPlaying = false };
        PathMeshCreator builder = MakeBuilder(world, Wiggle);
        builder.CreateEditorTubeMesh();
        SceneObject first = builder.MeshHolder!;
        // The second build is of the other kind, so the name and the three sub-meshes below prove
        // that the holder left over is the new one.
        builder.CreateEditorRoadMesh();
        Transform parent = world.Find("Parent")!.Transform;
        Assert.True(first.IsDestroyed);
        Assert.Single(parent.Children);
        Assert.Equal("Road - Paste Mesh", parent.Children[0].SceneObject.Name);
        Assert.Equal(3, parent.Children[0].SceneObject.GetComponent<MeshFilter>()!.sharedMesh!.SubMeshCount);
    }

    /// <summary>
    /// The columns after the name are tubeMaterial, roadMaterial and undersideMaterial being set,
    /// then the expected number of slots. Leaving out one needed material assigns none at all, not
    /// a shorter list.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, int> MaterialCases => new()
    {
        { "tube with its material", true, false, false, 1 },
        { "road with both road materials", true, true, true, 3 },
        { "road without the underside", true, true, false, 0 },
        { "road without tubeMaterial", false, true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(MaterialCases))]
    public void TubeMaterial_gates_every_material_assignment(string name, bool tube, bool road, bool underside, int slots)
    {
        var world = new World();
        var roadMaterial = new Material { Name = "road" };
        var undersideMaterial = new Material { Name = "under" };
        PathMeshCreator builder = MakeBuilder(world, Wiggle, configure: b =>
        {
            b.tubeMaterial = tube ? new Material { Name = "tube" } : null;
            b.roadMaterial = road ? roadMaterial : null;
            b.undersideMaterial = underside ? undersideMaterial : null;
            b.textureTiling = 4f;
        });
        // The case name also picks the kind of mesh: it must begin with "tube" for a tube, and
        // anything else builds a road.
        builder.CreateMesh(name.StartsWith("tube", StringComparison.Ordinal) ? PathMeshCreator.Create.Tube : PathMeshCreator.Create.Road, -1f);
        Material?[] materials = builder._MeshRenderer!.sharedMaterials;
        Assert.True(materials.Length == slots, $"{name}: {materials.Length} materials");
        if (slots == 3)
        {
            // The slots follow the sub-meshes: top, underside, sides. The last two share one
            // material.
            Assert.Equal(new Material?[] { roadMaterial, undersideMaterial, undersideMaterial }, materials);
            // The tiling of 4 goes along the road only; across it the texture is laid once.
            Assert.Equal(new Vector2(1, 4), roadMaterial.mainTextureScale);
        }
    }

    [Fact]
    public void Nothing_is_built_without_a_ring_point_from_a_single_sample_or_on_a_path_of_length_0_and_the_warning_comes_once()
    {
        var t = new TestWorld();
        PathMeshCreator noEdges = MakeBuilder(t.World, Wiggle, configure: b => b.tubeEdgeCount = 0);
        noEdges.CreateMesh(PathMeshCreator.Create.Tube, -1f);
        // The second build is there for the warning, which must not be logged again.
        noEdges.CreateMesh(PathMeshCreator.Create.Tube, -1f);
        Assert.Equal(0, noEdges._Mesh!.VertexCount);
        Assert.Single(t.Log.Warnings, w => w.StartsWith("tubeEdgeCount is 0 on Paste", StringComparison.Ordinal));

        // A road of one sample would spread it over 0 ÷ 0: like a tube, it keeps what it had.
        PathMeshCreator road = MakeBuilder(t.World, Wiggle);
        road.CreateMesh(PathMeshCreator.Create.Road, -1f);
        int roadVertices = road._Mesh!.VertexCount;
        // So short a distance leaves one sample, and the vertices of the whole road must stay.
        road.CreateMesh(PathMeshCreator.Create.Road, 0.01f);
        Assert.Equal(roadVertices, road._Mesh.VertexCount);
        // Adding the coordinates lets one test catch NaN or infinity in X, Y or Z.
        Assert.True(road._Mesh.Vertices.ToArray().All(v => float.IsFinite(v.X + v.Y + v.Z)));

        // Both anchors lie on one spot, so the length is 0. Neither the whole path nor an explicit
        // distance of 2 may produce vertices.
        PathMeshCreator point = MakeBuilder(t.World, [new(1, 0, 1), new(1, 0, 1)]);
        point.CreateMesh(PathMeshCreator.Create.Tube, -1f);
        point.CreateMesh(PathMeshCreator.Create.Road, 2f);
        Assert.Equal(0, point._Mesh!.VertexCount);
    }

    [Fact]
    public void Without_a_path_nothing_is_built_or_reported()
    {
        var t = new TestWorld();
        PathMeshCreator builder = t.World.CreateObject("Lonely").AddComponent<PathMeshCreator>();
        builder.CreateMesh(PathMeshCreator.Create.Tube, -1f);
        Assert.Null(builder.MeshHolder);
        // Checks the whole log and not just the errors: a builder without a path stays silent.
        Assert.Empty(t.Log.Entries);
    }
}
