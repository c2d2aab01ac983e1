/*
 * Runs the bottle through its steps in order: pouring extras, pouring liquid, shaking, freezing,
 * squishing, finished. OnFrame picks the control handler for currentState. When a step ends, its
 * Stop method fires an event and calls StartWait, and WaitTimeEnum counts the delay and then calls
 * the next step's Start method. While onWaitinTime is set no handler runs, so a state can stay in
 * place through the wait that follows it.
 */
using System.Collections;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

public sealed partial class BottlePouring
{
    /// <summary>
    /// These values tie each wait to its delay in WaitTimeOf and to its next step in WaitTimeEnum,
    /// so a new one needs a case in both.
    /// </summary>
    private const int WaitPourExtras = 0;
    private const int WaitPourLiquid = 1;
    private const int WaitShake = 2;
    private const int WaitFreeze = 3;
    private const int WaitSquish = 4;

    private bool onWaitinTime;
    /// <summary>
    /// Overwritten by CastPointerRay and then read by PointerIsOnBottle, so cast before testing.
    /// </summary>
    private RaycastHit raycastHit;
    private List<OnImpactListener> onImpactListeners = [];
    private SwipeControls? swipeControls;
    private Routine? waitRoutine;

    /// <summary>True while a wait between two steps runs; the controls ignore the finger meanwhile.</summary>
    public bool OnWaitinTime => onWaitinTime;

    /// <summary>
    /// A missing reference is logged and setup carries on. Listeners are gathered once here, so one
    /// added below this object later is not heard.
    /// </summary>
    protected override void OnCreated()
    {
        string name = SceneObject.Name;
        if (!mainBottle.Exists()) Log.Error("please set mainBottle on " + name, SceneObject);
        if (!extrasDispenser.Exists()) Log.Error("please set extrasDispenser on " + name, SceneObject);
        if (!placeHoldersParent.Exists()) Log.Error("please set placeHoldersParent on " + name, SceneObject);
        if (!fullBottleCollider.Exists()) Log.Error("please set fullBottleCollier on " + name, SceneObject);

        swipeControls = GetComponent<SwipeControls>();
        if (swipeControls is null) Log.Error("please add SwipeControls on " + name, SceneObject);

        onImpactListeners = GetComponentsInChildren<OnImpactListener>();
        foreach (OnImpactListener listener in onImpactListeners)
        {
            listener.triggerEnterEvent += TriggerEnter;
            listener.triggerExitEvent += TriggerExit;
        }
    }

    protected override void OnDestroyed()
    {
        foreach (OnImpactListener listener in onImpactListeners)
        {
            listener.triggerEnterEvent -= TriggerEnter;
            listener.triggerExitEvent -= TriggerExit;
        }
    }

    protected override void OnFrame()
    {
        // Comes before the pause check, so the fill lines stay drawn while paused or waiting.
        DrawFillHeights();
        if (LevelManager.Instance.Pause || onWaitinTime) return;
        if (currentState == State.Pouring) HandlePouringControls();
        if (currentState == State.Shake)
        {
            if (startShake) return;
            HandleShakingSwipeControls();
        }
        if (currentState == State.Freeze) HandleFreezeControls();
        if (currentState == State.Squish) HandleSquisheControls();
    }

    // The fill lines are drawn for the developer overlay only.
    private void DrawFillHeights()
    {
        if (fillHeights is null) return;
        Vector3 origin = Transform.Position;
        // Heights are offsets from this object's origin: with the origin at y 2, a height of 1.5
        // is drawn at y 3.5.
        foreach (float h in fillHeights) Debug.Sphere(origin + new Vector3(0f, h, 0f), 0.3f, Color.Yellow);
    }

    private void StartWait(int action)
    {
        // Ends the earlier wait first, so two waits cannot both go on to start a step.
        StopRoutine(waitRoutine);
        waitRoutine = StartRoutine(nameof(WaitTimeEnum), action);
    }

    private void StopWait() => StopRoutine(waitRoutine);

    private float WaitTimeOf(int action) => action switch
    {
        WaitPourExtras => timeAfterPouringExtras,
        WaitPourLiquid => timeAfterPouringLiquid,
        WaitShake => timeAfterShake,
        WaitFreeze => timeAfterFreeze,
        WaitSquish => timeAfterSquish,
        _ => 0f,
    };

    /// <summary>
    /// Only unpaused frames count. A wait of 0.5 s at 0.2 s a frame reaches 0.6 after three frames
    /// and ends on the next resume; a wait of 0 skips the loop without yielding.
    /// </summary>
    private IEnumerator WaitTimeEnum(int action)
    {
        onWaitinTime = true;
        float waitTime = WaitTimeOf(action);
        float elapsed = 0f;
        while (elapsed < waitTime)
        {
            if (!LevelManager.Instance.Pause) elapsed += Time.DeltaTime;
            yield return null;
        }
        // Cleared before the next step starts, because that step calls StopWait on this same
        // routine, and StopWait leaves the flag alone.
        onWaitinTime = false;
        switch (action)
        {
            case WaitPourExtras: StartPourLiquid(); break;
            case WaitPourLiquid: StartShaking(); break;
            case WaitShake: StartFreezing(); break;
            case WaitFreeze: StartSquishing(); break;
            case WaitSquish: FinishBottlePouring(); break;
        }
    }

    private void StopPouringExtras()
    {
        if (extrasDispenser.Exists()) extrasDispenser.TurnOff();
        stopPouringExtraEvent.Invoke();
        StartWait(WaitPourExtras);
    }

    /// <summary>
    /// The state stays Pouring; switching the dispenser to honey is what makes
    /// HandlePouringControls pour liquid instead of extras.
    /// </summary>
    private void StartPourLiquid()
    {
        StopWait();
        startGeneralPourLiquidEvent.Invoke();
        if (extrasDispenser.Exists())
        {
            extrasDispenser.ChangeToHoneyDispenser();
            extrasDispenser.TurnOff();
        }
    }

    private void StopPourLiquid()
    {
        Log.Info("Stop pour liquid", SceneObject);
        stopPourGeneralLiquidEvent.Invoke();
        StartWait(WaitPourLiquid);
    }

    private void StartShaking()
    {
        StopWait();
        currentState = State.Shake;
    }

    private void StopShaking()
    {
        Log.Info("Stop Shaking", SceneObject);
        stopShakeEvent.Invoke();
        StartWait(WaitShake);
    }

    private void StartFreezing()
    {
        Log.Info("Start Freezing", SceneObject);
        StopWait();
        currentState = State.Freeze;
        startFreezingEvent.Invoke();
        // Freezing and squishing both count a press only when the ray hits this collider's object,
        // so it must be active from here on.
        if (fullBottleCollider.Exists()) fullBottleCollider.SceneObject.SetActive(true);
    }

    private void StopFreezing()
    {
        Log.Info("stop freezing", SceneObject);
        stopFreezingEvent.Invoke();
        StartWait(WaitFreeze);
    }

    private void StartSquishing()
    {
        Log.Info("start squishing", SceneObject);
        StopWait();
        currentState = State.Squish;
        startSquishingEvent.Invoke();
    }

    private void StopSquishing()
    {
        Log.Info("stop squishing", SceneObject);
        // Set before the wait, unlike the other steps, so no handler matches once the bottle has
        // been squished.
        currentState = State.Finished;
        stopSquishingEvent.Invoke();
        StartWait(WaitSquish);
    }

    private void FinishBottlePouring()
    {
        Log.Info("finished bottle pouring", SceneObject);
        StopWait();
    }
}
