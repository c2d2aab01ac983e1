/*
 * Times two passes of the same scene, one dropping extras and one pouring liquid, each in a new
 * world so neither inherits the other's objects. The module initializer puts Run in the registry,
 * and Run loads the scene Build makes, then finds its objects by name, so the names in both must
 * match. Each measured call moves the pointer and the pour, then steps the world once. In both
 * passes the Recycler runs inside that step and switches old extras off again.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Fizzbottle.Engine;
using Fizzbottle.Game;
using Fizzbottle.Testing;

namespace Fizzbottle.Bench;

/// <summary>
/// The bottle stage's pouring frames: the dispenser dropping pooled extras that fall on a floor and
/// are put back after a second, and the liquid pour (level, colours, stream lifetime) under a
/// tap pointer that follows the finger.
/// </summary>
internal static class BottleBench
{
    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("bottle", Run));

    /// <summary>
    /// Keeps the number of active extras bounded, so that a long measurement does not pile up
    /// falling bodies.
    /// </summary>
    private sealed class Recycler : Component
    {
        public ExtrasDispenser? dispenser;

        protected override void OnFrame()
        {
            // The field is filled only after AddComponent has returned, so a frame without a
            // dispenser has to be harmless.
            if (dispenser is null) return;
            IReadOnlyList<Extras?> dropped = dispenser.DispenseExtras;
            // Give back the extra dropped a second ago, as the shake would hide the ones that missed.
            int old = dropped.Count - 16;
            if (old >= 0 && dropped[old] is { } e) e.SceneObject.SetActive(false);
        }
    }

    private static BenchResult Run()
    {
        var result = new BenchResult();
        foreach (bool liquid in new[] { false, true })
        {
            using TestWorld t = new TestWorld(recordLog: false).AddScene("bench", Build);
            World world = t.World;
            var pointer = new PointerSource();
            // Set before the load, so the scene's first frame already reads this pointer.
            world.Input.Source = pointer;
            t.Load();
            ExtrasDispenser dispenser = world.Find("Dispenser")!.GetComponent<ExtrasDispenser>()!;
            Liquid fluid = world.Find("Fluid")!.GetComponent<Liquid>()!;
            SyrupParticle syrup = world.Find("Stream")!.GetComponent<SyrupParticle>()!;
            // Index 0 is the only unit Build provides. The kind of pour is settled before TurnOn,
            // so the dispenser starts with the right one.
            dispenser.ChangeDispenseUnit(0);
            if (liquid) dispenser.ChangeToHoneyDispenser();
            dispenser.TurnOn();
            int frame = 0;
            result.Rows.Add(Measure.Run(liquid ? "pouring liquid" : "pouring extras", () =>
            {
                frame++;
                pointer.Frame = frame;
                if (liquid)
                {
                    // Climbs from 0 towards 1 over 600 frames and then drops back: frame 300 gives
                    // 0.5, frame 600 gives 0 again.
                    float level = frame % 600 / 600f;
                    fluid.UpdateLiquid(level);
                    syrup.UpdateHeight(level);
                }
                else dispenser.ChangePosition(new Vector3(MathF.Sin(frame * 0.05f), 5f, 0f));
                world.Step(1f / 60f);
            }, warmup: 400));
        }
        return result;
    }

    private static void Build(World w)
    {
        w.CreateObject("LevelManager").AddComponent<LevelManager>().bottlePouring = w.CreateObject("Bottle").AddComponent<BottlePouring>();
        w.CreateObject("Pool").AddComponent<GameObjectPool>();
        w.CreateObject("Floor").AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        SceneObject nut = w.CreateObject("Nut");
        nut.AddComponent<Extras>().id = 1;
        nut.AddComponent<SphereCollider>().radius = 0.1f;
        nut.AddComponent<RigidBody>();
        // The nut is only the template the jar's unit refers to; left active, it would fall and
        // collide as one more body.
        nut.SetActive(false);

        SceneObject d = w.CreateObject("Dispenser");
        d.Transform.Position = new Vector3(0f, 5f, 0f);
        ExtrasDispenser dispenser = d.AddComponent<ExtrasDispenser>();
        // Tied to the 16 in Recycler: change one without the other and extras no longer stay for
        // about a second.
        dispenser.timeBetweenDispenses = 1f / 16f;
        dispenser.dispenseHoneyUnit = d.CreateChild("Honey");
        dispenser.dispenseUnitPlaceHolder = d.CreateChild("PlaceHolder");
        SceneObject jar = d.CreateChild("Jar");
        jar.AddComponent<DispenseUnit>().extra = nut;
        dispenser.dispenseUnits = [jar.GetComponent<DispenseUnit>()];
        dispenser.dispensePosition = d.CreateChild("Spout").Transform;
        w.CreateObject("Recycler").AddComponent<Recycler>().dispenser = dispenser;

        SceneObject fluid = w.CreateObject("Fluid");
        var material = new Material(ShaderNames.Liquid);
        material.SetColor("_colorA", Color.Yellow);
        fluid.AddComponent<MeshRenderer>().sharedMaterial = material;
        fluid.AddComponent<Liquid>();
        SceneObject stream = w.CreateObject("Stream");
        stream.AddComponent<ParticleSystem>().emission.rateOverTime = 60f;
        stream.AddComponent<SyrupParticle>();

        SceneObject canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject hand = canvas.CreateChild("Hand");
        hand.AddComponent<RectTransform>();
        FollowPointer follow = hand.AddComponent<FollowPointer>();
        follow.noTapImage = hand.CreateChild("NoTap").AddComponent<Image>();
        follow.tapImage = hand.CreateChild("Tap").AddComponent<Image>();
    }

    private sealed class PointerSource : IInputSource
    {
        public int Frame;

        /// <summary>
        /// Uses the Frame field that Run sets, not the argument. X runs from 200 to 299 and jumps
        /// back, while the press is held for 20 frames of every 30, so both taps and releases
        /// occur.
        /// </summary>
        public InputFrame Sample(long frame) => new(new Vector2(200f + Frame % 100, 400f), Frame % 30 < 20, default);
    }
}
