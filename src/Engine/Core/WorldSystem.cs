namespace Fizzbottle.Engine;

/// <summary>
/// A subsystem that the frame drives besides components (physics, animation, particles, audio).
/// One instance per world, made on first use by <see cref="World.GetSystem{T}"/>.
/// </summary>
public abstract class WorldSystem
{
    /// <summary>The world this system belongs to.</summary>
    public World World => AttachedWorld ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a world.");

    internal World? AttachedWorld;

    /// <summary>True for systems that stand still while the world's simulation is paused (animation, particles, audio).</summary>
    protected internal virtual bool HeldBySimulationPause => false;

    /// <summary>Runs once when the system is made.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>One fixed physics step of <paramref name="stepSeconds"/> scaled seconds.</summary>
    protected internal virtual void FixedStep(float stepSeconds) { }

    /// <summary>After the per-frame hooks and routines: advance animation, particles, audio.</summary>
    protected internal virtual void Advance(float scaledSeconds, float unscaledSeconds) { }

    /// <summary>A scene was built (its active objects created), before its first frame: make room ahead of play.</summary>
    protected internal virtual void OnSceneLoaded() { }

    /// <summary>The scene is being replaced: forget what belonged to it.</summary>
    protected internal virtual void OnSceneUnloaded() { }
}
