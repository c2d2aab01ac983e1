/*
 * Checks the meshes that TubeMaker builds around a trail of points: their counts, ring directions,
 * normals and the scene object that holds them. Level loads a world with one tube, Trail supplies
 * a repeatable curved path, and each test calls CreateMesh and then reads the tube's mesh, rings
 * and holder. A tube keeps its mesh and rings between builds, so several tests run one tube
 * through a series of trails and compare it with a fresh tube that has seen only the last one.
 * Those comparisons are exact, while the geometric checks allow for rounding.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Paste;

public class TubeMakerTests
{
    /// <summary>
    /// The set-up callback runs while the level is being built, so its values are in place before
    /// Load. The caller owns the returned world and has to dispose it.
    /// </summary>
    private static (TestWorld T, TubeMaker Tube) Level(Action<TubeMaker>? setUp = null)
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            // The parent stands away from the origin so that a holder at zero can be told from one
            // that took its parent's place.
            w.CreateObject("Holders").Transform.Position = new Vector3(0f, 0f, 2f);
            TubeMaker tube = w.CreateObject("Race").AddComponent<TubeMaker>();
            setUp?.Invoke(tube);
        }).Load();
        return (t, t.Get<TubeMaker>("Race"));
    }

    /// <summary>A trail running up the screen in the plane z = 0, above the x axis, leaning right as it goes.</summary>
    private static Vector3[] Trail(int count) =>
        [.. Enumerable.Range(0, count).Select(k => new Vector3(0.3f * MathF.Sin(k * 0.4f), 1f + 0.1f * k, 0f))];

    /// <summary>The tube's normals, kept ring by ring between builds, equal the mesh's own whole sum to the bit.</summary>
    internal static void AssertNormalsAsTheMeshSumsThem(Mesh mesh, string what)
    {
        // The sum is redone on a copy, because recalculating on the mesh itself would overwrite
        // the very normals under test.
        var summed = new Mesh(mesh);
        summed.RecalculateNormals();
        Assert.True(summed.Normals.SequenceEqual(mesh.Normals), $"{what}: the normals differ from the mesh's own sum");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(10, false)]
    [InlineData(2, true)]
    [InlineData(10, true)]
    public void A_tube_through_m_points_has_five_m_vertices_and_24_m_minus_1_indices_plus_12_with_the_cap(int m, bool cap)
    {
        (TestWorld t, TubeMaker tube) = Level(x => x.addEdge = cap);
        using TestWorld scope = t;
        Vector3[] p = Trail(m);

        tube.CreateMesh(p);

        Mesh mesh = tube._Mesh!;
        Assert.Equal(5 * m, mesh.VertexCount);
        // Each pair of neighbouring rings is joined by 4 sides of 2 triangles, which is 24
        // indices, and the cap adds 4 triangles. For m = 10 with the cap that is 24 * 9 + 12 =
        // 228.
        Assert.Equal(24 * (m - 1) + (cap ? 12 : 0), mesh.IndexCount);
        Assert.Equal(5 * m, mesh.Normals.Length);
        // With the cap, the last vertex is moved to the trail's end point to serve as the centre
        // of the fan. Without it, that vertex stays the fifth point of the last ring. The vertex
        // count is 5 * m either way.
        if (cap) Assert.Equal(p[^1], mesh.Vertices[^1]);
        else AssertNear(tube.TubePoints[m - 1][4], mesh.Vertices[^1], "last ring point");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tube_rebuilt_through_a_trail_that_grows_and_shrinks_matches_a_fresh_build_each_time(bool cap)
    {
        (TestWorld t, TubeMaker tube) = Level(x => x.addEdge = cap);
        using TestWorld scope = t;
        // The lengths jump up and down so that sides or a cap left over from a longer build, or
        // missing after a shorter one, show up against the fresh tube.
        foreach (int m in new[] { 3, 12, 4, 30, 2, 31 })
        {
            tube.CreateMesh(Trail(m));
            (TestWorld f, TubeMaker fresh) = Level(x => x.addEdge = cap);
            using TestWorld freshScope = f;
            fresh.CreateMesh(Trail(m));

            Mesh mesh = tube._Mesh!, expected = fresh._Mesh!;
            Assert.Equal(expected.Vertices.ToArray(), mesh.Vertices.ToArray());
            Assert.Equal(expected.GetTriangles().ToArray(), mesh.GetTriangles().ToArray());
            Assert.Equal(expected.Normals.ToArray(), mesh.Normals.ToArray());
        }
    }

    [Fact]
    public void The_ring_cache_turns_rings_exactly_as_the_shared_topology_does()
    {
        // The fixed seed gives the same rings in every run, so a failure can be repeated.
        var random = new Random(7);
        Vector3 Any() => new((float)random.NextDouble() * 4f - 2f, (float)random.NextDouble() * 4f - 2f, (float)random.NextDouble() * 4f - 2f);
        foreach (int c in new[] { 1, 2, 5, 9, 16 })
        {
            var cache = new TubeRingCache();
            var expected = new Vector3[c * 40];
            var actual = new Vector3[c * 40];
            float step = TubeTopology.AngleStep(c);
            // Begin has to come before the rings: it hands the cache the target array, the ring
            // size and the radius, which its FillRing calls no longer take.
            cache.Begin(actual, 40, c, 0.13f);
            for (int k = 0; k < 40; k++)
            {
                // Every tenth axis is zero, which the rotation takes as up.
                Vector3 centre = Any(), start = MathX.NormalizeOrZero(Any()), axis = k % 10 == 3 ? Vector3.Zero : Any();
                TubeTopology.FillRing(expected, k, c, centre, start, axis, step, 0.13f);
                cache.FillRing(k, centre, start, axis, step);
            }
            // Equality is exact here, since the rebuild tests compare vertices without a tolerance
            // too.
            Assert.Equal(expected, actual);
        }
    }

    [Theory]
    [InlineData(TubeMaker.TubeBuildType.AsIs, false)]
    [InlineData(TubeMaker.TubeBuildType.PositionsDelay, false)]
    [InlineData(TubeMaker.TubeBuildType.PositionsDelay, true)]
    public void A_tube_rebuilt_as_its_trail_grows_slides_stands_and_changes_size_matches_a_fresh_build_each_time(TubeMaker.TubeBuildType type, bool cap)
    {
        // Both the reused tube and each fresh one go through this, so that they differ only in
        // what they built before.
        void SetUp(TubeMaker x)
        {
            x.tubeBuildType = type;
            x.addEdge = cap;
            x.delayPosition = 4;
        }
        (TestWorld t, TubeMaker tube) = Level(SetUp);
        using TestWorld scope = t;
        Vector3[] all = Trail(80);
        // A trail that grows point by point, then slides along by one (the oldest point dropped), by
        // two, stands still on a repeated point, jumps back, and is built thinner and with fewer ring points.
        var builds = new List<(int From, int Count, float Radius, int Edges)>();
        // Each entry is a window on the 80 points: From is the oldest point kept and Count the
        // length. Here the start stays put while the length goes from 2 to 20.
        for (int m = 2; m <= 20; m++) builds.Add((0, m, 0.1f, 5));
        for (int s = 1; s <= 10; s++) builds.Add((s, 20, 0.1f, 5));
        // The start goes from 10 to 12, a slide by two, and the second, identical entry rebuilds
        // an unchanged trail.
        builds.Add((12, 20, 0.1f, 5));
        builds.Add((12, 20, 0.1f, 5));
        builds.Add((3, 20, 0.1f, 5));
        builds.Add((4, 20, 0.05f, 5));
        builds.Add((5, 20, 0.05f, 4));
        // The trail doubles in length and slides by one in the same build, so old rings can match
        // only part of the new tube.
        builds.Add((6, 40, 0.05f, 4));
        builds.Add((7, 40, 0.05f, 2));
        builds.Add((8, 40, 0.05f, 2));
        // A ring of one point has an angle step of 0 and no sides, the smallest case for both the
        // rings and the indices.
        builds.Add((9, 40, 0.05f, 1));
        foreach ((int from, int count, float radius, int edges) in builds)
        {
            Vector3[] p = all[from..(from + count)];
            // Repeating the last point gives the final step zero length, so it has no direction of
            // its own. A range of an array is a copy, so the shared trail is not changed for later
            // builds.
            if (from == 12) p[^1] = p[^2];
            tube.tubeRadius = radius;
            tube.tubeEdgeCount = edges;
            tube.CreateMesh(p);
            (TestWorld f, TubeMaker fresh) = Level(x =>
            {
                // The common set-up goes first, then this build's size, which the reused tube
                // received through its fields just above.
                SetUp(x);
                x.tubeRadius = radius;
                x.tubeEdgeCount = edges;
            });
            using TestWorld freshScope = f;
            fresh.CreateMesh(p);

            Mesh mesh = tube._Mesh!, expected = fresh._Mesh!;
            string what = $"from {from}, {count} points, radius {radius}, {edges} edges";
            Assert.True(expected.Vertices.SequenceEqual(mesh.Vertices), what);
            Assert.True(expected.Normals.SequenceEqual(mesh.Normals), what);
            Assert.Equal(expected.GetTriangles().ToArray(), mesh.GetTriangles().ToArray());
            AssertNormalsAsTheMeshSumsThem(mesh, what);
        }
    }

    [Fact]
    public void A_tube_reserved_for_the_longest_trail_rebuilds_without_new_arrays()
    {
        (TestWorld t, TubeMaker tube) = Level(x => x.addEdge = true);
        using TestWorld scope = t;
        // 31 is the length of the longest trail below, so every later build fits into what is
        // reserved here.
        tube.Reserve(31);
        // The trails are made before the measurement starts, so that their own arrays are not
        // counted.
        Vector3[][] trails = [Trail(2), Trail(3), Trail(12), Trail(4), Trail(30), Trail(2), Trail(31)];
        // The first build makes the holder object.
        tube.CreateMesh(trails[0]);
        // The counter covers only the current thread, so tests running beside this one do not add
        // to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < trails.Length; i++) tube.CreateMesh(trails[i]);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"rebuilding a reserved tube allocated {bytes} bytes");
        Assert.Equal(31, tube.TubePoints.Count);
        Assert.Equal(5 * 31, tube._Mesh!.VertexCount);
    }

    [Theory]
    [InlineData(0, new[] { 1, 1, 1, 1 })]
    [InlineData(1, new[] { 1, 1, 1, 1 })]
    [InlineData(10, new[] { 1, 2, 10, 10 })]
    public void The_delay_in_effect_is_the_delay_position_kept_between_1_and_the_points_less_one(int delayPosition, int[] delays)
    {
        (TestWorld t, TubeMaker tube) = Level(x =>
        {
            x.delayPosition = delayPosition;
            x.tubeBuildType = TubeMaker.TubeBuildType.PositionsDelay;
        });
        using TestWorld scope = t;
        // With a delay position of 10, these counts give min(10, m - 1): 1 for 2 points, 2 for 3,
        // 10 for 11, the first trail long enough for the full delay, and still 10 for 20. A delay
        // position of 0 is raised to 1.
        int[] counts = [2, 3, 11, 20];

        int[] seen = [.. counts.Select(m =>
        {
            tube.CreateMesh(Trail(m));
            return tube.CurrentDelay;
        })];

        Assert.Equal(delays, seen);
    }

    [Theory]
    [InlineData(TubeMaker.TubeBuildType.AsIs)]
    [InlineData(TubeMaker.TubeBuildType.PositionsDelay)]
    public void Two_points_give_two_full_rings_facing_the_step_between_them(TubeMaker.TubeBuildType type)
    {
        (TestWorld t, TubeMaker tube) = Level(x => x.tubeBuildType = type);
        using TestWorld scope = t;
        Vector3[] p = [new(0f, 1f, 0f), new(0.2f, 1.3f, 0f)];
        Vector3 step = Vector3.Normalize(p[1] - p[0]);

        tube.CreateMesh(p);

        for (int k = 0; k < 2; k++)
        {
            Vector3[] ring = tube.TubePoints[k];
            // Only four points are checked because the fifth closes the ring on the first, a full
            // turn of 4 * 90 degrees later.
            for (int i = 0; i < 4; i++)
            {
                Vector3 offset = ring[i] - p[k];
                Assert.Equal(tube.tubeRadius, offset.Length(), 5);
                Assert.Equal(0f, Vector3.Dot(offset, step), 5);
                // The second ring keeps the first one's orientation (its own direction is zero in the delayed mode).
                AssertNear(tube.TubePoints[0][i] - p[0], offset, $"ring {k} point {i}");
            }
        }
    }

    [Fact]
    public void Delayed_rings_face_the_chord_reaching_back_over_the_delay()
    {
        (TestWorld t, TubeMaker tube) = Level(x =>
        {
            x.tubeBuildType = TubeMaker.TubeBuildType.PositionsDelay;
            x.delayPosition = 4;
        });
        using TestWorld scope = t;
        Vector3[] p = Trail(12);

        tube.CreateMesh(p);

        for (int k = 0; k < p.Length; k++)
        {
            // With a delay of 4, ring 0 takes the first step, rings 1 to 3 the step just before
            // them, and from ring 4 on the chord over three steps. Ring 8, for example, faces p[8]
            // - p[5].
            Vector3 d = k == 0 ? p[1] - p[0] : k < 4 ? p[k] - p[k - 1] : p[k] - p[k - 3];
            Vector3 side = tube.TubePoints[k][1] - p[k];
            Assert.True(MathF.Abs(Vector3.Dot(side, Vector3.Normalize(d))) < 1e-5f, $"ring {k} is not square to its direction {d}");
        }
        // The counter-check: ring 8 must not be square to the step that follows it, or the test
        // would also pass on a trail too straight to show the delay.
        Vector3 asIs = p[9] - p[8];
        Assert.True(MathF.Abs(Vector3.Dot(tube.TubePoints[8][1] - p[8], Vector3.Normalize(asIs))) > 1e-3f, "ring 8 lags behind the turn");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    public void A_point_at_the_origin_or_on_the_x_axis_collapses_its_ring_onto_itself(float x, float y, float z)
    {
        (TestWorld t, TubeMaker tube) = Level();
        using TestWorld scope = t;
        var onAxis = new Vector3(x, y, z);

        tube.CreateMesh([onAxis, new Vector3(x, 0.5f, 0f), new Vector3(x, 1f, 0f)]);

        // Equality is exact: all the ring's points are the trail point itself. The next ring, at y
        // = 0.5, has its full radius again, so the collapse stays with the one point.
        Assert.All(tube.TubePoints[0], v => Assert.Equal(onAxis, v));
        Assert.Equal(tube.tubeRadius, (tube.TubePoints[1][0] - new Vector3(x, 0.5f, 0f)).Length(), 5);
    }

    [Fact]
    public void The_lit_side_of_the_tube_faces_outwards()
    {
        (TestWorld t, TubeMaker tube) = Level(x => x.tubeEdgeCount = 9);
        using TestWorld scope = t;
        Vector3[] p = [.. Enumerable.Range(0, 6).Select(k => new Vector3(0f, 1f + 0.2f * k, 0f))];

        tube.CreateMesh(p);

        Mesh mesh = tube._Mesh!;
        // This walks rings 1 to 3 of the six, clear of both ends. The ring is v / 9 and the point
        // in it v % 9, so vertex 20 is point 2 of ring 2.
        for (int v = 9; v < 4 * 9; v++)
        {
            if (v % 9 == 8) continue; // the closing point is no corner of any triangle
            Vector3 outwards = mesh.Vertices[v] - p[v / 9];
            Assert.True(Vector3.Dot(mesh.Normals[v], outwards) > 0.05f, $"vertex {v}'s normal {mesh.Normals[v]} points into the tube");
        }
    }

    [Fact]
    public void Builds_while_playing_reuse_one_holder_and_one_mesh_under_the_parent_with_the_material()
    {
        var material = new Material { Name = "Paste" };
        (TestWorld t, TubeMaker tube) = Level(x =>
        {
            x.tubeMaterial = material;
            x.meshParent = x.World.Find("Holders")!.Transform;
        });
        using TestWorld scope = t;

        tube.CreateMesh(Trail(4));
        SceneObject holder = tube.MeshHolder!;
        Mesh mesh = tube._Mesh!;
        // The flag is true after the build that made the holder and false once later builds reuse
        // it.
        Assert.True(tube.CanAssignNewMesh);
        tube.CreateMesh(Trail(6));
        // Null and a single point give no tube, and both leave the last mesh standing. That is why
        // the vertex count below is still 30, five for each point of Trail(6).
        tube.CreateMesh(null);
        tube.CreateMesh([Vector3.One]);

        Assert.Same(holder, tube.MeshHolder);
        Assert.Same(mesh, tube._Mesh);
        Assert.False(tube.CanAssignNewMesh);
        Assert.Equal("Tube - Race Mesh", holder.Name);
        Assert.Equal("Holders/Tube - Race Mesh", holder.Path);
        Assert.Equal(Vector3.Zero, holder.Transform.Position);
        Assert.Same(mesh, holder.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal([material], holder.GetComponent<MeshRenderer>()!.sharedMaterials);
        Assert.Equal(30, mesh.VertexCount);
    }

    [Fact]
    public void Builds_while_editing_replace_the_holder_and_leave_exactly_one()
    {
        (TestWorld t, TubeMaker tube) = Level();
        using TestWorld scope = t;
        // Play mode is switched off after loading and before the first build, since it decides
        // whether a build reuses or replaces the holder.
        t.World.IsPlaying = false;

        tube.CreateMesh(Trail(3));
        SceneObject first = tube.MeshHolder!;
        tube.CreateMesh(Trail(3));

        Assert.NotSame(first, tube.MeshHolder);
        Assert.True(first.IsDestroyed);
        // No mesh parent is set here, so the holder is a root of the world, and a leftover from
        // the first build would be found beside it.
        Assert.Single(t.World.Roots, r => r.Name == "Tube - Race Mesh");
        Assert.Equal(15, tube._Mesh!.VertexCount);
    }
}
