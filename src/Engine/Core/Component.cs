using System.Collections;

namespace Fizzbottle.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The world calls its hooks: creation, enable,
/// first frame, every frame, after every frame, disable, destruction and physics contacts. A hook
/// that throws is logged with its object and component, and the frame goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    internal bool Created;
    internal bool HookEnabled;
    internal bool FirstFrameDone;
    internal bool FirstFrameQueued;
    internal bool DestroyRequested;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object.");

    /// <summary>The transform of the component's object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The world the component's object lives in.</summary>
    public World World => SceneObject.World;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>True once the component (or its object) is gone.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component gets no frame hooks; its object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is not null) owner.World.Refresh(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner is not null && owner.ActiveInHierarchy;

    /// <summary>The world's clock.</summary>
    public GameTime Time => World.Time;

    /// <summary>The world's pointer and keys.</summary>
    public InputState Input => World.Input;

    /// <summary>The world's log.</summary>
    public Log Log => World.Log;

    /// <summary>The world's build list and scene loading.</summary>
    public SceneList Scenes => World.Scenes;

    /// <summary>The world's random numbers (seeded, so a run repeats).</summary>
    public RandomSource Random => World.Random;

    /// <summary>Debug rays and spheres for the F1 overlay.</summary>
    public DebugDraw Debug => World.Debug;

    /// <summary>The screen size in pixels.</summary>
    public Screen Screen => World.Screen;

    /// <summary>The world's physics: ray casts, gravity.</summary>
    public PhysicsWorld Physics => World.GetSystem<PhysicsWorld>();

    internal void Attach(SceneObject obj)
    {
        if (owner is not null) throw new InvalidOperationException($"{GetType().Name} is already on {owner.Name}.");
        owner = obj;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on this object, or none.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first live <typeparamref name="T"/> on this object or its descendants, depth-first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every live <typeparamref name="T"/> on this object and its descendants, depth-first; inactive ones only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first live <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine; its first step runs at once, inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Starts the routine method named <paramref name="methodName"/> with at most one argument.</summary>
    public Routine StartRoutine(string methodName, object? argument = null) => World.Routines.Start(this, methodName, argument);

    /// <summary>Stops one routine of this component (none does nothing).</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>
    /// Calls each callback of a code-side callback list in the order added, as the list was when the
    /// call began; one that throws is logged with its component (or this one) and the rest still run.
    /// </summary>
    protected void InvokeEach(Action? callbacks) => InvokeEach(callbacks, 0, static (callback, _) => callback());

    /// <summary>
    /// Calls each callback of <paramref name="callbacks"/> through <paramref name="call"/> with <paramref name="state"/>
    /// (a static lambda keeps it free of garbage), in the order added; one that throws is logged and the rest still run.
    /// </summary>
    protected void InvokeEach<TDelegate, TState>(TDelegate? callbacks, TState state, Action<TDelegate, TState> call) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(call);
        if (callbacks is null) return;
        foreach (TDelegate callback in Delegate.EnumerateInvocationList(callbacks))
        {
            try
            {
                call(callback, state);
            }
            catch (Exception ex)
            {
                World.ReportException(ex, callback.Target as Component ?? this, callback.Method.Name);
            }
        }
    }

    internal void RunCreated() => OnCreated();

    internal void RunSceneLoaded() => OnSceneLoaded();

    internal void RunEnabled() => OnEnabled();

    internal void RunFirstFrame() => OnFirstFrame();

    internal void RunFrame() => OnFrame();

    internal void RunAfterFrame() => OnAfterFrame();

    internal void RunDisabled() => OnDisabled();

    internal void RunDestroyed() => OnDestroyed();

    internal void RunEditing() => OnEditing();

    internal void RunTriggerEntered(Collider other) => OnTriggerEntered(other);

    internal void RunTriggerExited(Collider other) => OnTriggerExited(other);

    internal void RunCollisionEntered(Collision collision) => OnCollisionEntered(collision);

    internal void RunCollisionExited(Collision collision) => OnCollisionExited(collision);

    /// <summary>Once, when the object is first active in the hierarchy.</summary>
    protected virtual void OnCreated() { }

    /// <summary>
    /// Once, after the scene the component came with has loaded and before its first frame, on
    /// active and inactive objects alike: for making room ahead of play, so a stage switched on
    /// later starts without making new arrays. Creation hooks may not have run yet: read only
    /// level-data fields. Copies made during play do not get it.
    /// </summary>
    protected virtual void OnSceneLoaded() { }

    /// <summary>Each time the component becomes enabled and active.</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Once, in the frame after it was first enabled, before its first <see cref="OnFrame"/>.</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>Every frame while enabled and active.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Every frame after all <see cref="OnFrame"/> steps and routines.</summary>
    protected virtual void OnAfterFrame() { }

    /// <summary>Each time the component stops being enabled and active.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Once, when the component or its object is destroyed (only if it was created).</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// Every frame while the level is being edited (the world not playing), for components that keep
    /// their own level data tidy. Creation hooks have not run then: read only level-data fields.
    /// </summary>
    protected virtual void OnEditing() { }

    /// <summary>A collider entered a trigger of this object, or this object's collider entered a trigger.</summary>
    protected virtual void OnTriggerEntered(Collider other) { }

    /// <summary>A collider left a trigger of this object, or this object's collider left a trigger.</summary>
    protected virtual void OnTriggerExited(Collider other) { }

    /// <summary>A collision of this object with another began.</summary>
    protected virtual void OnCollisionEntered(Collision collision) { }

    /// <summary>A collision of this object with another ended.</summary>
    protected virtual void OnCollisionExited(Collision collision) { }

    /// <inheritdoc/>
    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
