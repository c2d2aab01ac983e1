/*
 * Tests the camera's conversions between screen, viewport and world space, and the rays it casts,
 * for both perspective and orthographic views. MakeCamera places a camera in a new World with a
 * 540 x 960 screen, and most expected values are worked out from that size, the 50 degree field of
 * view or the orthographic size of 3. Other tests convert a point one way and back and compare it
 * with the start. The last ones join the camera to physics picking, to planes of constant z and to
 * screens of other shapes.
 */
using System.Numerics;
using Fizzbottle.Engine;
using static Fizzbottle.Testing.Expect;

namespace Fizzbottle.Engine.Tests.Cameras;

public class CameraTests
{
    /// <summary>
    /// Both the field of view and the orthographic size are set, and the flag decides which one
    /// counts. The field of view is vertical, and the orthographic size is half the height of the
    /// view.
    /// </summary>
    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler)
    {
        var world = new World();
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        SceneObject obj = world.CreateObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        Camera camera = obj.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.orthographic = orthographic;
        camera.orthographicSize = 3f;
        return camera;
    }

    /// <summary>
    /// Each projection appears once at the origin and once moved and turned, so a mistake in the
    /// order of rotation and translation can't hide behind an identity transform.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> Placements => new()
    {
        { false, Vector3.Zero, Vector3.Zero },
        { false, new Vector3(1f, 2f, -10f), new Vector3(20f, 35f, 10f) },
        { true, Vector3.Zero, Vector3.Zero },
        { true, new Vector3(-3f, 1f, -5f), new Vector3(-15f, 80f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Screen_to_world_at_a_depth_and_back_to_the_screen_round_trips(bool orthographic, Vector3 position, Vector3 euler)
    {
        Camera camera = MakeCamera(orthographic, position, euler);

        // X and Y are pixels and Z is the depth in front of the camera. The points cover two
        // opposite corners, the centre and one place between.
        foreach (Vector3 screen in new[] { new Vector3(0f, 0f, 1f), new Vector3(540f, 960f, 7.5f), new Vector3(123f, 801f, 0.5f), new Vector3(270f, 480f, 20f) })
        {
            Vector3 world = camera.ScreenToWorldPoint(screen);
            Near(screen, camera.WorldToScreenPoint(world), $"round trip of {screen}", 1e-2f);
            // Undoing the camera's rotation turns the offset into camera space. Its Z must equal
            // the given depth, which shows that depth is measured along the forward axis and not
            // along the slanted ray to the point.
            Vector3 depthAlongForward = Vector3.Transform(world - position, Quaternion.Inverse(camera.Transform.Rotation));
            Assert.Equal(screen.Z, depthAlongForward.Z, 1e-3f);
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_ray_through_the_screen_centre_is_the_camera_forward_from_the_near_plane(bool orthographic, Vector3 position, Vector3 euler)
    {
        Camera camera = MakeCamera(orthographic, position, euler);

        Ray ray = camera.ScreenPointToRay(new Vector2(270f, 480f));

        Near(camera.Transform.Forward, ray.Direction, "direction");
        // Rays start on the near plane, not at the camera's own position.
        Near(position + camera.Transform.Forward * camera.nearClipPlane, ray.Origin, "origin");
    }

    [Fact]
    public void Viewport_corners_lie_on_the_frustum_edges_and_rays_pass_through_their_world_points()
    {
        Camera camera = MakeCamera(false, new Vector3(0f, 1f, -4f), Vector3.Zero);
        // Half of the 50 degree field of view, at depth 6: the half height is about 2.80 and the
        // half width, at 540 / 960, about 1.57.
        float halfHeight = 6f * MathF.Tan(25f * MathF.PI / 180f);
        float halfWidth = halfHeight * 540f / 960f;

        foreach ((float vx, float vy) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
        {
            Vector3 corner = camera.ViewportToWorldPoint(new Vector3(vx, vy, 6f));
            // Viewport 0 to 1 maps to -1 to 1 across the view. The camera's height of 1 shifts Y,
            // and depth 6 from z -4 lands on z 2.
            Near(new Vector3((vx * 2f - 1f) * halfWidth, 1f + (vy * 2f - 1f) * halfHeight, 2f), corner, $"corner ({vx}, {vy})");
            Near(new Vector3(vx, vy, 6f), camera.WorldToViewportPoint(corner), $"corner ({vx}, {vy}) back to the viewport");
            Ray ray = camera.ScreenPointToRay(camera.ViewportToScreenPoint(new Vector3(vx, vy, 0f)));
            // The direction is taken from the ray's origin on the near plane. In perspective that
            // origin lies on the line from the camera to the corner, so the two directions agree.
            Vector3 toCorner = Vector3.Normalize(corner - ray.Origin);
            Near(toCorner, ray.Direction, $"ray through corner ({vx}, {vy})");
        }
        // 135 / 540 is 0.25 and 720 / 960 is 0.75, while the depth passes through unchanged.
        Near(new Vector3(0.25f, 0.75f, 3f), camera.ScreenToViewportPoint(new Vector3(135f, 720f, 3f)), "screen to viewport");
    }

    [Fact]
    public void An_orthographic_camera_casts_parallel_rays_across_a_view_of_its_size()
    {
        Camera camera = MakeCamera(true, new Vector3(0f, 0f, -10f), Vector3.Zero);

        Ray bottomLeft = camera.ScreenPointToRay(new Vector2(0f, 0f));
        Ray topRight = camera.ScreenPointToRay(new Vector2(540f, 960f));

        Near(Vector3.UnitZ, bottomLeft.Direction, "bottom-left direction");
        Near(Vector3.UnitZ, topRight.Direction, "top-right direction");
        // Without perspective the directions are equal and the origins spread instead: 3 up or
        // down and 3 * 540 / 960 = 1.6875 to either side, on the near plane.
        Near(new Vector3(-3f * 540f / 960f, -3f, -10f + camera.nearClipPlane), bottomLeft.Origin, "bottom-left origin");
        Near(new Vector3(3f * 540f / 960f, 3f, -10f + camera.nearClipPlane), topRight.Origin, "top-right origin");
    }

    [Fact]
    public void A_pick_through_the_camera_finds_the_collider_under_a_screen_point_on_the_mask()
    {
        Camera camera = MakeCamera(false, new Vector3(0f, 0f, -10f), Vector3.Zero);
        World world = camera.World;
        SceneObject target = world.CreateObject("Target");
        target.Layer = 3;
        target.Transform.Position = new Vector3(1.5f, -2f, 0f);
        target.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        world.Step(0.02f);

        // The screen point is computed from the target, not typed in, so the ray must lead back to
        // the same object.
        Vector3 screen = camera.WorldToScreenPoint(target.Transform.Position);
        Ray ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Assert.True(camera.Physics.Raycast(ray, out RaycastHit hit, float.MaxValue, LayerMask.Of(3)));
        Assert.Same(target, hit.SceneObject);
        Assert.False(camera.Physics.Raycast(ray, out hit, float.MaxValue, LayerMask.Of(4)));
        // The same variable held the target a moment ago, so this also checks that a miss clears
        // the result.
        Assert.Null(hit.Collider);
    }

    /// <summary>
    /// The tilted rows make the rays cross the plane at a slant, so X and Y can't simply be read
    /// off at a fixed depth.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 25f, 3f)]
    [InlineData(true, -20f, -2f)]
    public void A_screen_point_is_found_where_its_ray_meets_a_plane_of_constant_z(bool orthographic, float tilt, float planeZ)
    {
        Camera camera = MakeCamera(orthographic, new Vector3(0.5f, 1f, -10f), new Vector3(tilt, 0f, 0f));
        var onPlane = new Vector3(1.2f, 1.5f, planeZ);
        Vector3 screen = camera.WorldToScreenPoint(onPlane);

        Assert.True(camera.TryScreenPointOnPlaneZ(new Vector2(screen.X, screen.Y), planeZ, out Vector3 found));
        Near(onPlane, found, "point on the plane");
        // The camera sits at z -10 and looks towards larger z, so the plane at -20 could be met
        // just by going backwards along the ray.
        Assert.False(camera.TryScreenPointOnPlaneZ(new Vector2(screen.X, screen.Y), -20f, out _), "a plane behind the camera is never met");
    }

    /// <summary>
    /// edgeAt is how far from the centre the old right edge ends up, as a share of the new half
    /// width. At 1280 x 720 the height is kept, giving (540 / 960) / (1280 / 720) = 0.316; at 411 x
    /// 960 the width is kept, so it stays at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 540, 960, 1f)]
    [InlineData(false, 411, 960, 1f)]
    [InlineData(false, 1280, 720, 0.316f)]
    [InlineData(true, 411, 960, 1f)]
    [InlineData(true, 1280, 720, 0.316f)]
    public void A_fit_aspect_keeps_the_width_of_the_view_on_narrower_screens_and_the_height_on_wider_ones(bool orthographic, int width, int height, float edgeAt)
    {
        Camera camera = MakeCamera(orthographic, Vector3.Zero, Vector3.Zero);
        camera.fitAspect = 540f / 960f;
        // Where the right edge and the top edge of the 540 x 960 view are, 10 m away.
        Vector3 right = camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, 10f));
        Vector3 top = camera.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10f));
        // The two world points were taken while the screen still had the design shape. The screen
        // changes after that, so the same points show how the view was refitted.
        camera.World.Screen.Width = width;
        camera.World.Screen.Height = height;

        Vector3 r = camera.WorldToViewportPoint(right), t = camera.WorldToViewportPoint(top);
        Assert.True(MathF.Abs(r.X - (0.5f + 0.5f * edgeAt)) < 1e-3f, $"the design view's right edge is at {r.X}");
        Assert.True(t.Y <= 1f + 1e-4f, $"the design view's top is off the screen at {t.Y}");
        // Compares the aspect ratios by cross-multiplying whole numbers, which avoids rounding
        // when they are equal. On narrower screens the view grows taller, and the old top edge
        // moves inward, to about 0.88 at 411 x 960.
        if (width * 960 >= 540 * height) Assert.Equal(1f, t.Y, 3);
        Near(right, camera.ScreenToWorldPoint(camera.WorldToScreenPoint(right)), "round trip with a widened view");
    }
}
