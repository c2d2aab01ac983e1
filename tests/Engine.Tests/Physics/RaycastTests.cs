/*
 * Checks PhysicsWorld.Raycast: which collider it picks, what the hit record holds, and which
 * arguments it refuses. Most tests use Row, a line of boxes that differ in layer and state, so the
 * mask and the maximum distance decide the result. Casts see the world as of the last step, which
 * is why a scene is stepped after it is built or changed and before a ray is sent.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>Boxes in a row along +z, 1 m deep, each on its own layer: the ray from the origin meets their near faces.</summary>
    private static PhysicsScene Row()
    {
        var scene = new PhysicsScene();
        // A near face lies 0.5 m before the centre, so along the ray come Hidden at 1, Off at 2,
        // Trigger at 3, Near at 5 and Far at 10. The two nearest must never be hit, as one is
        // disabled and the other inactive.
        scene.Box("Off", new Vector3(0f, 0f, 2.5f), Vector3.One, layer: 5).Enabled = false;
        scene.Box("Trigger", new Vector3(0f, 0f, 3.5f), Vector3.One, trigger: true, layer: 4);
        scene.Box("Near", new Vector3(0f, 0f, 5.5f), Vector3.One, layer: 1);
        scene.Box("Far", new Vector3(0f, 0f, 10.5f), Vector3.One, layer: 2);
        scene.Box("Hidden", new Vector3(0f, 0f, 1.5f), Vector3.One, layer: 6).SceneObject.SetActive(false);
        scene.Run(1);
        return scene;
    }

    /// <summary>
    /// Columns are the reason shown on failure, the layer mask, the maximum distance, the name
    /// expected or null for a miss, and the distance expected. A mask has one bit for each layer: 1
    /// &lt;&lt; 2 takes in Far alone, and -1 sets all bits.
    /// </summary>
    public static TheoryData<string, int, float, string?, float> Casts => new()
    {
        { "everything: the nearest, a trigger", -1, float.MaxValue, "Trigger", 3f },
        { "layer in the mask", 1 << 1, float.MaxValue, "Near", 5f },
        { "nearer layer out of the mask", 1 << 2, float.MaxValue, "Far", 10f },
        { "nearest of two in the mask", (1 << 1) | (1 << 2), float.MaxValue, "Near", 5f },
        { "disabled collider is missed", (1 << 5) | (1 << 2), float.MaxValue, "Far", 10f },
        { "inactive object is missed", 1 << 6, float.MaxValue, null, 0f },
        { "no layer of the mask in the way", 1 << 3, float.MaxValue, null, 0f },
        { "short of the nearest", 1 << 1, 4.9f, null, 0f },
        { "just reaching it", 1 << 1, 5.1f, "Near", 5f },
        { "infinite distance", 1 << 2, float.PositiveInfinity, "Far", 10f },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void A_ray_gives_the_nearest_hit_in_its_mask_or_a_cleared_record(string why, int mask, float maxDistance, string? expected, float distance)
    {
        PhysicsScene scene = Row();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        bool found = scene.Physics.Raycast(ray, out RaycastHit hit, maxDistance, mask);

        Assert.True(found == (expected is not null), why);
        if (expected is null)
        {
            // A miss has to leave the whole record at its default, not just the collider.
            Assert.Equal(default, hit);
            return;
        }
        Assert.Equal(expected, hit.Collider!.Name);
        Assert.Equal(distance, hit.Distance, 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, distance), hit.Point) < 1e-3f, $"{why}: point {hit.Point}");
        // The normal faces back along the ray, out of the box's near side.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f, $"{why}: normal {hit.Normal}");
    }

    [Fact]
    public void A_miss_overwrites_a_previous_hit_and_a_cast_allocates_nothing()
    {
        PhysicsScene scene = Row();
        PhysicsWorld physics = scene.Physics;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // Fills hit first, so that the miss below has something to clear. It also gets one-time
        // allocations of a first cast out of the way before the counting starts.
        Assert.True(physics.Raycast(ray, out RaycastHit hit, float.MaxValue, LayerMask.Everything));
        Assert.NotNull(hit.Collider);

        Assert.False(physics.Raycast(ray with { Direction = -Vector3.UnitZ }, out hit, float.MaxValue, LayerMask.Everything));
        Assert.Equal(default, hit);

        // The counter covers this thread only, so work on other threads doesn't disturb it. A
        // hundred casts make even a small allocation per cast visible.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) physics.Raycast(ray, out hit, float.MaxValue, LayerMask.Of(2));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_hits_it_at_its_origin()
    {
        PhysicsScene scene = Row();

        // The origin is the centre of Near. No surface is crossed on the way in, so the distance
        // is 0 and the normal is simply the ray's direction reversed.
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(0f, 0f, 5.5f), Vector3.UnitZ), out RaycastHit hit, 100f, LayerMask.Of(1)));

        Assert.Equal("Near", hit.Collider!.Name);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void A_static_collider_moved_or_resized_by_code_is_hit_where_it_is_after_the_next_step()
    {
        var scene = new PhysicsScene();
        BoxCollider box = scene.Box("Box", new Vector3(0f, 0f, 5.5f), Vector3.One);
        scene.Run(1);
        box.Transform.Position = new Vector3(0f, 0f, 8.5f);
        // The depth grows to 3 m around the centre at 8.5, which puts the near face at 7.
        box.size = new Vector3(1f, 1f, 3f);
        scene.Run(1);

        Assert.True(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out RaycastHit hit, 100f, LayerMask.Everything));
        Assert.Equal(7f, hit.Distance, 1e-3f);

        // Moved and scaled in one frame: only the grown part lies on this ray. (A second box keeps
        // the broad phase's tree more than a single leaf, so its boxes are asked first.)
        scene.Box("Far", new Vector3(-10f, 0f, 12.5f), Vector3.One);
        box.Transform.Position = new Vector3(0f, 0f, 12.5f);
        box.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        scene.Run(1);
        // At x = 1.2 the ray misses the unscaled box, whose half width is 0.5, and meets the
        // scaled one, whose half width is 1.5. The near face is at 12.5 - 1.5 = 11.
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(1.2f, 0f, 0f), Vector3.UnitZ), out hit, 100f, LayerMask.Everything), "the ray should meet the grown box");
        Assert.Equal(11f, hit.Distance, 1e-3f);
    }

    /// <summary>
    /// Covers a negative distance, a NaN distance and a direction of length zero. Infinity is a
    /// valid distance and is among the casts above.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(10f, 0f)]
    public void Bad_rays_are_refused_with_a_clear_error(float maxDistance, float directionLength)
    {
        PhysicsScene scene = Row();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ * directionLength);

        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => scene.Physics.Raycast(ray, out _, maxDistance, LayerMask.Everything));
    }
}
