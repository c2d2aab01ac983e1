namespace Fizzbottle.Engine;

/// <summary>
/// Lets level data stand the world still beside the game's own pause: bind
/// <see cref="StartSimulationPause"/> and <see cref="StopSimulationPause"/> where the pause screen opens and closes.
/// </summary>
public sealed class SimulationPause : Component
{
    /// <summary>Holds physics, animators, particles and audio where they stand.</summary>
    public void StartSimulationPause() => World.SimulationPaused = true;

    /// <summary>Lets the simulation continue exactly where it stood.</summary>
    public void StopSimulationPause() => World.SimulationPaused = false;
}
