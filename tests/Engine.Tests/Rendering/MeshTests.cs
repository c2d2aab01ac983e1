/*
 * Checks how a mesh answers edits: its version, normals, bounds, sub-meshes and blend shapes. Most
 * tests start from the four-vertex quad built by Quad, change one thing and read the public state
 * back. Vertices have to be set before triangles, since indices are checked against the vertices
 * the mesh holds at that moment. A refused edit must leave both the version and the old triangles
 * as they were.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The unit square in the z = 0 plane. Its first triangle runs (0,0), (0,1), (1,1), so the
    /// cross product of its edges is (0, 0, -1) and the normals come out as -Z.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh();
        m.SetVertices([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)]);
        m.SetTriangles([0, 1, 2, 0, 2, 3]);
        return m;
    }

    public static TheoryData<string> Edits => ["vertices", "normals", "uvs", "colors", "triangles", "submeshes", "recalc normals", "recalc bounds", "blend shape", "clear"];

    [Theory]
    [MemberData(nameof(Edits))]
    public void Every_edit_raises_the_version(string edit)
    {
        Mesh m = Quad();
        // Read after Quad has made its own two edits, so only the edit under test can raise it
        // further.
        int before = m.Version;
        // The switch only picks a delegate; nothing touches the mesh until it is invoked below. A
        // name added to Edits without an arm here throws instead of passing unnoticed.
        Action change = edit switch
        {
            "vertices" => () => m.SetVertices([new(0, 0, 0), new(0, 2, 0), new(1, 1, 0), new(1, 0, 0)]),
            "normals" => () => m.SetNormals(new Vector3[4]),
            "uvs" => () => m.SetUvs(new Vector2[4]),
            "colors" => () => m.SetColors(new Color[4]),
            "triangles" => () => m.SetTriangles([0, 1, 2]),
            "submeshes" => () => m.SubMeshCount = 2,
            "recalc normals" => m.RecalculateNormals,
            "recalc bounds" => m.RecalculateBounds,
            "blend shape" => () => m.AddBlendShape("lift", new Vector3[4]),
            "clear" => m.Clear,
            _ => throw new ArgumentException(edit),
        };
        change();
        Assert.True(m.Version > before, $"{edit} left the version at {m.Version}");
    }

    [Fact]
    public void Normals_recalculated_after_the_vertices_moved_follow_the_new_shape_alone()
    {
        Mesh m = Quad();
        m.RecalculateNormals();
        Vector3[] mirrored = [.. m.Vertices.ToArray().Select(v => v with { X = -v.X })];

        // The count stays at four, so the triangles survive and only the shape changes. If the
        // second recalculation added to the first result, the old -Z and the new +Z would cancel
        // out.
        m.SetVertices(mirrored);
        m.RecalculateNormals();

        // Mirroring flips the winding, so the quad now faces away from the camera.
        foreach (Vector3 n in m.Normals) Assert.Equal(Vector3.UnitZ, n);
    }

    [Fact]
    public void Recalculated_normals_face_a_camera_looking_along_z_for_a_clockwise_quad()
    {
        Mesh m = Quad();
        m.RecalculateNormals();
        foreach (Vector3 n in m.Normals) Assert.Equal(-Vector3.UnitZ, n);
        // Centre and half size of a square from 0 to 1. RecalculateBounds was not called, so the
        // bounds must already be current.
        Assert.Equal(new Bounds(new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f)), m.Bounds);
    }

    [Fact]
    public void Bad_triangles_and_mismatched_arrays_are_refused_and_change_nothing()
    {
        Mesh m = Quad();
        int version = m.Version;
        // Valid indices are 0 to 3, so 4 is the first one past the end. The next two calls fail
        // for an incomplete triangle and a negative index.
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 4]));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, -1, 2]));
        Assert.Throws<ArgumentException>(() => m.SetNormals(new Vector3[3]));
        Assert.Throws<ArgumentException>(() => m.AddBlendShape("x", new Vector3[2]));
        Assert.Equal(version, m.Version);
        Assert.Equal([0, 1, 2, 0, 2, 3], m.GetTriangles().ToArray());
    }

    /// <summary>
    /// Each row gives a position and the bad index put there: the start, the middle and the very
    /// end of the list. The row with position -1 leaves the list valid.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(0, -1)]
    [InlineData(37, 4)]
    [InlineData(37, int.MinValue)]
    [InlineData(299, 5)]
    [InlineData(-1, 0)]
    public void A_long_index_list_is_refused_for_one_index_outside_the_vertices_wherever_it_sits(int at, int index)
    {
        Mesh m = Quad();
        // 300 indices cycling through 0 to 3 make 100 whole triangles, so the planted index is the
        // only possible reason for a refusal.
        int[] indices = [.. Enumerable.Range(0, 300).Select(i => i % 4)];
        if (at >= 0) indices[at] = index;

        if (at < 0)
        {
            m.SetTriangles(indices);
            Assert.Equal(indices, m.GetTriangles().ToArray());
            return;
        }
        var error = Assert.Throws<ArgumentException>(() => m.SetTriangles(indices));
        Assert.Contains($"index {index} is outside", error.Message);
        Assert.Equal([0, 1, 2, 0, 2, 3], m.GetTriangles().ToArray());
    }

    [Fact]
    public void Sub_meshes_keep_their_own_triangles_and_fewer_vertices_drop_stale_ones()
    {
        Mesh m = Quad();
        // Writing to sub-mesh 1 grows the count from one to two, and the index total becomes 6 + 3
        // = 9.
        m.SetTriangles([0, 2, 3], subMesh: 1);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(9, m.IndexCount);
        // A list with a stale index is emptied whole: triangle 0, 1, 2 of the first list would
        // still fit three vertices, yet it goes too.
        m.SetVertices([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
        // Both lists pointed at vertex 3.
        Assert.Equal(0, m.GetTriangles(0).Length);
        Assert.Equal(0, m.GetTriangles(1).Length);
        m.SetTriangles([0, 1, 2]);
        Assert.Equal(3, m.IndexCount);
        Assert.Equal(0, m.Normals.Length);
    }

    [Fact]
    public void A_mesh_rebuilt_larger_smaller_and_after_a_clear_shows_exactly_what_was_set_last()
    {
        var m = new Mesh();
        // The sizes grow, shrink, reach zero and grow again, so data left over from a larger build
        // would show up in a smaller one.
        foreach (int n in new[] { 3, 40, 6, 0, 90, 4 })
        {
            m.Clear();
            Vector3[] vertices = Enumerable.Range(0, n).Select(i => new Vector3(i, n, 0)).ToArray();
            // Rounds down to whole triangles: 40 vertices give 39 indices, 4 give 3, and 0 gives
            // none.
            int[] triangles = Enumerable.Range(0, n / 3 * 3).ToArray();
            m.SetVertices(vertices);
            m.SetTriangles(triangles);
            m.RecalculateNormals();
            Assert.Equal(vertices, m.Vertices.ToArray());
            Assert.Equal(triangles, m.GetTriangles().ToArray());
            Assert.Equal(n, m.Normals.Length);
            Assert.Equal(0, m.Uvs.Length);
            // X runs from 0 to n - 1 and Y is n throughout, so bounds kept from another size
            // cannot match. An empty mesh has default bounds.
            Assert.Equal(n == 0 ? default : Bounds.FromMinMax(new Vector3(0, n, 0), new Vector3(n - 1, n, 0)), m.Bounds);
            // An index of the larger builds before must be refused at this size.
            Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, n]));
        }
    }

    [Fact]
    public void Blend_shapes_mix_in_by_weight_out_of_100()
    {
        Mesh m = Quad();
        m.AddBlendShape("lift", [Vector3.UnitY, Vector3.UnitY, Vector3.Zero, Vector3.Zero]);
        var dest = new Vector3[4];
        // Weight 50 adds half of each offset: vertex 0 rises from y = 0 to 0.5, while vertex 2 has
        // a zero offset and stays put.
        m.GetBlendedVertices([50f], dest);
        Assert.Equal(new Vector3(0, 0.5f, 0), dest[0]);
        Assert.Equal(new Vector3(1, 1, 0), dest[2]);
        // The array has the right length, so it is the repeated name that is refused.
        Assert.Throws<ArgumentException>(() => m.AddBlendShape("lift", new Vector3[4]));
        Assert.Equal(-1, m.GetBlendShapeIndex("missing"));
    }
}
