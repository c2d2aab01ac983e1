/*
 * Checks that particle systems in one world draw on a common budget, in a scenario where two
 * bursts ask for more than there is and a third arrives after one is switched off.
 */
namespace Fizzbottle.Engine.Tests.Particles;

public class ParticleBudgetTests
{
    /// <summary>
    /// The burst fires once and its particles live 5 seconds, so no count changes through ageing in
    /// the two short steps.
    /// </summary>
    private static ParticleSystem Burst(World world, string name, int count)
    {
        var ps = world.CreateObject(name).AddComponent<ParticleSystem>();
        ps.main.looping = false;
        ps.main.startLifetime = 5f;
        ps.main.maxParticles = count;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts.Add(new ParticleBurst { time = 0f, count = count });
        return ps;
    }

    [Fact]
    public void Systems_share_the_world_particle_budget_and_a_switched_off_one_gives_its_room_back()
    {
        var world = new World();
        var log = new LogRecorder();
        world.Log.AddSink(log);
        ParticleSimulation simulation = world.GetSystem<ParticleSimulation>();
        simulation.Budget = 1500;
        ParticleSystem first = Burst(world, "First", 1000);
        ParticleSystem second = Burst(world, "Second", 1000);

        world.Step(0.1f);

        // The first system takes 1000 of the 1500, which leaves 500 for the second.
        Assert.Equal(1000, first.ParticleCount);
        Assert.Equal(500, second.ParticleCount);
        Assert.Equal(1500, simulation.Reserved);
        Assert.Single(log.Errors, m => m.Contains("particle budget of 1500 is reached", StringComparison.Ordinal) && m.Contains("Second"));

        first.SceneObject.SetActive(false);
        ParticleSystem third = Burst(world, "Third", 1000);
        world.Step(0.1f);

        // Switching the first off frees its 1000 for the third, so the total is again 500 + 1000,
        // and nothing new is logged.
        Assert.Equal(1000, third.ParticleCount);
        Assert.Equal(1500, simulation.Reserved);
        Assert.Single(log.Errors);
    }
}
