/*
 * Checks which collider a ray through a screen point picks, and that the caller's hit record is
 * cleared when there is none. Scene lines up two boxes in front of the camera on different layers,
 * so the mask alone decides which one the centre point finds.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Input;

public class RaycastTests
{
    private static (TestWorld T, Camera Camera) Scene()
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject cam = w.CreateObject("Camera");
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            SceneObject near = w.CreateObject("Near");
            // Near and Far sit on separate layers along the same line of sight, so leaving layer 3
            // out of the mask exposes the box behind.
            near.Layer = 3;
            near.AddComponent<BoxCollider>();
            SceneObject far = w.CreateObject("Far");
            far.Layer = 4;
            far.Transform.LocalPosition = new Vector3(0, 0, 5);
            // As a trigger, this box is found only if the ray does not skip triggers.
            far.AddComponent<BoxCollider>().isTrigger = true;
        }).Load();
        return (t, t.Get<Camera>("Camera"));
    }

    [Theory]
    [InlineData(new[] { 3, 4 }, "Near")]
    [InlineData(new[] { 4 }, "Far")]
    [InlineData(new[] { 5 }, null)]
    [InlineData(new int[0], null)]
    public void The_nearest_collider_on_the_mask_under_the_point_is_picked_triggers_included(int[] layers, string? expected)
    {
        (TestWorld t, Camera camera) = Scene();
        var mask = LayerMask.None;
        // With returns the extended mask, so the result has to be assigned back. An empty list
        // leaves None, which matches no box.
        foreach (int l in layers) mask = mask.With(l);
        // Filled with non-default values so that a miss which left the record untouched would fail
        // the comparison with default.
        var hit = new RaycastHit(camera.GetComponent<Collider>(), Vector3.One, 1f, Vector3.One);
        Vector2 centre = t.Pixels(0.5f, 0.5f);

        Raycast.CheckCameraRay(camera, new Vector3(centre, 0f), ref hit, mask);

        Assert.Equal(expected, hit.Collider?.SceneObject.Name);
        if (expected is null) Assert.Equal(default, hit);
        // The red debug shape is expected on a miss too, since this runs for the null cases as
        // well.
        Assert.Contains(t.World.Debug.Shapes, s => !s.IsSphere && s.Color == Color.Red);
    }

    [Fact]
    public void Without_a_camera_the_record_is_cleared()
    {
        (TestWorld t, Camera camera) = Scene();
        var hit = new RaycastHit(camera.GetComponent<Collider>(), Vector3.One, 1f, Vector3.One);
        Raycast.CheckCameraRay(null, new Vector3(t.Pixels(0.5f, 0.5f), 0f), ref hit, LayerMask.Everything);
        Assert.Equal(default, hit);
    }

    [Fact]
    public void A_point_off_the_collider_misses()
    {
        (TestWorld t, Camera camera) = Scene();
        var hit = default(RaycastHit);
        // The mask lets both boxes through, so only the aim near a corner of the view can cause
        // the miss.
        Raycast.CheckCameraRay(camera, new Vector3(t.Pixels(0.05f, 0.95f), 0f), ref hit, LayerMask.Everything);
        Assert.Null(hit.Collider);
    }
}
