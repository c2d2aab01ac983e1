/*
 * Drops a ball onto a static floor and checks the collision reports both objects get. ContactLog
 * components record the reports while PhysicsScene steps the world, and the asserts read the logs
 * afterwards. The second test puts a throwing hook on the ball instead, and checks that the
 * exception ends up in the scene's log while the simulation carries on.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void A_ball_landing_on_the_floor_reports_one_collision_to_both_sides_with_a_record_facing_the_receiver()
    {
        var scene = new PhysicsScene();
        ContactLog floorLog = scene.Floor().SceneObject.AddComponent<ContactLog>();
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 1.1f, 0f));
        ContactLog ballLog = ball.SceneObject.AddComponent<ContactLog>();

        scene.Run(400);

        Assert.True(ball.IsSleeping, "the ball should rest on the floor and sleep");
        // Comparing the whole list also rules out a repeated enter from a bounce and an early
        // exit.
        Assert.Equal(["collision-enter:Floor"], ballLog.Lines);
        Assert.Equal(["collision-enter:Ball"], floorLog.Lines);
        Collision onBall = ballLog.Collisions[0];
        Assert.Same(ball.GetComponent<SphereCollider>(), onBall.Collider);
        Assert.True(onBall.Normal.Y > 0.99f, $"the normal on the ball should point up from the floor, it is {onBall.Normal}");
        // The velocity is the other side's relative to the receiver: a 1 m fall gives about -4.4
        // m/s on the ball, so the resting floor comes at it with +4.4.
        Assert.True(onBall.RelativeVelocity.Y > 3f, $"the floor approaches the falling ball upwards at about 4.4 m/s, got {onBall.RelativeVelocity}");
        Assert.True(MathF.Abs(onBall.Point.Y) < 0.05f, $"the contact point should be on the floor's top, it is {onBall.Point}");
        Assert.True(floorLog.Collisions[0].Normal.Y < -0.99f, "the floor's record should point from the ball down to the floor");

        // Lifting the sleeping ball by its transform has to end the contact, with one exit for
        // each side.
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        scene.Run(2);

        Assert.Equal(["collision-enter:Floor", "collision-exit:Floor"], ballLog.Lines);
        Assert.Equal(["collision-enter:Ball", "collision-exit:Ball"], floorLog.Lines);
    }

    private sealed class ThrowsOnCollision : Component
    {
        protected override void OnCollisionEntered(Collision collision) => throw new InvalidOperationException("bad landing");
    }

    [Fact]
    public void A_throwing_collision_hook_is_logged_with_its_object_and_the_ball_still_lands()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 1f, 0f));
        ball.SceneObject.AddComponent<ThrowsOnCollision>();

        scene.Run(100);

        // Only the start is matched, so text after the exception's message is free to vary.
        Assert.Contains(scene.Log.Errors, e => e.StartsWith("InvalidOperationException in OnCollisionEntered on Ball (ThrowsOnCollision): bad landing", StringComparison.Ordinal));
        Assert.Equal(0.1f, ball.Transform.Position.Y, 0.02f);
    }
}
