/*
 * Checks the geometry that MeshFactory produces: bounds, indices, winding, normals, creases,
 * refused profiles and the sachet's blend shape. The Generators table pairs shape names with
 * expected bounds, and Make turns a name into a mesh, so the two must be changed together. The
 * remaining tests build their own meshes, with segment counts or sizes on which their expected
 * numbers depend.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Rendering;

public class MeshFactoryTests
{
    /// <summary>
    /// The torus reaches ring radius plus tube radius, 1 + 0.25. The capsule's 2 is its full
    /// height, caps included. The bottle stands on y = 0, whereas the other shapes are centred on
    /// the origin.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Generators => new()
    {
        // name, expected bounds min, expected bounds max
        { "box", new(-0.5f, -1f, -1.5f), new(0.5f, 1f, 1.5f) },
        { "sphere", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { "cylinder", new(-0.3f, -0.5f, -0.3f), new(0.3f, 0.5f, 0.3f) },
        { "capsule", new(-0.25f, -1f, -0.25f), new(0.25f, 1f, 0.25f) },
        { "cone", new(-0.4f, -0.6f, -0.4f), new(0.4f, 0.6f, 0.4f) },
        { "torus", new(-1.25f, -0.25f, -1.25f), new(1.25f, 0.25f, 1.25f) },
        { "bottle", new(-0.4f, 0f, -0.4f), new(0.4f, 1.5f, 0.4f) },
    };

    /// <summary>
    /// Internal because the coarser-version tests build their shapes here as well; an unknown name
    /// throws rather than testing nothing.
    /// </summary>
    internal static Mesh Make(string name) => name switch
    {
        "box" => MeshFactory.Box(new Vector3(1f, 2f, 3f)),
        "sphere" => MeshFactory.Sphere(0.5f),
        "cylinder" => MeshFactory.Cylinder(0.3f, 1f),
        "capsule" => MeshFactory.Capsule(0.25f, 2f),
        "cone" => MeshFactory.Cone(0.4f, 1.2f),
        "torus" => MeshFactory.Torus(1f, 0.25f),
        "bottle" => MeshFactory.Lathe([new(0f, 0f), new(0.4f, 0f), new(0.4f, 1f), new(0.15f, 1.3f), new(0.15f, 1.5f)]),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void Generated_meshes_fit_their_size_and_have_valid_triangles(string name, Vector3 min, Vector3 max)
    {
        Mesh mesh = Make(name);
        // Lathes with 24 segments touch the full radius on the x axis and come within cos(7.5°) on z.
        Assert.True(Vector3.Distance(mesh.Bounds.Min, min) < 0.02f, $"{name}: min {mesh.Bounds.Min}, expected {min}");
        Assert.True(Vector3.Distance(mesh.Bounds.Max, max) < 0.02f, $"{name}: max {mesh.Bounds.Max}, expected {max}");
        ReadOnlySpan<int> tris = mesh.GetTriangles();
        Assert.True(tris.Length > 0 && tris.Length % 3 == 0, $"{name}: {tris.Length} indices");
        foreach (int i in tris) Assert.InRange(i, 0, mesh.VertexCount - 1);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        foreach (Vector2 uv in mesh.Uvs)
        {
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }
    }

    [Theory]
    [MemberData(nameof(Generators))]
    public void Triangles_face_the_way_their_normals_point_and_normals_point_outwards(string name, Vector3 min, Vector3 max)
    {
        Mesh mesh = Make(name);
        // Serves as an inside point for the convex shapes; the ring and the bottle replace it
        // below. The ring's replacement relies on a ring radius of 1, since normalizing puts the
        // point on the unit circle.
        Vector3 centre = (min + max) * 0.5f;
        ReadOnlySpan<Vector3> v = mesh.Vertices;
        ReadOnlySpan<Vector3> n = mesh.Normals;
        ReadOnlySpan<int> tris = mesh.GetTriangles();
        for (int t = 0; t < tris.Length; t += 3)
        {
            // The winding decides which way this cross product points. The strict comparison below
            // also refuses a triangle of zero area, whose cross product is zero.
            Vector3 face = Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]);
            Assert.True(Vector3.Dot(face, n[tris[t]]) > 0f, $"{name}: triangle {t / 3} is wound against its normal");
        }
        for (int i = 0; i < v.Length; i++)
        {
            Assert.True(MathF.Abs(n[i].Length() - 1f) < 1e-4f, $"{name}: normal {i} has length {n[i].Length()}");
            // For the ring, outwards means away from the tube's centre line.
            Vector3 from = name == "torus" ? Vector3.Normalize(v[i] with { Y = 0 }) : centre;
            // The bottle narrows towards its neck, so the axis point at the vertex's own height is
            // used instead of the centre. Shifting it 0.01 against the normal adds 0.01 to the dot
            // product, which keeps vertices on the axis or with vertical normals off the
            // threshold.
            if (name == "bottle") from = new Vector3(0f, v[i].Y, 0f) - n[i] * 0.01f;
            Assert.True(Vector3.Dot(n[i], v[i] - from) >= -1e-4f, $"{name}: normal {i} {n[i]} at {v[i]} points inwards");
        }
    }

    [Fact]
    public void Recalculated_normals_of_a_smooth_sphere_match_the_generated_ones()
    {
        Mesh mesh = MeshFactory.Sphere(1f, 32, 24);
        // Copied first, because recalculating replaces the normals it is compared with.
        Vector3[] generated = mesh.Normals.ToArray();
        mesh.RecalculateNormals();
        float worst = 1f;
        for (int i = 0; i < generated.Length; i++)
        {
            // The seam column is a separate copy; its recalculated normal sees one side only.
            if (mesh.Uvs[i].X is 0f or 1f || mesh.Uvs[i].Y is 0f or 1f) continue;
            // Keeps the lowest dot product of the unit normals; the limit of 0.99 allows about 8
            // degrees between them.
            worst = MathF.Min(worst, Vector3.Dot(generated[i], mesh.Normals[i]));
        }
        Assert.True(worst > 0.99f, $"worst agreement {worst}");
    }

    [Fact]
    public void Sharp_profile_corners_get_a_crease_and_the_open_top_stays_open()
    {
        // A cup: flat bottom, straight wall, open rim.
        Mesh cup = MeshFactory.Lathe([new(0f, 0f), new(0.5f, 0f), new(0.5f, 1f)], segments: 8);
        // Despite its name, upwards counts the vertices at y = 0 whose normals point down.
        int atRim = 0, upwards = 0;
        for (int i = 0; i < cup.VertexCount; i++)
        {
            if (MathF.Abs(cup.Vertices[i].Y - 1f) < 1e-5f) atRim++;
            if (MathF.Abs(cup.Vertices[i].Y) < 1e-5f && cup.Normals[i].Y < -0.99f) upwards++;
        }
        // Eight segments make nine columns, because the seam column is stored twice. A single row
        // at the rim gives 9; a lid would add more.
        Assert.Equal(9, atRim);
        // The bottom's axis row and outer row give 2 × 9 = 18. The wall has its own row at y = 0,
        // but the crease keeps those normals sideways, so they are not counted.
        Assert.Equal(18, upwards);
        // The wall's squared radius is 0.25, so a vertex below 0.2 in the upper half would belong
        // to a lid.
        Assert.DoesNotContain(cup.Vertices.ToArray(), p => p.Y > 0.5f && p.X * p.X + p.Z * p.Z < 0.2f);
    }

    /// <summary>
    /// In turn: a single point, a negative radius, a NaN, and two identical points that leave no
    /// length to sweep.
    /// </summary>
    public static TheoryData<Vector2[]> BadProfiles => new()
    {
        new Vector2[] { new(0f, 0f) },
        new Vector2[] { new(-0.1f, 0f), new(0.5f, 1f) },
        new Vector2[] { new(0.2f, 0f), new(float.NaN, 1f) },
        new Vector2[] { new(0.2f, 1f), new(0.2f, 1f) },
    };

    [Theory]
    [MemberData(nameof(BadProfiles))]
    public void Bad_lathe_profiles_are_refused_with_a_reason(Vector2[] profile)
    {
        // Assert.Throws wants this exact type, so a derived exception such as
        // ArgumentNullException would fail the test.
        var ex = Assert.Throws<ArgumentException>(() => MeshFactory.Lathe(profile));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void The_sachet_open_shape_parts_the_top_and_leaves_the_bottom()
    {
        Mesh sachet = MeshFactory.Sachet(1f, 1.2f, 0.1f);
        int open = sachet.GetBlendShapeIndex(MeshFactory.SachetOpenShape);
        Assert.True(open >= 0, "no open shape");
        var shut = new Vector3[sachet.VertexCount];
        var opened = new Vector3[sachet.VertexCount];
        // Weight 0 gives the shut pouch and 100 the fully open one; both buffers hold one entry
        // per vertex.
        sachet.GetBlendedVertices([0f], shut);
        sachet.GetBlendedVertices([100f], opened);
        float topGap = 0f;
        // The rim is at y = 0.6, half the height of 1.2, so 0.59 picks out its vertices. Growth is
        // taken in |z| so that front and back count alike, while vertices below the middle must
        // not move at all.
        for (int i = 0; i < shut.Length; i++)
        {
            if (shut[i].Y < 0f) Assert.Equal(shut[i], opened[i]);
            // The front (−z side) moves to −z, the back to +z.
            if (shut[i].Y > 0.59f) topGap = MathF.Max(topGap, MathF.Abs(opened[i].Z) - MathF.Abs(shut[i].Z));
        }
        Assert.True(topGap > 0.1f, $"the rim opened only {topGap}");
        Assert.True(sachet.Bounds.Min.Z < 0f && sachet.Bounds.Max.Z > 0f, "the pouch has no depth");
    }
}
