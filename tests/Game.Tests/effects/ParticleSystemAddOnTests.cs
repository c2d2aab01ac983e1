/*
 * Checks an effect that places pooled copies of itself and gives them back once their particles
 * are done. Scene builds a pool, the "Puff" template, a "Spot" to place at and a counter wired to
 * the template's on and off events. A test calls InstantiateToPool, takes the copy from
 * InstantiatedGameObject and steps frames while it watches the copy's active state, placement and
 * event counts. The world returned by Scene belongs to the test, which disposes it through a using
 * variable.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Effects;

public class ParticleSystemAddOnTests
{
    /// <summary>Counts the calls the effect's event lists make to it (wired as level data would).</summary>
    public sealed class Counter : Component
    {
        [RunTime]
        public int On;

        [RunTime]
        public int Off;

        /// <summary>
        /// Reached through the event call that Scene creates from this method's name, not by a
        /// direct call.
        /// </summary>
        public void CountOn() => On++;

        public void CountOff() => Off++;
    }

    /// <summary>
    /// The effect needs 0.1 s of cycle and 0.2 s of particle life, so 0.3 s or six of these frames.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>A pool and a puff effect: one burst of particles living 0.2 s in a 0.1 s one-shot cycle.</summary>
    private static (TestWorld T, ParticleSystemAddOn Puff, Counter Counter) Scene(bool activeTemplate = false, bool changeRotation = false)
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            TestWorld.SetLevelData(w.CreateObject("Pool").AddComponent<GameObjectPool>(), "poolStartCount", 2);
            Counter counter = w.CreateObject("Counter").AddComponent<Counter>();
            SceneObject puff = w.CreateObject("Puff");
            ParticleSystem ps = puff.AddComponent<ParticleSystem>();
            ps.main.looping = false;
            ps.main.duration = 0.1f;
            ps.main.startLifetime = 0.2f;
            // With no steady rate, the burst of five is the sole source of particles, and the end
            // of the effect can be worked out.
            ps.emission.rateOverTime = 0f;
            ps.emission.bursts.Add(new ParticleBurst { count = 5 });
            ParticleSystemAddOn addOn = puff.AddComponent<ParticleSystemAddOn>();
            // Position is copied from the target and rotation on request. Scale is not switched
            // on, which is why copies keep a scale of one.
            addOn.changePosition = true;
            addOn.changeRotation = changeRotation;
            addOn.turnOnEvent.AddCall(EventCall.Create(counter, nameof(Counter.CountOn)));
            addOn.turnOffEvent.AddCall(EventCall.Create(counter, nameof(Counter.CountOff)));
            // The state is set after the events are wired, so the counter is in place before the
            // level starts.
            puff.SetActive(activeTemplate);
            SceneObject spot = w.CreateObject("Spot");
            spot.Transform.Position = new Vector3(3f, 1f, 0f);
            // The spot is turned and scaled so that a copied rotation or scale would differ from
            // the template's own.
            spot.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            spot.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        }).Load();
        return (t, t.Get<ParticleSystemAddOn>("Puff"), t.Get<Counter>("Counter"));
    }

    private static Transform Spot(TestWorld t) => t.World.Find("Spot")!.Transform;

    [Fact]
    public void A_placed_copy_plays_and_gives_itself_back_once_its_particles_are_done_then_is_reused()
    {
        (TestWorld t, ParticleSystemAddOn puff, Counter counter) = Scene();
        using TestWorld scope = t;

        puff.InstantiateToPool(Spot(t));
        SceneObject copy = puff.InstantiatedGameObject!;
        ParticleSystem particles = copy.GetComponent<ParticleSystem>()!;
        t.Step(2, Frame);

        Assert.True(copy.ActiveSelf && particles.IsPlaying, "the placed copy should be playing");
        Assert.Equal(new Vector3(3f, 1f, 0f), copy.Transform.Position);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.True(particles.ParticleCount > 0);

        // Two frames were stepped above and count as use. The limit of 40 stops the loop if the
        // copy never gives itself back.
        int framesInUse = 2;
        while (copy.ActiveSelf && framesInUse < 40)
        {
            t.Step(1, Frame);
            framesInUse++;
        }
        Assert.False(copy.ActiveSelf, "the copy should give itself back when its particles are done");
        // The lower bound is cycle plus lifetime, 0.3 s, less a little for rounding. The upper one
        // leaves about three frames for noticing the end.
        Assert.InRange(framesInUse * Frame, 0.3f - 1e-4f, 0.45f);

        Spot(t).Position = new Vector3(-1f, 0f, 0f);
        puff.InstantiateToPool(Spot(t));
        t.Step(1, Frame);
        Assert.Same(copy, puff.InstantiatedGameObject);
        Assert.True(particles.IsPlaying, "a reused copy should play again");
        Assert.Equal(new Vector3(-1f, 0f, 0f), copy.Transform.Position);
        // Copies of an inactive template are made quietly; the one in use went on, off and on again.
        Assert.Equal((2, 1), (counter.On, counter.Off));
    }

    [Fact]
    public void While_the_level_is_paused_the_particles_hold_still_and_the_copy_is_not_given_back()
    {
        (TestWorld t, ParticleSystemAddOn puff, _) = Scene();
        using TestWorld scope = t;
        puff.InstantiateToPool(Spot(t));
        SceneObject copy = puff.InstantiatedGameObject!;
        ParticleSystem particles = copy.GetComponent<ParticleSystem>()!;
        t.Step(2, Frame);
        // The positions are copied out as values, so the later steps cannot change what they are
        // compared with.
        Vector3[] before = particles.Particles.ToArray().Select(p => p.Position).ToArray();

        LevelManager.Instance.StartPause();
        // Twenty frames are 1 s, over three times what the effect needs, so a running effect would
        // be long gone.
        t.Step(20, Frame);

        Assert.True(particles.IsPaused);
        Assert.True(copy.ActiveSelf, "a paused effect is never given back");
        Assert.Equal(before, particles.Particles.ToArray().Select(p => p.Position));

        LevelManager.Instance.StopPause();
        t.Step(1, Frame);
        Assert.True(particles.IsPlaying && !particles.IsPaused, "the particles should resume with the level");
        t.Step(10, Frame);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void An_active_template_deactivates_itself_once_its_particles_are_done_and_each_copy_made_from_it_flashes_on_and_off()
    {
        (TestWorld t, ParticleSystemAddOn puff, Counter counter) = Scene(activeTemplate: true);
        using TestWorld scope = t;
        t.Step(2, Frame);
        Assert.True(puff.SceneObject.ActiveSelf);
        // The active template plays by itself: one turn-on, and no turn-off yet.
        Assert.Equal((1, 0), (counter.On, counter.Off));

        puff.InstantiateToPool(Spot(t));
        // From (1, 0): the pool's two starting copies each go on and off, giving (3, 2), and the
        // placed copy goes on once more, giving (4, 2).
        Assert.Equal((4, 2), (counter.On, counter.Off));
        SceneObject copy = puff.InstantiatedGameObject!;
        t.Step(10, Frame);

        Assert.False(puff.SceneObject.ActiveSelf);
        Assert.False(copy.ActiveSelf);
        // The template and the placed copy have each gone off once since, so the offs rise from 2
        // to 4.
        Assert.Equal((4, 4), (counter.On, counter.Off));
    }

    [Fact]
    public void A_reused_copy_keeps_the_placement_its_last_use_left_where_a_setting_is_off()
    {
        (TestWorld t, ParticleSystemAddOn puff, _) = Scene(changeRotation: true);
        using TestWorld scope = t;
        puff.InstantiateToPool(Spot(t));
        SceneObject copy = puff.InstantiatedGameObject!;
        Quaternion turned = copy.Transform.Rotation;
        // The dot product of two unit quaternions is 1 for the same rotation, so a value close to
        // 1 serves as equality with a tolerance.
        Assert.True(Quaternion.Dot(turned, Spot(t).Rotation) > 0.9999f, "the copy should take the target's rotation");
        t.Step(12, Frame);
        Assert.False(copy.ActiveSelf);

        // The setting is changed on the template after the copy exists, and must still decide how
        // that copy is placed next time.
        puff.changeRotation = false;
        var spot2 = t.World.CreateObject("Spot2").Transform;
        spot2.Position = new Vector3(0f, 4f, 0f);
        puff.InstantiateToPool(spot2);

        Assert.Same(copy, puff.InstantiatedGameObject);
        Assert.Equal(new Vector3(0f, 4f, 0f), copy.Transform.Position);
        // "Spot2" is not turned. Had its rotation been taken, the dot product would be cos 45°,
        // about 0.71.
        Assert.True(Quaternion.Dot(turned, copy.Transform.Rotation) > 0.9999f, "the rotation of the last use should stay");
    }

    [Fact]
    public void Without_a_pool_or_a_target_nothing_is_placed()
    {
        (TestWorld t, ParticleSystemAddOn puff, _) = Scene();
        using TestWorld scope = t;
        puff.InstantiateToPool(null);
        SceneObject copy = puff.InstantiatedGameObject!;
        Assert.Contains("whereToPut is null on Puff", t.Log.Errors);
        // A copy is still taken from the pool and the error is logged, but the copy stays at the
        // pool's position.
        Assert.Equal(t.World.Find("Pool")!.Transform.Position, copy.Transform.Position);

        t.World.Destroy(GameObjectPool.Instance!);
        // A frame is stepped after Destroy, before the placement is tried without a pool.
        t.Step(1, Frame);
        puff.InstantiateToPool(Spot(t));
        // The property still holds the earlier copy, so the call without a pool has produced no
        // new one.
        Assert.Same(copy, puff.InstantiatedGameObject);
    }
}
