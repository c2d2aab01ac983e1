namespace Fizzbottle.Engine;

/// <summary>
/// The build list: scenes by index, and which one is active. A load asked for during a frame
/// replaces the scene at the end of that frame.
/// </summary>
public sealed class SceneList
{
    private readonly List<(string Name, Action<World> Build)> scenes = [];
    private readonly List<(string Name, Action<World> Build)> extras = [];
    private readonly World world;

    internal SceneList(World world) => this.world = world;

    /// <summary>Number of scenes in the build list (the extra scenes after it are not counted).</summary>
    public int Count => scenes.Count;

    /// <summary>Build-list scenes plus extra scenes; extra scenes have the indices from <see cref="Count"/> on.</summary>
    public int TotalCount => scenes.Count + extras.Count;

    /// <summary>Build index of the active scene, or −1 before any scene was loaded.</summary>
    public int ActiveIndex { get; internal set; } = -1;

    /// <summary>Name of the active scene, or empty.</summary>
    public string ActiveName => ActiveIndex >= 0 && ActiveIndex < TotalCount ? Entry(ActiveIndex).Name : string.Empty;

    /// <summary>The index asked for by <see cref="Load(int)"/> this frame, or −1.</summary>
    public int PendingIndex { get; private set; } = -1;

    /// <summary>Name of a scene by index.</summary>
    public string NameOf(int index) => Entry(index).Name;

    /// <summary>The index of the scene called <paramref name="name"/>, or −1.</summary>
    public int IndexOf(string name)
    {
        int i = scenes.FindIndex(s => s.Name == name);
        if (i >= 0) return i;
        int e = extras.FindIndex(s => s.Name == name);
        return e < 0 ? -1 : scenes.Count + e;
    }

    /// <summary>Appends a scene: <paramref name="build"/> makes its objects in the given world.</summary>
    public int Add(string name, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        scenes.Add((name, build));
        return scenes.Count - 1;
    }

    /// <summary>
    /// Adds a scene outside the play order: it opens by name or by its index past the build list,
    /// and moving to the next scene never reaches it.
    /// </summary>
    public int AddExtra(string name, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        extras.Add((name, build));
        return scenes.Count + extras.Count - 1;
    }

    /// <summary>Removes every scene from the build list (the active scene stays loaded).</summary>
    public void Clear()
    {
        scenes.Clear();
        extras.Clear();
        PendingIndex = -1;
    }

    /// <summary>Asks for the scene at <paramref name="index"/>; it replaces the current scene at the end of the frame.</summary>
    public void Load(int index)
    {
        if (index < 0 || index >= TotalCount)
        {
            world.Log.Error($"Scene index {index} is not a scene ({Describe()})");
            return;
        }
        PendingIndex = index;
    }

    /// <summary>Asks for the scene called <paramref name="name"/>.</summary>
    public void Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0) world.Log.Error($"Scene {name} is neither in the build list nor an extra scene ({Describe()})");
        else PendingIndex = index;
    }

    /// <summary>How many scenes there are, for messages: "3 in the build list, 2 extra".</summary>
    internal string Describe() => $"{scenes.Count} in the build list, {extras.Count} extra";

    internal int TakePending()
    {
        int index = PendingIndex;
        PendingIndex = -1;
        return index;
    }

    internal Action<World> BuilderOf(int index) => Entry(index).Build;

    private (string Name, Action<World> Build) Entry(int index) => index < scenes.Count ? scenes[index] : extras[index - scenes.Count];
}
