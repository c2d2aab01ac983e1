using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Physics;

// The zero-byte checks count this thread's allocations; with other tests running beside them they
// now and then counted a few kilobytes that a lone run never shows, so they run on their own.
[CollectionDefinition(nameof(ReusedShapeTests), DisableParallelization = true)]
public sealed class ReusedShapeGroup;

/// <summary>
/// Bodies and shapes are kept and used again: a pooled copy switched off and on takes a spare body
/// and its own shapes, and a collider whose size is animated is resized in place. Each must behave
/// as if it had been made anew.
/// </summary>
[Collection(nameof(ReusedShapeTests))]
public class ReusedShapeTests
{
    public static TheoryData<string> Returns => new() { "moved while off", "radius grown while off", "switched on kinematic" };

    [Theory]
    [MemberData(nameof(Returns))]
    public void A_body_switched_off_and_on_again_collides_as_a_new_one_and_leaves_nothing_behind(string change)
    {
        var scene = new PhysicsScene();
        scene.Floor();
        RigidBody below = scene.Ball("Below", new Vector3(0f, 0.2f, 0f), radius: 0.2f);
        RigidBody above = scene.Ball("Above", new Vector3(0f, 0.61f, 0f), radius: 0.2f);
        ContactLog belowLog = below.SceneObject.AddComponent<ContactLog>();
        scene.Run(150);
        Assert.Equal(0.6f, above.Transform.Position.Y, 0.03f);

        below.SceneObject.SetActive(false);
        scene.Run(60);
        Assert.True(above.Transform.Position.Y < 0.25f, $"with the ball below switched off the one above should fall to the floor, it is at {above.Transform.Position}");

        float radius = 0.2f;
        if (change == "radius grown while off")
        {
            radius = 0.35f;
            below.SceneObject.GetComponent<SphereCollider>()!.radius = radius;
        }
        if (change == "switched on kinematic") below.isKinematic = true;
        Vector3 back = new(2f, 1.5f, 0f);
        below.Transform.Position = back;
        below.SceneObject.SetActive(true);
        scene.Run(150);

        Vector3 at = below.Transform.Position;
        if (change == "switched on kinematic")
        {
            Assert.Equal(back, at);
            return;
        }
        Assert.Equal(back.X, at.X, 0.05f);
        Assert.Equal(radius, at.Y, 0.03f);
        // The switched-off ball hears no exits; back on, it lands anew.
        Assert.Equal(["collision-enter:Floor", "collision-enter:Above", "collision-enter:Floor"], belowLog.Lines);
    }

    public static TheoryData<bool, int> TakenBack => new() { { false, 0 }, { false, 1 }, { false, 2 }, { false, 3 }, { false, 4 }, { true, 0 }, { true, 1 }, { true, 4 } };

    /// <summary>A pooled copy given back while it falls or rests, and handed out again up high some steps later.</summary>
    [Theory]
    [MemberData(nameof(TakenBack))]
    public void A_body_switched_off_and_on_again_is_awake_and_falls_whether_it_slept_or_moved_when_it_went(bool asleep, int stepsOff)
    {
        var scene = new PhysicsScene();
        scene.Floor();
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, asleep ? 0.1f : 3f, 0f));
        scene.Run(asleep ? 300 : 20);
        Assert.Equal(asleep, ball.IsSleeping);

        ball.SceneObject.SetActive(false);
        scene.Run(stepsOff);
        ball.Transform.Position = new Vector3(0f, 5f, 0f);
        ball.SceneObject.SetActive(true);
        scene.Run(10);

        Assert.False(ball.IsSleeping, "the body handed out again should be awake");
        Assert.True(ball.Transform.Position.Y < 4.9f, $"the body handed out again should fall, it is at {ball.Transform.Position}");
    }

    [Fact]
    public void A_pooled_body_switched_off_and_on_again_makes_nothing_new()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 0.5f, 0f), radius: 0.2f);
        scene.Run(100);
        // The first round puts a spare body aside; the next ones take it.
        Cycle(scene, ball);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) Cycle(scene, ball);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"switching a pooled body off and on allocated {bytes} bytes");
        Assert.Equal(0.2f, ball.Transform.Position.Y, 0.03f);

        static void Cycle(PhysicsScene scene, RigidBody ball)
        {
            ball.SceneObject.SetActive(false);
            scene.Run(5);
            ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
            ball.SceneObject.SetActive(true);
            scene.Run(60);
        }
    }

    public static TheoryData<string, float> Resizes => new()
    {
        { "static box grows", 2f },
        { "static box shrinks", 0.5f },
        { "resting ball grows", 1.5f },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void A_collider_whose_scale_is_animated_is_resized_in_place_and_keeps_its_contact(string what, float factor)
    {
        var scene = new PhysicsScene();
        scene.Floor();
        bool ballGrows = what == "resting ball grows";
        // A static 1 m box standing on the floor, the ball on top; or the ball alone on the floor.
        SceneObject pedestal = scene.World.CreateObject("Pedestal");
        float top = 0f;
        if (!ballGrows)
        {
            pedestal.AddComponent<BoxCollider>().center = new Vector3(0f, 0.5f, 0f);
            top = 1f;
        }
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, top + 0.2f, 0f), radius: 0.2f);
        ContactLog log = ball.SceneObject.AddComponent<ContactLog>();
        scene.Run(120);
        Assert.True(ball.IsSleeping, "the ball should rest");
        Assert.Equal([ballGrows ? "collision-enter:Floor" : "collision-enter:Pedestal"], log.Lines);
        Transform animated = ballGrows ? ball.Transform : pedestal.Transform;

        // The first round there and back lets the physics' own tables of this world grow to what the
        // animation needs (when they grow depends on the ids earlier tests used up); the second is measured.
        Animate(scene, animated, 1f, factor);
        Animate(scene, animated, factor, 1f);
        scene.Run(150);
        Assert.True(ball.IsSleeping, "the ball should rest before the measured round");
        log.Lines.Clear();
        long bytes = Animate(scene, animated, 1f, factor);
        scene.Run(150);

        float expected = ballGrows ? 0.2f * factor : top * factor + 0.2f;
        Assert.Equal(expected, ball.Transform.Position.Y, 0.04f);
        Assert.Equal(0f, ball.Transform.Position.X, 0.05f);
        Assert.True(ball.IsSleeping, "the ball should rest again");
        // A pedestal shrinking faster than the ball can fall leaves it for a moment; a growing one never does.
        if (factor > 1f) Assert.Empty(log.Lines);
        if (factor > 1f) Assert.True(bytes == 0, $"animating the scale allocated {bytes} bytes");
    }

    /// <summary>Scales <paramref name="animated"/> from one size to another over 30 frames; the bytes those frames allocated, the first left out.</summary>
    private static long Animate(PhysicsScene scene, Transform animated, float from, float to)
    {
        long bytes = 0;
        for (int frame = 1; frame <= 30; frame++)
        {
            float s = from + (to - from) * frame / 30f;
            long before = GC.GetAllocatedBytesForCurrentThread();
            animated.LocalScale = new Vector3(s, s, s);
            scene.Run(1);
            if (frame > 1) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }
}
