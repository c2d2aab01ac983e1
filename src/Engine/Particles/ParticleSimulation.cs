namespace Fizzbottle.Engine;

/// <summary>Advances every enabled <see cref="ParticleSystem"/> once a frame, in scaled time.</summary>
public sealed class ParticleSimulation : ComponentSystem<ParticleSystem>
{
    /// <summary>The enabled particle systems, in the order they were enabled; the painter draws these.</summary>
    public IReadOnlyList<ParticleSystem> Systems => Members;

    protected internal override bool HeldBySimulationPause => true;

    protected override string Activity => "particles";

    private bool budgetReported;

    /// <summary>Most particles all the world's systems may hold room for at once.</summary>
    public int Budget { get; set; } = 1_000_000;

    /// <summary>Room for particles the systems hold now.</summary>
    public int Reserved { get; private set; }

    /// <summary>
    /// Changes a system's room from <paramref name="have"/> to <paramref name="want"/> particles, as
    /// far as the budget allows; says once when it does not. Returns the room granted.
    /// </summary>
    internal int Reserve(ParticleSystem system, int have, int want)
    {
        long free = (long)Budget - (Reserved - have);
        int granted = (int)Math.Clamp(free, 0, want);
        if (granted < want && !budgetReported)
        {
            budgetReported = true;
            World.Log.Error($"The particle budget of {Budget} is reached: the particle system on {system.SceneObject.Path} gets room for {granted} of its {want} particles", system.SceneObject);
        }
        Reserved += granted - have;
        return granted;
    }

    protected override void Advance(ParticleSystem member, float scaledSeconds, float unscaledSeconds) => member.Advance(scaledSeconds);
}
