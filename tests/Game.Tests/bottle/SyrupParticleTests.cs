/*
 * Checks how SyrupParticle.UpdateHeight turns a fill amount into the start lifetime of its
 * particle stream. Scene builds an emitting stream whose parSym points at a different system, so
 * the tests also show that the component works on its own object's system. One test covers the
 * mapping, the other that a change affects only particles emitted afterwards.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Bottle;

public class SyrupParticleTests
{
    private static (TestWorld T, SyrupParticle Syrup, ParticleSystem Stream) Scene()
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject stream = w.CreateObject("Stream");
            ParticleSystem ps = stream.AddComponent<ParticleSystem>();
            ps.emission.rateOverTime = 60f;
            ps.main.startSpeed = 0f;
            stream.AddComponent<SyrupParticle>().parSym = w.CreateObject("Elsewhere").AddComponent<ParticleSystem>();
        }).Load();
        return (t, t.Get<SyrupParticle>("Stream"), t.Get<ParticleSystem>("Stream"));
    }

    /// <summary>
    /// Lifetime falls in a straight line from 0.6 at empty to 0.35 at full: 0.5 gives 0.6 - 0.5 *
    /// 0.25 = 0.475. Amounts outside 0 to 1 are held at the nearer end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(1f, 0.35f)]
    [InlineData(1.5f, 0.35f)]
    [InlineData(0.5f, 0.475f)]
    [InlineData(-0.5f, 0.6f)]
    public void The_stream_lives_shorter_as_the_bottle_fills(float amount, float lifetime)
    {
        (TestWorld t, SyrupParticle syrup, ParticleSystem stream) = Scene();
        using TestWorld scope = t;

        syrup.UpdateHeight(amount);

        Assert.Same(stream, syrup.parSym);
        Assert.Equal(lifetime, stream.main.startLifetime, 5);
    }

    [Fact]
    public void Particles_in_flight_keep_their_lifetime()
    {
        (TestWorld t, SyrupParticle syrup, ParticleSystem stream) = Scene();
        using TestWorld scope = t;
        syrup.UpdateHeight(0f);
        t.Step(5);
        int early = stream.ParticleCount;
        Assert.True(early > 0, "the stream should be emitting");

        syrup.UpdateHeight(1f);
        t.Step(5);

        float[] lifetimes = stream.Particles.ToArray().Select(p => p.Lifetime).ToArray();
        // Relies on the older particles still being alive and first in the list after the second
        // five steps.
        Assert.Equal(Enumerable.Repeat(0.6f, early), lifetimes.Take(early));
        Assert.Contains(0.35f, lifetimes.Skip(early));
    }
}
