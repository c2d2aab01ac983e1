/*
 * Drives one bottle stage through its states and times two of them in the same world. Build makes
 * the scene and steps it once; Run then plays a scripted press, places the extras by hand and lets
 * them settle before the first row. A scripted swipe leads on to the second row, so the order of
 * the steps matters: each row starts from the state the one before left. A check ahead of each row
 * throws if the stage is not in the expected state, rather than timing the wrong thing.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Fizzbottle.Engine;
using Fizzbottle.Game;
using Fizzbottle.Testing;

namespace Fizzbottle.Bench;

/// <summary>
/// The bottle stage's steady frames: waiting for the shake swipe with 24 extras resting in the
/// bottle, and the after-shake wiggle of those extras while the stage waits for a touch to freeze.
/// </summary>
internal static class BottleStageBench
{
    /// <summary>
    /// Sets both the number of extras and the number of holders, so each extra can have its own.
    /// Inside this class the name hides the game's Extras type, which is why that type is written
    /// out in full below.
    /// </summary>
    private const int Extras = 24;

    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("bottle-stage", Run));

    internal static BenchResult Run()
    {
        var result = new BenchResult();
        using TestWorld t = Build();
        World world = t.World;
        ScriptedInput input = t.Input;
        Camera camera = t.Get<Camera>("Camera");
        BottlePouring bottle = world.Find("Bottle")!.GetComponent<BottlePouring>()!;

        bottle.StopWaiting();
        SceneObject ball = world.CreateObject("Ball");
        ball.Tag = "Extra";
        ball.Transform.LocalPosition = new Vector3(0f, 1.5f, 6f);
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        ball.AddComponent<RigidBody>();
        world.Run(90);
        // Held for 90 frames, a second and a half, before the release; the two frames after it let
        // the stage see the pointer go up.
        input.Press(TestWorld.PixelOf(camera, new Vector3(-2.6f, 4.8f, 0f)));
        world.Run(90);
        input.Release();
        world.Run(2);
        for (int i = 0; i < Extras; i++)
        {
            SceneObject e = world.CreateObject("Extra" + i);
            e.Tag = "Extra";
            // Six to a row and four rows: extra 0 starts at (-1.2, -0.6) and extra 23 at (1.05,
            // 0.3). The spacing exceeds the 0.2 box, so no two start overlapped.
            e.Transform.LocalPosition = new Vector3(-1.2f + i % 6 * 0.45f, -0.6f + i / 6 * 0.3f, 0f);
            e.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
            e.AddComponent<RigidBody>();
            Fizzbottle.Game.Extras extra = e.AddComponent<Fizzbottle.Game.Extras>();
            extra.id = (uint)(i % 3);
            // Set by hand, because these extras are placed in the bottle and not dropped through
            // its mouth.
            extra.inBottle = true;
            bottle.AssignFallingExtra(extra);
        }
        world.Run(120);
        if (bottle.CurrentState != BottlePouring.State.Shake) throw new InvalidOperationException($"The bench bottle is in {bottle.CurrentState}, not Shake.");
        // GoalsBench looks this row up by its label and throws if it is missing, so rename both
        // together.
        result.Rows.Add(Measure.Run("waiting-for-swipe", () => world.Step(1f / 60f)));

        // Only queues the swipe, three units from left to right; the 30 frames that follow play
        // it.
        input.Press(TestWorld.PixelOf(camera, new Vector3(-1.5f, 4f, 0f))).MoveTo(TestWorld.PixelOf(camera, new Vector3(1.5f, 4f, 0f))).Release();
        world.Run(30);
        if (bottle.CurrentState != BottlePouring.State.Freeze) throw new InvalidOperationException($"The bench bottle is in {bottle.CurrentState}, not Freeze.");
        result.Rows.Add(Measure.Run("wiggle", () => world.Step(1f / 60f), warmup: 200, frames: 2000));
        return result;
    }

    private static TestWorld Build()
    {
        var t = new TestWorld(recordLog: false);
        t.AddScene("bench", w =>
        {
            LevelManager manager = w.CreateObject("LevelManager").AddComponent<LevelManager>();
            BottlePouring bottle = BottleStageBody.Build(w, manager, 8, holders =>
            {
                // Four to a row and six rows, from (-0.5, -0.8) for H0 to (0.49, 0.7) for H23.
                for (int i = 0; i < Extras; i++) holders.CreateChild("H" + i).Transform.LocalPosition = new Vector3(-0.5f + i % 4 * 0.33f, -0.8f + i / 4 * 0.3f, 0f);
            });

            SceneObject d = w.CreateObject("Dispenser");
            d.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            ExtrasDispenser dispenser = d.AddComponent<ExtrasDispenser>();
            dispenser.dispenseHoneyUnit = d.CreateChild("Honey");
            dispenser.dispenseUnitPlaceHolder = d.CreateChild("Empty");
            dispenser.dispenseUnits = [d.CreateChild("Jar").AddComponent<DispenseUnit>()];

            bottle.extrasDispenser = dispenser;
            // Both decreasers are kept small because the wiggle row runs for 2000 frames after a
            // warm-up of 200.
            bottle.wiggleDistanceDecreaser = 0.001f;
            bottle.wiggleSpeedDecreaser = 0.001f;
        });
        t.Load().Step();
        return t;
    }
}
