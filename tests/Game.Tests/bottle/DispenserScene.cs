using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Bottle;

/// <summary>
/// A level with a pool, a bottle controller, two kinds of falling extras (nut id 1, berry id 2) and
/// a dispenser with a honey unit, a place holder, two jars and a spout one unit below it. Every
/// dispense is recorded with the frame it happened in.
/// </summary>
public sealed class DispenserScene : IDisposable
{
    public static readonly Vector3 DispenserStart = new(0f, 5f, 0f);

    public DispenserScene(Action<ExtrasDispenser>? setUp = null, bool wire = true, Action<World, ExtrasDispenser>? build = null)
    {
        T.AddLevel("L1", w =>
        {
            var level = w.Find("LevelManager")!.GetComponent<LevelManager>()!;
            SceneObject pool = w.CreateObject("Pool");
            pool.Transform.Position = new Vector3(0f, 50f, 0f);
            TestWorld.SetLevelData(pool.AddComponent<GameObjectPool>(), "poolStartCount", 3);
            level.bottlePouring = w.CreateObject("Bottle").AddComponent<BottlePouring>();
            SceneObject nut = Extra(w, "Nut", 1);
            SceneObject berry = Extra(w, "Berry", 2);

            SceneObject d = w.CreateObject("Dispenser");
            d.Transform.Position = DispenserStart;
            ExtrasDispenser dispenser = d.AddComponent<ExtrasDispenser>();
            SceneObject honey = d.CreateChild("Honey");
            honey.SetActive(false);
            SceneObject holder = d.CreateChild("PlaceHolder");
            SceneObject jarA = d.CreateChild("JarA");
            jarA.AddComponent<DispenseUnit>().extra = nut;
            jarA.SetActive(false);
            SceneObject jarB = d.CreateChild("JarB");
            jarB.AddComponent<DispenseUnit>().extra = berry;
            jarB.SetActive(false);
            SceneObject spout = d.CreateChild("Spout");
            spout.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
            spout.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
            if (wire)
            {
                dispenser.dispenseHoneyUnit = honey;
                dispenser.dispenseUnitPlaceHolder = holder;
                dispenser.dispenseUnits = [jarA.GetComponent<DispenseUnit>(), jarB.GetComponent<DispenseUnit>()];
                dispenser.dispensePosition = spout.Transform;
            }
            setUp?.Invoke(dispenser);
            build?.Invoke(w, dispenser);
        }).Load();
        Dispenser = T.Get<ExtrasDispenser>("Dispenser");
        Dispenser.dispenseEvent.AddListener(() => DispenseFrames.Add(T.World.Time.FrameCount));
    }

    public TestWorld T { get; } = new();

    public ExtrasDispenser Dispenser { get; }

    public BottlePouring Bottle => T.Get<BottlePouring>("Bottle");

    public SceneObject Nut => T.World.Find("Nut")!;

    public SceneObject Berry => T.World.Find("Berry")!;

    public Vector3 Spout => T.World.Find("Dispenser/Spout")!.Transform.Position;

    /// <summary>The frame numbers in which an extra was dispensed.</summary>
    public List<long> DispenseFrames { get; } = [];

    /// <summary>The error lines logged by anything but the level manager and the bare bottle controller (the test level leaves their references unset).</summary>
    public IEnumerable<string> Errors => T.Log.Entries.Where(e => e.Level == LogLevel.Error && e.Context is not ("LevelManager" or "Bottle")).Select(e => e.Message);

    [SuppressMessage("Performance", "CA1822", Justification = "Read as a part of the scene, beside the others.")]
    public GameObjectPool Pool => GameObjectPool.Instance!;

    public bool Shown(string child) => T.World.Find("Dispenser/" + child)!.ActiveSelf;

    private static SceneObject Extra(World w, string name, uint id)
    {
        SceneObject e = w.CreateObject(name);
        e.Tag = "Extra";
        e.AddComponent<Extras>().id = id;
        e.AddComponent<SphereCollider>().radius = 0.1f;
        e.AddComponent<RigidBody>();
        e.SetActive(false);
        return e;
    }

    public void Dispose() => T.Dispose();
}
