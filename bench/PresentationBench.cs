/*
 * Times steady frames of four engine areas, each in a world of its own. Each builder (Animators,
 * Particles, Audio, Ui) fills a world directly, without a scene, and returns a Stepper, whose Step
 * method Run hands to Measure. Where a row needs activity from outside, the Stepper carries an
 * action that runs just before the world's step, and the counters that action uses live in its
 * closure. They advance during the warm-up as well as in the timed frames.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Fizzbottle.Engine;

namespace Fizzbottle.Bench;

/// <summary>Steady frames of animators, particle systems, audio sources and a screen UI under a dragging pointer.</summary>
internal static class PresentationBench
{
    private sealed class Paste : Component
    {
        /// <summary>
        /// The clip's field track finds this by the names of the class and the field, and drives it
        /// from 0 to 100.
        /// </summary>
        public float FillValue = -1f;
    }

    private sealed class Shape : Component, IAnimatable
    {
        public float open;

        /// <summary>
        /// Takes any property name, so the track's "blendShape.open" ends up in open.
        /// </summary>
        public bool TrySetAnimatedFloat(string property, float value)
        {
            open = value;
            return true;
        }

        public bool TrySetAnimatedColor(string property, Color value) => true;
    }

    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("presentation", Run));

    private static BenchResult Run()
    {
        var result = new BenchResult();
        // 3000 warm-up steps are 50 simulated seconds, far beyond the one-second clip and particle
        // lifetime, so the timed frames see no start-up phase.
        result.Rows.Add(Measure.Run("animators-50", Animators(50).Step, warmup: 3000));
        result.Rows.Add(Measure.Run("animators-500", Animators(500).Step, warmup: 3000));
        result.Rows.Add(Measure.Run("particles-10x500", Particles(10, 500).Step, warmup: 3000));
        result.Rows.Add(Measure.Run("audio-sources-40", Audio(40).Step, warmup: 3000));
        result.Rows.Add(Measure.Run("ui-60-elements-drag", Ui(60).Step, warmup: 3000));
        return result;
    }

    private sealed class Stepper(World world, Action? beforeStep = null)
    {
        public void Step()
        {
            // Comes first so that input queued or sounds started here count in the same frame.
            beforeStep?.Invoke();
            world.Step(1f / 60f);
        }
    }

    private static Stepper Animators(int n)
    {
        var world = new World();
        // One clip serves all the animators. Tracks with the path "Child" need a child of that
        // name under each root; the track without a path is for the Paste on the root itself.
        var clip = new AnimationClip()
            .Add(new AnimationTrack { path = "Child", target = TrackTarget.LocalPosition, x = Curve.Linear(0f, 0f, 1f, 1f), y = Curve.EaseInOut(0f, 0f, 1f, 2f) })
            .Add(new AnimationTrack { path = "Child", target = TrackTarget.LocalRotation, z = Curve.Linear(0f, 0f, 1f, 180f) })
            .Add(new AnimationTrack { target = TrackTarget.Field, component = nameof(Paste), property = nameof(Paste.FillValue), value = Curve.Linear(0f, 0f, 1f, 100f) })
            .Add(new AnimationTrack { path = "Child", target = TrackTarget.Float, property = "blendShape.open", value = Curve.Linear(0f, 0f, 1f, 1f) });
        for (int i = 0; i < n; i++)
        {
            SceneObject root = world.CreateObject("A" + i);
            root.CreateChild("Child").AddComponent<Shape>();
            root.AddComponent<Paste>();
            var animator = root.AddComponent<Animator>();
            // The curves end after one second, or 60 frames, so looping is what keeps the tracks
            // moving through the warm-up and the timed frames.
            animator.states.Add(new AnimatorState { name = "Loop", clip = clip, loop = true });
            animator.Play("Loop");
        }
        return new Stepper(world);
    }

    private static Stepper Particles(int systems, int live)
    {
        var world = new World();
        for (int i = 0; i < systems; i++)
        {
            var ps = world.CreateObject("P" + i).AddComponent<ParticleSystem>();
            ps.main.startLifetime = 1f;
            ps.main.gravityModifier = 0.5f;
            // Rate times lifetime gives the number alive: 500 a second for 1 second is about 500
            // per system. A change to startLifetime would change the load and make the row's label
            // wrong.
            ps.emission.rateOverTime = live;
            ps.colorOverLifetime.enabled = true;
            ps.sizeOverLifetime.enabled = true;
            ps.sizeOverLifetime.size = Curve.Linear(0f, 1f, 1f, 0f);
        }
        return new Stepper(world);
    }

    private static Stepper Audio(int n)
    {
        var world = new World();
        var clip = AudioClip.Synthesize(new SoundSettings { duration = 0.25f });
        var sources = new List<AudioSource>();
        for (int i = 0; i < n; i++)
        {
            var s = world.CreateObject("S" + i).AddComponent<AudioSource>();
            s.clip = clip;
            // Even sources loop once started; odd ones play the quarter-second clip once and wait
            // for their next turn below.
            s.loop = i % 2 == 0;
            s.pitch = 0.8f + i * 0.01f;
            sources.Add(s);
        }
        int frame = 0;
        return new Stepper(world, () =>
        {
            // A few one-shots restart now and then, as a game's pooled sounds do.
            AudioSource s = sources[frame++ % n];
            if (!s.IsPlaying) s.Play();
        });
    }

    private static Stepper Ui(int n)
    {
        var world = new World();
        var input = new ScriptedInput();
        world.Input.Source = input;
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < n; i++)
        {
            SceneObject obj = world.CreateObject("E" + i, canvas.Transform);
            var rect = obj.AddComponent<RectTransform>();
            // Rows of ten, by whole-number division: element 37 is in column 7 of row 3, at x = 40
            // and y = -10.
            rect.anchoredPosition = new Vector2(i % 10 * 20f - 100f, i / 10 * 30f - 100f);
            obj.AddComponent<Image>();
        }
        SceneObject sliderObject = world.CreateObject("Slider", canvas.Transform);
        sliderObject.AddComponent<RectTransform>().sizeDelta = new Vector2(400f, 40f);
        sliderObject.AddComponent<Image>();
        var slider = sliderObject.AddComponent<Slider>();
        float level = 0f;
        slider.ValueChanged += v => level = v;
        int frame = 0;
        return new Stepper(world, () =>
        {
            float x = 70f + frame++ % 400;
            // A new drag of one pixel is queued only when the last has been used up, so the script
            // cannot pile up. The counter still moves every frame, so successive drags start at
            // different places between x = 70 and 469.
            if (input.Pending == 0) input.Press(new Vector2(x, 480f)).MoveTo(new Vector2(x + 1f, 480f)).Release();
        });
    }
}
