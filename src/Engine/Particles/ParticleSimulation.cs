namespace Fizzbottle.Engine;

/// <summary>Advances every enabled <see cref="ParticleSystem"/> once a frame, in scaled time.</summary>
public sealed class ParticleSimulation : ComponentSystem<ParticleSystem>
{
    /// <summary>The enabled particle systems, in the order they were enabled; the painter draws these.</summary>
    public IReadOnlyList<ParticleSystem> Systems => Members;

    protected internal override bool HeldBySimulationPause => true;

    protected override string Activity => "particles";

    protected override void Advance(ParticleSystem member, float scaledSeconds, float unscaledSeconds) => member.Advance(scaledSeconds);
}
