/*
 * Checks that a simulation pause holds physics, animation, particles and ordinary sounds while the
 * world clock runs on. Stage builds a small world with one of each, and its Snapshot turns their
 * state into text that can be compared exactly. The main test runs two identical stages, pauses
 * one of them for a while, and expects both to match after the same number of unpaused frames.
 * That comparison needs the simulation to give the same result for the same frame times. A second
 * test checks that loading a scene clears the pause.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Tests.Physics;

namespace Fizzbottle.Engine.Tests.Core;

public sealed class SimulationPauseTests
{
    /// <summary>Balls dropping onto a floor, a looping animator, a looping emitter, a sound and a click sound that ignores the pause.</summary>
    private sealed class Stage
    {
        public readonly PhysicsScene Scene = new();
        public readonly List<RigidBody> Balls = [];
        public readonly Animator Animator;
        public readonly ParticleSystem Particles;
        public readonly AudioSource Music, Click;
        public readonly SimulationPause Pause;

        public Stage()
        {
            World world = Scene.World;
            Scene.Floor();
            // Small offsets in x and z keep the balls from forming a straight column; the last one
            // starts at (0.15, 1.4, 0.15).
            for (int i = 0; i < 6; i++) Balls.Add(Scene.Ball("Ball" + i, new Vector3(i * 0.05f - 0.1f, 0.3f + i * 0.22f, i * 0.03f)));
            SceneObject rig = world.CreateObject("Rig");
            var clip = new AnimationClip().Add(new AnimationTrack { target = TrackTarget.LocalPosition, y = Curve.Linear(0f, 0f, 1f, 1f) });
            Animator = rig.AddComponent<Animator>();
            Animator.states.Add(new AnimatorState { name = "Bob", clip = clip, loop = true });
            Animator.defaultState = "Bob";
            Particles = world.CreateObject("Fizz").AddComponent<ParticleSystem>();
            Particles.main.looping = true;
            Particles.emission.rateOverTime = 30f;
            Particles.Play();
            Music = Sound("Music", ignoresPause: false);
            Click = Sound("Click", ignoresPause: true);
            // The component sits on an object of its own, so what it holds is the whole world and
            // not just its neighbours on one object.
            Pause = world.CreateObject("Level").AddComponent<SimulationPause>();
        }

        private AudioSource Sound(string name, bool ignoresPause)
        {
            var source = Scene.World.CreateObject(name).AddComponent<AudioSource>();
            source.clip = new AudioClip(new float[10_000], 1000);
            source.ignoreSimulationPause = ignoresPause;
            source.Play();
            return source;
        }

        /// <summary>
        /// Click is left out because it must go on playing during the pause; adding it here would
        /// make the comparison across the pause fail. Anything else the pause should hold belongs
        /// in this text, or a change to it goes unnoticed.
        /// </summary>
        public string Snapshot() => string.Join("\n", Balls.Select(b => $"{b.Transform.Position} {b.Transform.Rotation} {b.Velocity} {b.AngularVelocity}"))
            + $"\n{Animator.GetCurrentStateInfo().NormalizedTime} {Animator.Transform.LocalPosition}"
            + $"\n{Particles.ParticleCount} {string.Join(" ", Particles.Particles.ToArray().Select(p => $"{p.Position}{p.Age}"))}"
            + $"\n{Music.PlaybackTime}";
    }

    [Fact]
    public void A_paused_second_changes_nothing_and_the_world_resumes_exactly_where_it_stood()
    {
        var paused = new Stage();
        // The control: it gets the same frames as the other stage but is never paused.
        var straight = new Stage();
        // Frames that leave part of a physics step in the backlog, so the backlog must survive the pause too.
        const float FrameSeconds = 0.03f;
        paused.Scene.World.Run(20, FrameSeconds);
        straight.Scene.World.Run(20, FrameSeconds);

        string before = paused.Snapshot();
        float clickBefore = paused.Click.PlaybackTime;
        double timeBefore = paused.Scene.World.Time.Time;
        paused.Pause.StartSimulationPause();
        // 33 frames of 0.03 s make 0.99 s, long enough for falling balls, a 30 per second emitter
        // or the music to show movement if one of them were not held.
        paused.Scene.World.Run(33, FrameSeconds);
        Assert.Equal(before, paused.Snapshot());
        Assert.Equal(0, paused.Scene.World.FixedStepsLastFrame);
        Assert.True(paused.Click.PlaybackTime > clickBefore, "a sound marked to ignore the pause was held");
        Assert.True(paused.Scene.World.Time.Time > timeBefore, "the clock stopped: the pause must leave time and its scale alone");
        // A pause made by setting the time scale to zero would also freeze the snapshot, so this
        // check and the one on the clock rule that out.
        Assert.Equal(1f, paused.Scene.World.Time.TimeScale);

        paused.Pause.StopSimulationPause();
        paused.Scene.World.Run(30, FrameSeconds);
        straight.Scene.World.Run(30, FrameSeconds);
        // Both stages have now had 20 + 30 unpaused frames. They match only if the 33 held frames
        // left nothing behind, such as extra backlog that would cause a burst of physics steps on
        // resuming.
        Assert.Equal(straight.Snapshot(), paused.Snapshot());
    }

    [Fact]
    public void A_new_scene_starts_unpaused()
    {
        var world = new World();
        world.Scenes.Add("A", w => w.CreateObject("Level").AddComponent<SimulationPause>());
        world.LoadScene(0);
        world.Find("Level")!.GetComponent<SimulationPause>()!.StartSimulationPause();
        // Loads the same scene a second time without stopping the pause first. The check reads the
        // flag on the world, which lives on across the load.
        world.LoadScene(0);
        Assert.False(world.SimulationPaused);
    }
}
