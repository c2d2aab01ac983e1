using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// One running game: its scene objects, clock, input, log, random numbers, routines and systems.
/// Nothing is global, so many worlds can run side by side in one process.
/// </summary>
public sealed partial class World
{
    /// <summary>Raised whenever an object is switched on or off, moves to another parent or is taken out: what was worked out from the hierarchy before is stale.</summary>
    internal long HierarchyEpoch;

    private readonly List<SceneObject> roots = [];
    private readonly List<WorldSystem> systems = [];
    private readonly Dictionary<Type, WorldSystem> systemsByType = [];

    /// <summary>Most objects a scene is meant to hold: a scene file may make no more, nor may a tool at once.</summary>
    public const int MaxSceneObjects = 100_000;

    /// <summary>An empty world; <paramref name="randomSeed"/> starts its random numbers.</summary>
    public World(ulong randomSeed = 0x5EED_F122_B077_1Eu)
    {
        Time = new GameTime();
        Input = new InputState();
        Log = new Log(() => Time.FrameCount);
        Random = new RandomSource(randomSeed);
        Debug = new DebugDraw(() => (float)Time.UnscaledTime);
        Scenes = new SceneList(this);
        Screen = new Screen();
        Routines = new RoutineScheduler(this);
    }

    /// <summary>The clock: frame time, scaled and unscaled seconds, time scale.</summary>
    public GameTime Time { get; }

    /// <summary>The pointer and keys of the current frame.</summary>
    public InputState Input { get; }

    /// <summary>The world's log.</summary>
    public Log Log { get; }

    /// <summary>The world's random numbers (seeded, so a run repeats).</summary>
    public RandomSource Random { get; }

    /// <summary>Debug rays and spheres for the F1 overlay.</summary>
    public DebugDraw Debug { get; }

    /// <summary>The build list and scene loading.</summary>
    public SceneList Scenes { get; }

    /// <summary>The screen size in pixels.</summary>
    public Screen Screen { get; }

    /// <summary>Timed routines of every component.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>
    /// True while the game plays: hooks run and destroys wait for the end of the frame. False while
    /// a level is being edited: no hooks run and destroys happen at once.
    /// </summary>
    public bool IsPlaying { get; set; } = true;

    /// <summary>The root objects of the scene, in order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The system of type <typeparamref name="T"/>, made on first use.</summary>
    public T GetSystem<T>() where T : WorldSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out WorldSystem? found)) return (T)found;
        var made = new T { AttachedWorld = this };
        systemsByType[typeof(T)] = made;
        systems.Add(made);
        made.OnAttached();
        return made;
    }

    /// <summary>The system of type <typeparamref name="T"/> if it was made, else none.</summary>
    public T? FindSystem<T>() where T : WorldSystem =>
        systemsByType.TryGetValue(typeof(T), out WorldSystem? found) ? (T)found : null;

    /// <summary>Makes an empty, active object under <paramref name="parent"/> (none: a root) at the parent's origin.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckObjectBudget(1);
        var obj = new SceneObject(this, name);
        ObjectCount++;
        if (parent is null) roots.Add(obj);
        else obj.Transform.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>Objects alive in the world (made and not yet destroyed).</summary>
    public int ObjectCount { get; private set; }

    /// <summary>
    /// Most objects alive at once; making more (a pool asked for billions of copies) throws
    /// <see cref="InvalidOperationException"/> saying so, and nothing is made.
    /// </summary>
    public int ObjectBudget { get; set; } = 250_000;

    /// <summary>Objects alive that were made by copying at run time (pools, pooled sounds).</summary>
    public int CopyCount { get; private set; }

    /// <summary>
    /// Most objects made by <see cref="Instantiate(SceneObject, Transform?)"/> alive at once; a copy
    /// past it throws <see cref="InvalidOperationException"/> saying so, and nothing is made.
    /// </summary>
    public int CopyBudget { get; set; } = 20_000;

    private void CheckObjectBudget(int more)
    {
        if ((long)ObjectCount + more > ObjectBudget)
            throw new InvalidOperationException($"the world's object budget of {ObjectBudget} is reached ({ObjectCount} alive, {more} more asked for); nothing was made");
    }

    internal void ForgetObject(SceneObject obj)
    {
        ObjectCount--;
        if (obj.IsCopy) CopyCount--;
    }

    /// <summary>The object at a "/"-separated path of names from a root, or none.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string[] parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (SceneObject root in roots)
        {
            if (root.Name != parts[0] || root.IsDestroyed) continue;
            if (parts.Length == 1) return root;
            Transform? found = root.Transform.Find(parts[1]);
            if (found is not null) return found.SceneObject;
        }
        return null;
    }

    /// <summary>Every live object with the given tag, in scene order.</summary>
    public List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (SceneObject root in roots)
        {
            foreach (Transform t in root.Transform.Descendants(includeSelf: true))
            {
                if (t.SceneObject.CompareTag(tag)) list.Add(t.SceneObject);
            }
        }
        return list;
    }

    /// <summary>
    /// Copies <paramref name="template"/> with all its components and children, as a child of
    /// <paramref name="parent"/> at a world position and rotation. Level-data fields are copied in
    /// their current state, references inside the copy point at the copy's parts, and run-time
    /// state starts afresh; the copy's creation hooks run if it is active.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        SceneObject copy = Instantiate(template, parent);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    // Kept for the next copy: a pool filling up copies every frame. Creation hooks wait until a copy
    // is whole, so no copy starts inside another.
    private readonly ObjectCopier copier = new();
    private readonly List<Transform> copyWalk = [];

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/>, keeping its local placement.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException("A destroyed object cannot be copied.", nameof(template));
        copyWalk.Clear();
        template.Transform.CollectDescendants(copyWalk, includeSelf: true);
        int size = copyWalk.Count;
        if ((long)CopyCount + size > CopyBudget)
            throw new InvalidOperationException($"the run-time copy budget of {CopyBudget} objects is reached ({CopyCount} copies alive, {size} more asked for by copying {template.Name}); nothing was made");
        CheckObjectBudget(size);
        SceneObject copy;
        using (DeferCreation())
        {
            copy = copier.Copy(template, this, parent);
        }
        copyWalk.Clear();
        copy.Transform.CollectDescendants(copyWalk, includeSelf: true);
        foreach (Transform t in copyWalk) t.SceneObject.IsCopy = true;
        copyWalk.Clear();
        CopyCount += size;
        return copy;
    }

    /// <summary>
    /// Destroys an object with its children and components: at the end of the frame while
    /// playing, at once while editing.
    /// </summary>
    public void Destroy(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed || obj.DestroyRequested) return;
        if (!IsPlaying)
        {
            DestroyNow(obj);
            return;
        }
        obj.DestroyRequested = true;
        pendingObjectDestroys.Add(obj);
    }

    /// <summary>Destroys one component: at the end of the frame while playing, at once while editing.</summary>
    public void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsDestroyed || component.DestroyRequested) return;
        if (!IsPlaying)
        {
            DestroyNow(component);
            return;
        }
        component.DestroyRequested = true;
        pendingComponentDestroys.Add(component);
    }

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }
}
