/*
 * Checks the timed stage effects (MixLiquid, Freeze, SquishAnim, Sinwobble), the swinging
 * ComeandgoBehaviour and the Changeliquid slider. A scene helper for each timed effect loads a
 * small level and steps one frame; the test then starts the effect by its method and steps on,
 * reading renderer property blocks, animator times, rotations or log messages. These effects run
 * as routines, so the world's routine count tells when one has ended. Frame lengths are chosen so
 * that most clocks hit exact fractions, which makes the step at the very end of a duration
 * predictable.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Effects;

public class StageEffectsTests
{
    private static readonly Color StartA = new(1f, 0f, 0f, 1f);
    /// <summary>
    /// The alpha of 0.5 against the target's 1 lets a test see that transparency is blended too.
    /// </summary>
    private static readonly Color StartB = new(0f, 0f, 1f, 0.5f);
    private static readonly Color TargetA = new(0f, 1f, 0f, 1f);
    private static readonly Color TargetB = new(1f, 1f, 1f, 1f);

    /// <summary>Frames of 0.25 s of game time: 1/16 s frames (the frame cap is 0.1 s) at four times the speed.</summary>
    private const float Sixteenth = 0.0625f;

    /// <summary>
    /// A helper calls this before its first step, so that the whole test runs at the same speed.
    /// </summary>
    private static void QuarterSecondFrames(TestWorld t) => t.World.Time.TimeScale = 4f;

    /// <summary>
    /// Reads the value set on this renderer through its property block, not the one in its
    /// material, since the effects under test write there.
    /// </summary>
    private static float FloatIn(Renderer r, string name)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.GetFloat(name);
    }

    private static Color ColorIn(Renderer r, string name)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.GetColor(name);
    }

    /// <summary>A level with a liquid (red and half-clear blue), a powder layer at 0.8 and a mixer between them.</summary>
    private static TestWorld MixScene(float mixTime)
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            var material = new Material(ShaderNames.Liquid);
            material.SetColor(Liquid.ColorAProperty, StartA);
            material.SetColor(Liquid.ColorBProperty, StartB);
            SceneObject liquidObject = w.CreateObject("Liquid");
            // The starting colours are in the shared material, while the blended ones are later
            // read from the renderer's property block.
            liquidObject.AddComponent<MeshRenderer>().sharedMaterial = material;
            Liquid liquid = liquidObject.AddComponent<Liquid>();
            SceneObject powderObject = w.CreateObject("Powder");
            powderObject.AddComponent<MeshRenderer>();
            Liquid powder = powderObject.AddComponent<Liquid>();
            // The starting level is not 1, so the drain has to work from the level it finds.
            powder.fillAmt = 0.8f;
            MixLiquid mix = w.CreateObject("Mixer").AddComponent<MixLiquid>();
            TestWorld.SetLevelData(mix, "liquid", liquid);
            TestWorld.SetLevelData(mix, "powderCosmetic", powder);
            TestWorld.SetLevelData(mix, "targetColorA", TargetA);
            TestWorld.SetLevelData(mix, "targetColorB", TargetB);
            TestWorld.SetLevelData(mix, "mixTime", mixTime);
        }).Load();
        QuarterSecondFrames(t);
        // The first frame is taken here, so a test's own call comes after the components have
        // started.
        t.Step(1, Sixteenth);
        return t;
    }

    /// <summary>
    /// Each step multiplies the present level by 1 − t / mixTime, so the factors build up. For 0.5
    /// s: 0.8, then × 0.5 = 0.4, then × 0 = 0. For 0.6 s: 0.8, then × 0.583 = 0.467, then × 0.167 =
    /// 0.078, so some powder is left.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 0.8f, 0.4f, 0f }, 1f)]
    [InlineData(0.6f, new[] { 0.8f, 0.8f * (1f - 0.25f / 0.6f), 0.8f * (1f - 0.25f / 0.6f) * (1f - 0.5f / 0.6f) }, 0.5f / 0.6f)]
    public void The_mix_drains_the_powder_step_by_step_and_blends_the_colours_up_to_its_last_fraction(float mixTime, float[] levels, float lastK)
    {
        using TestWorld t = MixScene(mixTime);
        Liquid powder = t.Get<Liquid>("Powder");
        Renderer liquid = t.Get<Renderer>("Liquid");
        var seen = new List<float>();

        t.Get<MixLiquid>("Mixer").Mix();
        // Read before a frame is stepped: the first step has a fraction of 0 and leaves the level
        // at 0.8.
        seen.Add(powder.fillAmt);
        for (int i = 1; i < levels.Length; i++)
        {
            t.Step(1, Sixteenth);
            seen.Add(powder.fillAmt);
        }
        // Extra frames run past the end, to show that the last level and colours stay as they
        // were.
        t.Step(3, Sixteenth);

        Assert.Equal(levels, seen, new Near(1e-5f));
        Assert.Equal(levels[^1], powder.fillAmt, 5);
        // The colour is blended from its start by the last fraction alone, unlike the level. For
        // 0.6 s that fraction is 0.5 / 0.6, so the target is not fully reached.
        Assert.Equal(MathX.Lerp(StartA, TargetA, lastK), ColorIn(liquid, Liquid.ColorAProperty));
        Assert.Equal(MathX.Lerp(StartB, TargetB, lastK).A, ColorIn(liquid, Liquid.ColorBProperty).A, 5);
        // Comparing the whole filtered list also proves that each message came once, and in this
        // order.
        Assert.Equal(["MIXIN!", "mixin complet ;]"], t.Log.Messages.Where(m => m.StartsWith("MIXIN", StringComparison.Ordinal) || m.StartsWith("mixin", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_mix_logs_its_completion_one_frame_after_its_last_step()
    {
        using TestWorld t = MixScene(0.5f);
        t.Get<MixLiquid>("Mixer").Mix();
        // The call applies t = 0 and these two frames apply 0.25 and 0.5 s, the last step.
        t.Step(2, Sixteenth);
        Assert.DoesNotContain("mixin complet ;]", t.Log.Messages);
        // This frame takes the clock past 0.5 s, but the message comes with the frame after it.
        t.Step(1, Sixteenth);
        Assert.DoesNotContain("mixin complet ;]", t.Log.Messages);
        t.Step(1, Sixteenth);
        Assert.Contains("mixin complet ;]", t.Log.Messages);
    }

    private static TestWorld FreezeScene(float freezeTime, bool withRenderer = true)
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject bottle = w.CreateObject("Bottle");
            MeshRenderer glass = bottle.AddComponent<MeshRenderer>();
            Freeze freeze = bottle.AddComponent<Freeze>();
            freeze.freezeTime = freezeTime;
            // The object has its MeshRenderer either way; without this line the effect has no
            // reference to it, and a test can still look there for stray writes.
            if (withRenderer) TestWorld.SetLevelData(freeze, "bottleRenderer", glass);
        }).Load();
        QuarterSecondFrames(t);
        t.Step(1, Sixteenth);
        return t;
    }

    [Fact]
    public void Two_freezes_side_by_side_both_write_until_each_ends_and_the_frost_stays()
    {
        using TestWorld t = FreezeScene(1f);
        Freeze freeze = t.Get<Freeze>("Bottle");
        Renderer glass = t.Get<Renderer>("Bottle");
        var seen = new List<float>();

        freeze.StartFreeze();
        t.Step(2, Sixteenth);
        // The first freeze is at 0.5 when the second starts. The second writes 0 in its own call,
        // which gives the first sample. In the next frame the first writes 0.75 and the second
        // then replaces it with 0.25.
        freeze.StartFreeze();
        for (int i = 0; i < 7; i++)
        {
            seen.Add(FloatIn(glass, Freeze.FreezeAmountProperty));
            t.Step(1, Sixteenth);
        }

        // Both write each frame in start order, so the later one shows; once it ends the last value stays.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 1f], seen, new Near(1e-6f));
        // The samples cannot tell a freeze that has ended from one that goes on writing 1, so the
        // routine count settles it.
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void A_freeze_without_its_renderer_ends_after_a_frame_and_writes_nothing()
    {
        using TestWorld t = FreezeScene(1f, withRenderer: false);
        t.Get<Freeze>("Bottle").StartFreeze();
        // The routine does start without a renderer, and is gone one frame later.
        Assert.Equal(1, t.World.Routines.Count);
        t.Step(1, Sixteenth);
        Assert.Equal(0, t.World.Routines.Count);
        Assert.False(t.Get<Renderer>("Bottle").HasPropertyBlock);
    }

    [Fact]
    public void A_freeze_started_before_its_first_frame_still_frosts_and_a_mix_without_its_liquids_says_so()
    {
        using var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject bottle = w.CreateObject("Bottle");
            Freeze freeze = bottle.AddComponent<Freeze>();
            freeze.freezeTime = 1f;
            TestWorld.SetLevelData(freeze, "bottleRenderer", bottle.AddComponent<MeshRenderer>());
            w.CreateObject("Mixer").AddComponent<MixLiquid>();
        }).Load();

        // Both effects are called straight after loading, with no frame stepped before them.
        t.Get<Freeze>("Bottle").StartFreeze();
        t.Get<MixLiquid>("Mixer").Mix();
        t.Step(3, 0.1f);

        // Three frames of 0.1 s bring a 1 s freeze to around 0.3, so a lower bound is enough to
        // show that it kept running.
        Assert.True(FloatIn(t.Get<Renderer>("Bottle"), Freeze.FreezeAmountProperty) > 0.2f);
        Assert.Contains("liquid is null on Mixer", t.Log.Errors);
        // The missing liquid stops the mix before its opening message.
        Assert.DoesNotContain("MIXIN!", t.Log.Messages);
    }

    /// <summary>
    /// Holds a level with a crush effect and its animators. The world is public because the tests
    /// dispose it themselves.
    /// </summary>
    private sealed class Squeeze
    {
        public Squeeze(float crushtime, bool withHand = true)
        {
            T.AddLevel("L1", w =>
            {
                SquishAnim squish = w.CreateObject("Squish").AddComponent<SquishAnim>();
                TestWorld.SetLevelData(squish, "crushtime", crushtime);
                TestWorld.SetLevelData(squish, "bottleAnimator", Animated(w, "Bottle", SquishAnim.CrumpleState));
                // Leaving the hand out gives the effect an unset animator, which it has to pass
                // over while it drives the others.
                if (withHand) TestWorld.SetLevelData(squish, "handAnimator", Animated(w, "Hand", SquishAnim.CrushState));
                TestWorld.SetLevelData(squish, "pasteAnimator", Animated(w, "Paste", SquishAnim.PasteState));
            }).Load();
            QuarterSecondFrames(T);
            T.Step(1, Sixteenth);
        }

        public TestWorld T { get; } = new();

        /// <summary>
        /// Gives the bottle's time first and the paste's second. The hand is left out, since it is
        /// not in the level in each case.
        /// </summary>
        public float[] Times() => new[] { "Bottle", "Paste" }.Select(n => T.Get<Animator>(n).GetCurrentStateInfo().NormalizedTime).ToArray();

        private static Animator Animated(World w, string name, string state)
        {
            Animator animator = w.CreateObject(name).AddComponent<Animator>();
            var clip = new AnimationClip { length = 1f };
            // At speed 0 the state does not advance by itself, so a change in its time comes from
            // the crush.
            animator.states.Add(new AnimatorState { name = state, clip = clip, speed = 0f });
            return animator;
        }
    }

    [Fact]
    public void The_crush_scrubs_each_set_animator_by_its_own_clock_and_ends_as_soon_as_its_time_is_past()
    {
        var s = new Squeeze(1f, withHand: false);
        using TestWorld t = s.T;
        var seen = new List<float[]>();

        t.Get<SquishAnim>("Squish").Crush();
        // Samples are taken before each step, so they show 0 to 1 s in quarters. The fifth step
        // then takes the clock to 1.25 s, past the end.
        for (int i = 0; i < 5; i++)
        {
            seen.Add(s.Times());
            t.Step(1, Sixteenth);
        }

        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], seen.Select(x => x[0]));
        Assert.Equal(seen.Select(x => x[0]), seen.Select(x => x[1]));
        Assert.Equal(SquishAnim.CrumpleState, t.Get<Animator>("Bottle").GetCurrentStateInfo().Name);
        // No further frame is needed: the routine ends in the very frame that passes its time.
        Assert.Equal(0, t.World.Routines.Count);
        // The unset hand must not lead to an error or a warning about an animator or the effect.
        Assert.DoesNotContain(t.Log.Errors.Concat(t.Log.Warnings), m => m.Contains("Animator", StringComparison.Ordinal) || m.Contains("Squish", StringComparison.Ordinal));
    }

    /// <summary>A duration of 0 or less applies the end state once instead of writing NaN.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_duration_of_zero_or_less_applies_the_end_state_once_without_a_nan(float duration)
    {
        using (TestWorld t = FreezeScene(duration))
        {
            t.Get<Freeze>("Bottle").StartFreeze();
            t.Step(2, Sixteenth);
            // The end state is written exactly, so no tolerance is needed.
            Assert.Equal(1f, FloatIn(t.Get<Renderer>("Bottle"), Freeze.FreezeAmountProperty));
        }
        using (TestWorld t = MixScene(duration))
        {
            t.Get<MixLiquid>("Mixer").Mix();
            t.Step(2, Sixteenth);
            Assert.Equal(0f, t.Get<Liquid>("Powder").fillAmt);
            Assert.Equal(TargetA, ColorIn(t.Get<Renderer>("Liquid"), Liquid.ColorAProperty));
        }
        var s = new Squeeze(duration);
        using (s.T)
        {
            s.T.Get<SquishAnim>("Squish").Crush();
            // Read straight after the call: the end state is applied in it, before a frame goes
            // by.
            Assert.Equal([1f, 1f], s.Times());
        }
        using (TestWorld t = WobbleScene(duration, 3f))
        {
            t.Get<Sinwobble>("Wobbler").Wobble();
            t.Step(2, Sixteenth);
            // A NaN angle would carry through into the quaternion, so looking at one component is
            // enough.
            Assert.False(float.IsNaN(t.World.Find("Bottle")!.Transform.Rotation.W));
            Assert.Equal(0, t.World.Routines.Count);
        }
    }

    /// <summary>
    /// Unlike the other scenes this one keeps the normal time scale, so a frame counts as 1/16 s.
    /// </summary>
    private static TestWorld WobbleScene(float sinTime, float sinAcceleration)
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject bottle = w.CreateObject("Bottle");
            Sinwobble wobble = w.CreateObject("Wobbler").AddComponent<Sinwobble>();
            wobble.objectToWobble = bottle.Transform;
            wobble.sinTime = sinTime;
            wobble.sinAcceleration = sinAcceleration;
        }).Load();
        t.Step(1, Sixteenth);
        return t;
    }

    /// <summary>
    /// Turns an angle of 0 to 360 into a signed one, so that 350 becomes −10 and can be compared
    /// with a sum of steps to both sides.
    /// </summary>
    private static float ZAngle(TestWorld t) => MathX.ToEuler(t.World.Find("Bottle")!.Transform.LocalRotation).Z is var z && z > 180f ? z - 360f : MathX.ToEuler(t.World.Find("Bottle")!.Transform.LocalRotation).Z;

    [Fact]
    public void The_wobble_rocks_a_degree_a_frame_with_the_sign_of_a_sine_whose_rate_rises()
    {
        // Rate π: the sine turns negative after 1 s, then (rate rising) sooner each turn.
        using TestWorld t = WobbleScene(2f, MathF.PI);
        t.Get<Sinwobble>("Wobbler").Wobble();
        // Forty frames are 2.5 s, enough for the 2 s wobble to finish.
        t.Step(40, Sixteenth);

        float[] expected = ExpectedWobble(2f, MathF.PI, Sixteenth);
        Assert.Equal(expected.Sum(), ZAngle(t), 3);
        // Makes sure the expected steps swing both ways; otherwise the comparison would say
        // nothing about the turn.
        Assert.Contains(-1f, expected);
        // The wobble logs its sign at each step, so this checks the order of the steps, which the
        // summed angle cannot show.
        Assert.Equal(expected.Select(z => z > 0 ? "1" : "-1"), t.Log.Messages.Where(m => m is "1" or "-1"));
    }

    [Fact]
    public void The_wobble_takes_the_sine_of_the_elapsed_seconds_themselves()
    {
        // After one frame of 0.0500025 s, t × rate rounds just below π (sine positive), while
        // (t ÷ 0.3) × 0.3 × rate rounds to π's float (sine negative): only t itself gives +1.
        const float frame = 0.0500025f, rate = 62.82871f;
        // Checks the test's own numbers first: the two ways of computing must still round to
        // different sides of π, or the result below would prove nothing.
        Assert.True(MathF.Sin(frame * rate) > 0f && MathF.Sin(frame / 0.3f * 0.3f * rate) < 0f, "the fixture no longer straddles π");
        using TestWorld t = WobbleScene(0.3f, rate);
        // A frame of the same length comes before the call, so the elapsed time at the second step
        // is this length whichever of the two frames is counted.
        t.Step(1, frame);
        // Drops what was logged before the call, so that the signs read below belong to this
        // wobble.
        t.Log.Clear();

        t.Get<Sinwobble>("Wobbler").Wobble();
        t.Step(1, frame);

        Assert.Equal(["1", "1"], t.Log.Messages.Where(m => m is "1" or "-1"));
    }

    /// <summary>
    /// Works out the expected steps, one degree with a sign for each frame, from the duration, the
    /// starting rate and the frame length.
    /// </summary>
    private static float[] ExpectedWobble(float time, float acceleration, float frame)
    {
        var zs = new List<float>();
        float rate = acceleration;
        // The end is included: 2 s in sixteenths gives 33 steps, from t = 0 to t = 2.
        for (float t = 0f; t <= time; t += frame)
        {
            zs.Add(MathX.Sign(MathF.Sin(t * rate)));
            // The rate is raised after its use, so a step works with the rate set by the step
            // before. With π and 2 s, the step at t = 1 leaves 1.5π for the next.
            rate = MathX.Lerp(acceleration, 2f * acceleration, t / time);
        }
        return [.. zs];
    }

    [Fact]
    public void The_space_key_restarts_a_running_wobble_while_a_second_call_runs_beside_it()
    {
        using TestWorld t = WobbleScene(0.5f, 0.1f);
        Sinwobble wobble = t.Get<Sinwobble>("Wobbler");
        wobble.Wobble();
        wobble.Wobble();
        t.Step(2, Sixteenth);
        Assert.Equal(2, t.World.Routines.Count);
        // Each wobble has made three steps, at 0, 1/16 and 2/16 s. The rate is so low that the
        // sine never turns negative, and the sine of 0 counts as positive, so each step adds a
        // degree.
        Assert.Equal(2f * 3f, ZAngle(t), 3);

        t.Input.KeyDown(Key.Space);
        t.Step(1, Sixteenth);
        // The key ends both running wobbles and starts a single new one.
        Assert.Equal(1, t.World.Routines.Count);

        t.Input.KeyUp(Key.Space);
        t.Step(20, Sixteenth);
        Assert.Equal(0, t.World.Routines.Count);
        // Two wobbles of three steps, both ended by the key, then one whole wobble of 0 … 0.5 s in sixteenths.
        Assert.Equal(6f + 9f, ZAngle(t), 3);
    }

    /// <summary>
    /// The swing starts towards positive x at 0.5 a frame. From 149.8 it goes to 150.3, is past its
    /// distance and turns back: 149.8, then 149.3. From 200 it is still too far out after each step
    /// and turns every frame: 200.5, 200, 200.5, 200.
    /// </summary>
    [Theory]
    [InlineData(0f, 3, 1.5f)]
    [InlineData(149.8f, 1, 150.3f)]
    [InlineData(149.8f, 2, 149.8f)]
    [InlineData(149.8f, 3, 149.3f)]
    [InlineData(-149.8f, 1, -149.3f)]
    [InlineData(200f, 3, 200.5f)]
    [InlineData(200f, 4, 200f)]
    public void The_swing_steps_a_fixed_amount_a_frame_and_reverses_past_its_distance(float startX, int frames, float endX)
    {
        using var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject swing = w.CreateObject("Swing");
            swing.Transform.Position = new Vector3(startX, 0f, 0f);
            swing.AddComponent<ComeandgoBehaviour>();
        }).Load();
        // A fixed step a frame, whatever the frame's length.
        t.Step(frames, 0.1f);
        Assert.Equal(endX, t.World.Find("Swing")!.Transform.Position.X, 3);
    }

    [Fact]
    public void The_swing_moves_along_its_own_axes()
    {
        using var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject swing = w.CreateObject("Swing");
            // Turned 90° about y, the swing's own x axis points along world −z, so three steps of
            // 0.5 show up as z = −1.5. The y axis is unchanged and gives 3 × 0.25 = 0.75.
            swing.Transform.Rotation = MathX.FromEuler(0f, 90f, 0f);
            swing.AddComponent<ComeandgoBehaviour>().speedY = 0.25f;
        }).Load();
        t.Step(3);
        Vector3 p = t.World.Find("Swing")!.Transform.Position;
        Assert.True(MathX.ApproximatelyEqual(new Vector3(0f, 0.75f, -1.5f), p), $"at {p}");
    }

    [Fact]
    public void The_debug_slider_writes_the_shared_material_and_a_missing_slider_is_reported_once()
    {
        using var t = new TestWorld();
        // The test keeps this material and gives the same one to the component, so it can read the
        // written value directly.
        var material = new Material(ShaderNames.Liquid);
        t.AddLevel("L1", w =>
        {
            w.CreateObject("Canvas").AddComponent<Canvas>();
            Slider slider = w.CreateObject("Slider", w.Find("Canvas")!.Transform).AddComponent<Slider>();
            Changeliquid change = w.CreateObject("Debug").AddComponent<Changeliquid>();
            change.mat = material;
            change.slider = slider;
            // This one gets a material but no slider, to bring out the error checked at the end.
            Changeliquid broken = w.CreateObject("Broken").AddComponent<Changeliquid>();
            broken.mat = new Material(ShaderNames.Liquid);
        }).Load();
        t.Step();
        t.Get<Slider>("Canvas/Slider").Value = 0.3f;
        // The frame carries the new slider value to the material without a call from the test.
        t.Step();
        Assert.Equal(0.3f, material.GetFloat(Changeliquid.LiquidLevelProperty));
        t.Get<Slider>("Canvas/Slider").Value = 0.7f;
        // Calling the method directly writes the value at once, with no frame between the change
        // and the check.
        t.Get<Changeliquid>("Debug").ChangeMat();
        Assert.Equal(0.7f, material.GetFloat(Changeliquid.LiquidLevelProperty));
        t.Step(3);
        // "Broken" has gone through five frames by now, and its error must still be in the log
        // exactly once.
        Assert.Single(t.Log.Errors, "slider is null on Broken");
    }

    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        /// <summary>
        /// A difference equal to the tolerance still counts as equal.
        /// </summary>
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance have to share a hash code, so a constant is returned.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
