namespace Fizzbottle.Engine;

/// <summary>Advances every enabled <see cref="ParticleSystem"/> once a frame, in scaled time.</summary>
public sealed class ParticleSimulation : WorldSystem
{
    private readonly List<ParticleSystem> systems = [];
    private ParticleSystem[] walk = new ParticleSystem[16];

    /// <summary>The enabled particle systems, in the order they were enabled; the painter draws these.</summary>
    public IReadOnlyList<ParticleSystem> Systems => systems;

    internal void Add(ParticleSystem system)
    {
        if (!systems.Contains(system)) systems.Add(system);
    }

    internal void Remove(ParticleSystem system) => systems.Remove(system);

    protected internal override void Advance(float scaledSeconds, float unscaledSeconds)
    {
        int n = systems.Count;
        if (walk.Length < n) walk = new ParticleSystem[Math.Max(n, walk.Length * 2)];
        systems.CopyTo(walk);
        for (int i = 0; i < n; i++)
        {
            ParticleSystem s = walk[i];
            walk[i] = null!;
            if (!s.IsActiveAndEnabled) continue;
            try
            {
                s.Advance(scaledSeconds);
            }
            catch (Exception ex)
            {
                World.ReportException(ex, s, "particles");
            }
        }
    }

    protected internal override void OnSceneUnloaded() => systems.Clear();
}
