/*
 * Checks how PutGOonBoxCollider fills a box collider with a grid of named place holders. Scene
 * builds the box, a parent for the holders and the placer with its three counts; a test calls
 * CreateRows and reads the parent's children back in order, with their world positions. Other
 * tests cover the runs that must build nothing: counts of zero or less, grids too large, and a
 * missing box. A refused grid has to leave the world as it was, so these tests look for leftover
 * objects as well as for the logged error.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Effects;

public class PutGOonBoxColliderTests
{
    /// <summary>
    /// The size is the collider's own and the scale belongs to its object, so the width in the
    /// world is their product. Left out, the scale is one and the box stands unturned at the
    /// origin.
    /// </summary>
    private static (TestWorld T, PutGOonBoxCollider Placer) Scene(Vector3 size, int x, int y, int z, Vector3? scale = null, float turnY = 0f, Vector3? at = null)
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject box = w.CreateObject("Box");
            box.Transform.Position = at ?? Vector3.Zero;
            box.Transform.LocalScale = scale ?? Vector3.One;
            box.Transform.Rotation = MathX.FromEuler(0f, turnY, 0f);
            BoxCollider collider = box.AddComponent<BoxCollider>();
            collider.size = size;
            collider.isTrigger = true;
            SceneObject holders = w.CreateObject("Holders");
            // The parent stands away from the box, so a holder placed relative to its parent would
            // be 10 off in z.
            holders.Transform.Position = new Vector3(0f, 0f, 10f);
            PutGOonBoxCollider placer = w.CreateObject("Placer").AddComponent<PutGOonBoxCollider>();
            placer.boxCollider = collider;
            placer.parent = holders.Transform;
            (placer.objXaxisCount, placer.objYaxisCount, placer.objZaxisCount) = (x, y, z);
        }).Load();
        return (t, t.Get<PutGOonBoxCollider>("Placer"));
    }

    /// <summary>
    /// Reads world positions, in the order of the parent's children, which the tests take as the
    /// order of creation.
    /// </summary>
    private static List<(string Name, Vector3 At)> Holders(TestWorld t) =>
        t.World.Find("Holders")!.Transform.Children.Select(c => (c.SceneObject.Name, c.Position)).ToList();

    private static void AssertAt(IEnumerable<Vector3> expected, IEnumerable<Vector3> actual) =>
        Assert.Equal(expected, actual, new VectorNear());

    [Fact]
    public void A_three_by_one_by_two_grid_fills_the_box_x_fastest_then_z_named_in_creation_order()
    {
        (TestWorld t, PutGOonBoxCollider placer) = Scene(new Vector3(2f), 3, 1, 2);
        using TestWorld scope = t;

        placer.CreateRows();

        // The box spans −1 to 1. Three columns step by 1 (−1, 0, 1), two rows stand on the two
        // faces (−1, 1), and x runs through its values before z moves on.
        List<(string Name, Vector3 At)> made = Holders(t);
        Assert.Equal(Enumerable.Range(1, 6).Select(i => "Place Holder " + i), made.Select(h => h.Name));
        // A single row on an axis sits on the box's lower face there: y = −1, not 0.
        AssertAt([new(-1, -1, -1), new(0, -1, -1), new(1, -1, -1), new(-1, -1, 1), new(0, -1, 1), new(1, -1, 1)], made.Select(h => h.At));
        Assert.All(t.World.Find("Holders")!.Transform.Children, c => Assert.Equal(Quaternion.Identity, c.Rotation));
        Assert.Same(t.World.Find("Holders/Place Holder 6"), placer.LastPlaceHolder);
    }

    [Fact]
    public void A_second_run_adds_a_second_set_numbered_from_one_again()
    {
        (TestWorld t, PutGOonBoxCollider placer) = Scene(new Vector3(2f), 2, 1, 1);
        using TestWorld scope = t;
        // goName replaces the "Place Holder" part of the name; the number is still added after a
        // space.
        placer.goName = "Slot";

        placer.CreateRows();
        placer.CreateRows();

        // The first set is kept, and names may repeat under one parent because the numbering
        // starts again with each run.
        Assert.Equal(["Slot 1", "Slot 2", "Slot 1", "Slot 2"], Holders(t).Select(h => h.Name));
    }

    [Fact]
    public void A_scaled_box_spreads_by_its_world_scale()
    {
        (TestWorld t, PutGOonBoxCollider placer) = Scene(new Vector3(1f), 3, 1, 1, scale: new Vector3(4f, 1f, 1f), at: new Vector3(10f, 0f, 0f));
        using TestWorld scope = t;

        placer.CreateRows();

        // A size of 1 scaled by 4 is 4 wide around x = 10, so it runs from 8 to 12 in steps of 2.
        // The single rows in y and z sit half a unit below the centre.
        AssertAt([new(8, -0.5f, -0.5f), new(10, -0.5f, -0.5f), new(12, -0.5f, -0.5f)], Holders(t).Select(h => h.At));
    }

    [Fact]
    public void A_turned_box_keeps_the_grid_on_the_world_axes_taking_x_from_the_column_and_z_from_the_row()
    {
        (TestWorld t, PutGOonBoxCollider placer) = Scene(new Vector3(2f, 2f, 4f), 2, 1, 2, turnY: 90f);
        using TestWorld scope = t;

        placer.CreateRows();

        // Turned 90° about y the box's right is world −z and its forward world +x, so the column
        // point moves only in z and the row point only in x: x and z each keep one value.
        List<Vector3> at = Holders(t).Select(h => h.At).ToList();
        Vector3 right = t.World.Find("Box")!.Transform.Right, forward = t.World.Find("Box")!.Transform.Forward;
        // Half of each size leads back from the centre to the first column and the first row: 1 of
        // the 2 along right, and 2 of the 4 along forward.
        Vector3 sx = -right * 1f, sz = -forward * 2f;
        // Right has no x part here and forward no z part, so the four expected points all come out
        // at about (0, −1, 0).
        AssertAt([new(sx.X, -1, sz.Z), new((sx + right * 2f).X, -1, sz.Z), new(sx.X, -1, (sz + forward * 4f).Z), new((sx + right * 2f).X, -1, (sz + forward * 4f).Z)], at);
        // Rounding to three decimals keeps tiny errors of the turn from counting as separate
        // values.
        Assert.Single(at.Select(p => MathF.Round(p.X, 3)).Distinct());
        Assert.Single(at.Select(p => MathF.Round(p.Z, 3)).Distinct());
    }

    [Theory]
    [InlineData(0, 3, 3)]
    [InlineData(3, -1, 3)]
    [InlineData(3, 3, 0)]
    public void A_count_of_zero_or_less_on_any_axis_makes_nothing(int x, int y, int z)
    {
        (TestWorld t, PutGOonBoxCollider placer) = Scene(new Vector3(2f), x, y, z);
        using TestWorld scope = t;
        placer.CreateRows();
        Assert.Empty(Holders(t));
    }

    /// <summary>
    /// The first product, 10^15, is too large for an int but fits a long. The message must give the
    /// exact count in all three cases.
    /// </summary>
    [Theory]
    [InlineData(100_000, 100_000, 100_000, "would make 1000000000000000 place holders")]
    // (2^21)^3 = 2^63 and (2^31 − 1)^3 wrap a long to a negative or small count.
    [InlineData(2_097_152, 2_097_152, 2_097_152, "would make 9223372036854775808 place holders")]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, "would make 9903520300447984150353281023 place holders")]
    public void Counts_past_the_scene_object_cap_are_refused_with_an_error_and_nothing_is_built(int x, int y, int z, string said)
    {
        (TestWorld t, PutGOonBoxCollider placer) = Scene(new Vector3(2f), x, y, z);
        using TestWorld scope = t;
        // Counting the top-level objects as well catches holders that were made but never put
        // under the parent.
        int before = t.World.Roots.Count;

        placer.CreateRows();

        Assert.Empty(Holders(t));
        Assert.Equal(before, t.World.Roots.Count);
        // Only the start of the message is compared, so the wording after the count is left open.
        Assert.Contains(t.Log.Errors, e => e.StartsWith("CreateRows on Placer " + said, StringComparison.Ordinal));
    }

    [Fact]
    public void A_grid_the_world_has_no_room_for_is_refused_whole_rather_than_built_in_part()
    {
        (TestWorld t, PutGOonBoxCollider placer) = Scene(new Vector3(2f), 2, 1, 2);
        using TestWorld scope = t;
        // Room for three is one less than the 2 × 1 × 2 = 4 holders needed, so a build without a
        // check up front would get part of the way.
        t.World.ObjectBudget = t.World.ObjectCount + 3;

        placer.CreateRows();

        Assert.Empty(Holders(t));
        Assert.Contains("CreateRows on Placer would make 4 place holders, but the world has room for only 3 more objects; nothing was made", t.Log.Errors);
    }

    [Fact]
    public void Without_a_parent_the_holders_stand_at_the_top_and_without_a_box_nothing_is_made()
    {
        (TestWorld t, PutGOonBoxCollider placer) = Scene(new Vector3(2f), 2, 1, 1);
        using TestWorld scope = t;
        placer.parent = null;
        placer.CreateRows();
        Assert.Equal(["Place Holder 1", "Place Holder 2"], t.World.Roots.Where(r => r.Name.StartsWith("Place Holder", StringComparison.Ordinal)).Select(r => r.Name));

        placer.boxCollider = null;
        placer.CreateRows();
        // The two holders of the first run are still there; a second run that built anything would
        // bring the number to 4.
        Assert.Equal(2, t.World.Roots.Count(r => r.Name.StartsWith("Place Holder", StringComparison.Ordinal)));
    }

    private sealed class VectorNear : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Compares the squared distance, so 1e-8 means points closer than 0.0001 count as equal.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-8f;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearness gives no usable hash,
        /// so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
