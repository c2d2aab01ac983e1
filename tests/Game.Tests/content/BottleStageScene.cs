using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game.Tests.Content;

/// <summary>
/// The shipped BottleStage template placed in a bare level (a level manager and the level camera),
/// loaded from a string with the content project's assets and played through the real frame,
/// physics and picking, as a finger would.
/// </summary>
public sealed class BottleStageScene : IDisposable
{
    public const string Scene = """
        {
          "objects": [
            { "name": "Level", "components": [
              { "type": "LevelManager", "mainCamera": "Main Camera", "clickableLayer": ["Clickable"], "bottlePouring": "BottleStage" } ] },
            { "name": "Main Camera", "position": [0, 1.6, -6], "rotation": [8, 0, 0],
              "components": [ { "type": "Camera", "fieldOfView": 50 } ] },
            { "template": "BottleStage", "name": "BottleStage" },
            { "name": "Audio", "components": [ { "type": "AudioManager" } ] }
          ]
        }
        """;

    private readonly List<string> events = [];

    public BottleStageScene()
    {
        string content = ContentLocator.Find() ?? throw new InvalidOperationException("No content folder above " + Directory.GetCurrentDirectory());
        ContentProject project = ContentProject.Load(content, GameContent.Types);
        Assert.Empty(project.Problems.All);
        T.AddScene("BottleStageTest", w =>
        {
            SceneLoadResult result = SceneLoader.LoadFromString(w, Scene, "BottleStageTest.json", project.Options);
            Assert.True(result.Succeeded, string.Join("\n", result.Problems.All));
        }).Load();
        Bottle = T.Get<BottlePouring>("BottleStage");
        Camera = T.Get<Camera>("Main Camera");
        foreach (var f in typeof(BottlePouring).GetFields().Where(f => f.FieldType == typeof(EventList)))
        {
            string name = f.Name;
            ((EventList)f.GetValue(Bottle)!).AddListener(() => events.Add(name));
        }
        T.Step();
    }

    public TestWorld T { get; } = new();

    public BottlePouring Bottle { get; }

    public Camera Camera { get; }

    public ScriptedInput Input => T.Input;

    public ExtrasDispenser Dispenser => T.Get<ExtrasDispenser>("BottleStage/Stage/Dispenser");

    public IReadOnlyList<string> Events => events;

    public float Seconds => T.World.Time.FrameCount * TestWorld.Frame;

    /// <summary>Where the bottle stands, in the world.</summary>
    public Vector3 BottleBase => T.World.Find("BottleStage/Stage/Bottle")!.Transform.Position;

    /// <summary>Error and warning lines of scene objects other than the level manager (this bare level has no powder stage).</summary>
    public IEnumerable<string> Complaints => T.Log.Entries.Where(e => e.Level >= LogLevel.Warning && !string.IsNullOrEmpty(e.Context) && e.Context is not "Level").Select(e => $"{e.Context}: {e.Message}");

    /// <summary>The active extras dropped so far.</summary>
    public List<Extras> LiveExtras => Dispenser.DispenseExtras.Where(e => e.Exists() && e.SceneObject.ActiveInHierarchy).Select(e => e!).ToList();

    /// <summary>True when the extra's centre lies inside the glass, below its neck.</summary>
    public bool InsideBottle(Extras e)
    {
        Vector3 p = e.Transform.Position - BottleBase;
        return new Vector2(p.X, p.Z).Length() < 0.46f && p.Y > 0f && p.Y < 1.3f;
    }

    public Vector2 At(Vector3 world) => TestWorld.PixelOf(Camera, world);

    /// <summary>The sound templates whose copies were heard on some frame so far.</summary>
    public HashSet<string> Heard { get; } = [];

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            T.Step();
            foreach (AudioSource a in T.World.Find("Audio")!.GetComponentsInChildren<AudioSource>())
            {
                if (a.IsPlaying) Heard.Add(a.SceneObject.Name);
            }
        }
    }

    public void StepUntil(Func<bool> done, string what, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            Step();
        }
        Assert.Fail($"Not reached within {maxFrames} frames: {what}. State {Bottle.CurrentState}, events [{string.Join(", ", events)}]");
    }

    public void Tap(Vector3 world)
    {
        Input.Tap(At(world));
        Step(3);
    }

    /// <summary>Presses at <paramref name="from"/> and holds there, swaying a little from side to side, for <paramref name="frames"/> frames or until <paramref name="until"/> holds.</summary>
    public int HoldSwaying(Vector3 from, float sway, int frames, Func<bool> until)
    {
        Input.Press(At(from));
        Step();
        int held = 1;
        for (; held < frames && !until(); held++)
        {
            float x = sway * MathF.Sin(held * 0.08f);
            Input.MoveTo(At(from + new Vector3(x, 0f, 0f)));
            Step();
        }
        Input.Release();
        Step();
        return held;
    }

    public Vector3 JarAt(int index) => T.World.Find("BottleStage/Stage/Jars/Jar" + index)!.Transform.Position + new Vector3(0f, 0.2f, 0f);

    /// <summary>
    /// Starts the stage, picks the first jar, drags over the bottle at <paramref name="height"/> above
    /// its base swaying by <paramref name="sway"/>, picks the second jar after a second and a half and
    /// drags on until pouring extras ends (or 20 seconds pass). Returns the seconds of dragging.
    /// </summary>
    public float FillWithExtras(float sway, float height)
    {
        Bottle.StopWaiting();
        Step(2);
        Vector3 over = BottleBase + new Vector3(0f, height, 0f);
        Tap(JarAt(0));
        Assert.Equal(0, Dispenser.SelectedIndex);
        float started = Seconds;
        bool ended() => events.Contains("stopPouringExtraEvent");
        HoldSwaying(over, sway, 90, ended);
        if (!ended())
        {
            Tap(JarAt(1));
            Assert.Equal(1, Dispenser.SelectedIndex);
        }
        while (!ended() && Seconds - started < 20f) HoldSwaying(over, sway, 60, ended);
        Assert.True(ended(), $"pouring extras has not ended after {Seconds - started:0.0} s with {Dispenser.DispenseExtras.Count} extras dropped");
        return Seconds - started;
    }

    public void Dispose() => T.Dispose();
}
