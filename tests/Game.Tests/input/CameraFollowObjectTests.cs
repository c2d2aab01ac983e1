/*
 * Checks how a follower keeps its offset to a moving target, and that a depth component sets the
 * texture mode of its camera. The follow tests take a small world from Scene, call StartFollow,
 * move or turn the target, step the world and compare the follower with CameraStart plus the
 * expected change. StartFollow has to come before the movement, because the offset is taken from
 * where both objects are at that call. The world belongs to the test that asked for it, which
 * disposes it through the scope variable.
 */
using System.Numerics;
using Fizzbottle.Engine;
using static Fizzbottle.Testing.Expect;

namespace Fizzbottle.Game.Tests.Input;

public class CameraFollowObjectTests
{
    /// <summary>
    /// Differs from the target's (1, 1, 1) on all three axes, giving an offset of (-1, 4, -11), so
    /// a follower that jumped onto its target would be noticed.
    /// </summary>
    private static readonly Vector3 CameraStart = new(0f, 5f, -10f);

    /// <summary>
    /// Runs setUp after the defaults are assigned, so a test can override them, even set
    /// followTransform back to null. One frame has already passed when the test gets the world.
    /// </summary>
    private static (TestWorld T, CameraFollowObject Follow, Transform Target) Scene(Action<CameraFollowObject> setUp)
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject target = w.CreateObject("Target");
            target.Transform.Position = new Vector3(1f, 1f, 1f);
            SceneObject camera = w.CreateObject("Camera");
            camera.Transform.Position = CameraStart;
            // The target is unrotated, so this pitch gives the rotation tests an angle that must
            // be preserved.
            camera.Transform.Rotation = MathX.FromEuler(20f, 0f, 0f);
            CameraFollowObject follow = camera.AddComponent<CameraFollowObject>();
            follow.followTransform = target.Transform;
            setUp(follow);
        }).Load();
        t.Step();
        return (t, t.Get<CameraFollowObject>("Camera"), t.World.Find("Target")!.Transform);
    }

    [Fact]
    public void Starting_to_follow_a_still_object_leaves_the_follower_where_it_was()
    {
        (TestWorld t, CameraFollowObject follow, _) = Scene(f => { f.followPosition = true; f.followRotation = true; });
        using TestWorld scope = t;
        Quaternion rotation = follow.Transform.Rotation;

        follow.StartFollow();
        t.Step(5);

        Near(CameraStart, follow.Transform.Position, "position");
        // The angle between the two rotations is compared instead of their components, which
        // leaves room for rounding in the conversions.
        Assert.True(MathX.Angle(rotation, follow.Transform.Rotation) < 0.01f, "the rotation stays");
    }

    /// <summary>
    /// The target moves by (4, 2, 3), so a free axis ends at its start plus that step: 0 + 4, 5 + 2
    /// and -10 + 3. An ignored axis stays at 0, 5 or -10.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 4f, 7f, -7f)]
    [InlineData(false, true, false, 4f, 5f, -7f)]
    [InlineData(true, false, true, 0f, 7f, -10f)]
    [InlineData(true, true, true, 0f, 5f, -10f)]
    public void Ignored_axes_keep_the_followers_own_coordinate(bool ignoreX, bool ignoreY, bool ignoreZ, float x, float y, float z)
    {
        (TestWorld t, CameraFollowObject follow, Transform target) = Scene(f =>
        {
            f.followPosition = true;
            f.ignoreXPosition = ignoreX;
            f.ignoreYPosition = ignoreY;
            f.ignoreZPosition = ignoreZ;
        });
        using TestWorld scope = t;
        follow.StartFollow();

        target.Position += new Vector3(4f, 2f, 3f);
        t.Step();

        Near(new Vector3(x, y, z), follow.Transform.Position, "position");
    }

    [Fact]
    public void With_only_rotation_followed_the_position_stays()
    {
        (TestWorld t, CameraFollowObject follow, Transform target) = Scene(f => f.followRotation = true);
        using TestWorld scope = t;
        follow.StartFollow();

        // Moving the target as well as turning it shows that position is left alone when only
        // followRotation is set.
        target.Position += new Vector3(3f, 0f, 0f);
        target.Rotation = MathX.FromEuler(0f, 30f, 0f);
        t.Step();

        Near(CameraStart, follow.Transform.Position, "position");
        // The turn is added per axis to the follower's own angles: 20 + 0 on x and 0 + 30 on y.
        Assert.True(MathX.Angle(MathX.FromEuler(20f, 30f, 0f), follow.Transform.Rotation) < 0.01f, "the rotation follows the turn");
    }

    [Fact]
    public void An_ignored_rotation_axis_keeps_the_followers_own_angle()
    {
        (TestWorld t, CameraFollowObject follow, Transform target) = Scene(f => { f.followRotation = true; f.ignoreYRotation = true; });
        using TestWorld scope = t;
        follow.StartFollow();

        target.Rotation = MathX.FromEuler(10f, 30f, 0f);
        t.Step();

        // The target's 10 degrees on x are added to the follower's 20, while its 30 degrees on y
        // are dropped.
        Assert.True(MathX.Angle(MathX.FromEuler(30f, 0f, 0f), follow.Transform.Rotation) < 0.01f, $"only x follows, got {follow.Transform.EulerAngles}");
    }

    [Fact]
    public void Following_again_after_a_stop_keeps_the_follower_and_takes_the_new_offset()
    {
        (TestWorld t, CameraFollowObject follow, Transform target) = Scene(f => f.followPosition = true);
        using TestWorld scope = t;
        follow.StartFollow();
        follow.StopFollow();
        // The target moves while nothing follows it. If the offset of the first StartFollow were
        // kept, the restart would pull the follower to x = 5.
        target.Position += new Vector3(5f, 0f, 0f);
        t.Step();
        Near(CameraStart, follow.Transform.Position, "stopped follower");

        follow.StartFollow();
        t.Step();
        Near(CameraStart, follow.Transform.Position, "restarted follower");
        // A second movement is needed to tell a follower that restarted with a new offset from one
        // that merely stands still.
        target.Position += new Vector3(0f, 1f, 0f);
        t.Step();

        Near(CameraStart + new Vector3(0f, 1f, 0f), follow.Transform.Position, "follows from the new offset");
    }

    [Fact]
    public void While_paused_the_follower_holds_and_snaps_to_the_offset_after()
    {
        (TestWorld t, CameraFollowObject follow, Transform target) = Scene(f => f.followPosition = true);
        using TestWorld scope = t;
        follow.StartFollow();
        LevelManager.Instance.StartPause();

        target.Position += new Vector3(2f, 0f, 0f);
        t.Step(10);
        Near(CameraStart, follow.Transform.Position, "paused follower");
        LevelManager.Instance.StopPause();
        // One frame is enough to catch up on the whole 2 units, so the movement made during the
        // pause is neither lost nor smoothed out.
        t.Step();

        Near(CameraStart + new Vector3(2f, 0f, 0f), follow.Transform.Position, "after the pause");
    }

    [Fact]
    public void Following_without_a_target_changes_nothing()
    {
        (TestWorld t, CameraFollowObject follow, _) = Scene(f => { f.followPosition = true; f.followRotation = true; f.followTransform = null; });
        using TestWorld scope = t;

        follow.StartFollow();
        t.Step(3);

        Near(CameraStart, follow.Transform.Position, "position");
        // Only messages containing "Exception" fail the test, so a plain error about the missing
        // target would be accepted.
        Assert.DoesNotContain(t.Log.Errors, m => m.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Camera_depth_asks_its_camera_for_depth_and_normals()
    {
        using var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject camera = w.CreateObject("Camera");
            camera.AddComponent<Camera>();
            camera.AddComponent<EnableCameraDepth>();
        }).Load();

        // No frame is stepped here, so the mode has to be set by the time Load returns.
        Assert.Equal(Camera.DepthTextureMode.DepthNormals, t.Get<Camera>("Camera").depthTextureMode);
    }
}
