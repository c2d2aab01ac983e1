/*
 * Checks a path race frame by frame: a head that runs upwards, steers sideways towards the finger
 * and leaves a trail that is drawn as a tube. Racing builds a RaceScene and starts the race at
 * once; HoldAt and Release then set the finger and run frames, while T.Step runs them with the
 * finger as it is. Expected values are worked out from the frame time Dt, the race's speeds and an
 * acceleration time of 0.5 seconds unless a test sets its own.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Paste;

public class PathRaceTests
{
    private const float Dt = TestWorld.Frame;

    private static RaceScene Racing(Action<PathRace>? setUp = null, Vector3? start = null, Vector3? cameraPosition = null, Quaternion? cameraRotation = null, Action<World>? build = null)
    {
        var scene = new RaceScene(setUp, start, cameraPosition, cameraRotation, build);
        scene.Race.StartPathRace();
        return scene;
    }

    [Fact]
    public void Releasing_the_finger_stops_the_sideways_motion_at_once_while_the_head_runs_on()
    {
        using RaceScene s = Racing();
        s.HoldAt(3f, 20);
        Vector3 steered = s.Race.HeadPosition;
        Assert.True(steered.X > 0.1f, $"the head should have moved right, it is at {steered}");

        s.Release(10);

        // Exact equality: after the release the head must not coast even a little, while Y gains
        // ten full frames of forward speed.
        Assert.Equal(steered.X, s.Race.HeadPosition.X);
        Assert.Equal(steered.Y + 10 * Dt * s.Race.moveSpeed, s.Race.HeadPosition.Y, 4);
        Assert.Equal(s.Race.HeadPosition, s.Head.Position);
    }

    [Theory]
    [InlineData("held on to the same side", 1f)]
    [InlineData("steered to the other side", Dt / 0.5f)]
    [InlineData("released and pressed again", Dt / 0.5f)]
    public void The_acceleration_curve_restarts_on_a_change_of_side_or_a_new_press(string how, float fraction)
    {
        using RaceScene s = Racing();
        s.HoldAt(3f, 40);
        // Makes sure that the ramp has reached full speed, or a restart could not be told from a
        // ramp still running.
        Assert.Equal(s.Race.movingSideWaysSpeed, s.Race.SideSpeed);

        switch (how)
        {
            case "held on to the same side": s.HoldAt(3f, 1); break;
            case "steered to the other side": s.HoldAt(-3f, 1); break;
            default:
                s.Release();
                s.HoldAt(3f, 1);
                break;
        }

        // A restarted ramp has run for one frame, so it stands at Dt / 0.5 of full speed; an
        // unbroken one stays at 1.
        Assert.Equal(s.Race.movingSideWaysSpeed * fraction, s.Race.SideSpeed, 4);
    }

    [Theory]
    [InlineData("a flat curve", 0.5f, true, 0.25f)]
    [InlineData("no time: the rising curve's end at once", 0f, true, 0.6f)]
    [InlineData("no time and no curve: full speed", 0f, false, 1f)]
    public void The_authored_curve_shapes_the_sideways_speed(string how, float accelerationTime, bool rising, float fraction)
    {
        using RaceScene s = Racing(r =>
        {
            r.sideWayAccelerationTime = accelerationTime;
            // Despite its name, rising = true only means that there is a curve: flat at 0.25 when
            // there is acceleration time, rising to 0.6 when there is none.
            r.sideWayAccelerationCurve = !rising ? null : accelerationTime > 0f ? Curve.Constant(0.25f) : Curve.Linear(0f, 0f, 1f, 0.6f);
        });
        // One frame is enough. With a time of 0 the curve must be read at its end, giving 0.6, and
        // not at its start, giving 0.
        s.HoldAt(3f, 1);
        Assert.True(MathF.Abs(fraction * s.Race.movingSideWaysSpeed - s.Race.SideSpeed) < 1e-5f, $"{how}: side speed {s.Race.SideSpeed}");
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(-0.5f, 1f)]
    public void A_target_at_or_left_of_the_head_counts_as_side_plus_one(float targetX, float side)
    {
        using RaceScene s = Racing();
        s.HoldAt(targetX, 1);
        // The sign is the reverse of X: a target to the right gives -1. A target level with the
        // head falls to +1.
        Assert.Equal(side, s.Race.CurrentDirection);
    }

    [Fact]
    public void Without_forward_speed_or_steering_no_point_is_laid_and_no_tube_is_drawn()
    {
        using RaceScene s = Racing(r => r.moveSpeed = 0f);
        s.T.Step(60);
        Assert.Empty(s.Race.CurrentPositions);
        // With fewer than two points there is nothing to draw, so not even a holder is made.
        Assert.Null(s.Tube.MeshHolder);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(1, 2)]
    [InlineData(0, 2)]
    [InlineData(-3, 2)]
    public void The_trail_is_cut_to_its_cap_the_oldest_going_before_the_tube_is_drawn(int maximumPositions, int kept)
    {
        using RaceScene s = Racing(r => r.maximumPositions = maximumPositions);
        var laid = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            s.T.Step();
            // Each of the eight frames lays one point where the head stands, so this list is the
            // trail as it would be without a cap.
            laid.Add(s.Race.HeadPosition);
        }

        Assert.Equal(laid.Skip(8 - kept), s.Race.CurrentPositions);
        Assert.Equal(5 * kept, s.Tube._Mesh!.VertexCount);
        Assert.Equal(kept, s.Tube.TubePoints.Count);
        Vector3[] firstRing = s.Tube.TubePoints[0];
        // The ring's fifth point repeats the first, so four of them average to the centre. With a
        // cap of 5 that centre must be laid[3]; an older point would mean that the tube was drawn
        // before the cut.
        Vector3 centre = (firstRing[0] + firstRing[1] + firstRing[2] + firstRing[3]) / 4f;
        Assert.True(Vector3.Distance(laid[8 - kept], centre) < 1e-5f, $"the first ring is around {centre}, the oldest kept point is {laid[8 - kept]}");
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(60f)]
    public void Trail_points_lie_at_least_the_spacing_apart_and_come_at_most_one_a_frame(float speed)
    {
        using RaceScene s = Racing(r =>
        {
            // The slow speed tests the gap between points. At 60 many spacings fit into one frame,
            // and still only one point may be laid.
            r.moveSpeed = speed;
            r.distanceBetweenPoints = 0.012f;
        });
        s.HoldAt(2f, 30);
        s.Release(30);

        IReadOnlyList<Vector3> trail = s.Race.CurrentPositions;
        // The lower limit keeps the loop below from passing on an almost empty trail.
        Assert.True(trail.Count is > 10 and <= 60, $"{trail.Count} points in 60 frames");
        Assert.True(Vector3.Distance(s.Race.startPos!.Position, trail[0]) >= 0.012f, "the first point lies a spacing from the start");
        for (int i = 1; i < trail.Count; i++)
            Assert.True(Vector3.Distance(trail[i - 1], trail[i]) >= 0.012f, $"points {i - 1} and {i} are {Vector3.Distance(trail[i - 1], trail[i])} apart");
    }

    [Fact]
    public void A_pause_holds_the_head_the_trail_and_the_steering_time()
    {
        using RaceScene s = Racing();
        s.HoldAt(3f, 10);
        Vector3 head = s.Race.HeadPosition;
        int points = s.Race.CurrentPositions.Count;
        int version = s.Tube._Mesh!.Version;

        s.Level.StartPause();
        // The finger stays down during the pause, so time wrongly counted here would show in the
        // side speed afterwards.
        s.HoldAt(3f, 20);
        Assert.Equal(head, s.Race.HeadPosition);
        Assert.Equal(points, s.Race.CurrentPositions.Count);
        Assert.Equal(version, s.Tube._Mesh.Version);

        s.Level.StopPause();
        s.HoldAt(3f, 1);
        // Ten frames before the pause and one after make 11. Counting the pause would give 31, and
        // taking the finger for a new press would give 1.
        Assert.Equal(s.Race.movingSideWaysSpeed * 11 * Dt / 0.5f, s.Race.SideSpeed, 4);
    }

    [Fact]
    public void A_stopped_race_keeps_its_trail_and_a_restarted_one_goes_on_from_there()
    {
        using RaceScene s = Racing();
        s.T.Step(10);
        s.Race.StopPathRace();
        Vector3 head = s.Race.HeadPosition;
        s.T.Step(10);
        Assert.Equal(head, s.Race.HeadPosition);
        Assert.Equal(10, s.Race.CurrentPositions.Count);

        s.Race.StartPathRace();
        s.T.Step();

        Assert.Equal(11, s.Race.CurrentPositions.Count);
        // One frame of forward speed from where the head stopped: a restart does not put it back
        // at the start position.
        Assert.Equal(head.Y + Dt * s.Race.moveSpeed, s.Race.CurrentPositions[^1].Y, 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(3f, 20f)]
    [InlineData(-2f, -15f)]
    public void The_head_steers_to_where_the_fingers_ray_meets_the_race_plane(float startZ, float tiltDegrees)
    {
        using RaceScene s = Racing(r => r.moveSpeed = 0.2f, start: new Vector3(0f, 1f, startZ), cameraRotation: MathX.FromEuler(tiltDegrees, 0f, 0f));
        // The pixel is worked out from a known point on the race plane. With a tilted camera or
        // another depth, the head reaches x = 1.5 only if the ray is cut with that plane.
        Vector2 pixel = s.PixelOf(new Vector3(1.5f, 1f, startZ));
        // The press and 119 held frames cover the 120 steps, so the finger is not lifted before
        // the head arrives.
        s.T.Input.Press(pixel).Hold(119);
        s.T.Step(120);

        Assert.Equal(1.5f, s.Race.HeadPosition.X, 3);
        Assert.Equal(startZ, s.Race.HeadPosition.Z, 5);
    }

    [Fact]
    public void Missing_references_are_reported_when_created_and_a_race_without_a_start_stands_still()
    {
        using RaceScene s = new(r =>
        {
            r.startPos = null;
            r.tubeMaker = null;
        });
        Assert.Contains("tubeMaker is null on Race", s.T.Log.Errors);
        Assert.Contains("startPos is null on Race", s.T.Log.Errors);

        s.Race.StartPathRace();
        // The finger is held down as well, so neither forward speed nor steering may lay a point
        // without a start.
        s.T.Input.Press(new Vector2(400f, 500f)).Hold(30);
        s.T.Step(30);

        Assert.Empty(s.Race.CurrentPositions);
    }
}
