using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>Where live particles are kept: in the world (they stay behind when the emitter moves) or in the emitter's space.</summary>
public enum SimulationSpace
{
    Local,
    World,
}

/// <summary>The volume particles are born in. Cone, box and edge shoot along the shape's +z; the sphere shoots outwards.</summary>
public enum EmitterShape
{
    Cone,
    Sphere,
    Box,
    Edge,
}

/// <summary>A start colour: one colour, or a random pick between two.</summary>
public sealed class ParticleColor
{
    public Color min = Color.White;

    public Color max = Color.White;

    /// <summary>Each particle picks a random colour between <see cref="min"/> and <see cref="max"/>; otherwise all take <see cref="min"/>.</summary>
    public bool randomBetweenTwo;

    public ParticleColor() { }

    public ParticleColor(Color color) => min = max = color;

    public ParticleColor(Color a, Color b)
    {
        min = a;
        max = b;
        randomBetweenTwo = true;
    }

    /// <summary>The single colour (or the first of the two).</summary>
    public Color Color => min;

    public static implicit operator ParticleColor(Color color) => new(color);

    internal Color Pick(RandomSource random) => randomBetweenTwo ? MathX.Lerp(min, max, random.Value) : min;
}

/// <summary>The main values of a particle system: timing, what each particle starts with, gravity and limits.</summary>
public sealed class ParticleMain
{
    /// <summary>Length of one emission cycle, in seconds.</summary>
    [ValueRange(0.05f, 1000f)]
    public float duration = 5f;

    public bool looping = true;

    /// <summary>Seconds between Play and the first emission.</summary>
    public float startDelay;

    /// <summary>Seconds each new particle lives. Particles in flight keep the lifetime they were born with.</summary>
    public float startLifetime = 5f;

    /// <summary>Initial speed along the shape's direction, in units per second.</summary>
    public float startSpeed = 5f;

    /// <summary>Initial diameter, in units.</summary>
    public float startSize = 1f;

    public ParticleColor startColor = new();

    /// <summary>Factor on the world's gravity (9.81 units/s² down).</summary>
    public float gravityModifier;

    [ValueRange(1f, 100000f)]
    [Limit(ParticleSystem.MaxParticles)]
    public int maxParticles = 1000;

    public SimulationSpace simulationSpace = SimulationSpace.Local;

    /// <summary>Starts playing each time the component is enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>Factor on the frame time the system advances by.</summary>
    public float simulationSpeed = 1f;
}

/// <summary>A number of particles emitted at once at a time of the cycle, possibly repeated.</summary>
public sealed class ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float time;

    [Limit(ParticleSystem.MaxParticles)]
    public int count = 30;

    /// <summary>How many times the burst fires in one cycle (at least 1).</summary>
    [Limit(10_000)]
    public int cycles = 1;

    /// <summary>Seconds between repeats.</summary>
    public float interval = 0.01f;
}

/// <summary>How many particles are born: a steady rate plus bursts.</summary>
public sealed class ParticleEmission
{
    public bool enabled = true;

    /// <summary>Particles per second.</summary>
    [Limit(ParticleSystem.MaxParticles)]
    public float rateOverTime = 10f;

    public List<ParticleBurst> bursts = [];
}

/// <summary>Where particles are born and which way they start.</summary>
public sealed class ParticleShape
{
    public bool enabled = true;

    public EmitterShape shape = EmitterShape.Cone;

    /// <summary>Cone half-angle in degrees (0 shoots straight along +z).</summary>
    [ValueRange(0f, 90f)]
    public float angle = 25f;

    /// <summary>Radius of the cone's base, the sphere, or half the edge's length, in units.</summary>
    public float radius = 1f;

    /// <summary>Size of the box, in units.</summary>
    public Vector3 boxSize = Vector3.One;

    /// <summary>Offset of the shape from the emitter, in the emitter's space.</summary>
    public Vector3 position;

    /// <summary>Rotation of the shape in Euler degrees, in the emitter's space.</summary>
    public Vector3 rotation;
}

/// <summary>A colour that multiplies each particle's start colour over its life, from birth to death.</summary>
public sealed class ParticleColorOverLifetime
{
    public bool enabled;

    public Color from = Color.White;

    public Color to = Color.White.WithAlpha(0f);
}

/// <summary>A factor on each particle's start size over its life (curve over 0 … 1 of the life).</summary>
public sealed class ParticleSizeOverLifetime
{
    public bool enabled;

    public Curve? size;
}

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public Color Color;
    public float StartSize;
    public float Size;
    public float Age;
    public float Lifetime;
}
