/*
 * Tests how an Animator samples clips, moves them on with the clock, reports what it can't find
 * and lets layers override each other. Most tests build a Rig, which holds a World, a small object
 * tree and one two-second clip with a track of each kind under test. They then call Play and read
 * the targets at once, or step the World first to see what later frames do. Paste and ShapeTarget
 * receive the animated values, the first through plain fields and the second through IAnimatable.
 * The Rig's LogRecorder collects the warnings that the failure test counts.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Both fields start at -1, a value that no track in these tests writes, so a -1 read back
    /// means that nothing touched the field.
    /// </summary>
    private sealed class Paste : Component
    {
        public float FillValue = -1f;

        /// <summary>
        /// Marked fields are refused as animation targets: a Field track that names this one must
        /// warn as if the field did not exist.
        /// </summary>
        [RunTime]
        public float runTimeOnly = -1f;
    }

    /// <summary>
    /// Stands in for a component with named shader or shape values. Returning false refuses a name,
    /// and the Animator is expected to turn that into a warning that quotes it.
    /// </summary>
    private sealed class ShapeTarget : Component, IAnimatable
    {
        public readonly Dictionary<string, float> floats = [];
        public Color tint;

        public bool TrySetAnimatedFloat(string name, float value)
        {
            if (!name.StartsWith("blendShape.", StringComparison.Ordinal)) return false;
            floats[name] = value;
            return true;
        }

        public bool TrySetAnimatedColor(string name, Color value)
        {
            if (name != "_Tint") return false;
            tint = value;
            return true;
        }
    }

    private sealed class Rig
    {
        public readonly World World = new();
        public readonly SceneObject Root;
        public readonly SceneObject Flap;
        public readonly Paste Paste;
        public readonly ShapeTarget Shape;
        public readonly Animator Animator;
        public readonly LogRecorder Log = new();

        /// <summary>
        /// Speed 0 makes a state hold wherever Play puts it, so the tests that sample a given
        /// moment use it. The state goes into the list before anyone calls Play, which looks it up
        /// by name.
        /// </summary>
        public Rig(float speed, bool loop)
        {
            World.Log.AddSink(Log);
            Root = World.CreateObject("Sachet");
            Flap = Root.CreateChild("Body").CreateChild("Flap");
            // The position track below has an x curve but no y curve, so this 7 must survive
            // sampling.
            Flap.Transform.LocalPosition = new Vector3(0f, 7f, 0f);
            Paste = Root.AddComponent<Paste>();
            Shape = Flap.AddComponent<ShapeTarget>();
            // Paths are relative to the Animator's object, and a track without a path acts on that
            // object itself, which is why Paste sits on the root. The linear curves run from 0 s
            // to 2 s and the clip sets no length, so normalised time 0.5 means 1 s, half of every
            // end value.
            var clip = new AnimationClip()
                .Add(new AnimationTrack { path = "Body/Flap", target = TrackTarget.LocalPosition, x = Curve.Linear(0f, 0f, 2f, 4f) })
                .Add(new AnimationTrack { path = "Body/Flap", target = TrackTarget.LocalRotation, z = Curve.Linear(0f, 0f, 2f, 90f) })
                .Add(new AnimationTrack { target = TrackTarget.Field, component = nameof(Paste), property = nameof(Paste.FillValue), value = Curve.Linear(0f, 0f, 2f, 100f) })
                .Add(new AnimationTrack { path = "Body/Flap", target = TrackTarget.Float, property = "blendShape.open", value = Curve.Linear(0f, 0f, 2f, 1f) })
                .Add(new AnimationTrack { path = "Body/Flap", target = TrackTarget.Color, property = "_Tint", r = Curve.Linear(0f, 0f, 2f, 1f), a = Curve.Constant(0.5f) });
            Animator = Root.AddComponent<Animator>();
            Animator.states.Add(new AnimatorState { name = "Clip", clip = clip, speed = speed, loop = loop });
        }

        public float FlapX => Flap.Transform.LocalPosition.X;
    }

    /// <summary>
    /// The last two rows leave the range 0 to 1. Without looping they are held at the ends: 1.7
    /// samples the clip at 2 s and -0.3 at 0 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(1.7f, 2f)]
    [InlineData(-0.3f, 0f)]
    public void Play_samples_every_kind_of_track_at_the_normalised_time(float normalizedTime, float expectedSeconds)
    {
        var rig = new Rig(speed: 0f, loop: false);
        // No frame is stepped after this, so the asserts also prove that Play applies the pose
        // itself and does not wait for the next update.
        rig.Animator.Play("Clip", 0, normalizedTime);

        // Every linear curve starts at 0, so an expected value is its end value times k. At
        // normalised 0.25 the clip is at 0.5 s and k is 0.25, giving X 1, an angle of 22.5 and a
        // fill of 25.
        float k = expectedSeconds / 2f;
        Assert.Equal(4f * k, rig.FlapX, 4);
        Assert.Equal(7f, rig.Flap.Transform.LocalPosition.Y, 4);
        Assert.Equal(90f * k, rig.Flap.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(100f * k, rig.Paste.FillValue, 3);
        Assert.Equal(k, rig.Shape.floats["blendShape.open"], 4);
        // The colour track has curves for r and a alone; the channels without one are expected to
        // arrive as 1.
        Assert.Equal(new Color(k, 1f, 1f, 0.5f), rig.Shape.tint);
    }

    [Fact]
    public void A_state_at_speed_zero_holds_its_pose_across_frames()
    {
        var rig = new Rig(speed: 0f, loop: false);
        rig.Animator.Play("Clip", 0, 0.5f);
        // These frames add up to 1.5 s, most of the clip, so any drift at speed 0 would show.
        rig.World.Run(30, 0.05f);

        Assert.Equal(2f, rig.FlapX, 4);
        Assert.Equal(0.5f, rig.Animator.GetCurrentStateInfo().NormalizedTime);
        Assert.True(rig.Animator.GetCurrentStateInfo().IsName("Clip"));
    }

    /// <summary>
    /// The clip lasts 2 s, so two frames of 0.1 s reach 0.1 at speed 1 and 0.2 at speed 2. Thirty
    /// frames are 3 s, or 1.5 lengths: without looping the time stops at 1, while a loop goes on
    /// counting to 1.5 and wraps just the pose, to 1 s and X 2.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 2, 0.1f, 0.4f)]
    [InlineData(2f, false, 2, 0.2f, 0.8f)]
    [InlineData(1f, false, 30, 1f, 4f)]
    [InlineData(1f, true, 30, 1.5f, 2f)]
    public void A_playing_state_goes_on_at_its_speed_from_the_frame_after_play(float speed, bool loop, int framesAfterPlay, float expectedNormalized, float expectedX)
    {
        var rig = new Rig(speed, loop);
        rig.Animator.Play("Clip");
        // The first frame after Play shows the start of the state and does not advance it, so the
        // frames counted below begin after this one.
        rig.World.Step(0.1f);
        Assert.Equal(0f, rig.Animator.GetCurrentStateInfo().NormalizedTime);
        // Y is changed by hand while the clip plays. Later frames must write X alone, neither
        // resetting Y to 7 nor to 0.
        rig.Flap.Transform.LocalPosition = rig.Flap.Transform.LocalPosition with { Y = 3f };

        rig.World.Run(framesAfterPlay, 0.1f);

        Assert.Equal(expectedNormalized, rig.Animator.GetCurrentStateInfo().NormalizedTime, 4);
        Assert.Equal(expectedX, rig.FlapX, 3);
        Assert.Equal(3f, rig.Flap.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Scrubbing_from_a_routine_follows_the_routine_not_the_clock()
    {
        var rig = new Rig(speed: 0f, loop: false);
        var driver = rig.Root.AddComponent<ScrubDriver>();
        rig.World.Step(0.1f);
        for (int i = 1; i <= 10; i++)
        {
            rig.World.Step(0.1f);
            // The expectation comes from the driver's own elapsed time, not from the loop count,
            // so it does not depend on when the driver gets its first frame. Past 0.5 s the
            // normalised time exceeds 1 and X stays at 4.
            Assert.Equal(MathF.Min(1f, driver.elapsed / 0.5f) * 4f, rig.FlapX, 3);
        }
    }

    /// <summary>
    /// Calls Play anew in each frame with a time of its own, which must sample the pose in that
    /// same frame.
    /// </summary>
    private sealed class ScrubDriver : Component
    {
        public float elapsed;

        protected override void OnFrame()
        {
            elapsed += Time.DeltaTime;
            GetComponent<Animator>()!.Play("Clip", 0, elapsed / 0.5f);
        }
    }

    [Fact]
    public void Missing_targets_and_states_are_reported_and_the_rest_still_plays()
    {
        var rig = new Rig(speed: 0f, loop: false);
        // These tracks join the clip before its first Play. They fail in three ways: no object at
        // the path, a field that may not be animated, and a name that ShapeTarget refuses.
        rig.Animator.states[0].clip!
            .Add(new AnimationTrack { path = "Nope", target = TrackTarget.LocalScale, x = Curve.Constant(2f) })
            .Add(new AnimationTrack { target = TrackTarget.Field, component = nameof(Paste), property = nameof(Paste.runTimeOnly), value = Curve.Constant(2f) })
            .Add(new AnimationTrack { path = "Body/Flap", target = TrackTarget.Float, property = "_NotAShape", value = Curve.Constant(1f) });

        rig.Animator.Play("Clip", 0, 1f);
        // Each Play is repeated because a warning must come once per fault, not once per call;
        // otherwise a state played in every frame would flood the log.
        rig.Animator.Play("Clip", 0, 1f);
        rig.Animator.Play("Missing");
        rig.Animator.Play("Missing");

        Assert.Equal(4f, rig.FlapX, 4);
        Assert.Equal(-1f, rig.Paste.runTimeOnly);
        Assert.Single(rig.Log.Warnings, w => w.Contains("no object at path \"Nope\""));
        Assert.Single(rig.Log.Warnings, w => w.Contains("no float field runTimeOnly"));
        Assert.Single(rig.Log.Warnings, w => w.Contains("\"_NotAShape\""));
        Assert.Single(rig.Log.Warnings, w => w.Contains("no state \"Missing\""));
        // Asking for an unknown state leaves the current one in place.
        Assert.Equal("Clip", rig.Animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void A_higher_layer_wins_and_the_default_state_plays_when_enabled()
    {
        var world = new World();
        SceneObject root = world.CreateObject("Bottle");
        // The object is off while the Animator is set up, so that switching it on below is the
        // moment when the states and the default are already known.
        root.SetActive(false);
        var animator = root.AddComponent<Animator>();
        // A constant X tells which state wrote the pose: 1 for Idle, 5 for Crumple.
        AnimationClip Move(float x) => new AnimationClip { length = 1f }.Add(new AnimationTrack { target = TrackTarget.LocalPosition, x = Curve.Constant(x) });
        animator.states.Add(new AnimatorState { name = "Idle", clip = Move(1f) });
        animator.states.Add(new AnimatorState { name = "Crumple", clip = Move(5f), speed = 0f });
        animator.defaultState = "Idle";

        root.SetActive(true);
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(1f, root.Transform.LocalPosition.X);

        // Idle goes on playing on layer 0 and both clips write the same X, so 5 after several
        // frames shows that layer 1 has the last word.
        animator.Play("Crumple", 1, 0.3f);
        world.Run(3, 0.1f);
        Assert.Equal(5f, root.Transform.LocalPosition.X);
        Assert.Equal(0.3f, animator.GetCurrentStateInfo(1).NormalizedTime);
        // Layers count from 0, which makes MaxLayers itself the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Play("Idle", Animator.MaxLayers));
    }
}
