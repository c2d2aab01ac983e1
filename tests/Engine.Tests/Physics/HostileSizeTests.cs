using System.Numerics;

namespace Fizzbottle.Engine.Tests.Physics;

public class HostileSizeTests
{
    public enum Change { WallSize, WallScale, BallRadius, BallScale, BoxBodySize }

    // A collider already in the simulation, grown to a size the physics cannot take (as an
    // animated scale or size can do): one error for it, and the frame and its neighbours go on.
    [Theory]
    [InlineData(Change.WallSize, 1e30f, "Wall")]
    [InlineData(Change.WallSize, float.NaN, "Wall")]
    [InlineData(Change.WallScale, 1e30f, "Wall")]
    [InlineData(Change.WallScale, 3e38f, "Wall")]
    [InlineData(Change.BallRadius, 1e30f, "Ball")]
    [InlineData(Change.BallScale, 1e30f, "Ball")]
    [InlineData(Change.BoxBodySize, float.NaN, "Crate")]
    [InlineData(Change.BoxBodySize, 3e38f, "Crate")]
    public void A_collider_resized_past_what_the_physics_can_take_is_reported_and_the_rest_keeps_going(Change change, float value, string changed)
    {
        var scene = new PhysicsScene();
        scene.Floor();
        BoxCollider wall = scene.Box("Wall", new Vector3(0f, 0.5f, 0f), Vector3.One);
        RigidBody rider = scene.Ball("Rider", new Vector3(0f, 1.2f, 0f));
        RigidBody ball = scene.Ball("Ball", new Vector3(3f, 0.3f, 0f));
        SceneObject crate = scene.World.CreateObject("Crate");
        crate.Transform.Position = new Vector3(-3f, 0.3f, 0f);
        BoxCollider crateBox = crate.AddComponent<BoxCollider>();
        crateBox.size = new Vector3(0.4f);
        crate.AddComponent<RigidBody>();
        scene.Run(30);

        switch (change)
        {
            case Change.WallSize: wall.size = new Vector3(value, 1f, 1f); break;
            case Change.WallScale: wall.Transform.LocalScale = new Vector3(value, 1f, 1f); break;
            case Change.BallRadius: ball.SceneObject.GetComponent<SphereCollider>()!.radius = value; break;
            case Change.BallScale: ball.Transform.LocalScale = new Vector3(value); break;
            case Change.BoxBodySize: crateBox.size = new Vector3(value, 0.4f, 0.4f); break;
        }
        scene.Run(30);

        Assert.Single(scene.Log.Errors, e => e.Contains($"physics shape on {changed} "));
        Assert.DoesNotContain(scene.Log.Errors, e => e.Contains("left the range"));
        Assert.All(new[] { rider, ball }, rb => Assert.True(PhysicsWorld.IsSimulatable(rb.Transform.Position)));
        Assert.InRange(rider.Transform.Position.Y, 0.05f, 1.2f);
    }

    // An animated scale that stays too large says so once, not every step; back in reach the
    // wall holds again, and a new excess is a new error.
    [Fact]
    public void A_collider_kept_too_large_step_after_step_is_reported_once_until_it_fits_again()
    {
        var scene = new PhysicsScene();
        BoxCollider wall = scene.Box("Wall", new Vector3(0f, 0.5f, 0f), Vector3.One);
        scene.Run(2);
        for (int i = 1; i <= 20; i++)
        {
            wall.Transform.LocalScale = new Vector3(1e30f * i, 1f, 1f);
            scene.Run(1);
        }
        Assert.Single(scene.Log.Errors);

        wall.Transform.LocalScale = Vector3.One;
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 1.5f, 0f));
        scene.Run(60);
        Assert.InRange(ball.Transform.Position.Y, 1.05f, 1.15f);

        wall.Transform.LocalScale = new Vector3(3e38f, 1f, 1f);
        scene.Run(5);
        Assert.Equal(2, scene.Log.Errors.Count());
    }
}
