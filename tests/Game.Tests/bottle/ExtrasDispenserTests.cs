/*
 * Checks how ExtrasDispenser selects a unit, times its drops, takes extras from the pool, files
 * them with the bottle and hides the spilled ones. Each test builds a DispenserScene, whose
 * callbacks adjust the dispenser while the level is being built, then drives it by calls and by
 * stepping frames. The usual path is ChangeDispenseUnit, TurnOn, then steps; the selection has to
 * come first, because turning on is ignored without it. A successful drop raises dispenseEvent,
 * and the scene records the frame in DispenseFrames, so an empty list means nothing was dropped.
 * The pool and the level manager are reached through static instances, which belong to the scene
 * currently loaded.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Bottle;

public class ExtrasDispenserTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary floating point, so four frames add up to exactly
    /// 0.25 and no rounding can shift a drop by a frame.
    /// </summary>
    private const float Frame = 1f / 16f;

    /// <summary>
    /// Runs a timeline one frame per character: '1' on, '0' off, 'p' on while the level is paused;
    /// returns one character per frame, 'x' where an extra was dispensed.
    /// </summary>
    private static string Play(DispenserScene s, string timeline)
    {
        var seen = new char[timeline.Length];
        for (int i = 0; i < timeline.Length; i++)
        {
            char c = timeline[i];
            // Switches are set before the frame is stepped, so a character governs its own frame.
            // 'p' also turns the dispenser on, which leaves the pause as the sole reason for a
            // missing drop.
            if (c == '0') s.Dispenser.TurnOff();
            else s.Dispenser.TurnOn();
            if (c == 'p') LevelManager.Instance.StartPause();
            else LevelManager.Instance.StopPause();
            // The scene's listener adds to DispenseFrames during the step, so growth of the list
            // marks a drop in this frame.
            int before = s.DispenseFrames.Count;
            s.T.Step(1, Frame);
            seen[i] = s.DispenseFrames.Count > before ? 'x' : '.';
        }
        return new string(seen);
    }

    /// <summary>
    /// In "11000000111111" the drop at index 0 is followed by active frames 1, 8, 9 and 10, four
    /// sixteenths in total, so the next drop is at index 10. The paused row counts the same way:
    /// frames 1, 6, 7 and 8 are active, giving a drop at index 8. An interval of 0 drops on each
    /// active frame.
    /// </summary>
    [Theory]
    // The first active frame dispenses at once, then one every four frames of 1/16 s.
    [InlineData(0.25f, "1111111111", "x...x...x.")]
    // A turn-off in the middle of an interval keeps what was already counted.
    [InlineData(0.25f, "11000000111111", "x.........x...")]
    // Off from the start: the first dispense still waits for the first active frame.
    [InlineData(0.25f, "0001111", "...x...")]
    [InlineData(0f, "111101", "xxxx.x")]
    // Paused frames count no time and drop nothing.
    [InlineData(0.25f, "11pppp111", "x.......x")]
    public void Extras_are_dispensed_on_the_active_time_since_the_last_one(float interval, string timeline, string expected)
    {
        using var s = new DispenserScene(d => d.timeBetweenDispenses = interval);
        s.Dispenser.ChangeDispenseUnit(0);

        Assert.Equal(expected, Play(s, timeline));
    }

    [Fact]
    public void Before_a_unit_is_selected_the_dispenser_neither_moves_nor_starts()
    {
        using var s = new DispenserScene();
        s.Dispenser.TurnOn();
        s.Dispenser.ChangePosition(new Vector3(3f, 3f, 0f));
        s.T.Step(5);

        // TurnOn before a selection is discarded and not remembered, and no copy is requested from
        // the pool.
        Assert.False(s.Dispenser.IsActive);
        Assert.Equal(DispenserScene.DispenserStart, s.Dispenser.MyTransform.Position);
        Assert.Empty(s.DispenseFrames);
        Assert.Empty(s.Pool.CopiesOf(s.Nut));

        // Once a unit is selected the same move goes through. No bottle opening is set here, so
        // the height is taken as asked.
        s.Dispenser.ChangeDispenseUnit(0);
        s.Dispenser.ChangePosition(new Vector3(3f, 3f, 0f));
        Assert.Equal(new Vector3(3f, 3f, 0f), s.Dispenser.MyTransform.Position);
    }

    [Fact]
    public void A_dispensed_extra_comes_from_the_pool_is_filed_placed_at_the_spout_and_falls()
    {
        // The interval of ten seconds outlasts the frames stepped here, so the immediate first
        // drop is the only one.
        using var s = new DispenserScene(d => d.timeBetweenDispenses = 10f);
        s.Dispenser.ChangeDispenseUnit(1);
        var filedBeforePlacing = new List<uint[]?>();
        // The listener runs inside the event, so the keys it reads prove that the extra was filed
        // by the time the drop was announced.
        s.Dispenser.dispenseEvent.AddListener(() => filedBeforePlacing.Add(s.Bottle.FallenExtrasKeys));
        s.Dispenser.TurnOn();
        s.T.Step();

        Extras extra = Assert.Single(s.Dispenser.DispenseExtras)!;
        Assert.Same(s.Pool.CopiesOf(s.Berry)[0], extra.SceneObject);
        Assert.Equal(2u, extra.id);
        Assert.Equal([2u], filedBeforePlacing.Single()!);
        Assert.Same(extra, s.Bottle.fallenExtras![2].Single());
        // The position is still exactly the spout's after the frame of the drop; falling shows
        // only in later frames.
        Assert.Equal(s.Spout, extra.Transform.Position);
        Quaternion expected = s.T.World.Find("Dispenser/Spout")!.Transform.Rotation;
        Assert.True(Quaternion.Dot(expected, extra.Transform.Rotation) > 0.9999f, "the extra should take the spout's rotation");

        s.T.Step(20);
        Assert.True(extra.Transform.Position.Y < s.Spout.Y - 0.1f, "the dispensed extra should fall under gravity");
    }

    [Fact]
    public void A_hidden_extra_handed_out_again_starts_from_the_spout_and_falls_again()
    {
        using var s = new DispenserScene(d => d.timeBetweenDispenses = 10f);
        s.Dispenser.ChangeDispenseUnit(0);
        s.Dispenser.TurnOn();
        s.T.Step(30);
        Extras first = s.Dispenser.DispenseExtras[0]!;
        // Makes sure the extra is far from the spout before it is hidden, as otherwise a reuse
        // that forgot to move it could pass unnoticed.
        Assert.True(first.Transform.Position.Y < s.Spout.Y - 1f, "the first drop should have fallen well below the spout");
        s.Dispenser.TurnOfAllExtrasNotInBottleOrMixed();
        s.T.Step();

        // A direct call skips the interval. The hidden copy is free again, so the pool hands out
        // the same object and the list holds it a second time, at index 1.
        s.Dispenser.Dispense();
        Assert.Same(first, s.Dispenser.DispenseExtras[1]);
        s.T.Step();
        float yAfterOneFrame = first.Transform.Position.Y;
        s.T.Step(10);

        // One frame after reuse the extra may have dropped a little, but not more than half a
        // unit. The small margin above the spout allows for rounding.
        Assert.InRange(yAfterOneFrame, s.Spout.Y - 0.5f, s.Spout.Y + 1e-3f);
        Assert.True(first.Transform.Position.Y < yAfterOneFrame, "the reused extra should fall again from the spout");
    }

    [Fact]
    public void An_extra_handed_out_again_drops_like_a_new_one_whatever_speed_and_spin_it_was_taken_back_with()
    {
        using var s = new DispenserScene(d => d.timeBetweenDispenses = 10f);
        s.Dispenser.ChangeDispenseUnit(0);
        s.Dispenser.Dispense();
        Extras extra = s.Dispenser.DispenseExtras[0]!;
        // Heights are stored relative to the spout, one for each of the first twelve frames, as
        // the pattern the reused extra has to repeat.
        var firstDrop = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            s.T.Step();
            firstDrop.Add(extra.Transform.Position.Y - s.Spout.Y);
        }
        // Twenty more frames build up falling speed, and the spin is set by hand. Anything carried
        // over into the second drop would make it faster or leave it turning.
        s.T.Step(20);
        extra.rb!.AngularVelocity = new Vector3(0f, 0f, 20f);
        extra.SceneObject.SetActive(false);
        s.T.Step();

        s.Dispenser.Dispense();
        Assert.Same(extra, s.Dispenser.DispenseExtras[1]);
        var secondDrop = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            s.T.Step();
            secondDrop.Add(extra.Transform.Position.Y - s.Spout.Y);
        }

        // Within one physics step of the first drop: frames and steps need not fall in the same phase.
        for (int i = 0; i < 12; i++) Assert.True(MathF.Abs(secondDrop[i] - firstDrop[i]) < 0.05f, $"frame {i + 1}: the reused extra is {secondDrop[i]} below the spout, a new one was {firstDrop[i]}");
        Assert.Equal(Vector3.Zero, extra.rb.AngularVelocity);
        // Both signs are accepted because a quaternion and its negative are the same rotation.
        Assert.True(Quaternion.Dot(extra.Transform.Rotation, s.T.World.Find("Dispenser/Spout")!.Transform.Rotation) is > 0.9999f or < -0.9999f, "the reused extra should not spin");
    }

    [Fact]
    public void Random_offsets_stay_inside_their_half_widths_per_axis()
    {
        // The zero on y makes that axis strict: the offset there has to be exactly 0, while x and
        // z may vary up to their half widths.
        var r = new Vector3(0.5f, 0f, 0.25f);
        using var s = new DispenserScene(d => d.randomForDispensePosition = r);
        s.Dispenser.ChangeDispenseUnit(0);
        var offsets = new List<Vector3>();
        // The number of offsets stored so far is the index of the copy just dropped: 0 at the
        // first event, 1 at the second. This holds because nothing is hidden during the test, so
        // each drop uses a new copy.
        s.Dispenser.dispenseEvent.AddListener(() => offsets.Add(s.Pool.CopiesOf(s.Nut)[offsets.Count].Transform.Position - s.Spout));
        s.Dispenser.TurnOn();
        s.T.Step(8);

        Assert.Equal(8, offsets.Count);
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= r.X && o.Y == 0f && MathF.Abs(o.Z) <= r.Z, $"offset {o} is outside {r}"));
        Assert.True(offsets.Distinct().Count() > 1, "the offsets should vary");
    }

    /// <summary>
    /// In { 0, 1, 1 } the repeated choice raises the event again, which makes three. In { 0, 5 }
    /// the bad index leaves unit 0 selected and raises nothing.
    /// </summary>
    public static TheoryData<int[], int, string, int> Selections => new()
    {
        // calls, selected index afterwards, jars shown (A B), selection events
        { [1], 1, "01", 1 },
        { [0, 1, 1], 1, "01", 3 },
        { [2], -1, "00", 0 },
        { [-1], -1, "00", 0 },
        { [0, 5], 0, "10", 1 },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void Selecting_shows_only_the_chosen_jar_and_ignores_bad_indices(int[] calls, int selected, string shown, int events)
    {
        using var s = new DispenserScene();
        int fired = 0;
        s.Dispenser.changeSelectionEvent.AddListener(() => fired++);

        foreach (int index in calls) s.Dispenser.ChangeDispenseUnit(index);

        Assert.Equal(selected, s.Dispenser.SelectedIndex);
        Assert.Equal(shown, $"{(s.Shown("JarA") ? 1 : 0)}{(s.Shown("JarB") ? 1 : 0)}");
        // The place holder is visible exactly as long as no selection has succeeded.
        Assert.Equal(selected == -1, s.Shown("PlaceHolder"));
        Assert.Equal(events, fired);
    }

    [Fact]
    public void A_unit_without_a_template_cannot_be_selected()
    {
        // The callback runs after the units are wired, so it can clear the template of the second
        // one. The refused choice must leave unit 0 selected, its jar visible and the event count
        // at 1.
        using var s = new DispenserScene(d => d.dispenseUnits[1]!.extra = null);
        int fired = 0;
        s.Dispenser.changeSelectionEvent.AddListener(() => fired++);
        s.Dispenser.ChangeDispenseUnit(0);

        s.Dispenser.ChangeDispenseUnit(1);

        Assert.Equal(0, s.Dispenser.SelectedIndex);
        Assert.True(s.Shown("JarA"));
        Assert.Equal(1, fired);
    }

    /// <summary>Stands in for the bottle controller's tap on a jar: picks through the screen and selects the jar's unit.</summary>
    private sealed class JarPicker : Component
    {
        public ExtrasDispenser? dispenser;

        protected override void OnFrame()
        {
            // Acts in the frame of the press alone, and does nothing until a dispenser is
            // assigned.
            if (!Input.PointerPressed || dispenser is null) return;
            RaycastHit hit = default;
            LevelManager level = LevelManager.Instance;
            Raycast.CheckCameraRay(level.mainCamera, new Vector3(Input.PointerPosition, 0f), ref hit, level.clickableLayer);
            // When the ray meets nothing on the clickable layer, the hit keeps its default value
            // without a collider. The pattern then fails and the selection stays as it was.
            if (hit.Collider?.GetComponent<SelectableExtra>() is { } jar) dispenser.ChangeDispenseUnit((int)jar.dispnseUnitIndex);
        }
    }

    [Fact]
    public void Tapping_a_jar_on_the_shelf_selects_its_unit_and_the_dispenser_then_drops_its_kind()
    {
        // The same layer number goes into the level's mask and onto the jars; if they differed,
        // the picking ray would pass the jars by.
        const int clickable = 6;
        using var s = new DispenserScene(build: (w, d) =>
        {
            LevelManager level = w.Find("LevelManager")!.GetComponent<LevelManager>()!;
            SceneObject cam = w.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0f, 0f, -10f);
            level.mainCamera = cam.AddComponent<Camera>();
            level.clickableLayer = LayerMask.None.With(clickable);
            for (int i = 0; i < 2; i++)
            {
                SceneObject shelfJar = w.CreateObject("ShelfJar" + i);
                shelfJar.Layer = clickable;
                // Jar 0 stands at x = -2 and jar 1 at x = 2, which leaves x = 0 free as a spot for
                // a tap that misses.
                shelfJar.Transform.Position = new Vector3(i == 0 ? -2f : 2f, -3f, 0f);
                shelfJar.AddComponent<BoxCollider>();
                shelfJar.AddComponent<SelectableExtra>().dispnseUnitIndex = (uint)i;
            }
            w.CreateObject("Picker").AddComponent<JarPicker>().dispenser = d;
        });
        Camera camera = LevelManager.Instance.mainCamera!;
        // World points are projected through the level's own camera, so the taps land correctly
        // whatever the screen size.
        Vector3 onJarB = camera.WorldToScreenPoint(new Vector3(2f, -3f, 0f));
        Vector3 onNothing = camera.WorldToScreenPoint(new Vector3(0f, -3f, 0f));

        s.T.Input.Tap(new Vector2(onNothing.X, onNothing.Y));
        s.T.Step(3);
        Assert.Equal(-1, s.Dispenser.SelectedIndex);

        s.T.Input.Tap(new Vector2(onJarB.X, onJarB.Y));
        s.T.Step(3);
        Assert.Equal(1, s.Dispenser.SelectedIndex);
        Assert.True(s.Shown("JarB") && !s.Shown("JarA") && !s.Shown("PlaceHolder"), "only the tapped jar should show in the dispenser");

        s.Dispenser.TurnOn();
        s.T.Step(3);
        Assert.Equal(3, s.Dispenser.DispenseExtras.Count);
        // Id 2 is the berry, the template of the second unit, so the tap decided what falls and
        // not just which jar shows.
        Assert.All(s.Dispenser.DispenseExtras, e => Assert.Equal(2u, e!.id));
    }

    [Fact]
    public void Honey_mode_shows_the_honey_unit_returns_the_dispenser_home_and_ends_the_extras()
    {
        using var s = new DispenserScene();
        int switched = 0;
        s.Dispenser.changeToHoneyDispenserEvent.AddListener(() => switched++);
        s.Dispenser.ChangeDispenseUnit(0);
        s.Dispenser.ChangePosition(new Vector3(2f, 1f, 0f));
        s.Dispenser.TurnOn();
        s.T.Step();
        Assert.Single(s.DispenseFrames);

        s.Dispenser.ChangeToHoneyDispenser();
        // The second switch must have no effect, which the event count of 1 confirms. Turning on
        // afterwards drops nothing either, so the single recorded frame is the one from before the
        // switch.
        s.Dispenser.ChangeToHoneyDispenser();
        s.Dispenser.TurnOn();
        s.T.Step(10);

        Assert.True(s.Dispenser.OnHoneyMode);
        Assert.True(s.Dispenser.IsActive, "the switch leaves turning off to the controller");
        Assert.Single(s.DispenseFrames);
        Assert.True(s.Shown("Honey") && !s.Shown("JarA") && !s.Shown("JarB"), "only the honey unit should show");
        Assert.Equal(DispenserScene.DispenserStart, s.Dispenser.MyTransform.Position);
        Assert.Equal(1, switched);
    }

    /// <summary>
    /// The four rows cover each pairing of the two flags; an extra stays visible only when both are
    /// set.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void Hiding_keeps_only_the_extras_both_in_the_bottle_and_on_a_place_holder(bool inBottle, bool mixed, bool kept)
    {
        using var s = new DispenserScene();
        s.Dispenser.ChangeDispenseUnit(0);
        s.Dispenser.TurnOn();
        s.T.Step(2);
        s.Dispenser.TurnOff();
        Extras extra = s.Dispenser.DispenseExtras[0]!;
        Extras other = s.Dispenser.DispenseExtras[1]!;
        extra.inBottle = inBottle;
        extra.mixedInBottle = mixed;
        // The second extra carries both flags in each row, so it shows that hiding picks extras
        // one by one.
        other.inBottle = other.mixedInBottle = true;

        s.Dispenser.TurnOfAllExtrasNotInBottleOrMixed();
        s.T.Step();

        Assert.Equal(kept, extra.SceneObject.ActiveSelf);
        Assert.True(other.SceneObject.ActiveSelf);
        // Hiding leaves the entries in the dispenser's list. A hidden extra is also free for the
        // pool, which hands out that same object on the next request.
        Assert.Equal([extra, other], s.Dispenser.DispenseExtras);
        if (!kept) Assert.Same(extra.SceneObject, s.Pool.GetGameObject(s.Nut));
    }

    [Theory]
    [InlineData(true, 1f, 2.5f)]
    [InlineData(true, 2.4f, 2.5f)]
    [InlineData(true, 3f, 3f)]
    [InlineData(false, 1f, 1f)]
    public void Following_the_finger_the_dispenser_stays_above_the_bottles_opening(bool opening, float askedY, float expectedY)
    {
        using var s = new DispenserScene(build: (w, d) =>
        {
            // Without an opening there is no lower limit, so the height asked for is used
            // unchanged.
            if (!opening) return;
            SceneObject mouth = w.CreateObject("Opening");
            mouth.Transform.Position = new Vector3(0f, 2f, 0f);
            d.bottleOpening = mouth.Transform;
            // The limit is the opening's height of 2 plus 0.5. Asking for 1 or 2.4 therefore gives
            // 2.5, while 3 lies above it and stays; x is not touched.
            d.heightAboveOpening = 0.5f;
        });
        s.Dispenser.ChangeDispenseUnit(0);
        s.Dispenser.ChangePosition(new Vector3(0.3f, askedY, 0f));
        Assert.Equal(new Vector3(0.3f, expectedY, 0f), s.Dispenser.MyTransform.Position);
    }

    [Fact]
    public void A_spilled_extra_shrinks_away_then_goes_back_to_the_pool_whole()
    {
        using var s = new DispenserScene(d => d.spillFadeTime = 0.3f);
        s.Dispenser.ChangeDispenseUnit(0);
        s.Dispenser.TurnOn();
        s.T.Step(2);
        s.Dispenser.TurnOff();
        Extras spilled = s.Dispenser.DispenseExtras[0]!;
        // The full scale is noted before the fade, because the extra must get it back on its
        // return to the pool or the next drop would start out shrunken.
        Vector3 whole = spilled.Transform.LocalScale;

        s.Dispenser.TurnOfAllExtrasNotInBottleOrMixed();
        var scales = new List<float>();
        // The limit of 60 ends the loop if the extra never switches off, and the range check below
        // then fails instead of the test hanging.
        while (spilled.SceneObject.ActiveSelf && scales.Count < 60)
        {
            scales.Add(spilled.Transform.LocalScale.X);
            s.T.Step();
        }
        Assert.InRange(scales.Count, 17, 20);
        // Equality with the sorted copy means the scale never grows from one frame to the next.
        Assert.Equal(scales.OrderByDescending(x => x), scales);
        Assert.True(scales[^1] < whole.X * 0.05f, $"it still stood at {scales[^1]} when it went");
        Assert.Equal(whole, spilled.Transform.LocalScale);
        Assert.Same(spilled.SceneObject, s.Pool.GetGameObject(s.Nut));
    }

    /// <summary>
    /// Columns are a label, a change to the dispenser, whether the scene wires its references, and
    /// the exact errors expected. Two null units give one message, not two. The unwired row also
    /// lacks a dispense position, which is not reported at creation but when a drop is tried.
    /// </summary>
    public static TheoryData<string, Action<ExtrasDispenser>?, bool, string[]> CreationErrors => new()
    {
        { "nothing wired", null, false, ["Add dispenseHoneyUnit on Dispenser", "Add dispenseUnitPlaceHolder on Dispenser", "Add it lease one dispnse unit onDispenser"] },
        { "empty units", d => d.dispenseUnits.AddRange([null, null]), true, ["please fix dispenseUnit null error onDispenser"] },
        { "all wired", null, true, [] },
    };

    [Theory]
    [MemberData(nameof(CreationErrors))]
    public void Missing_references_are_reported_once_at_creation(string because, Action<ExtrasDispenser>? setUp, bool wire, string[] errors)
    {
        using var s = new DispenserScene(setUp, wire);
        // Further frames are run so that a message repeated per frame would lengthen the list and
        // fail the comparison, which checks order and count.
        s.T.Step(3);

        Assert.True(errors.SequenceEqual(s.Errors), $"{because}: got [{string.Join(" | ", s.Errors)}]");
    }

    [Fact]
    public void Dispensing_without_a_unit_or_a_spout_logs_every_attempt_and_takes_nothing()
    {
        using var s = new DispenserScene();
        s.Dispenser.Dispense();
        s.Dispenser.Dispense();
        s.Dispenser.ChangeDispenseUnit(0);
        s.Dispenser.dispensePosition = null;
        // Two direct calls without a unit and two active frames without a spout give four messages
        // in that order. No copy may exist afterwards, so a refused attempt must not leave an
        // extra taken from the pool.
        s.Dispenser.TurnOn();
        s.T.Step(2);

        Assert.Equal(
            ["can't dispense extraToDispense is null on Dispenser", "can't dispense extraToDispense is null on Dispenser",
             "can't dispense dispensePosition is null on Dispenser", "can't dispense dispensePosition is null on Dispenser"],
            s.Errors);
        Assert.Empty(s.DispenseFrames);
        Assert.Empty(s.Pool.CopiesOf(s.Nut));
    }

    [Fact]
    public void Without_a_bottle_nothing_is_taken_and_a_template_without_extras_leaves_its_copy_unfiled()
    {
        using var s = new DispenserScene(build: (w, d) =>
        {
            // The pebble has no Extras component, so its copy is taken and made active but not
            // filed, and no drop is announced.
            SceneObject pebble = w.CreateObject("Pebble");
            pebble.SetActive(false);
            d.dispenseUnits[1]!.extra = pebble;
        });
        SceneObject pebble = s.T.World.Find("Pebble")!;
        s.Dispenser.ChangeDispenseUnit(1);
        s.Dispenser.Dispense();
        Assert.Single(s.Pool.CopiesOf(pebble), c => c.ActiveSelf);

        // With the bottle gone the dispenser stops before asking the pool: no nut is copied and
        // the pebble count stays at one. Neither case logs an error.
        LevelManager.Instance.bottlePouring = null;
        s.Dispenser.ChangeDispenseUnit(0);
        s.Dispenser.Dispense();

        Assert.Single(s.Pool.CopiesOf(pebble), c => c.ActiveSelf);
        Assert.Empty(s.Pool.CopiesOf(s.Nut));
        Assert.Empty(s.DispenseFrames);
        Assert.Null(s.Bottle.FallenExtrasKeys);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Without_a_pool_dispensing_is_reported_and_the_frame_goes_on()
    {
        using var s = new DispenserScene();
        s.T.World.Destroy(s.Pool);
        // The frame in between lets the destruction take effect before the dispenser looks for the
        // pool.
        s.T.Step();
        s.Dispenser.ChangeDispenseUnit(0);
        s.Dispenser.TurnOn();
        s.T.Step(2);

        // One message for each of the two active frames shows that the first failure did not stop
        // the dispenser or the frame loop.
        Assert.Equal(["can't dispense GameObjectPool is null on Dispenser", "can't dispense GameObjectPool is null on Dispenser"], s.Errors);
        Assert.Empty(s.DispenseFrames);
    }
}
