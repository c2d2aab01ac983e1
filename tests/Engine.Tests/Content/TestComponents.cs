/*
 * Supplies the component and asset types that content tests name in their JSON, and a fixture that
 * loads such JSON into a new World. ContentFixture.Types is built from this assembly, which is how
 * level data can refer to Gadget or Marker by name. Load returns the world together with the load
 * result, so a test can inspect both the built objects and the reported problems.
 */
using System.Numerics;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

/// <summary>A stop on a path: a nested record in level data.</summary>
public sealed class Destination
{
    public Vector3 point;
    public float wait = 1f;
}

/// <summary>A component with a field of every kind level data can set.</summary>
public sealed class Gadget : Component
{
    public enum Mode
    {
        Slow,
        Fast,
    }

    [ValueRange(0f, 10f)]
    [Tooltip("How fast it goes")]
    public float speed = 1f;
    public int count;
    public uint id;
    public bool flag;
    public string label = "";
    public Mode mode;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public LayerMask mask;
    public Key key;
    public float[] weights = [];
    public List<Vector3> points = [];
    public Dictionary<int, Vector3> offsets = [];
    public Dictionary<string, float> named = [];
    public Destination single = new();
    public List<Destination> destinations = [];
    public SceneObject? target;
    public Transform? anchor;
    public Camera? view;
    public Gadget? other;
    public Curve curve = new();
    public CurveAsset? namedCurve;
    public EventList doneEvent = new();
    /// <summary>
    /// Private, but marked as level data; HiddenLevel lets a test read what was loaded into it.
    /// </summary>
    [LevelData] private float hiddenLevel = 0.5f;
    [RunTime] public int runtime;
    /// <summary>
    /// Private and unmarked, the counterpart of hiddenLevel; Secret exposes it so a test can
    /// compare it with its initial 7.
    /// </summary>
    private int secret = 7;

    /// <summary>What the creation hook saw: the references are already resolved then.</summary>
    [RunTime] public bool targetSetAtCreation;

    public float HiddenLevel => hiddenLevel;

    public int Secret => secret;

    public static void Nuke() { }

    public void Poke() => count++;

    /// <summary>
    /// Records whether target was already set when the hook ran, which a check after loading could
    /// not tell.
    /// </summary>
    protected override void OnCreated() => targetSetAtCreation = target is not null;
}

/// <summary>A component with nothing in it.</summary>
public sealed class Marker : Component;

/// <summary>A test asset kind.</summary>
public sealed class Jingle : Asset
{
    public float pitch;
}

public sealed class JingleParameters
{
    public float pitch = 1f;
}

internal static class ContentFixture
{
    /// <summary>The engine's types and this test assembly's.</summary>
    public static ContentTypes Types { get; } = new([typeof(Gadget).Assembly]);

    /// <summary>
    /// Builds a new instance per call, so a test that changes its settings does not affect another.
    /// </summary>
    public static ProjectSettings Settings()
    {
        var s = new ProjectSettings();
        s.SetLayerName(8, "Clickable");
        s.SetLayerName(9, "Water");
        return s;
    }

    public static LoadOptions Options(string? contentRoot = null, AssetLibrary? assets = null) => new()
    {
        Settings = Settings(),
        Assets = assets,
        ContentRoot = contentRoot,
        Types = Types,
    };

    /// <summary>
    /// Without options it uses fresh defaults, with no content root or asset library. IsPlaying is
    /// set before loading, so the scene is built in the requested mode.
    /// </summary>
    public static (World World, SceneLoadResult Result) Load(string json, LoadOptions? options = null, bool playing = true)
    {
        var world = new World { IsPlaying = playing };
        SceneLoadResult result = SceneLoader.LoadFromString(world, json, "scene.json", options ?? Options());
        return (world, result);
    }

    /// <summary>
    /// Joins problems of every severity, one per line, for use as an assertion message.
    /// </summary>
    public static string Problems(SceneLoadResult r) => string.Join("\n", r.Problems.All);
}
