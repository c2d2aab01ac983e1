/*
 * Puts balls to sleep on a floor, makes one change and checks by position that the simulation took
 * it up. The first test changes one of two sleeping balls and samples it after one step and again
 * after 40 more, while the other ball must not move. The second lets a world where everything
 * sleeps run on for a while, then changes the floor, gravity, the ball or the number of bodies. In
 * both, the change's name selects the action in one switch and the expected outcome in a second,
 * so a new name needs a case in each.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Physics;

/// <summary>A sleeping body is skipped by the step until something about it changes: each change must still reach it.</summary>
public class SleepingBodyTests
{
    public static TheoryData<string> Changes => new() { "moved by code", "velocity set", "radius grown", "struck by a falling ball", "parent moved" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_sleeping_body_takes_effect_and_leaves_its_sleeping_neighbour_alone(string change)
    {
        var scene = new PhysicsScene();
        scene.Floor();
        SceneObject holder = scene.World.CreateObject("Holder");
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 0.1f, 0f));
        // Parented for the "parent moved" case, where only the holder's transform is written and
        // the ball has to notice a move it inherits.
        ball.Transform.SetParent(holder.Transform);
        RigidBody neighbour = scene.Ball("Neighbour", new Vector3(3f, 0.1f, 0f));
        scene.Run(150);
        Assert.True(ball.IsSleeping && neighbour.IsSleeping, "both balls should have gone to sleep on the floor");
        scene.Run(20);
        // Recorded once both balls sleep, so the neighbour can later be compared exactly: even a
        // tiny correction from being woken would show.
        Vector3 rest = ball.Transform.Position, neighbourRest = neighbour.Transform.Position;

        switch (change)
        {
            case "moved by code":
                ball.Transform.Position = new Vector3(0f, 2f, 0f);
                break;
            case "velocity set":
                ball.Velocity = new Vector3(2f, 0f, 0f);
                break;
            case "radius grown":
                ball.SceneObject.GetComponent<SphereCollider>()!.radius = 0.3f;
                break;
            case "struck by a falling ball":
                // The centres are 0.12 apart along x, less than the two radii of 0.1 together, so
                // the striker hits off centre and drives the ball sideways. It falls about 1.24 m
                // first, which takes some 25 of the 41 steps.
                scene.Ball("Striker", new Vector3(-0.12f, 1.5f, 0f), radius: 0.1f);
                break;
            case "parent moved":
                holder.Transform.Position = new Vector3(0f, 2f, 0f);
                break;
        }
        scene.Run(1);
        // The first sample shows that the change arrived at the very next step, the second what
        // came of it. Falling from 2 m to the floor takes about 31 steps, so 41 are enough.
        Vector3 afterOne = ball.Transform.Position;
        scene.Run(40);
        Vector3 after = ball.Transform.Position;

        switch (change)
        {
            case "moved by code":
            case "parent moved":
                // Code sets the world height outright, while the parent's move adds 2 to the
                // height the ball rested at, giving about 2.1.
                float put = change == "moved by code" ? 2f : rest.Y + 2f;
                Assert.True(afterOne.Y > put - 0.1f && afterOne.Y < put, $"the ball should be where it was put ({put}) and start falling, it is at {afterOne}");
                Assert.True(after.Y < 0.2f, $"the ball should have fallen back to the floor, it is at {after}");
                break;
            case "velocity set":
                Assert.True(after.X > 0.3f, $"the ball should roll away, it is at {after}");
                break;
            case "radius grown":
                // At its old height of 0.1 the grown ball is sunk 0.2 into the floor, and contact
                // has to lift it to 0.3.
                Assert.True(after.Y is > 0.28f and < 0.32f, $"the grown ball should stand on its new radius, it is at {after}");
                break;
            case "struck by a falling ball":
                Assert.True(Vector3.Distance(after, rest) > 0.05f, $"the struck ball should be knocked from {rest}, it is at {after}");
                break;
        }
        Assert.Equal(neighbourRest, neighbour.Transform.Position);
        Assert.True(neighbour.IsSleeping, "the neighbour should sleep on");
    }

    public static TheoryData<string> QuietWorldChanges => new() { "floor switched off", "floor moved down", "woken under reversed gravity", "floor removed and put back lower", "ball added above" };

    /// <summary>With every body asleep and nothing touched the step is skipped: whatever touches the world next must still be simulated.</summary>
    [Theory]
    [MemberData(nameof(QuietWorldChanges))]
    public void A_world_where_everything_sleeps_takes_the_next_change(string change)
    {
        var scene = new PhysicsScene();
        BoxCollider floor = scene.Floor();
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 0.1f, 0f));
        scene.Run(150);
        Assert.True(ball.IsSleeping, "the ball should have gone to sleep on the floor");
        // Quiet steps: nothing awake, nothing touched.
        scene.Run(30);
        Assert.Equal(0.1f, ball.Transform.Position.Y, 0.01f);

        RigidBody? added = null;
        switch (change)
        {
            case "floor switched off":
                floor.Enabled = false;
                break;
            case "floor moved down":
                floor.Transform.Position += new Vector3(0f, -1f, 0f);
                break;
            case "woken under reversed gravity":
                // New gravity alone does not wake the ball: it must stay put for five steps, and
                // responds only once WakeUp is called.
                scene.Physics.Gravity = new Vector3(0f, 9.81f, 0f);
                scene.Run(5);
                Assert.Equal(0.1f, ball.Transform.Position.Y, 0.01f);
                ball.WakeUp();
                break;
            case "floor removed and put back lower":
                // No step runs between switching off and on, so the simulation meets the floor
                // again only in its new place and the ball's old support must not linger.
                floor.Enabled = false;
                floor.Transform.Position += new Vector3(0f, -1f, 0f);
                floor.Enabled = true;
                break;
            case "ball added above":
                // Lands clear of the sleeping ball, so the new body itself has to set the skipped
                // world stepping again. Its 0.9 m fall takes about 22 of the 40 steps.
                added = scene.Ball("Added", new Vector3(3f, 1f, 0f));
                break;
        }
        scene.Run(40);

        float y = ball.Transform.Position.Y;
        switch (change)
        {
            case "floor switched off":
                Assert.True(y < -0.5f, $"the ball should fall with the floor gone, it is at {y}");
                break;
            case "floor moved down":
            case "floor removed and put back lower":
                // Resting height 0.1 less the metre the floor went down is -0.9, with 0.05 either
                // way.
                Assert.True(y is < -0.85f and > -0.95f, $"the ball should have fallen onto the lowered floor, it is at {y}");
                break;
            case "woken under reversed gravity":
                Assert.True(y > 0.5f, $"the woken ball should fall upwards, it is at {y}");
                break;
            case "ball added above":
                Assert.True(added!.Transform.Position.Y < 0.15f, $"the added ball should have fallen onto the floor, it is at {added.Transform.Position}");
                break;
        }
    }
}
