using System.Numerics;
using Fizzbottle.Engine;

// The game's singletons (LevelManager.Instance, ScenarioManager.Instance, GameObjectPool.Instance)
// and the publisher SDK are static by design, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Fizzbottle.Game.Tests;

/// <summary>
/// A world for game tests: its log goes to <see cref="Log"/>, its input comes from
/// <see cref="Input"/>, scenes are built in code. Dispose it to unload the scene, so the static
/// singletons of this test read as absent in the next one.
/// </summary>
/// <example>
/// using var t = new TestWorld();
/// t.AddLevel("L1", w => w.CreateObject("Thing").AddComponent&lt;SwipeControls&gt;());
/// t.Load();
/// t.Input.Tap(new Vector2(10, 10));
/// t.Step(3);
/// </example>
public sealed class TestWorld : IDisposable
{
    /// <summary>Seconds of one test frame.</summary>
    public const float Frame = 1f / 60f;

    public TestWorld()
    {
        World.Log.AddSink(Log);
        World.Input.Source = Input;
    }

    public World World { get; } = new();

    public LogRecorder Log { get; } = new();

    public ScriptedInput Input { get; } = new();

    /// <summary>Adds a scene to the build list.</summary>
    public TestWorld AddScene(string name, Action<World> build)
    {
        World.Scenes.Add(name, build);
        return this;
    }

    /// <summary>Adds a level scene: a "LevelManager" object first (its fields set by <paramref name="setUp"/>), then what <paramref name="build"/> makes.</summary>
    public TestWorld AddLevel(string name, Action<World>? build = null, Action<LevelManager>? setUp = null)
    {
        World.Scenes.Add(name, w =>
        {
            LevelManager manager = w.CreateObject("LevelManager").AddComponent<LevelManager>();
            setUp?.Invoke(manager);
            build?.Invoke(w);
        });
        return this;
    }

    /// <summary>Loads a scene of the build list at once.</summary>
    public TestWorld Load(int index = 0)
    {
        World.LoadScene(index);
        return this;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames = 1, float seconds = Frame) => World.Run(frames, seconds);

    /// <summary>The first component of type <typeparamref name="T"/> on the object at <paramref name="path"/>.</summary>
    public T Get<T>(string path) where T : class =>
        World.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} at {path}.");

    /// <summary>The pixel position of a viewport point on this world's screen.</summary>
    public Vector2 Pixels(float viewportX, float viewportY) => new(viewportX * World.Screen.Width, viewportY * World.Screen.Height);

    /// <summary>Sets a level-data field by name, as a scene file would (fails if it is not level data).</summary>
    public static void SetLevelData(Component component, string field, object? value)
    {
        System.Reflection.FieldInfo info = LevelFields.Of(component.GetType()).FirstOrDefault(f => f.Name == field)
            ?? throw new ArgumentException($"{field} is not a level-data field of {component.GetType().Name}.", nameof(field));
        info.SetValue(component, value);
    }

    public void Dispose() => World.UnloadScene();
}
