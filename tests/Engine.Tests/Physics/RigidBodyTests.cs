/*
 * Checks rigid bodies through what a game would see: poses in the transform, velocities, contact
 * logs, ray hits and logged errors. Each test builds its own PhysicsScene, places bodies and
 * colliders, runs a number of frames and compares the outcome with a value worked out by hand, so
 * no state passes between tests. Fifty frames make one second, which ties the frame counts to the
 * expected distances. Tolerances leave room for stepping error and slight overlap at contacts;
 * where a pose must not change or two runs must match, the comparison is exact.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_body_falls_under_gravity_and_writes_its_pose_to_the_transform()
    {
        var scene = new PhysicsScene();
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 10f, 0f));
        RigidBody floating = scene.Ball("Floating", new Vector3(5f, 10f, 0f));
        // The control beside the falling ball: with no gravity and no velocity it must hold its
        // pose, so it is compared without a tolerance.
        floating.useGravity = false;

        scene.Run(50);

        // One second of free fall: 4.9 m and 9.81 m/s, give or take a step (a new body's first step adds no gravity).
        Assert.Equal(10f - 4.905f, ball.Transform.Position.Y, 0.2f);
        Assert.Equal(-9.81f, ball.Velocity.Y, 0.2f);
        Assert.Equal(new Vector3(5f, 10f, 0f), floating.Transform.Position);
    }

    [Fact]
    public void Moving_a_body_by_code_teleports_it_and_keeps_its_velocity()
    {
        var scene = new PhysicsScene();
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 10f, 0f));
        scene.Run(25);
        // Read before the teleport, since the next step adds gravity to it; after 25 steps it is
        // about -4.9 m/s.
        Vector3 velocity = ball.Velocity;

        ball.Transform.Position = new Vector3(3f, 20f, 0f);
        scene.Run(1);

        Assert.Equal(3f, ball.Transform.Position.X, 1e-4f);
        // One step at about -4.9 m/s covers some 0.1 m, so the ball should be near 19.9. Had the
        // teleport cleared the velocity it would still be close to 20, well outside the 0.02
        // tolerance, which only has to absorb the few millimetres gained from gravity in that
        // step.
        Assert.Equal(20f + velocity.Y * PhysicsScene.Frame, ball.Transform.Position.Y, 0.02f);
        Assert.True(ball.Velocity.Y < velocity.Y, "the body should keep falling at the speed it had");
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_pushes_a_dynamic_one()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        RigidBody pusher = scene.Ball("Pusher", new Vector3(-1f, 0.5f, 0f), radius: 0.5f);
        pusher.isKinematic = true;
        pusher.useGravity = false;
        pusher.Velocity = new Vector3(1f, 0f, 0f);
        // The ball lies on the floor in the pusher's path. The pusher goes from x -1 to 1 in two
        // seconds at 1 m/s, reaching the ball on the way.
        RigidBody ball = scene.Ball("Ball", new Vector3(0.5f, 0.1f, 0f));

        scene.Run(100);

        Assert.Equal(1f, pusher.Transform.Position.X, 0.01f);
        // Touching centres are 0.5 + 0.1 = 0.6 apart and differ by 0.4 in height, which leaves
        // about 0.45 between them along x. With the pusher at 1 the ball belongs near 1.45, or
        // further if it rolled ahead.
        Assert.True(ball.Transform.Position.X > 1.3f, $"the kinematic body should have pushed the ball ahead of it, it is at {ball.Transform.Position}");
        // Allows 2 cm of overlap below the touching distance of 0.6.
        Assert.True(Vector3.Distance(ball.Transform.Position, pusher.Transform.Position) > 0.58f, "the ball should be pushed, not swallowed");
    }

    [Fact]
    public void Drag_slows_a_body_by_one_over_one_plus_drag_times_the_step_each_step()
    {
        var scene = new PhysicsScene();
        RigidBody ball = scene.Ball("Ball", Vector3.Zero);
        ball.useGravity = false;
        ball.drag = 2f;
        ball.Velocity = new Vector3(4f, 0f, 0f);

        scene.Run(50);

        // Each step divides the speed by 1.04, so fifty steps leave 4 / 7.11 = 0.563 m/s. Smooth
        // exponential decay would give 4 * e^-2 = 0.541, so the 0.01 tolerance tells the two
        // formulas apart.
        Assert.Equal(4f / MathF.Pow(1f + 2f * 0.02f, 50), ball.Velocity.X, 0.01f);
    }

    [Fact]
    public void A_removed_rigid_body_leaves_a_static_collider_that_still_stops_bodies_and_answers_rays()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        RigidBody first = scene.Ball("First", new Vector3(0f, 0.5f, 0f), radius: 0.25f);
        scene.Run(100);
        Vector3 restingAt = first.Transform.Position;
        // Only the component is destroyed; the scene object and its sphere collider stay, and are
        // looked up by name further down.
        scene.World.Destroy(first);
        RigidBody second = scene.Ball("Second", new Vector3(0f, 2f, 0f), radius: 0.25f);

        scene.Run(200);

        SceneObject firstObject = scene.World.Find("First")!;
        Assert.Null(firstObject.GetComponent<RigidBody>());
        Assert.Equal(restingAt, firstObject.Transform.Position);
        // The second ball comes to rest on top of the first: 0.25 to the first centre plus two
        // radii of 0.25.
        Assert.Equal(0.75f, second.Transform.Position.Y, 0.03f);
        // Aimed at the height of the first ball's centre. The second ball reaches down only to
        // 0.5, so it cannot be the one hit.
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(1f, 0.25f, 0f), -Vector3.UnitX), out RaycastHit hit, 10f, LayerMask.Everything));
        Assert.Equal("First", hit.Collider!.Name);
        Assert.Null(hit.Collider.AttachedRigidBody);
    }

    [Fact]
    public void A_body_resting_on_one_whose_rigid_body_is_removed_keeps_its_collision_without_a_new_enter()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        RigidBody below = scene.Ball("Below", new Vector3(0f, 0.25f, 0f), radius: 0.25f);
        RigidBody above = scene.Ball("Above", new Vector3(0f, 0.75f, 0f), radius: 0.25f);
        ContactLog aboveLog = above.SceneObject.AddComponent<ContactLog>();
        scene.Run(300);
        Assert.Equal(["collision-enter:Below"], aboveLog.Lines);

        scene.World.Destroy(below);
        scene.Run(100);

        // The whole list is compared again, so a repeated enter, or any other line logged when the
        // body below turns static, fails here.
        Assert.Equal(["collision-enter:Below"], aboveLog.Lines);
        Assert.Equal(0.75f, above.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void A_small_fast_body_with_continuous_collision_does_not_pass_through_a_thin_wall()
    {
        var scene = new PhysicsScene();
        scene.Box("Wall", new Vector3(0f, 0f, 1f), new Vector3(2f, 2f, 0.05f));
        RigidBody ball = scene.Ball("Ball", Vector3.Zero, radius: 0.05f, ccd: true);
        ball.useGravity = false;
        // At 30 m/s a step covers 0.6 m. Stepped without a sweep the ball would go from z 0.6 to
        // 1.2, while it touches the wall only between 0.925 and 1.075, so no step would ever see
        // the contact.
        ball.Velocity = new Vector3(0f, 0f, 30f);

        scene.Run(30);

        Assert.True(ball.Transform.Position.Z < 1f, $"the ball should have stopped at the wall, it is at {ball.Transform.Position}");
    }

    public enum Kind
    {
        Sphere,
        Box,
        Capsule,
    }

    /// <summary>
    /// Extras the bottle's size against its 7 cm glass and against a 5 mm pane: from the dispenser's
    /// highest drop speed and faster, down to speeds just too slow for the sweep to switch on, started
    /// at several distances so they meet the wall at different points of a step, tumbling or not.
    /// </summary>
    [Theory]
    [InlineData(Kind.Sphere, 7f, 0.07f)]
    [InlineData(Kind.Sphere, 30f, 0.07f)]
    [InlineData(Kind.Sphere, 3.6f, 0.005f)]
    [InlineData(Kind.Sphere, 1.5f, 0.005f)]
    [InlineData(Kind.Box, 7f, 0.07f)]
    [InlineData(Kind.Box, 3.6f, 0.005f)]
    [InlineData(Kind.Capsule, 7f, 0.005f)]
    [InlineData(Kind.Capsule, 3.3f, 0.005f)]
    public void A_body_with_continuous_collision_never_passes_through_a_thin_wall_at_any_speed(Kind kind, float speed, float wallThickness)
    {
        // Eight starts 13 mm apart spread over 0.091 m. At 3.6 m/s a step is 0.072 m, so there the
        // starts cover a whole step's worth of positions relative to the wall.
        for (int start = 0; start < 8; start++)
        {
            foreach (bool tumbling in new[] { false, true })
            {
                var scene = new PhysicsScene();
                scene.Box("Wall", new Vector3(0f, 0f, 1f), new Vector3(2f, 2f, wallThickness));
                SceneObject extra = scene.World.CreateObject("Extra");
                extra.Transform.Position = new Vector3(0f, 0f, start * 0.013f);
                switch (kind)
                {
                    case Kind.Sphere:
                        extra.AddComponent<SphereCollider>().radius = 0.075f;
                        break;
                    case Kind.Box:
                        extra.AddComponent<BoxCollider>().size = new Vector3(0.15f, 0.15f, 0.15f);
                        break;
                    default:
                        CapsuleCollider capsule = extra.AddComponent<CapsuleCollider>();
                        capsule.radius = 0.07f;
                        capsule.height = 0.21f;
                        // Lying along X puts the capsule's length across its flight, so when it
                        // tumbles about Y an end swings towards the wall.
                        capsule.direction = CapsuleCollider.Axis.X;
                        break;
                }
                RigidBody rb = extra.AddComponent<RigidBody>();
                rb.continuousCollision = true;
                rb.useGravity = false;
                rb.Velocity = new Vector3(0f, 0f, speed);
                // Half a radian per step, about 29 degrees, so the shape's reach towards the wall
                // changes noticeably within the step in which it hits.
                if (tumbling) rb.AngularVelocity = new Vector3(0f, 25f, 0f);

                // Time for two metres of flight, twice the way to the wall, and 20 steps more: 14
                // + 20 = 34 at 7 m/s. A body that got through would end well beyond z 1.
                scene.Run((int)(2f / (speed * PhysicsScene.Frame)) + 20);

                Assert.True(extra.Transform.Position.Z < 1f, $"the {kind} at {speed} m/s from {start * 0.013f} m{(tumbling ? ", tumbling," : "")} passed the wall: it is at {extra.Transform.Position}");
            }
        }
    }

    [Fact]
    public void Time_scale_one_half_takes_the_same_fifty_steps_a_second_at_half_the_step()
    {
        var slow = new PhysicsScene();
        slow.World.Time.TimeScale = 0.5f;
        // Both values are halved together: a frame then brings 0.01 s of scaled time and takes
        // exactly one step. With the time scale alone halved, a step would come only every second
        // frame.
        slow.World.Time.FixedDeltaTime = 0.02f * 0.5f;
        RigidBody slowBall = slow.Ball("Ball", new Vector3(0f, 10f, 0f));
        var reference = new PhysicsScene();
        reference.World.Time.FixedDeltaTime = 0.01f;
        RigidBody referenceBall = reference.Ball("Ball", new Vector3(0f, 10f, 0f));

        slow.Run(50);
        // Unscaled frames of 0.02 s hold two 0.01 s steps each, so 25 of them give the same fifty
        // steps.
        reference.World.Run(25, 0.02f);

        Assert.Equal(50, slow.Physics.StepCount);
        Assert.Equal(50, reference.Physics.StepCount);
        // Half a second of fall in one unscaled second, step for step the same as fifty 0.01 s steps.
        Assert.Equal(referenceBall.Transform.Position, slowBall.Transform.Position);
        Assert.Equal(10f - 0.5f * 9.81f * 0.25f, slowBall.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void A_mesh_collider_floor_stops_a_ball_and_a_convex_hull_body_rests_on_it()
    {
        var scene = new PhysicsScene();
        MeshCollider floor = scene.World.CreateObject("Floor").AddComponent<MeshCollider>();
        // Both triangles are wound so that the cross product of their edges points up, towards the
        // falling bodies.
        floor.SetMesh([new(-5f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, 5f), new(-5f, 0f, 5f)], [0, 2, 1, 0, 3, 2]);
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 1f, 0f));
        SceneObject cube = scene.World.CreateObject("Cube");
        cube.Transform.Position = new Vector3(2f, 1f, 0f);
        MeshCollider hull = cube.AddComponent<MeshCollider>();
        hull.convex = true;
        // The eight corners of a 0.4 m cube, with no triangles given: the convex hull is made from
        // the points alone, and its centre should rest at 0.2.
        hull.vertices = [.. from x in new[] { -0.2f, 0.2f } from y in new[] { -0.2f, 0.2f } from z in new[] { -0.2f, 0.2f } select new Vector3(x, y, z)];
        cube.AddComponent<RigidBody>();

        scene.Run(200);

        Assert.Equal(0.1f, ball.Transform.Position.Y, 0.02f);
        Assert.Equal(0.2f, cube.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void Bad_mesh_data_is_logged_with_its_object_and_the_collider_takes_no_part()
    {
        var scene = new PhysicsScene();
        MeshCollider mesh = scene.World.CreateObject("Broken").AddComponent<MeshCollider>();
        mesh.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 7]);
        // Placed above the inside of the triangle the first three vertices span, so a mesh built
        // in spite of the bad index could catch it. There is no other floor, and one second of
        // fall takes it to about -3.9.
        RigidBody ball = scene.Ball("Ball", new Vector3(0.2f, 1f, 0.2f));

        scene.Run(50);

        Assert.Contains(scene.Log.Errors, e => e.Contains("Triangle index 7 is outside the 3 vertices", StringComparison.Ordinal) && e.Contains("on Broken (MeshCollider)", StringComparison.Ordinal));
        Assert.True(ball.Transform.Position.Y < 0f, "nothing should stop the ball");
    }
}
