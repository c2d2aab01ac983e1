using System.Diagnostics;
using System.Numerics;
using Fizzbottle.Engine;
using Jitter2;
using JBody = Jitter2.Dynamics.RigidBody;
using World = Fizzbottle.Engine.World;
using RigidBody = Fizzbottle.Engine.RigidBody;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fizzbottle.Bench;

/// <summary>
/// A pile of small spheres dropped into an open 2 × 2 m box, stepped through our physics layer
/// (a whole world frame per step) and on a bare physics world set up the same way: falling (the
/// first steps) and settled (after the pile came to rest).
/// </summary>
internal static class PhysicsBench
{
    private const float Step = GameTime.DefaultFixedDeltaTime;
    private const float Radius = 0.05f;
    private const int FallingSteps = 150;
    private const int SettleSteps = 400;
    private const int SettledSteps = 300;

    private static readonly (Vector3 Centre, Vector3 Size)[] Walls =
    [
        (new Vector3(0f, -0.05f, 0f), new Vector3(2.2f, 0.1f, 2.2f)),
        (new Vector3(-1.05f, 0.5f, 0f), new Vector3(0.1f, 1f, 2.2f)),
        (new Vector3(1.05f, 0.5f, 0f), new Vector3(0.1f, 1f, 2.2f)),
        (new Vector3(0f, 0.5f, -1.05f), new Vector3(2f, 1f, 0.1f)),
        (new Vector3(0f, 0.5f, 1.05f), new Vector3(2f, 1f, 0.1f)),
    ];

    public static BenchResult Pile()
    {
        var result = new BenchResult();
        WarmUp();
        foreach (int n in new[] { 50, 200, 1000 })
        {
            RunOurs(n, FallingSteps, SettledSteps, result);
            RunBare(n, FallingSteps, SettledSteps, result);
        }
        // The same thousand in five boxes of 200: as many bodies, but piles only as deep as the
        // 200 row's, which tells the cost of the count from the cost of a deeper pile.
        RunOurs(1000, FallingSteps, SettledSteps, result, boxes: 5);
        RunBare(1000, FallingSteps, SettledSteps, result, boxes: 5);
        return result;
    }

    private const int MinWarmUpRounds = 4, MaxWarmUpRounds = 12;

    /// <summary>
    /// Warms both paths on full piles before anything is timed. One round left the hot loops
    /// unoptimised (the runtime holds its optimising back while it is still compiling new code):
    /// the 200 row read up to twice its cost and the growth from 200 to 1,000 half of what it is.
    /// Rounds go on until two in a row take the same time.
    /// </summary>
    private static void WarmUp()
    {
        double last = double.MaxValue;
        for (int round = 1; round <= MaxWarmUpRounds; round++)
        {
            long start = Stopwatch.GetTimestamp();
            RunOurs(200, FallingSteps, SettledSteps, null);
            RunBare(200, FallingSteps, SettledSteps, null);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            bool agree = Math.Abs(seconds - last) < 0.05 * last;
            last = seconds;
            if (agree && round >= MinWarmUpRounds) return;
        }
    }

    /// <summary>Box <paramref name="box"/> of several stands 3 m along x from the one before.</summary>
    private static Vector3 BoxOffset(int box) => new(3f * box, 0f, 0f);

    private static string Label(int n, int boxes, string what) => boxes == 1 ? $"{n} {what}" : $"{n} in {boxes} boxes {what}";

    private static Vector3 Spot(int i)
    {
        // A loose grid, 12 × 12 per layer, so nothing starts overlapping.
        int x = i % 12, z = i / 12 % 12, y = i / 144;
        return new Vector3(-0.83f + x * 0.15f + (y % 2) * 0.03f, 0.3f + y * 0.15f, -0.83f + z * 0.15f);
    }

    private static void RunOurs(int n, int falling, int settled, BenchResult? result, int boxes = 1)
    {
        var world = new World();
        var balls = new List<RigidBody>();
        world.Scenes.Add("pile", w =>
        {
            for (int box = 0; box < boxes; box++)
            {
                foreach ((Vector3 centre, Vector3 size) in Walls)
                {
                    SceneObject wall = w.CreateObject("Wall");
                    wall.Transform.Position = centre + BoxOffset(box);
                    wall.AddComponent<BoxCollider>().size = size;
                }
            }
            for (int i = 0; i < n; i++)
            {
                SceneObject ball = w.CreateObject("Ball");
                ball.Transform.Position = Spot(i / boxes) + BoxOffset(i % boxes);
                ball.AddComponent<SphereCollider>().radius = Radius;
                balls.Add(ball.AddComponent<RigidBody>());
            }
        });
        world.LoadScene(0);
        Timed(result, Label(n, boxes, "falling, ours"), falling, () => world.Step(Step));
        for (int i = 0; i < SettleSteps; i++) world.Step(Step);
        Timed(result, Label(n, boxes, "settled, ours"), settled, () => world.Step(Step));
        if (result is not null) Console.Error.WriteLine($"{Label(n, boxes, "ours")}: {balls.Count(b => !b.IsSleeping)} of {n} awake at the end");
    }

    private static void RunBare(int n, int falling, int settled, BenchResult? result, int boxes = 1)
    {
        var world = new Jitter2.World { SolveMode = SolveMode.Deterministic };
        for (int box = 0; box < boxes; box++)
        {
            foreach ((Vector3 centre, Vector3 size) in Walls)
            {
                JBody wall = world.CreateRigidBody();
                wall.MotionType = MotionType.Static;
                Vector3 at = centre + BoxOffset(box);
                wall.Position = new JVector(at.X, at.Y, at.Z);
                wall.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
            }
        }
        for (int i = 0; i < n; i++)
        {
            JBody ball = world.CreateRigidBody();
            Vector3 p = Spot(i / boxes) + BoxOffset(i % boxes);
            ball.Position = new JVector(p.X, p.Y, p.Z);
            ball.AddShape(new SphereShape(Radius), MassInertiaUpdateMode.Preserve);
            ball.SetMassInertia(1f);
            ball.Damping = (0f, 1f - 1f / (1f + 0.05f * Step));
        }
        Timed(result, Label(n, boxes, "falling, bare"), falling, () => world.Step(Step, false));
        for (int i = 0; i < SettleSteps; i++) world.Step(Step, false);
        Timed(result, Label(n, boxes, "settled, bare"), settled, () => world.Step(Step, false));
        if (result is not null) Console.Error.WriteLine($"{Label(n, boxes, "bare")}: {world.RigidBodies.Count(b => b.MotionType == MotionType.Dynamic && b.IsActive)} of {n} awake at the end");
    }

    private static void Timed(BenchResult? result, string label, int steps, Action step)
    {
        if (steps == 0) return;
        BenchRow row = Measure.Run(label, step, warmup: 0, frames: steps);
        result?.Rows.Add(row);
    }
}
