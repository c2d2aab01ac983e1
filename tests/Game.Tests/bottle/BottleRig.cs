using System.Numerics;
using System.Reflection;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Bottle;

/// <summary>
/// A bottle stage built in code and played through the real frame, physics and picking. The camera
/// sits at z = −10 looking along +z; the finger picks on layer <see cref="ClickableLayer"/>.
/// Inside the bottle a wide trigger holds a floor, so dropped extras come to rest inside it; a
/// separate chute trigger (also a listener under the controller) lets a ball fall through and out.
/// </summary>
public sealed class BottleRig : IDisposable
{
    public const int ClickableLayer = 8;
    public const uint BerryId = 7;

    public static readonly Vector3 DispenserAt = new(0f, 3f, 0f);
    public static readonly Vector3 JarAt = new(2f, -4f, 0f);
    public static readonly Vector3 SignAt = new(-2f, -4f, 0f);
    public static readonly Vector3 ChuteAt = BottleStageBody.ChuteAt;
    public static readonly Vector3 EmptySpace = new(-2.6f, 4.8f, 0f);
    public static readonly Vector3 BottleAt = Vector3.Zero;

    private readonly List<(string Name, long Frame)> events = [];

    /// <summary>
    /// <paramref name="holders"/> place holders stacked on the bottle's axis (the turn does not move
    /// them); <paramref name="configure"/> sets the controller's level data before creation;
    /// <paramref name="withDispenser"/> adds the pool, the berry template and the dispenser.
    /// </summary>
    public BottleRig(int holders = 4, Action<BottlePouring>? configure = null, bool withDispenser = true)
    {
        T.AddLevel("L1", w => Build(w, holders, configure, withDispenser)).Load();
        Bottle = T.Get<BottlePouring>("Bottle");
        Camera = T.Get<Camera>("Camera");
        foreach (FieldInfo f in typeof(BottlePouring).GetFields().Where(f => f.FieldType == typeof(EventList)))
        {
            string name = f.Name;
            ((EventList)f.GetValue(Bottle)!).AddListener(() => events.Add((name, T.World.Time.FrameCount)));
        }
        T.Step();
    }

    public TestWorld T { get; } = new();

    public BottlePouring Bottle { get; }

    public Camera Camera { get; }

    public ScriptedInput Input => T.Input;

    public ExtrasDispenser Dispenser => T.Get<ExtrasDispenser>("Dispenser");

    public Transform Glass => T.World.Find("Bottle/Glass")!.Transform;

    public Transform Holder(int index) => T.World.Find("Bottle/Glass/Holders/H" + index)!.Transform;

    /// <summary>The names of the controller's event lists in firing order.</summary>
    public IReadOnlyList<string> Events => events.Select(e => e.Name).ToList();

    public int Fired(string list) => events.Count(e => e.Name == list);

    /// <summary>The frame on which a list fired for the <paramref name="nth"/> time (from 1).</summary>
    public long FrameOf(string list, int nth = 1) => events.Where(e => e.Name == list).Skip(nth - 1).First().Frame;

    public long Frame => T.World.Time.FrameCount;

    /// <summary>The pixel under a world point.</summary>
    public Vector2 At(Vector3 world) => TestWorld.PixelOf(Camera, world);

    private static void Build(World w, int holders, Action<BottlePouring>? configure, bool withDispenser)
    {
        LevelManager manager = w.Find("LevelManager")!.GetComponent<LevelManager>()!;
        BottlePouring bottle = BottleStageBody.Build(w, manager, ClickableLayer, parent =>
        {
            for (int i = 1; i <= holders; i++) parent.CreateChild("H" + i).Transform.LocalPosition = new Vector3(0f, -0.6f + 0.25f * i, 0f);
            // Switched off: not a place holder.
            parent.CreateChild("Spare").SetActive(false);
        });
        SceneObject root = bottle.SceneObject;
        SceneObject liquid = root.CreateChild("Liquid");
        liquid.AddComponent<MeshRenderer>();
        SceneObject syrup = root.CreateChild("Syrup");
        syrup.AddComponent<ParticleSystem>();
        bottle.bottleLiquid = liquid.AddComponent<Liquid>();
        bottle.syrupParticle = syrup.AddComponent<SyrupParticle>();
        bottle.freezeRate = 1f;

        if (withDispenser)
        {
            w.CreateObject("Pool").AddComponent<GameObjectPool>();
            SceneObject berry = w.CreateObject("Berry");
            berry.Tag = "Extra";
            berry.AddComponent<Extras>().id = BerryId;
            berry.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
            berry.AddComponent<RigidBody>();
            berry.SetActive(false);

            SceneObject d = w.CreateObject("Dispenser");
            d.Transform.LocalPosition = DispenserAt;
            ExtrasDispenser dispenser = d.AddComponent<ExtrasDispenser>();
            dispenser.dispenseHoneyUnit = d.CreateChild("Honey");
            dispenser.dispenseHoneyUnit.SetActive(false);
            dispenser.dispenseUnitPlaceHolder = d.CreateChild("Empty");
            SceneObject unit = d.CreateChild("Jar0");
            unit.AddComponent<DispenseUnit>().extra = berry;
            dispenser.dispenseUnits = [unit.GetComponent<DispenseUnit>()];
            SceneObject spout = d.CreateChild("Spout");
            spout.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
            dispenser.dispensePosition = spout.Transform;
            dispenser.timeBetweenDispenses = 0.1f;
            bottle.extrasDispenser = dispenser;
        }

        SceneObject jar = w.CreateObject("Jar");
        jar.Layer = ClickableLayer;
        jar.Transform.LocalPosition = JarAt;
        jar.AddComponent<BoxCollider>();
        jar.AddComponent<SelectableExtra>().dispnseUnitIndex = 0;
        SceneObject sign = w.CreateObject("Sign");
        sign.Layer = ClickableLayer;
        sign.Transform.LocalPosition = SignAt;
        sign.AddComponent<BoxCollider>();

        configure?.Invoke(bottle);
    }

    public void Step(int frames = 1) => T.Step(frames);

    /// <summary>Steps frame by frame until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            T.Step();
        }
        Assert.Fail($"Not reached within {maxFrames} frames: {what}. State {Bottle.CurrentState}, events [{string.Join(", ", Events)}]");
    }

    /// <summary>A ball falling from <paramref name="from"/>; tagged "Extra" unless told otherwise.</summary>
    public SceneObject DropBall(Vector3 from, bool tagged = true, uint? extrasId = null)
    {
        SceneObject ball = T.World.CreateObject("Ball" + T.World.Time.FrameCount);
        if (tagged) ball.Tag = "Extra";
        ball.Transform.LocalPosition = from;
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        ball.AddComponent<RigidBody>();
        if (extrasId is uint id) ball.AddComponent<Extras>().id = id;
        return ball;
    }

    public void TapJar()
    {
        Input.Tap(At(JarAt));
        Step(2);
    }

    /// <summary>Holds the finger on the dispenser's spot for <paramref name="frames"/> frames, then lets go.</summary>
    public void DragDispenser(int frames)
    {
        Input.Press(At(DispenserAt)).Hold(frames - 1).Release();
        Step(frames + 1);
    }

    /// <summary>A tagged ball falls through the chute: pouring extras ends.</summary>
    public void EndExtrasPour()
    {
        int before = Fired("stopPouringExtraEvent");
        DropBall(ChuteAt + new Vector3(0f, 1.5f, 0f));
        StepUntil(() => Fired("stopPouringExtraEvent") > before, "a ball leaving the chute");
    }

    /// <summary>Holds on empty space until the bottle is full and the stage waits for the shake.</summary>
    public void PourLiquid()
    {
        Input.Press(At(EmptySpace));
        StepUntil(() => Bottle.CurrentState == BottlePouring.State.Shake, "the shake state");
        Input.Release();
        Step();
    }

    /// <summary>A horizontal swipe across the upper screen.</summary>
    public void Swipe(bool right)
    {
        Vector3 from = new(right ? -1.5f : 1.5f, 4f, 0f);
        Vector3 to = new(right ? 1.5f : -1.5f, 4f, 0f);
        Input.Press(At(from)).MoveTo(At(to)).Release();
        // The controller reads the swipe on the frame after the detector has classified it.
        Step(4);
    }

    /// <summary>Holds the finger on the bottle until <paramref name="done"/>, then lets go.</summary>
    public void HoldOnBottleUntil(Func<bool> done, string what)
    {
        Input.Press(At(BottleAt));
        StepUntil(done, what);
        Input.Release();
        Step();
    }

    /// <summary>From the start through pouring extras (one jar, a short drag) and liquid to the shake state.</summary>
    public void PlayToShake(int dragFrames = 30)
    {
        Bottle.StopWaiting();
        TapJar();
        DragDispenser(dragFrames);
        Step(60);
        EndExtrasPour();
        StepUntil(() => Dispenser.OnHoneyMode, "honey mode");
        PourLiquid();
    }

    /// <summary>On to the freeze state: a right swipe and the end of the turn's wait.</summary>
    public void PlayToFreeze()
    {
        PlayToShake();
        Swipe(right: true);
        StepUntil(() => Bottle.CurrentState == BottlePouring.State.Freeze, "the freeze state");
    }

    public void Dispose() => T.Dispose();
}
