/*
 * Holds the stage's scene references, tuning values, event lists and current step. StopWaiting
 * enters through StartPouring, which announces the pour and then sets the step that BottleProgress
 * reads each frame to choose between gauge and ring. The shake reads its values from the fields
 * here while it runs, so a change made during play can take effect midway.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The bottle stage's controller: pouring extras and liquid, shaking, freezing and squeezing the
/// bottle, each step announced through an event list. It also keeps the register of dropped extras.
/// </summary>
public sealed partial class BottlePouring : Component
{
    /// <summary>The stage's steps, in playing order.</summary>
    public enum State
    {
        Waiting = 0,
        Pouring = 1,
        Shake = 2,
        Freeze = 3,
        Squish = 4,
        Finished = 5,
    }

    [Group("Dispenser Values")]
    public ExtrasDispenser? extrasDispenser;

    [Group("Bottle Values")]
    [Tooltip("For shaking (rotate) purpose")]
    public Transform? mainBottle;

    public List<float>? fillHeights;

    /// <summary>Dropped extras by kind, filled at run time only.</summary>
    [RunTime]
    public Dictionary<uint, List<Extras>>? fallenExtras;

    [Group("Pour Liquid Values")]
    [ValueRange(0f, 1f)]
    public float fillLiquidRate = 0.3f;

    public Liquid? bottleLiquid;

    /// <summary>
    /// Its active descendants are the holders; the parent itself takes no extra.
    /// </summary>
    [Group("Shake Bottle Values")]
    public Transform? placeHoldersParent;

    /// <summary>
    /// Seconds the turn lasts, pauses not counted.
    /// </summary>
    [ValueRange(0f, 10f)]
    public float shakeTime = 0.3f;

    /// <summary>
    /// Applied as it stands for a swipe to the right and negated for one to the left.
    /// </summary>
    public float rotateAngle = 180f;

    [ValueRange(0f, 10f)]
    public float rotateExtraTime = 1f;

    /// <summary>
    /// Drives both the bottle's turn and the extras' slide, which keeps them in step.
    /// </summary>
    public Curve? rotateCurve;

    [Group("After Shake Values")]
    public float wiggleDistance = 1f;

    /// <summary>
    /// Added on top only: 1 with a range of 0.3 gives distances from 1 to 1.3.
    /// </summary>
    public float wiggleRandomDistanceRange = 0.3f;

    public float wiggleSpeed = 1f;

    public float wiggleRandomSpeedRange = 0.3f;

    /// <summary>
    /// Subtracted at each reversal, not a fraction of the distance.
    /// </summary>
    public float wiggleDistanceDecreaser = 0.1f;

    /// <summary>
    /// Share of wiggleSpeed lost at each reversal: 0.1 of a speed of 1 takes off 0.1 every time.
    /// </summary>
    [ValueRange(0f, 1f)]
    public float wiggleSpeedDecreaser = 0.1f;

    public Curve? wiggleCurve;

    public float afterShakeRotateSpeed = 50f;

    /// <summary>
    /// Taken from the spin speed at each reversal, down to 0: 50 becomes 49, then 48.
    /// </summary>
    public float afterShakeRotateDecreaser = 1f;

    [Group("Freeze Values")]
    [ValueRange(0f, 1f)]
    public float freezeRate = 0.3f;

    [Group("Time To Wait Between States Values")]
    public float timeAfterPouringExtras;

    public float timeAfterPouringLiquid;

    public float timeAfterShake;

    public float timeAfterFreeze;

    public float timeAfterSquish;

    public SyrupParticle? syrupParticle;

    [Group("Misc")]
    [Tooltip("Used for clickable check")]
    public Collider? fullBottleCollider;

    [Group("Events")]
    public EventList startGeneralPourEvent = new();

    public EventList startGeneralPourLiquidEvent = new();

    public EventList stopPouringExtraEvent = new();

    public EventList startTapPourLiquidEvent = new();

    public EventList stopPourGeneralLiquidEvent = new();

    public EventList stopTapPourLiquidEvent = new();

    /// <summary>
    /// Fired once the swipe is accepted and before the extras are sorted onto holders; not fired
    /// without a bottle.
    /// </summary>
    public EventList startShakeEvent = new();

    public EventList stopShakeEvent = new();

    public EventList startFreezingEvent = new();

    public EventList stopFreezingEvent = new();

    public EventList startSquishingEvent = new();

    public EventList pressedSquishingEvent = new();

    public EventList stopSquishingEvent = new();

    private State currentState = State.Waiting;

    /// <summary>The step the stage is in.</summary>
    public State CurrentState => currentState;

    /// <summary>Starts the stage (from any state).</summary>
    [Fires(nameof(startGeneralPourEvent))]
    public void StopWaiting() => StartPouring();

    private void StartPouring()
    {
        Log.Info("Start Pouring Extras", SceneObject);
        // Fired before the step changes, so a listener that reads CurrentState here still sees the
        // previous one.
        startGeneralPourEvent.Invoke();
        currentState = State.Pouring;
    }
}
