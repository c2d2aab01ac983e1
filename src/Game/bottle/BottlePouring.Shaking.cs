/*
 * Shakes the bottle once: a horizontal swipe turns it while the dropped extras slide onto place
 * holders, after which the extras swing about the spots they reached. HandleShakingSwipeControls
 * starts RotateBottleEnum, which has SetAllExtras choose and attach the extras, then moves bottle
 * and extras together on each unpaused frame. When the turn ends it records the resting positions,
 * starts RotateExtrasEnum as a routine of its own and calls StopShaking. The stages pass their
 * data on through the array fields, so the order matters: the slide needs the arrays from
 * SetAllExtras, and the swing needs the directions taken in the slide's first pass.
 */
using System.Collections;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

public sealed partial class BottlePouring
{
    private bool startShake;
    /// <summary>
    /// Index 0 is the parent itself, so usable holders start at 1.
    /// </summary>
    private Transform[]? placeHolders;
    /// <summary>
    /// Slot k belongs to placeHolders[k + 1], because the parent has no slot here.
    /// </summary>
    private Transform?[]? exstrasTransform;
    /// <summary>
    /// World positions, written twice: where each extra lay before the turn, then where the turn
    /// left it.
    /// </summary>
    private Vector3[]? exstarsStartPos;
    /// <summary>
    /// Unit vectors from each extra to its holder; the swing later changes them in place. Stays
    /// null if no extra was slid.
    /// </summary>
    private Vector3[]? wiggleMoveDirections;

    /// <summary>Per place holder, the extra the shake put on it (none where it put none); none before shaking.</summary>
    public Transform?[]? ExtrasTransform => exstrasTransform;

    /// <summary>Per place holder, where its extra rests: the centre of its wiggle once the turn has ended; none before shaking.</summary>
    public Vector3[]? ExstrasStartPos => exstarsStartPos;

    /// <summary>True once the shake swipe has been taken (a level shakes once).</summary>
    public bool StartShake => startShake;

    private void HandleShakingSwipeControls()
    {
        if (swipeControls is null) return;
        Vector2 d = swipeControls.MoveDirection;
        if (MathX.ApproximatelyEqual(d, Vector2.Zero)) return;
        bool right = MathX.ApproximatelyEqual(d, Vector2.UnitX);
        // Only a horizontal swipe shakes; any other direction is ignored and the stage keeps waiting.
        if (!right && !MathX.ApproximatelyEqual(d, -Vector2.UnitX)) return;
        // Set before the bottle check, so the swipe counts as taken even when there is no bottle
        // to turn.
        startShake = true;
        if (!mainBottle.Exists()) return;
        startShakeEvent.Invoke();
        StartRoutine(nameof(RotateBottleEnum), right);
    }

    // A curve the level data left out reads as the straight line.
    private static float Evaluate(Curve? curve, float t) => curve is null ? t : curve.Evaluate(t);

    private IEnumerator RotateBottleEnum(bool rotateRight)
    {
        Transform bottle = mainBottle!;
        // The goal is found by turning the bottle, reading the result and putting it back, all
        // before the first yield.
        Quaternion startAngle = bottle.Rotation;
        bottle.Rotate(Vector3.UnitY, rotateRight ? rotateAngle : -rotateAngle);
        Quaternion goalAngle = bottle.Rotation;
        bottle.Rotation = startAngle;
        float timePassed = 0f;
        bool gotAllDirection = false;
        // Must come before the loop, since SlideExtras does nothing until the arrays exist.
        SetAllExtras();

        // A shakeTime of 0 skips the loop, which also avoids dividing by zero; no directions are
        // then recorded and the later swing ends at once.
        while (timePassed < shakeTime)
        {
            // Time advances only while unpaused, so a pause holds the turn where it is.
            if (!LevelManager.Instance.Pause)
            {
                float f = Evaluate(rotateCurve, timePassed / shakeTime);
                if (bottle.Exists()) bottle.Rotation = MathX.Lerp(startAngle, goalAngle, f);
                SlideExtras(f, gotAllDirection);
                gotAllDirection = true;
                timePassed += Time.DeltaTime;
            }
            yield return null;
        }

        // The start positions have served the slide; they now become the centres of the swing,
        // read from where the extras really stopped.
        if (exstrasTransform is not null && exstarsStartPos is not null)
        {
            for (int k = 0; k < exstrasTransform.Length; k++)
            {
                Transform? extra = exstrasTransform[k];
                if (extra.Exists()) exstarsStartPos[k] = extra.Position;
            }
        }
        // The swing runs on its own, so StopShaking does not wait for it.
        RotateAndSwingShakedExtras(rotateRight);
        StopShaking();
    }

    private void SlideExtras(float f, bool gotAllDirection)
    {
        if (exstrasTransform is null || exstarsStartPos is null || placeHolders is null) return;
        for (int k = 0; k < exstrasTransform.Length; k++)
        {
            Transform? extra = exstrasTransform[k];
            if (!extra.Exists()) continue;
            // Read anew each frame, so the slide follows a holder that moves.
            Vector3 target = placeHolders[k + 1].Position;
            // Directions are taken on the first pass only, before the extras have moved towards
            // their holders.
            if (!gotAllDirection)
            {
                wiggleMoveDirections ??= new Vector3[exstrasTransform.Length];
                wiggleMoveDirections[k] = MathX.NormalizeOrZero(target - exstarsStartPos[k]);
            }
            extra.Position = MathX.Lerp(exstarsStartPos[k], target, f);
        }
    }

    private void SetAllExtras()
    {
        if (fallenExtras is null || fallenExtrasKeys is null || fallenExtrasKeys.Count == 0) return;

        // Drops the extras that no longer count before totalling, as the shares below depend on
        // the total. Walking backwards keeps RemoveAt from skipping entries.
        int total = 0;
        foreach (uint key in fallenExtrasKeys)
        {
            if (!fallenExtras.TryGetValue(key, out List<Extras>? list) || list is null) continue;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                // Given back to the pool since it fell in (switched off), it is no longer in the bottle.
                if (!list[i].Exists() || !list[i].inBottle || !list[i].SceneObject.ActiveInHierarchy) list.RemoveAt(i);
            }
            total += list.Count;
        }
        // Bodies go before the extras are attached and moved by hand, otherwise the simulation
        // would move them too. This includes extras that will get no holder.
        foreach (uint key in fallenExtrasKeys)
        {
            if (!fallenExtras.TryGetValue(key, out List<Extras>? list) || list is null) continue;
            foreach (Extras extra in list) extra.DisablePhysics();
        }

        if (!placeHoldersParent.Exists()) return;
        placeHolders = CollectPlaceHolders(placeHoldersParent);
        int holders = placeHolders.Length - 1;
        if (holders <= 0) return;

        var placed = new Transform?[holders + 1];
        int usedCount = 0;
        // Each kind gets holders in proportion to its number. With 5 holders and kinds of 6 and 2
        // extras, an extra is worth 12.5 and a holder 20, so the kinds ask for 75 / 20 = 3.75 and
        // 25 / 20 = 1.25. The loop rounds these up to 4 and 2, and the second kind finds only 1
        // holder left.
        float sharePerExtra = total > 0 ? 100f / total : 0f;
        float sharePerHolder = 100f / holders;
        for (int i = 0; i < fallenExtrasKeys.Count; i++)
        {
            if (!fallenExtras.TryGetValue(fallenExtrasKeys[i], out List<Extras>? list) || list is null) continue;
            float share = sharePerExtra * list.Count;
            float slots = share / sharePerHolder;
            if (!(slots > 0f)) continue;
            for (int j = 0; j < slots && j < list.Count; j++)
            {
                // Rounding may ask for one holder more than there are; the last ones go without.
                if (usedCount == holders) break;
                Extras extra = list[j];
                int c;
                // The first kind dropped is scattered at random; later kinds take the lowest free
                // holder. Both searches end because usedCount is still below holders, so a free
                // one exists.
                if (i == 0)
                {
                    do c = Random.Range(1, holders + 1);
                    while (placed[c] is not null);
                }
                else
                {
                    c = 1;
                    while (placed[c] is not null) c++;
                }
                placed[c] = extra.Transform;
                usedCount++;
                extra.Transform.SetParent(placeHolders[c], keepWorldPlacement: true);
                // Later kinds line up with their holder, while the first kind keeps the rotation
                // it fell with.
                if (i != 0) extra.Transform.LocalRotation = Quaternion.Identity;
                extra.mixedInBottle = true;
            }
        }

        // Has to follow the placing, because it hides every dispensed extra not marked
        // mixedInBottle, including those in the bottle that got no holder.
        if (extrasDispenser.Exists()) extrasDispenser.TurnOfAllExtrasNotInBottleOrMixed();

        exstrasTransform = new Transform?[holders];
        exstarsStartPos = new Vector3[holders];
        for (int k = 0; k < holders; k++)
        {
            exstrasTransform[k] = placed[k + 1];
            if (placed[k + 1] is { } extra) exstarsStartPos[k] = extra.Position;
        }
    }

    /// <summary>The parent first, then its active descendants in depth-first pre-order.</summary>
    private static Transform[] CollectPlaceHolders(Transform parent)
    {
        // The order of this list decides which holders the later kinds fill first.
        var list = new List<Transform> { parent };
        foreach (Transform child in parent.Children)
        {
            child.CollectDescendants(list, includeSelf: true, includeInactive: false);
        }
        return [.. list];
    }

    private void RotateAndSwingShakedExtras(bool rotateRight) => StartRoutine(nameof(RotateExtrasEnum), rotateRight);

    private IEnumerator RotateExtrasEnum(bool rotateRight)
    {
        // Nothing to swing if no extra was placed or the slide never ran.
        if (wiggleMoveDirections is null || exstrasTransform is null || exstarsStartPos is null) yield break;
        Vector3[] directions = wiggleMoveDirections;
        Transform?[] extras = exstrasTransform;
        Vector3[] centres = exstarsStartPos;
        int count = directions.Length;

        Vector3 side = rotateRight ? Vector3.UnitX : -Vector3.UnitX;
        // Leans each swing towards the swipe. The sum is not normalized, so its length also scales
        // how far the extra travels.
        for (int k = 0; k < count; k++) directions[k] += side;

        var currentDistancesFromEdge = new float[count];
        var extrasDestinations = new Vector3[count];
        var distancePassed = new float[count];
        var currentSpeed = new float[count];
        var rotateSpeeds = new float[count];
        var spinAxes = new Vector3[count];
        for (int k = 0; k < count; k++) currentDistancesFromEdge[k] = Random.Range(wiggleDistance, wiggleDistance + wiggleRandomDistanceRange);
        for (int k = 0; k < count; k++)
        {
            // The first swing starts at the centre and so covers half the distance, with its
            // progress already at the halfway mark.
            extrasDestinations[k] = centres[k] + directions[k] * (currentDistancesFromEdge[k] * 0.5f);
            distancePassed[k] = currentDistancesFromEdge[k] * 0.5f;
        }
        for (int k = 0; k < count; k++) currentSpeed[k] = Random.Range(wiggleSpeed, wiggleSpeed + wiggleRandomSpeedRange);
        float spinUp = rotateRight ? 1f : -1f;
        for (int k = 0; k < count; k++)
        {
            rotateSpeeds[k] = afterShakeRotateSpeed;
            // The whole-number range excludes its upper end, so x and z are each 0 or -1.
            spinAxes[k] = new Vector3(-Random.Range(0, 2), spinUp, -Random.Range(0, 2));
        }

        // Empty place holders are left out: the end test watches the last placed extra.
        int last = -1;
        for (int k = 0; k < count; k++) if (extras[k] is not null) last = k;
        if (last < 0) yield break;

        // A fixed loss per reversal, taken from the base speed and not from the current one.
        float speedLoss = wiggleSpeed * MathX.Clamp01(wiggleSpeedDecreaser);
        while (true)
        {
            // Ends the swing for all extras as soon as the last placed one has its destination at
            // its centre.
            if (MathX.ApproximatelyEqual(extrasDestinations[last], centres[last])) yield break;
            if (LevelManager.Instance.Pause)
            {
                yield return null;
                continue;
            }
            float dt = Time.DeltaTime;
            for (int k = 0; k < count; k++)
            {
                Transform? extra = extras[k];
                if (!extra.Exists()) continue;
                Vector3 p = extra.Position;
                if (!MathX.ApproximatelyEqual(p, extrasDestinations[k]))
                {
                    distancePassed[k] += currentSpeed[k] * dt;
                    // Blends from this frame's position, not from the start of the swing. A
                    // distance of 0 would divide by zero, so the extra goes straight to its
                    // destination.
                    extra.Position = currentDistancesFromEdge[k] != 0f
                        ? MathX.Lerp(p, extrasDestinations[k], Evaluate(wiggleCurve, distancePassed[k] / currentDistancesFromEdge[k]))
                        : extrasDestinations[k];
                    // A gentle spin while the extra still swings; it runs down with each reversal.
                    if (currentSpeed[k] > 0f && rotateSpeeds[k] > 0f) extra.Rotate(spinAxes[k], rotateSpeeds[k] * dt);
                }
                else if (!MathX.ApproximatelyEqual(extrasDestinations[k], centres[k]))
                {
                    // Destination reached: turn round with a shorter reach and less speed. With a
                    // distance of 1 and a decrease of 0.1, the destinations lie 0.5, then 0.9 on
                    // the other side, then 0.8 back, each times the direction.
                    distancePassed[k] = 0f;
                    currentDistancesFromEdge[k] -= wiggleDistanceDecreaser;
                    directions[k] = -directions[k];
                    extrasDestinations[k] = centres[k] + directions[k] * currentDistancesFromEdge[k];
                    currentSpeed[k] = MathF.Max(0f, currentSpeed[k] - speedLoss);
                    rotateSpeeds[k] = MathF.Max(0f, rotateSpeeds[k] - afterShakeRotateDecreaser);
                }
            }
            yield return null;
        }
    }
}
