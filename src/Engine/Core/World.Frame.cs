namespace Fizzbottle.Engine;

public sealed partial class World
{
    /// <summary>Most physics steps one frame may take; the rest of the backlog is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private readonly WalkSnapshot<Component> walk = new(64);
    private double fixedAccumulator;

    /// <summary>Fixed steps taken in the last frame.</summary>
    public int FixedStepsLastFrame { get; private set; }

    /// <summary>
    /// While set, the simulation stands still: no physics steps (the step backlog is kept), and
    /// animators, particles and audio are held. Hooks, routines and the UI run on, time advances at
    /// its scale, and the game's own pause flag is untouched. A new scene starts unpaused.
    /// </summary>
    public bool SimulationPaused { get; set; }

    /// <summary>Scenes loaded into this world so far; a reload of the same scene counts too.</summary>
    public int SceneLoadCount { get; private set; }

    /// <summary>Seconds the last frame spent in each phase, for the developer overlay.</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> (capped at 0.1 s).</summary>
    public void Step(float unscaledSeconds)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Input.Sample(Time.FrameCount + 1);
        FindSystem<UiSystem>()?.CapturePress(Input);
        Time.Advance(unscaledSeconds);
        Debug.Expire();
        if (IsPlaying)
        {
            RunFirstFrames();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (SimulationPaused) FixedStepsLastFrame = 0;
            else RunPhysics();
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            RunHooks(frameComponents, static c => c.RunFrame(), "OnFrame");
            Routines.Resume();
            RunHooks(afterFrameComponents, static c => c.RunAfterFrame(), "OnAfterFrame");
            foreach (WorldSystem system in systems)
            {
                if (!SimulationPaused || !system.HeldBySimulationPause) system.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
            }
            RunEndOfFrameDestroys();
            RunPendingSceneLoad();
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            Timings.Physics = (float)System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalSeconds;
            Timings.Logic = (float)(System.Diagnostics.Stopwatch.GetElapsedTime(t0, t3).TotalSeconds) - Timings.Physics;
        }
        else
        {
            RunEditingHooks();
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="unscaledSeconds"/> each.</summary>
    public void Run(int frames, float unscaledSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(unscaledSeconds);
    }

    private void RunFirstFrames()
    {
        if (firstFrameQueue.Count == 0) return;
        Component[] batch = [.. firstFrameQueue];
        firstFrameQueue.Clear();
        foreach (Component c in batch)
        {
            c.FirstFrameQueued = false;
            if (c.FirstFrameDone || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.FirstFrameDone = true;
            Call(c, static x => x.RunFirstFrame(), "OnFirstFrame");
        }
    }

    private void RunPhysics()
    {
        FixedStepsLastFrame = 0;
        fixedAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        // A hair of slack so 0.02 s frames give one step each despite float rounding.
        while (fixedAccumulator >= step - 1e-7)
        {
            if (FixedStepsLastFrame == MaxFixedStepsPerFrame)
            {
                fixedAccumulator = 0;
                break;
            }
            fixedAccumulator -= step;
            FixedStepsLastFrame++;
            Time.FixedStepTime = step;
            foreach (WorldSystem system in systems) system.FixedStep(step);
            Time.FixedStepTime = 0f;
        }
        if (fixedAccumulator < 0) fixedAccumulator = 0;
    }

    private void RunHooks(List<Component> list, Action<Component> hook, string hookName)
    {
        int count = walk.Take(list);
        for (int i = 0; i < count; i++)
        {
            Component c = walk.Next(i);
            if (!c.FirstFrameDone || !c.HookEnabled || c.IsDestroyed) continue;
            Call(c, hook, hookName);
        }
    }

    /// <summary>Replaces the scene with the build list's scene at <paramref name="index"/> at once (outside a frame: at start-up, in tests).</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= Scenes.TotalCount) throw new ArgumentOutOfRangeException(nameof(index), $"Scene index {index} is not a scene ({Scenes.Describe()}).");
        UnloadScene();
        Scenes.ActiveIndex = index;
        SceneLoadCount++;
        using (DeferCreation())
        {
            try
            {
                Scenes.BuilderOf(index)(this);
            }
            catch (Exception ex)
            {
                Log.Error($"Scene {Scenes.NameOf(index)} could not be built: {ex.Message}");
            }
        }
        RunSceneLoadedHooks();
    }

    /// <summary>Destroys every object of the scene now, running their disable and destroy hooks.</summary>
    public void UnloadScene()
    {
        foreach (SceneObject root in roots.ToArray()) DestroyNow(root);
        roots.Clear();
        pendingObjectDestroys.Clear();
        pendingComponentDestroys.Clear();
        frameComponents.Clear();
        afterFrameComponents.Clear();
        firstFrameQueue.Clear();
        removedFromFrameLists = 0;
        Routines.Clear();
        Debug.Clear();
        fixedAccumulator = 0;
        SimulationPaused = false;
        foreach (WorldSystem system in systems) system.OnSceneUnloaded();
    }

    private void RunPendingSceneLoad()
    {
        int index = Scenes.TakePending();
        if (index >= 0) LoadScene(index);
    }
}

/// <summary>Where the last frame's time went, in seconds.</summary>
public sealed class FrameTimings
{
    /// <summary>Seconds of the frame spent outside the physics: hooks, routines, systems, destroys and scene loads.</summary>
    public float Logic { get; internal set; }

    /// <summary>Seconds spent stepping the physics.</summary>
    public float Physics { get; internal set; }

    /// <summary>Set by the window backend.</summary>
    public float Render { get; set; }
}
