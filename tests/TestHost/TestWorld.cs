using System.Numerics;
using System.Reflection;
using Fizzbottle.Engine;

namespace Fizzbottle.Testing;

/// <summary>
/// A world for tests and benches: its log goes to <see cref="Log"/>, its input comes from
/// <see cref="Input"/>, scenes are built in code and stepped <see cref="Frame"/> seconds a frame
/// unless told otherwise. Dispose it to unload the scene, so static singletons of one test read as
/// absent in the next.
/// </summary>
/// <example>
/// using var t = new TestWorld(w => w.CreateObject("Thing").AddComponent&lt;Camera&gt;());
/// t.Input.Tap(new Vector2(10, 10));
/// t.Step(3);
/// </example>
public sealed class TestWorld : IDisposable
{
    /// <summary>Seconds of one frame, as the player steps at 60 frames a second.</summary>
    public const float Frame = 1f / 60f;

    /// <param name="recordLog">False leaves <see cref="Log"/> empty, so a bench counts only the frame's own bytes.</param>
    public TestWorld(bool recordLog = true)
    {
        if (recordLog) World.Log.AddSink(Log);
        World.Input.Source = Input;
    }

    /// <summary>A world with one scene, made by <paramref name="build"/> and loaded at once.</summary>
    public TestWorld(Action<World> build)
        : this(recordLog: true)
    {
        AddScene("Test", build).Load();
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

    /// <summary>The pixel under a world point, as <paramref name="camera"/> sees it.</summary>
    public static Vector2 PixelOf(Camera camera, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Vector3 s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Sets a level-data field by name, as a scene file would (fails if it is not level data).</summary>
    public static void SetLevelData(Component component, string field, object? value)
    {
        ArgumentNullException.ThrowIfNull(component);
        LevelField info = LevelFields.Of(component.GetType()).FirstOrDefault(f => f.Name == field)
            ?? throw new ArgumentException($"{field} is not a level-data field of {component.GetType().Name}.", nameof(field));
        info.SetValue(component, value);
    }

    public void Dispose() => World.UnloadScene();
}
