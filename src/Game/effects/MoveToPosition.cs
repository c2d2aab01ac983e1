/*
 * Drives an object to a listed destination with one routine at a time. MoveToDestination validates
 * the index, stops the previous routine and starts MoveEnum, which records the starting placement
 * in shared fields, blends from it towards the live destination on each unpaused pass, then raises
 * the reach event with the same index. Destinations and reach events are paired only by list
 * position, so SetEvents evens out their lengths while editing and CheckLevelData reports a
 * mismatch.
 */
using System.Collections;
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game;

/// <summary>
/// Moves, scales and turns its object towards one of its destinations along a curve, and fires that
/// destination's reach event on arrival. A new move replaces the one in progress, whose reach event
/// then never fires. The move holds still while the game is paused.
/// </summary>
public sealed class MoveToPosition : Component, ILevelChecked
{
    /// <summary>One destination: where to go, how long it takes, along which curve, and what changes.</summary>
    public sealed class DestinationValue
    {
        [Group("Destination Value")]
        [Tooltip("World position, local scale and world rotation to reach; read again every frame")]
        public Transform? destination;

        [Tooltip("Seconds of game time the move takes; 0 or less arrives at once without moving")]
        public float moveTime;

        [Tooltip("Elapsed fraction to interpolation factor (clamped to 0 … 1); linear when not set")]
        public Curve? moveCurve;

        public bool changePosition;

        public bool changeRotation;

        public bool changeScale;
    }

    [Group("Origins")]
    [LevelData]
    [Tooltip("Local scale set on the first frame, unless (0, 0, 0)")]
    private Vector3 startScale = default;

    [Group("Destinations")]
    public List<DestinationValue?> destinations = [];

    [Group("Reach Events")]
    [Tooltip("Entry i fires when a move to destination i ends; kept as long as the destinations by the edit verb")]
    public List<EventList?> reachDestinationsEvents = [];

    private Transform? myTransform;
    /// <summary>
    /// Keeps its handle after a move ends, so the next StopRoutine call may get a finished routine,
    /// or null before the first move.
    /// </summary>
    private Routine? moveCoroutine;
    /// <summary>
    /// The start snapshot can live in fields because only one move runs at a time; a replacing move
    /// overwrites it with wherever the object has got to.
    /// </summary>
    private Vector3 oldPos;
    private Vector3 oldScale;
    private Quaternion oldRot;

    protected override void OnCreated() => myTransform = Transform;

    protected override void OnFirstFrame()
    {
        if (!MathX.ApproximatelyEqual(startScale, Vector3.Zero)) Transform.LocalScale = startScale;
    }

    protected override void OnEditing() => SetEvents();

    /// <summary>Starts the move to <c>destinations[destIndex]</c>, replacing a move in progress.</summary>
    public void MoveToDestination(int destIndex)
    {
        // Rejects an index out of range, a null entry, an unset destination and one that no longer
        // exists. This runs before StopRoutine, so a bad request leaves the current move going.
        bool valid = destIndex >= 0 && destIndex < destinations.Count && destinations[destIndex] is { destination: not null } d && d.destination.Exists();
        if (!valid)
        {
            Log.Error("Error on " + SceneObject.Name, SceneObject);
            return;
        }
        StopRoutine(moveCoroutine);
        moveCoroutine = StartRoutine(nameof(MoveEnum), destIndex);
    }

    private IEnumerator MoveEnum(int destIndex)
    {
        DestinationValue d = destinations[destIndex]!;
        Transform self = myTransform ??= Transform;
        float counter = 0f;
        oldPos = self.Position;
        oldScale = self.LocalScale;
        oldRot = self.Rotation;
        while (true)
        {
            // Being tested first, this keeps the division below from meeting a zero moveTime, and
            // the negated form also ends on NaN. With moveTime 1 and frames of 0.25 s, passes use
            // 0, 0.25, 0.5 and 0.75; the fifth only raises the event.
            if (!(counter < d.moveTime))
            {
                RaiseReachDestinationEvent(destIndex);
                yield break;
            }
            if (!LevelManager.Instance.Pause)
            {
                if (d.destination.Exists())
                {
                    float x = counter / d.moveTime;
                    float f = d.moveCurve?.Evaluate(x) ?? x;
                    // Blends from the snapshot, not the current position, so the factor does not
                    // compound from frame to frame.
                    if (d.changePosition) self.Position = MathX.Lerp(oldPos, d.destination.Position, f);
                    if (d.changeScale) self.LocalScale = MathX.Lerp(oldScale, d.destination.LocalScale, f);
                    if (d.changeRotation) self.Rotation = MathX.Lerp(oldRot, d.destination.Rotation, f);
                }
                // Advances even if the destination has vanished, so the move still ends and raises
                // its event.
                counter += Time.DeltaTime;
            }
            yield return null;
        }
    }

    private void RaiseReachDestinationEvent(int index)
    {
        // Tolerates a shorter event list or a null entry; the move then ends silently.
        if (index >= 0 && index < reachDestinationsEvents.Count) reachDestinationsEvents[index]?.Invoke();
    }

    // While editing, one reach event list per destination: new ones empty, extra ones dropped from the end.
    private void SetEvents()
    {
        while (reachDestinationsEvents.Count < destinations.Count) reachDestinationsEvents.Add(new EventList());
        // Five lists for three destinations gives RemoveRange(3, 2). Deleting a middle destination
        // also drops the last list, so later destinations pair with different events.
        if (reachDestinationsEvents.Count > destinations.Count) reachDestinationsEvents.RemoveRange(destinations.Count, reachDestinationsEvents.Count - destinations.Count);
    }

    public void CheckLevelData(ICollection<string> warnings)
    {
        if (reachDestinationsEvents.Count != destinations.Count)
            warnings.Add($"reachDestinationsEvents has {reachDestinationsEvents.Count} entries for {destinations.Count} destinations; the edit verb makes them match");
        for (int i = 0; i < destinations.Count; i++)
        {
            if (destinations[i] is not { destination: not null }) warnings.Add($"destinations[{i}] has no destination, so a move to it only logs an error");
        }
    }
}
