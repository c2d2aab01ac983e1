/*
 * Exercises a particle system's life from outside, by stepping a world in fixed time steps and
 * reading the live particles and the playing, emitting and paused flags. Most tests start from one
 * helper that builds a single burst, then change settings before the first step, since nothing is
 * emitted until the world steps. Expected counts come from adding up ages: a particle born in a
 * step ends it at age 0 and gains one step's time in each later one.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    private const float Frame = 0.1f;

    /// <summary>
    /// The system is already playing when it is returned, but its burst waits for the first step,
    /// so callers can still change its settings. The cycle lasts 0.5 s, shorter than the default
    /// lifetime, so emission ends well before the particles do.
    /// </summary>
    private static (World world, ParticleSystem ps) OneShotBurst(int count = 20, float lifetime = 0.95f, ulong worldSeed = 1)
    {
        var world = new World(worldSeed);
        var ps = world.CreateObject("Puff").AddComponent<ParticleSystem>();
        ps.main.looping = false;
        ps.main.duration = 0.5f;
        ps.main.startLifetime = lifetime;
        ps.main.startSpeed = 2f;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts.Add(new ParticleBurst { time = 0f, count = count });
        return (world, ps);
    }

    [Fact]
    public void A_one_shot_burst_plays_until_its_last_particle_dies_then_reports_not_playing()
    {
        (World world, ParticleSystem ps) = OneShotBurst();
        Assert.True(ps.IsPlaying, "playOnAwake starts the system when it is enabled");

        world.Step(Frame);
        Assert.Equal(20, ps.ParticleCount);

        // Ten steps in, the particles are 0.9 s old and under their 0.95 s lifetime; the next step
        // takes them to 1.0 s and they die together.
        world.Run(9, Frame);
        Assert.False(ps.IsEmitting, "the half-second cycle is over");
        Assert.True(ps.IsPlaying, "particles are still alive");
        Assert.Equal(20, ps.ParticleCount);

        world.Step(Frame);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsPaused);

        // Further steps show that a finished system does not start its burst again by itself.
        world.Run(20, Frame);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Pause_freezes_every_particle_and_play_resumes_where_it_stopped()
    {
        (World world, ParticleSystem ps) = OneShotBurst();
        world.Run(3, Frame);
        ps.Pause();
        // The array is a snapshot, so it can be compared with the live particles after fifty
        // paused steps.
        Particle[] frozen = ps.Particles.ToArray();

        world.Run(50, Frame);
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying, "a paused system is not playing");
        Assert.Equal(frozen, ps.Particles.ToArray());

        ps.Play();
        Assert.False(ps.IsPaused);
        // Three steps before the pause and seven after it make ten, which puts the particles at
        // 0.9 s, one step short of dying.
        world.Run(7, Frame);
        Assert.True(ps.IsPlaying);
        world.Step(Frame);
        Assert.False(ps.IsPlaying, "the burst ends ten frames of play after it started, however long the pause");
    }

    [Fact]
    public void Stop_lets_particles_fly_out_and_stop_with_clear_ends_at_once()
    {
        var world = new World(1);
        var ps = world.CreateObject("Stream").AddComponent<ParticleSystem>();
        ps.main.startLifetime = 0.35f;
        ps.emission.rateOverTime = 50f;
        world.Run(20, Frame);
        Assert.True(ps.IsPlaying, "a looping system keeps playing");
        // A rate of 50 a second with lifetimes of 0.35 s keeps about 17.5 alive; the range leaves
        // room for where births and deaths fall within a step.
        Assert.InRange(ps.ParticleCount, 14, 20);

        ps.Stop();
        world.Step(Frame);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        // With the step above this makes 0.4 s since the stop, longer than the 0.35 s lifetime, so
        // even the youngest particle is gone.
        world.Run(3, Frame);
        Assert.False(ps.IsPlaying);

        ps.Play();
        world.Run(5, Frame);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(clear: true);
        // Clearing takes effect in the call itself; no step runs before these checks.
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Switching_the_object_off_and_on_clears_and_replays_the_effect()
    {
        (World world, ParticleSystem ps) = OneShotBurst();
        // The burst has to be over first, so that the playing flag below can come only from
        // switching the object back on.
        world.Run(20, Frame);
        Assert.False(ps.IsPlaying);

        ps.SceneObject.SetActive(false);
        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        world.Step(Frame);
        Assert.Equal(20, ps.ParticleCount);

        ps.SceneObject.SetActive(false);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>
    /// A lifetime is fixed at birth. The burst keeps its 0.35 s and is dead after four more steps,
    /// while the particle emitted after the change carries the new 5 s.
    /// </summary>
    [Fact]
    public void Particles_in_flight_keep_their_lifetime_when_the_start_lifetime_changes()
    {
        (World world, ParticleSystem ps) = OneShotBurst(lifetime: 0.35f);
        world.Step(Frame);
        ps.main.startLifetime = 5f;
        ps.Emit(1);
        world.Run(4, Frame);
        Assert.Equal(1, ps.ParticleCount);
        Assert.Equal(5f, ps.Particles[0].Lifetime);
    }

    [Fact]
    public void Gravity_colour_and_size_follow_each_particle_s_age()
    {
        (World world, ParticleSystem ps) = OneShotBurst(count: 1, lifetime: 2f);
        ps.main.startSpeed = 0f;
        ps.main.gravityModifier = 1f;
        ps.main.startColor = new Color(1f, 0.5f, 0f, 1f);
        ps.colorOverLifetime.enabled = true;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = Curve.Linear(0f, 1f, 1f, 0f);
        world.Step(Frame);
        // The first step only creates the particle at age 0; ten more bring it to 1 s, half of its
        // 2 s life.
        world.Run(10, Frame);

        Particle p = ps.Particles[0];
        Assert.Equal(1f, p.Age, 4);
        // It started at rest, so one second of full gravity gives the whole downward speed.
        Assert.Equal(-9.81f, p.Velocity.Y, 3);
        Assert.Equal((1f, 0.5f, 0f), (p.Color.R, p.Color.G, p.Color.B));
        // Colour over lifetime is switched on with its default settings, which at half-life have
        // halved the alpha and left red, green and blue alone.
        Assert.Equal(0.5f, p.Color.A, 4);
        Assert.Equal(0.5f, p.Size, 4);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 10f)]
    public void World_space_particles_stay_behind_when_the_emitter_moves(SimulationSpace space, float expectedShift)
    {
        (World world, ParticleSystem ps) = OneShotBurst(count: 5, lifetime: 5f);
        ps.main.simulationSpace = space;
        world.Step(Frame);
        Vector3 before = Vector3.Transform(ps.Particles[0].Position, ps.ParticleToWorld);
        ps.Transform.Position = new Vector3(10f, 0f, 0f);
        // No step runs between the two readings, so any shift comes from the particle-to-world
        // matrix. Local particles follow the emitter through it; world ones ignore the move.
        Vector3 after = Vector3.Transform(ps.Particles[0].Position, ps.ParticleToWorld);
        Assert.Equal(expectedShift, after.X - before.X, 3);
    }

    [Theory]
    [InlineData(EmitterShape.Cone)]
    [InlineData(EmitterShape.Sphere)]
    [InlineData(EmitterShape.Box)]
    [InlineData(EmitterShape.Edge)]
    public void Shapes_emit_inside_their_volume_and_two_equal_worlds_give_equal_particles(EmitterShape shape)
    {
        (World a, ParticleSystem pa) = OneShotBurst(count: 200, lifetime: 5f, worldSeed: 7);
        (World b, ParticleSystem pb) = OneShotBurst(count: 200, lifetime: 5f, worldSeed: 7);
        foreach (ParticleSystem ps in new[] { pa, pb })
        {
            ps.shape.shape = shape;
            ps.shape.radius = 0.5f;
            ps.shape.angle = 30f;
            // With no speed the particles stay where they were born, so their positions show the
            // emission volume itself.
            ps.main.startSpeed = 0f;
        }
        a.Step(Frame);
        b.Step(Frame);

        Assert.Equal(pa.Particles.ToArray(), pb.Particles.ToArray());
        // The limit is just above √0.75 ≈ 0.8660, the distance from the centre of a cube of side 1
        // to its corner.
        foreach (Particle p in pa.Particles) Assert.True(p.Position.Length() <= 0.8661f, $"{shape} emitted at {p.Position}");
    }

    [Fact]
    public void Max_particles_caps_the_live_count()
    {
        (World world, ParticleSystem ps) = OneShotBurst(count: 50);
        ps.main.maxParticles = 12;
        world.Step(Frame);
        Assert.Equal(12, ps.ParticleCount);
    }

    /// <summary>
    /// With a cycle of 0.5 s, the third row bursts at 0.25, 0.35, 0.75 and 0.85 s, four times 5
    /// particles. In the sixth, a rate of 10 gives 9 particles in 0.95 s, and the bursts at 0 and
    /// 0.5 s add 10, making 19.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0.25f, 3, 0.1f, 0f, 1.0f, 15)]
    [InlineData(true, 0f, 0.25f, 1, 0f, 0f, 1.2f, 10)]
    [InlineData(true, 0f, 0.25f, 2, 0.1f, 0f, 1.2f, 20)]
    [InlineData(false, 0.5f, 0f, 1, 0f, 0f, 0.4f, 0)]
    [InlineData(false, 0.5f, 0f, 1, 0f, 0f, 0.6f, 5)]
    [InlineData(true, 0f, 0f, 0, 0f, 10f, 0.95f, 19)]
    [InlineData(true, 0f, 0f, 0, 0f, 30f, 0.95f, 38)]
    public void Bursts_rates_and_delays_emit_on_the_cycle_s_timeline(bool looping, float startDelay, float burstTime, int cycles, float interval, float rate, float seconds, int expected)
    {
        var world = new World();
        var ps = world.CreateObject("Fx").AddComponent<ParticleSystem>();
        ps.main.looping = looping;
        ps.main.duration = 0.5f;
        ps.main.startDelay = startDelay;
        // Nothing dies within the test, so the live count equals the number emitted.
        ps.main.startLifetime = 100f;
        ps.emission.rateOverTime = rate;
        ps.emission.bursts.Add(new ParticleBurst { time = burstTime, count = 5, cycles = Math.Max(1, cycles), interval = interval });
        // Zero cycles in a row means no timed burst; the list is cleared because the burst above
        // was built with at least one cycle.
        if (cycles == 0) ps.emission.bursts.Clear();
        if (rate > 0f) ps.emission.bursts.Add(new ParticleBurst { time = 0f, count = 5 });
        // The system began playing when it was added, before these settings, so it is restarted to
        // run its timeline from the beginning with the delay in place.
        ps.Stop(clear: true);
        ps.Play();

        // Rounding keeps a product that lands just under a whole number, such as 0.95 × 60, from
        // losing a frame.
        world.Run((int)MathF.Round(seconds * 60f), 1f / 60f);

        Assert.Equal(expected, ps.ParticleCount);
    }
}
