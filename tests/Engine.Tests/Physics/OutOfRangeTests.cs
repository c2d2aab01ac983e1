/*
 * Checks what happens to objects whose position leaves the range the physics can step. They are
 * dropped from the simulation with one logged error each, and the step goes on for the others. One
 * test writes a bad position straight into transforms; the other lets a huge velocity carry the
 * body out.
 */
using System.Numerics;

namespace Fizzbottle.Engine.Tests.Physics;

public class OutOfRangeTests
{
    [Theory]
    [InlineData(3e38f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(2e6f)]
    public void A_body_the_physics_cannot_step_is_taken_out_once_and_the_rest_keeps_falling(float x)
    {
        var scene = new PhysicsScene();
        scene.Floor();
        RigidBody lost = scene.Ball("Lost", new Vector3(0f, 1f, 0f));
        RigidBody kept = scene.Ball("Kept", new Vector3(1f, 1f, 0f));
        BoxCollider wall = scene.Box("Wall", new Vector3(0f, 5f, 0f), Vector3.One);
        // Two steps put the objects into the simulation at good positions before they are spoiled.
        scene.Run(2);

        // The same value hits a dynamic body along x and a static collider along y.
        lost.Transform.Position = new Vector3(x, 1f, 0f);
        wall.Transform.Position = new Vector3(0f, x, 0f);
        scene.Run(50);

        // Two errors after 50 steps, one for each object: the bad position is not reported again
        // every step.
        Assert.Equal(2, scene.Log.Errors.Count());
        Assert.Contains(scene.Log.Errors, m => m.Contains("rigid body on Lost") && m.Contains("taken out of the simulation"));
        Assert.Contains(scene.Log.Errors, m => m.Contains("collider on Wall"));
        Assert.DoesNotContain(scene.Log.Errors, m => m.Contains("physics step failed"));
        Assert.Equal(1, scene.Physics.RigidBodyCount);
        Assert.InRange(kept.Transform.Position.Y, 0.05f, 0.2f);
    }

    [Fact]
    public void A_body_flung_past_the_range_by_its_velocity_is_taken_out()
    {
        var scene = new PhysicsScene();
        RigidBody ball = scene.Ball("Flung", Vector3.Zero);
        scene.Run(1);

        // One step of 0.02 s at this speed covers 6e35 m, which is still a finite float but far
        // out of range.
        ball.Velocity = new Vector3(3e37f, 0f, 0f);
        scene.Run(10);

        // Its transform keeps the last place it could step: the error says what ran away.
        Assert.Single(scene.Log.Errors, m => m.Contains("rigid body on Flung") && m.Contains("velocity <3E+37, 0, 0>"));
        Assert.Equal(0, scene.Physics.RigidBodyCount);
        Assert.True(float.IsFinite(ball.Transform.Position.X));
    }
}
