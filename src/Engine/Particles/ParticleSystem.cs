using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// A CPU particle emitter. It plays in scaled time: a cycle of <see cref="ParticleMain.duration"/>
/// seconds emits at a steady rate plus bursts, from a shape; each particle flies, falls with
/// gravity, changes colour and size over its life and dies. A system counts as playing from
/// <see cref="Play"/> until it has stopped emitting (a one-shot's cycle ended, or
/// <see cref="Stop"/>) and its last particle has died; a paused system is not playing.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    /// <summary>Most particles one system may have alive, and the most it may emit at once.</summary>
    public const int MaxParticles = 100_000;

    /// <summary>The world's gravity, in units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    public ParticleMain main = new();

    public ParticleEmission emission = new();

    public ParticleShape shape = new();

    public ParticleColorOverLifetime colorOverLifetime = new();

    public ParticleSizeOverLifetime sizeOverLifetime = new();

    /// <summary>Seed of this system's random numbers; 0 draws one from the world's random numbers when the component is created.</summary>
    public uint randomSeed;

    private Particle[] particles = [];
    private int count;
    private bool playing;
    private bool paused;
    private bool emitting;
    private float delayLeft;
    private float cycleTime;
    private float rateAccumulator;
    private int[] burstsFired = [];
    private RandomSource random = new();

    /// <summary>Emitting or with live particles, and not paused.</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>Paused by <see cref="Pause"/>: nothing moves until <see cref="Play"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>Still emitting (its cycle has not ended and it was not stopped).</summary>
    public bool IsEmitting => playing && emitting;

    /// <summary>Live particles.</summary>
    public int ParticleCount => count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => cycleTime;

    /// <summary>The live particles, in the system's simulation space (see <see cref="ParticleToWorld"/>).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Matrix that takes particle positions to the world (identity for world-space systems).</summary>
    public Matrix4x4 ParticleToWorld => main.simulationSpace == SimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;

    /// <summary>
    /// Starts the system, or resumes it when paused. A system that is already emitting goes on as it
    /// is; one that is switched off ignores the call (it plays on enable when it plays on awake).
    /// </summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        if (paused)
        {
            paused = false;
            if (playing) return;
        }
        if (playing && emitting) return;
        playing = true;
        emitting = true;
        delayLeft = MathF.Max(0f, main.startDelay);
        cycleTime = 0f;
        rateAccumulator = 0f;
        if (burstsFired.Length != emission.bursts.Count) burstsFired = new int[emission.bursts.Count];
        Array.Clear(burstsFired);
    }

    /// <summary>Freezes the system where it is; <see cref="Play"/> resumes it. Does nothing when not playing.</summary>
    public void Pause()
    {
        if (playing) paused = true;
    }

    /// <summary>Stops emitting. The particles in flight live out their lives unless <paramref name="clear"/> removes them at once.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        paused = false;
        if (clear) count = 0;
        playing = count > 0;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        count = 0;
        if (!emitting) playing = false;
    }

    /// <summary>Emits <paramref name="particleCount"/> particles now, playing or not.</summary>
    public void Emit(int particleCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(particleCount);
        if (particleCount == 0 || !IsActiveAndEnabled) return;
        if (!playing)
        {
            playing = true;
            emitting = false;
        }
        EmitNow(particleCount);
    }

    protected override void OnCreated()
    {
        random = new RandomSource(randomSeed != 0 ? randomSeed : World.Random.NextUInt());
    }

    protected override void OnEnabled()
    {
        World.GetSystem<ParticleSimulation>().Add(this);
        if (main.playOnAwake) Play();
    }

    protected override void OnDisabled()
    {
        ParticleSimulation simulation = World.GetSystem<ParticleSimulation>();
        simulation.Remove(this);
        Stop(clear: true);
        // A switched-off system gives its room back to the world's particle budget.
        simulation.Reserve(this, particles.Length, 0);
        particles = [];
    }
}
