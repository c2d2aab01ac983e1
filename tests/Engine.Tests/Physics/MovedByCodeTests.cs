/*
 * Checks that the physics follows transforms written by code, for static colliders and for
 * kinematic bodies. Each test lets a dynamic body settle first, then moves something a little at a
 * time or in one jump, and runs steps so that the simulation sees it. Static movers have to update
 * overlaps and wake sleepers; kinematic ones must also gain a velocity from their motion, since
 * that is what drags a resting crate along.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Physics;

/// <summary>Colliders and kinematic bodies that game code moves through their transforms.</summary>
public class MovedByCodeTests
{
    [Fact]
    public void A_static_trigger_slid_onto_a_sleeping_body_reports_the_enter_after_the_step_it_arrives_and_the_exit_after_it_leaves()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 0.1f, 0f));
        // The box covers x from 0.5 to 1.5 and its bottom is at y = 0.1, the height of the ball's
        // centre. The ball is widest there, so the two meet as soon as the box's left face passes
        // x = 0.1.
        BoxCollider trigger = scene.Box("Trigger", new Vector3(1f, 0.6f, 0f), Vector3.One, trigger: true);
        ContactLog log = trigger.SceneObject.AddComponent<ContactLog>();
        scene.Run(150);
        Assert.True(ball.IsSleeping, "the ball should have gone to sleep on the floor");

        // Small moves, as a sliding door or a scripted sensor makes them, in and back out again.
        int frame = 0;
        foreach (int direction in new[] { -1, 1 })
        {
            for (int i = 0; i < 60; i++, frame++)
            {
                // Sixty moves of 0.02 m take the trigger from x = 1 to -0.2, where it still covers
                // the ball, and sixty more take it back.
                trigger.Transform.Position += new Vector3(direction * 0.02f, 0f, 0f);
                scene.Run(1);
                bool overlapping = trigger.Transform.Position.X - 0.5f < 0.1f;
                // Enter and exit alternate, so an odd number of lines means the last report was an
                // enter.
                bool inside = log.Lines.Count % 2 == 1;
                // Checked in each frame, so a report that is one step early or late fails.
                Assert.True(overlapping == inside, $"frame {frame}: trigger at {trigger.Transform.Position.X}, overlapping {overlapping}, reports [{string.Join(", ", log.Lines)}]");
            }
        }
        Assert.Equal(["trigger-enter:Ball", "trigger-exit:Ball"], log.Lines);
    }

    [Fact]
    public void A_static_floor_moved_away_from_under_a_sleeping_body_lets_it_fall()
    {
        var scene = new PhysicsScene();
        BoxCollider floor = scene.Floor(width: 2f);
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 0.1f, 0f));
        scene.Run(150);
        Assert.True(ball.IsSleeping, "the ball should have gone to sleep on the floor");

        // The 2 m wide floor now covers x from 9 to 11. Nothing touches the ball itself, so the
        // floor's move has to wake it.
        floor.Transform.Position = new Vector3(10f, -0.5f, 0f);
        scene.Run(25);

        // Half a second of free fall is about 1.2 m, well past this limit.
        Assert.True(ball.Transform.Position.Y < -0.5f, $"the ball should fall once its floor is gone, it is at {ball.Transform.Position}");
    }

    /// <summary>
    /// A box that is driven only through its transform: kinematic, so contacts don't push it, and
    /// without gravity.
    /// </summary>
    private static RigidBody Kinematic(PhysicsScene scene, string name, Vector3 position, Vector3 size)
    {
        BoxCollider box = scene.Box(name, position, size);
        RigidBody rb = box.SceneObject.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        return rb;
    }

    /// <summary>
    /// A dynamic 0.2 m cube, which rests with its centre 0.1 m above the surface.
    /// </summary>
    private static RigidBody Crate(PhysicsScene scene, Vector3 position)
    {
        BoxCollider box = scene.Box("Crate", position, new Vector3(0.2f, 0.2f, 0.2f));
        return box.SceneObject.AddComponent<RigidBody>();
    }

    [Fact]
    public void A_platform_moved_by_code_carries_what_rests_on_it()
    {
        var scene = new PhysicsScene();
        RigidBody platform = Kinematic(scene, "Platform", new Vector3(0f, -0.1f, 0f), new Vector3(2f, 0.2f, 2f));
        RigidBody crate = Crate(scene, new Vector3(0f, 0.1f, 0f));
        scene.Run(30);
        Vector3 start = crate.Transform.Position;

        // 0.5 m/s along x for two seconds, one step a frame.
        for (int i = 0; i < 100; i++)
        {
            platform.Transform.Position += new Vector3(0.01f, 0f, 0f);
            scene.Run(1);
        }

        Assert.Equal(1f, platform.Transform.Position.X, 1e-3f);
        // No code sets this velocity; it comes from the transform's change, 0.01 m in a step of
        // 0.02 s.
        Assert.Equal(0.5f, platform.Velocity.X, 1e-3f);
        // The platform went 1 m, so up to 0.1 m of slip is allowed while friction brings the crate
        // up to speed.
        Assert.True(crate.Transform.Position.X - start.X > 0.9f, $"the platform should carry the crate along, it moved from {start} to {crate.Transform.Position}");
        Assert.Equal(0.1f, crate.Transform.Position.Y, 0.02f);

        // Left alone it stops: no velocity carried over from the steps it was driven.
        scene.Run(2);
        Assert.Equal(Vector3.Zero, platform.Velocity);
        Assert.Equal(1f, platform.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void A_turntable_turned_by_code_carries_a_crate_round()
    {
        var scene = new PhysicsScene();
        RigidBody table = Kinematic(scene, "Table", new Vector3(0f, -0.1f, 0f), new Vector3(2f, 0.2f, 2f));
        RigidBody crate = Crate(scene, new Vector3(0.6f, 0.1f, 0f));
        scene.Run(30);

        // A quarter turn about y in two seconds.
        for (int i = 0; i < 100; i++)
        {
            // 100 turns of 0.9° make the 90°.
            table.Transform.RotateInWorld(Vector3.UnitY, 0.9f);
            scene.Run(1);
        }

        Vector3 p = crate.Transform.Position;
        // A positive turn about y carries +x towards -z, so z is negated to make the angle grow
        // with the turn.
        float degrees = MathF.Atan2(-p.Z, p.X) * 180f / MathF.PI;
        Assert.True(MathF.Abs(MathF.Abs(degrees) - 90f) < 10f, $"the crate should have been carried a quarter turn round, it is at {p} ({degrees}°)");
        // The crate has to keep its 0.6 m distance from the axis, within 5 cm, and not slide
        // outwards.
        Assert.Equal(0.6f, new Vector2(p.X, p.Z).Length(), 0.05f);
    }
}
