/*
 * Checks the accounting in PhysicsTimes. The readings add up over the world's life, so each phase
 * takes a snapshot, runs some frames and looks at the difference through Since. A falling ball
 * gives steps that are simulated in full; once it sleeps, steps are still counted by StepCount but
 * no longer by Times.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Physics;

/// <summary>The physics step's time readings count the steps the simulation took, stage by stage.</summary>
public class PhysicsTimesTests
{
    [Fact]
    public void Readings_count_simulated_steps_and_leave_out_the_quiet_ones()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        RigidBody ball = scene.Ball("Ball", new Vector3(0f, 1f, 0f));
        PhysicsTimes start = scene.Physics.Times;
        // 0.6 s is enough for the 0.9 m drop, which takes about 0.43 s, so the ball also touches
        // the floor in this span.
        scene.Run(30);
        PhysicsTimes falling = scene.Physics.Times.Since(start);
        Assert.Equal(30, falling.Steps);
        Assert.True(falling.NarrowPhase > 0 && falling.Solve >= 0 && falling.BroadPhase >= 0 && falling.OtherStages >= 0 && falling.Ours > 0,
            $"every stage should be counted and none negative: {falling}");
        Assert.Equal(falling.BroadPhase + falling.NarrowPhase + falling.Solve + falling.OtherStages + falling.Ours, falling.Total, 12);

        scene.Run(200);
        Assert.True(ball.IsSleeping, "the ball should have gone to sleep on the floor");
        // Two spare frames keep the last simulated step out of the quiet span measured next.
        scene.Run(2);
        PhysicsTimes asleep = scene.Physics.Times;
        long steps = scene.Physics.StepCount;
        scene.Run(20);
        PhysicsTimes quiet = scene.Physics.Times.Since(asleep);
        Assert.Equal(steps + 20, scene.Physics.StepCount);
        Assert.Equal(0, quiet.Steps);
        // Sums can be compared with exact zero because no stage ran and so nothing was added.
        Assert.Equal(0, quiet.NarrowPhase + quiet.BroadPhase + quiet.Solve + quiet.OtherStages);
        Assert.True(quiet.Ours > 0, "our side of a quiet step still runs and is counted");
    }
}
