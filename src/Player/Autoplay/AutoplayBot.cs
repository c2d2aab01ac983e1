using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Game;

namespace Fizzbottle.Player.Autoplay;

/// <summary>
/// Plays whatever level is loaded as a player would: it is the world's input source, and each time
/// its queued gesture runs out it looks at the scene (read only), finds what to touch by projecting
/// scene objects through the level's camera, and queues the next gesture as pointer frames. Progress
/// comes from the stages' log lines and from what the scene shows. The seed picks the sachet, the
/// jar, the swipe's side and a little jitter, so a run is repeatable.
/// </summary>
public sealed partial class AutoplayBot : IInputSource
{
    private const float JitterPixels = 3f;

    private readonly World world;
    private readonly ScriptedInput script = new();
    private readonly RandomSource random;
    private readonly StageLines lines = new();

    private SceneObject? level;
    private Camera? camera;
    private string gesture = string.Empty;

    /// <param name="world">The world whose scene the bot plays; its log tells the bot the stages.</param>
    /// <param name="seed">Chooses among equal moves; the same seed plays the same way.</param>
    /// <param name="swayStart">Where the dispenser's sway over the bottle starts, in radians of its cycle: other starts drop the extras elsewhere, for as many different pours as wanted.</param>
    public AutoplayBot(World world, ulong seed, float swayStart = 0f)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        random = new RandomSource(seed);
        this.swayStart = swayStart;
        swayPhase = swayStart;
        world.Log.AddSink(lines);
    }

    /// <summary>The stage the bot believes the level is in ("start card", "powder", "bottle: freeze" …).</summary>
    public string Stage { get; private set; } = "loading";

    /// <summary>What the bot is doing about it, in a few words.</summary>
    public string Intention { get; private set; } = "wait for the level";

    public InputFrame Sample(long frame)
    {
        if (script.Pending == 0) Plan();
        return script.Sample(frame);
    }

    private void Plan()
    {
        if (!FindLevel())
        {
            Idle("loading", "wait for the level");
            return;
        }
        if (FindActive<ScenarioClickForNextScenario>(s => s.Active) is not null)
        {
            Stage = "start card";
            TapScreen(new Vector2(0.5f, 0.5f), "tap the start card");
            return;
        }
        if (FindActive<PathRace>(r => r.IsRacing) is { } race)
        {
            PlayRace(race);
            return;
        }
        if (lines.Saw("Start Pouring Extras") && FindActive<BottlePouring>() is { } bottle)
        {
            PlayBottle(bottle);
            return;
        }
        if (FindActive<SelectPowder>() is { } powder)
        {
            PlayPowder(powder);
            return;
        }
        if (lines.Saw("Paste is full")) AfterThePaste();
        else if (lines.Saw("finished bottle pouring")) Idle("paste", "watch the paste run out");
        else Idle("between stages", "wait for the next stage");
    }

    /// <summary>Finds the level manager of the scene being played; a new scene starts the bot's memory afresh.</summary>
    private bool FindLevel()
    {
        if (level is { IsDestroyed: false } && camera is { SceneObject.IsDestroyed: false }) return true;
        LevelManager? manager = FindActive<LevelManager>();
        if (manager is null || manager.mainCamera is not { } cam || cam.SceneObject.IsDestroyed) return false;
        if (!ReferenceEquals(level, manager.SceneObject)) ForgetLevel();
        level = manager.SceneObject;
        camera = cam;
        return true;
    }

    /// <summary>Between the paste and the next level: a race to wait for, unless it has been run.</summary>
    private void AfterThePaste()
    {
        if (!raced && FindActive<PathRace>() is not null) Idle("race", "wait for the race to start");
        else Idle("celebration", "wait for the next level");
    }

    private void ForgetLevel()
    {
        raced = false;
        pickedJar = false;
        swayPhase = swayStart;
        gesture = string.Empty;
    }

    private T? FindActive<T>(Func<T, bool>? where = null) where T : Component
    {
        foreach (SceneObject root in world.Roots)
        {
            if (!root.ActiveInHierarchy) continue;
            foreach (T c in root.GetComponentsInChildren<T>())
            {
                if (c.IsActiveAndEnabled && (where is null || where(c))) return c;
            }
        }
        return null;
    }

    private List<T> FindAllActive<T>() where T : Component
    {
        var all = new List<T>();
        foreach (SceneObject root in world.Roots)
        {
            if (!root.ActiveInHierarchy) continue;
            foreach (T c in root.GetComponentsInChildren<T>())
            {
                if (c.IsActiveAndEnabled) all.Add(c);
            }
        }
        return all;
    }

    /// <summary>Where <paramref name="worldPoint"/> shows on the screen, in pixels from the bottom-left, with a little jitter.</summary>
    private Vector2 ScreenOf(Vector3 worldPoint, bool jitter = true)
    {
        Vector3 s = camera!.WorldToScreenPoint(worldPoint);
        var p = new Vector2(s.X, s.Y);
        if (jitter) p += new Vector2(random.Range(-JitterPixels, JitterPixels), random.Range(-JitterPixels, JitterPixels));
        return p;
    }

    /// <summary>A point at a fraction of the screen's width and height.</summary>
    private Vector2 ScreenAt(Vector2 fraction) => new(fraction.X * world.Screen.Width, fraction.Y * world.Screen.Height);

    private static Vector3 CentreOf(Collider c) =>
        c is BoxCollider box ? box.Transform.TransformPoint(box.center) : c.Transform.Position;

    private bool Held => script.Current.PointerDown;

    /// <summary>Lets go first when the finger is down for another gesture.</summary>
    private void Begin(string name)
    {
        if (gesture != name && Held) script.Release();
        gesture = name;
    }

    private void Idle(string stage, string intention)
    {
        Stage = stage;
        Intention = intention;
        Begin("idle");
        script.Hold(1);
    }

    private void Tap(Vector2 at, string intention, int settleFrames = 12)
    {
        Intention = intention;
        Begin("tap");
        script.Press(at).Hold(2).Release().Hold(settleFrames);
        gesture = "tap";
    }

    private void TapScreen(Vector2 fraction, string intention) => Tap(ScreenAt(fraction), intention, 20);
}
