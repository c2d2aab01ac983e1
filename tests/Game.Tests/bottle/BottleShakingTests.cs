/*
 * Checks the shake stage of BottlePouring, in which a horizontal swipe places the fallen extras on
 * numbered holders, turns the bottle and leaves the extras wiggling. Tests of single rules get a
 * rig from AtShake, file extras by hand with Register and then swipe; the two at the end play the
 * dispenser through PlayToShake instead. Extras have to be filed before the swipe, because the
 * swipe is what shares out the holders. Results are read from the parent of each extra through
 * HolderOf and from the arrays the bottle publishes, where slot k stands for holder k + 1.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Bottle;

public class BottleShakingTests
{
    /// <summary>
    /// The kind filed first has the larger id, so an order of 7, 3 in the keys shows filing order
    /// and not sorting by id.
    /// </summary>
    private const uint KindA = 7;
    private const uint KindB = 3;

    /// <summary>Files <paramref name="count"/> extras of a kind as the dispenser would, each below the bottle's axis.</summary>
    private static List<Extras> Register(BottleRig rig, uint id, int count, Func<int, bool>? inBottle = null)
    {
        // The list keeps filing order, which the tests rely on when they expect the first extras
        // of a kind to be the ones placed.
        var list = new List<Extras>();
        for (int j = 0; j < count; j++)
        {
            SceneObject o = rig.T.World.CreateObject($"K{id}_{j}");
            // The list still lacks the new extra here, so heights run -2, -2.3, -2.6 and start
            // again at -2 on the next call.
            o.Transform.LocalPosition = new Vector3(0f, -2f - 0.3f * list.Count, -3f);
            Extras e = o.AddComponent<Extras>();
            e.id = id;
            // Without a predicate each extra counts as being in the bottle. Id and flag are set
            // before filing, so the bottle receives a finished extra.
            e.inBottle = inBottle?.Invoke(j) ?? true;
            rig.Bottle.AssignFallingExtra(e);
            list.Add(e);
        }
        return list;
    }

    /// <summary>
    /// Takes a new rig to the point where a swipe shakes: waiting ends, then the extras pour, then
    /// the liquid is poured. The order follows the stages of the game, and no extras are filed yet.
    /// </summary>
    private static BottleRig AtShake(int holders, Action<BottlePouring>? configure = null)
    {
        var rig = new BottleRig(holders, configure);
        rig.Bottle.StopWaiting();
        rig.EndExtrasPour();
        rig.PourLiquid();
        return rig;
    }

    /// <summary>The place-holder number (from 1) an extra sits on, or 0.</summary>
    private static int HolderOf(Extras e) =>
        e.Transform.Parent is { } p && p.SceneObject.Name.StartsWith('H') ? int.Parse(p.SceneObject.Name[1..]) : 0;

    /// <summary>
    /// Columns are count of A, count of B, holders, seed, placed A and placed B. Holders are split
    /// in proportion to the counts: 10 and 5 extras on 6 holders give 6 * 10 / 15 = 4 and 2, while
    /// 7 and 3 on 4 give 2.8 and 1.2, rounded to 3 and 1. Rows that differ in the seed alone show
    /// that chance does not alter the shares.
    /// </summary>
    public static TheoryData<int, int, int, ulong, int, int> Shares => new()
    {
        { 10, 5, 6, 1, 4, 2 },
        { 10, 5, 6, 2, 4, 2 },
        { 5, 5, 4, 3, 2, 2 },
        { 7, 3, 4, 4, 3, 1 },
        { 7, 3, 4, 5, 3, 1 },
        // One kind with a share that rounds to a little over the holders: each holder once, no more.
        { 4, 0, 3, 6, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void The_first_kind_is_scattered_at_random_and_the_others_fill_the_lowest_free_holders(int countA, int countB, int holders, ulong seed, int placedA, int placedB)
    {
        using BottleRig rig = AtShake(holders);
        List<Extras> a = Register(rig, KindA, countA);
        List<Extras> b = Register(rig, KindB, countB);
        // Seeding directly before the swipe ties the random scatter to the seed, whatever was
        // drawn while the rig was set up.
        rig.T.World.Random.Reseed(seed);

        rig.Swipe(right: true);

        // Comparing with a list of fixed length also fails when fewer than placedA extras exist,
        // which a plain check of each element would let pass.
        Assert.Equal(Enumerable.Repeat(true, placedA), a.Take(placedA).Select(e => e.mixedInBottle));
        Assert.DoesNotContain(a.Skip(placedA), e => e.mixedInBottle || HolderOf(e) != 0);
        Assert.Equal(Enumerable.Repeat(true, placedB), b.Take(placedB).Select(e => e.mixedInBottle));
        Assert.DoesNotContain(b.Skip(placedB), e => e.mixedInBottle || HolderOf(e) != 0);

        int[] holdersOfA = a.Take(placedA).Select(HolderOf).ToArray();
        int[] holdersOfB = b.Take(placedB).Select(HolderOf).ToArray();
        // Counting distinct numbers from 1 to holders catches two extras on one holder as well as
        // an extra on none, since HolderOf gives 0 for that.
        Assert.Equal(placedA, holdersOfA.Distinct().Count(i => i >= 1 && i <= holders));
        // If A took holders 2, 3, 5 and 6 of 6, B must sit on 1 and 4, in filing order.
        int[] lowestFree = Enumerable.Range(1, holders).Except(holdersOfA).Take(placedB).ToArray();
        Assert.Equal(lowestFree, holdersOfB);

        Transform?[] published = rig.Bottle.ExtrasTransform!;
        Assert.Equal(holders, published.Length);
        for (int k = 0; k < holders; k++)
        {
            // For a holder nobody sits on, the search gives null, and the published slot must then
            // be null too.
            Extras? on = a.Take(placedA).Concat(b.Take(placedB)).FirstOrDefault(e => HolderOf(e) == k + 1);
            Assert.Same(on?.Transform, published[k]);
        }
        Assert.Equal(holders, rig.Bottle.ExstrasStartPos!.Length);
    }

    [Fact]
    public void The_same_seed_scatters_the_first_kind_the_same_way()
    {
        // Each call builds and disposes its own rig, so the two runs share nothing but the seed.
        // Ten of fifteen extras on six holders place four of the first kind, hence Take(4).
        int[] Play()
        {
            using BottleRig rig = AtShake(6);
            List<Extras> a = Register(rig, KindA, 10);
            Register(rig, KindB, 5);
            rig.T.World.Random.Reseed(42);
            rig.Swipe(right: true);
            return a.Take(4).Select(HolderOf).ToArray();
        }

        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void Extras_that_missed_the_bottle_leave_the_lists_but_their_kind_keeps_its_key()
    {
        using BottleRig rig = AtShake(3);
        // Of the four A extras, numbers 0 and 2 are in the bottle and 1 and 3 missed; both B
        // extras missed. Two extras are left for three holders, so one published slot stays null.
        List<Extras> a = Register(rig, KindA, 4, inBottle: j => j % 2 == 0);
        List<Extras> b = Register(rig, KindB, 2, inBottle: _ => false);

        rig.Swipe(right: true);

        Assert.Equal([a[0], a[2]], rig.Bottle.fallenExtras![KindA]);
        Assert.Empty(rig.Bottle.fallenExtras[KindB]);
        Assert.Equal([KindA, KindB], rig.Bottle.FallenExtrasKeys!);
        Assert.True(a[0].mixedInBottle && a[2].mixedInBottle);
        Assert.DoesNotContain(b.Append(a[1]).Append(a[3]), e => e.mixedInBottle);
        Assert.Single(rig.Bottle.ExtrasTransform!, t => t is null);
        // Error lines starting with "You need" are tolerated; any other error fails the test.
        Assert.DoesNotContain(rig.T.Log.Errors, m => !m.StartsWith("You need", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_horizontal_swipe_turns_the_bottle_about_its_own_y_axis_and_the_extras_wiggle_that_way(bool right)
    {
        using BottleRig rig = AtShake(2, b => b.rotateAngle = 90f);
        // The starting tilt about z separates the bottle's own y axis from the world's, so a turn
        // about the wrong one ends in a different rotation.
        Quaternion start = MathX.AngleAxis(20f, Vector3.UnitZ);
        rig.Glass.Rotation = start;
        List<Extras> a = Register(rig, KindA, 2);

        rig.Swipe(right);
        Assert.Equal(1, rig.Fired("startShakeEvent"));
        rig.StepUntil(() => rig.Fired("stopShakeEvent") == 1, "the end of the turn");

        // The turn stops one frame short of its goal: the last factor applied is below 1.
        float shakeTime = rig.Bottle.shakeTime, timePassed = 0f, f = 0f;
        // Repeats the frame count of the turn: the factor is taken before the time advances, so a
        // turn of ten frames would end on 0.9.
        while (timePassed < shakeTime)
        {
            f = timePassed / shakeTime;
            timePassed += TestWorld.Frame;
        }
        Quaternion goal = start * MathX.AngleAxis(right ? 90f : -90f, Vector3.UnitY);
        Quaternion expected = MathX.Lerp(start, goal, f);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.Glass.Rotation)) > 0.99999f, $"bottle at {rig.Glass.Rotation}, expected {expected}");
        Assert.True(MathX.Angle(start, rig.Glass.Rotation) > 80f);
        Vector3[] centres = rig.Bottle.ExstrasStartPos!;
        for (int k = 0; k < 2; k++)
        {
            Transform extra = rig.Bottle.ExtrasTransform![k]!;
            Assert.True(Vector3.Distance(centres[k], rig.Holder(k + 1).Position) < 0.3f, $"extra {k} slid onto its holder");
            Assert.Null(extra.SceneObject.GetComponent<RigidBody>());
        }

        Quaternion spinBefore = a[0].Transform.Rotation;
        rig.Step(6);
        for (int k = 0; k < 2; k++)
        {
            // Six frames into the wiggle, the sign of the offset from the centre must match the
            // swipe: positive x for right, negative for left.
            float dx = rig.Bottle.ExtrasTransform![k]!.Position.X - centres[k].X;
            Assert.True(right ? dx > 0.01f : dx < -0.01f, $"extra {k} swung {dx} along x");
        }
        Assert.True(MathX.Angle(spinBefore, a[0].Transform.Rotation) > 1f, "extras spin gently while they wiggle");
        Assert.Equal(BottlePouring.State.Freeze, rig.Bottle.CurrentState);
    }

    [Fact]
    public void The_wiggle_ends_when_the_last_extras_next_turning_point_is_its_centre()
    {
        using BottleRig rig = AtShake(2, b =>
        {
            // With the random ranges at zero the swing is predictable. A decrease of 1 uses up the
            // whole distance of 1 after the first swing, so the next turning point falls on the
            // centre.
            b.wiggleDistance = 1f;
            b.wiggleRandomDistanceRange = 0f;
            b.wiggleDistanceDecreaser = 1f;
            b.wiggleSpeed = 5f;
            b.wiggleRandomSpeedRange = 0f;
        });
        Register(rig, KindA, 2);
        rig.Swipe(right: true);
        rig.StepUntil(() => rig.Bottle.CurrentState == BottlePouring.State.Freeze, "the end of the turn");

        // The first thirty frames let the swing finish; the second thirty show that the position
        // no longer changes.
        rig.Step(30);
        Transform extra = rig.Bottle.ExtrasTransform![1]!;
        Vector3 stoppedAt = extra.Position;
        rig.Step(30);

        // It stopped at its first turning point, half a swing from the centre, and never came back.
        Assert.Equal(stoppedAt, extra.Position);
        Assert.True(Vector3.Distance(stoppedAt, rig.Bottle.ExstrasStartPos![1]) > 0.4f);
    }

    [Fact]
    public void A_swipe_that_is_not_horizontal_is_ignored_and_a_later_horizontal_one_shakes()
    {
        using BottleRig rig = AtShake(2, b => b.GetComponent<SwipeControls>()!.moveType = SwipeControls.MoveType.Free);
        Quaternion start = rig.Glass.Rotation;

        // This drag is purely vertical, from y = 1 to y = 4. It must leave the stage waiting, so
        // that the horizontal swipe further down still starts the one shake.
        rig.Input.Press(rig.At(new Vector3(0f, 1f, 0f))).MoveTo(rig.At(new Vector3(0f, 4f, 0f))).Release();
        rig.Step(10);
        Assert.False(rig.Bottle.StartShake);
        Assert.Equal(start, rig.Glass.Rotation);

        rig.Swipe(right: false);
        Assert.True(rig.Bottle.StartShake);
        Assert.Equal(1, rig.Fired("startShakeEvent"));
    }

    [Fact]
    public void A_pause_holds_the_turn_after_the_extras_were_placed()
    {
        using BottleRig rig = AtShake(2);
        Register(rig, KindA, 2);
        rig.Input.Press(rig.At(new Vector3(-1.5f, 4f, 0f))).MoveTo(rig.At(new Vector3(1.5f, 4f, 0f))).Release();
        // Stepping stops as soon as the shake begins, so the pause lands before the turn has ended
        // and the extras already have their slots.
        rig.StepUntil(() => rig.Bottle.StartShake, "the shake swipe");
        LevelManager.Instance.StartPause();
        Quaternion held = rig.Glass.Rotation;
        Vector3 extraAt = rig.Bottle.ExtrasTransform![0]!.Position;

        rig.Step(60);
        Assert.Equal(held, rig.Glass.Rotation);
        Assert.Equal(extraAt, rig.Bottle.ExtrasTransform![0]!.Position);
        Assert.Equal(0, rig.Fired("stopShakeEvent"));

        LevelManager.Instance.StopPause();
        rig.StepUntil(() => rig.Fired("stopShakeEvent") == 1, "the end of the turn", 30);

        // The wiggle holds still too, and goes on afterwards.
        rig.Step(2);
        LevelManager.Instance.StartPause();
        Vector3 swingingAt = rig.Bottle.ExtrasTransform![0]!.Position;
        rig.Step(30);
        Assert.Equal(swingingAt, rig.Bottle.ExtrasTransform![0]!.Position);
        LevelManager.Instance.StopPause();
        rig.Step(2);
        Assert.NotEqual(swingingAt, rig.Bottle.ExtrasTransform![0]!.Position);
    }

    [Fact]
    public void With_no_shake_time_the_stage_moves_on_at_once_and_nothing_slides_or_wiggles()
    {
        using BottleRig rig = AtShake(2, b => b.shakeTime = 0f);
        List<Extras> a = Register(rig, KindA, 2);
        Quaternion start = rig.Glass.Rotation;
        // Taken before the swipe: with no time to slide, the extra keeps this world position
        // although its parent becomes a holder. The published centre is therefore this point and
        // not the holder's.
        Vector3 placedAt = a[0].Transform.Position;

        rig.Swipe(right: true);
        rig.Step(20);

        Assert.Equal(rig.FrameOf("startShakeEvent"), rig.FrameOf("stopShakeEvent"));
        Assert.Equal(start, rig.Glass.Rotation);
        Assert.Equal(placedAt, a[0].Transform.Position);
        Assert.Equal(placedAt, rig.Bottle.ExstrasStartPos![HolderOf(a[0]) - 1]);
    }

    [Fact]
    public void Extras_given_back_or_destroyed_after_they_fell_in_take_no_holder_and_leave_the_lists()
    {
        using BottleRig rig = AtShake(3);
        List<Extras> a = Register(rig, KindA, 4);
        // One extra is switched off, as when it goes back to the pool, and another destroyed. Both
        // were filed as in the bottle, so the swipe has to drop them from the lists itself.
        a[1].SceneObject.SetActive(false);
        rig.T.World.Destroy(a[3].SceneObject);
        rig.Step();

        rig.Swipe(right: true);

        Assert.Equal([a[0], a[2]], rig.Bottle.fallenExtras![KindA]);
        Assert.True(a[0].mixedInBottle && a[2].mixedInBottle);
        Assert.False(a[1].mixedInBottle);
        Assert.False(a[1].SceneObject.ActiveSelf);
        Assert.Equal(0, HolderOf(a[1]));
        Assert.Equal(2, rig.Bottle.ExtrasTransform!.Count(t => t is not null));
    }

    [Fact]
    public void Dispensed_extras_are_packed_onto_the_holders_and_the_rest_hidden_with_empty_holders_skipped()
    {
        using var rig = new BottleRig(holders: 12);
        rig.PlayToShake(dragFrames: 40);
        // The dispenser lists an entry per dispense, and a pooled copy can be handed out twice, so
        // repeats are removed before counting.
        var dispensed = rig.Dispenser.DispenseExtras.Select(e => e!).Distinct().ToList();
        // Guards the premise: with at most 8 extras on 12 holders, at least 4 slots stay empty for
        // the later steps to skip.
        Assert.InRange(dispensed.Count, 6, 8);

        rig.Swipe(right: true);
        rig.StepUntil(() => rig.Bottle.CurrentState == BottlePouring.State.Freeze, "the freeze state");
        // Keeps the wiggle running for a while with null slots among the published extras, so
        // trouble with an empty holder would show up in the log.
        rig.Step(120);

        Assert.All(dispensed, e => Assert.True(e.inBottle, $"{e.Name} fell into the bottle"));
        Assert.All(dispensed, e => Assert.True(e.mixedInBottle && e.SceneObject.ActiveSelf && HolderOf(e) > 0, $"{e.Name} sits on a holder"));
        Transform?[] published = rig.Bottle.ExtrasTransform!;
        Assert.Equal(dispensed.Count, published.Count(t => t is not null));
        Assert.Equal(12 - dispensed.Count, published.Count(t => t is null));
        Assert.DoesNotContain(rig.T.Log.Errors, m => !m.StartsWith("You need", StringComparison.Ordinal));
    }

    [Fact]
    public void Dispensed_extras_beyond_the_holders_are_hidden()
    {
        using var rig = new BottleRig(holders: 3);
        rig.PlayToShake(dragFrames: 40);
        var dispensed = rig.Dispenser.DispenseExtras.Select(e => e!).Distinct().ToList();

        rig.Swipe(right: true);
        rig.Step(2);

        Assert.Equal(3, dispensed.Count(e => e.SceneObject.ActiveSelf));
        // Holders go to the extras dispensed first; those from the fourth on are switched off, yet
        // they lose their rigid body as well.
        Assert.All(dispensed.Take(3), e => Assert.True(e.mixedInBottle && e.SceneObject.ActiveSelf));
        Assert.All(dispensed.Skip(3), e => Assert.False(e.SceneObject.ActiveSelf));
        Assert.All(dispensed, e => Assert.True(e.rb is null || e.rb.IsDestroyed, $"{e.Name} lost its physics"));
    }
}
