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
    private const int Extras = 24;

    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("bottle-stage", Run));

    private static BenchResult Run()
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
        input.Press(TestWorld.PixelOf(camera, new Vector3(-2.6f, 4.8f, 0f)));
        world.Run(90);
        input.Release();
        world.Run(2);
        for (int i = 0; i < Extras; i++)
        {
            SceneObject e = world.CreateObject("Extra" + i);
            e.Tag = "Extra";
            e.Transform.LocalPosition = new Vector3(-1.2f + i % 6 * 0.45f, -0.6f + i / 6 * 0.3f, 0f);
            e.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
            e.AddComponent<RigidBody>();
            Fizzbottle.Game.Extras extra = e.AddComponent<Fizzbottle.Game.Extras>();
            extra.id = (uint)(i % 3);
            extra.inBottle = true;
            bottle.AssignFallingExtra(extra);
        }
        world.Run(120);
        if (bottle.CurrentState != BottlePouring.State.Shake) throw new InvalidOperationException($"The bench bottle is in {bottle.CurrentState}, not Shake.");
        result.Rows.Add(Measure.Run("waiting-for-swipe", () => world.Step(1f / 60f)));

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
            SceneObject cam = w.CreateObject("Camera");
            cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            manager.mainCamera = cam.AddComponent<Camera>();
            manager.clickableLayer = LayerMask.Of(8);

            SceneObject root = w.CreateObject("Bottle");
            BottlePouring bottle = root.AddComponent<BottlePouring>();
            SwipeControls swipe = root.AddComponent<SwipeControls>();
            swipe.mainCamera = manager.mainCamera;
            swipe.moveType = SwipeControls.MoveType._2Horizontal;
            manager.bottlePouring = bottle;
            SceneObject glass = root.CreateChild("Glass");
            SceneObject holders = glass.CreateChild("Holders");
            for (int i = 0; i < Extras; i++) holders.CreateChild("H" + i).Transform.LocalPosition = new Vector3(-0.5f + i % 4 * 0.33f, -0.8f + i / 4 * 0.3f, 0f);
            SceneObject inside = root.CreateChild("Inside");
            BoxCollider box = inside.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(8f, 2f, 8f);
            inside.AddComponent<OnImpactListener>();
            SceneObject chute = root.CreateChild("Chute");
            chute.Transform.LocalPosition = new Vector3(0f, 0f, 6f);
            chute.AddComponent<BoxCollider>().isTrigger = true;
            chute.AddComponent<OnImpactListener>();
            SceneObject floor = w.CreateObject("Floor");
            floor.Transform.LocalPosition = new Vector3(0f, -0.9f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(8f, 0.2f, 8f);
            SceneObject full = root.CreateChild("Full");
            full.Layer = 8;
            full.AddComponent<BoxCollider>().size = new Vector3(2f, 3f, 2f);
            full.SetActive(false);

            SceneObject d = w.CreateObject("Dispenser");
            d.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            ExtrasDispenser dispenser = d.AddComponent<ExtrasDispenser>();
            dispenser.dispenseHoneyUnit = d.CreateChild("Honey");
            dispenser.dispenseUnitPlaceHolder = d.CreateChild("Empty");
            dispenser.dispenseUnits = [d.CreateChild("Jar").AddComponent<DispenseUnit>()];

            bottle.extrasDispenser = dispenser;
            bottle.mainBottle = glass.Transform;
            bottle.placeHoldersParent = holders.Transform;
            bottle.fullBottleCollider = full.GetComponent<BoxCollider>();
            bottle.fillLiquidRate = 1f;
            bottle.rotateCurve = Curve.Linear(0f, 0f, 1f, 1f);
            bottle.wiggleCurve = Curve.Linear(0f, 0f, 1f, 1f);
            bottle.wiggleDistanceDecreaser = 0.001f;
            bottle.wiggleSpeedDecreaser = 0.001f;
        });
        t.Load().Step();
        return t;
    }
}
