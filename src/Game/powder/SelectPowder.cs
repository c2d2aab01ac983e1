using System.Collections;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The first stage of a level: after a start wait the player taps sachets (a selectable one gives
/// the playable sachet its look, a press on the playable one arms it); once the tear is complete,
/// two more waits run and the level manager hands the level over to the bottle stage. Every wait
/// counts only unpaused time.
/// </summary>
public sealed class SelectPowder : Component
{
    [Group("Powders Values")]
    public PowderPlayable? playablePowder;

    /// <summary>Seconds from the stage's creation until taps are taken.</summary>
    [Group("Pre Start Values")]
    public float timeToWaitForStart;

    /// <summary>Seconds from the completed tear to the pre-end step.</summary>
    [Group("After Tearing Values")]
    public float timeToWaitAfterTearing;

    /// <summary>Seconds from the pre-end step to the hand-over.</summary>
    [Group("Pre End Select Powder Values")]
    public float timeToWaitPreEndSelectPowder;

    [Group("Events")]
    public EventList preStartEvent = new();

    public EventList startPlayingEvent = new();

    public EventList finishTearingEvent = new();

    public EventList preEndSelectPowder = new();

    public EventList finishSelectPowderEvent = new();

    private bool isPlayable;
    private bool ableToSelect = true;
    private bool clickingOnPlayablePowder;
    private RaycastHit raycastHit;
    private SceneObject? currentClickedObject;
    private SceneObject? lastClickedObjcect;

    /// <summary>True once the start wait has ended.</summary>
    public bool IsPlayable => isPlayable;

    /// <summary>True until tearing begins; taps on sachets count only while it holds.</summary>
    public bool AbleToSelect => ableToSelect;

    protected override void OnCreated()
    {
        StartRoutine(StartWaitEnum());
        if (!playablePowder.Exists())
        {
            Log.Error("playablePowder is null on " + Name, SceneObject);
            return;
        }
        playablePowder.startTearingEvent += StartTearing;
        playablePowder.finishTearingEvent += FinishTearing;
    }

    protected override void OnDestroyed()
    {
        if (!playablePowder.Exists()) return;
        playablePowder.startTearingEvent -= StartTearing;
        playablePowder.finishTearingEvent -= FinishTearing;
    }

    protected override void OnFrame()
    {
        if (LevelManager.Instance.Pause || !isPlayable || !ableToSelect) return;
        if (TapOnClickableObject()) ReactToTapOnClickableOnject();
        lastClickedObjcect = currentClickedObject;
    }

    private IEnumerator StartWaitEnum()
    {
        preStartEvent.Invoke();
        return WaitUnpaused(timeToWaitForStart, StartPlaying);
    }

    private void StartPlaying()
    {
        startPlayingEvent.Invoke();
        isPlayable = true;
    }

    /// <summary>Waits until <paramref name="seconds"/> of unpaused frame time have passed, then calls <paramref name="then"/>; the first test is at once.</summary>
    private IEnumerator WaitUnpaused(float seconds, Action then)
    {
        float elapsed = 0f;
        while (!(elapsed >= seconds))
        {
            if (!LevelManager.Instance.Pause) elapsed += Time.DeltaTime;
            yield return null;
        }
        then();
    }

    private bool TapOnClickableObject()
    {
        if (Input.PointerPressed)
        {
            LevelManager manager = LevelManager.Instance;
            Raycast.CheckCameraRay(manager.mainCamera, new Vector3(Input.PointerPosition, 0f), ref raycastHit, manager.clickableLayer);
            if (raycastHit.Collider is not null)
            {
                currentClickedObject = raycastHit.SceneObject;
                return true;
            }
        }
        if (Input.PointerReleased && clickingOnPlayablePowder)
        {
            Log.Info("relese playable", SceneObject);
            clickingOnPlayablePowder = false;
            currentClickedObject = null;
            if (playablePowder.Exists()) playablePowder.ClickRelease();
        }
        return false;
    }

    private void ReactToTapOnClickableOnject()
    {
        if (currentClickedObject == lastClickedObjcect) return;
        Powder? tapped = currentClickedObject?.GetComponent<Powder>();
        if (tapped is null) return;
        if (tapped.MyType == Powder.Type.Selectable)
        {
            Log.Info("tap select " + tapped.Name, SceneObject);
            if (playablePowder.Exists())
            {
                tapped.selectableClikedOnEvent.Invoke();
                playablePowder.ChangeMyPowderValues(tapped);
            }
            clickingOnPlayablePowder = false;
        }
        else if (tapped.MyType == Powder.Type.Playable)
        {
            Log.Info("tap playable", SceneObject);
            clickingOnPlayablePowder = true;
            if (playablePowder.Exists()) playablePowder.ClickEnter();
        }
    }

    private void StartTearing() => ableToSelect = false;

    private void FinishTearing()
    {
        Log.Info("finish tearing", SceneObject);
        finishTearingEvent.Invoke();
        StartRoutine(WaitAfterTearing());
    }

    private IEnumerator WaitAfterTearing() => WaitUnpaused(timeToWaitAfterTearing, PreSelectPowderFinish);

    private void PreSelectPowderFinish()
    {
        Log.Info("Pre End Select Powder", SceneObject);
        preEndSelectPowder.Invoke();
        StartRoutine(WaitForPreFinish());
    }

    private IEnumerator WaitForPreFinish() => WaitUnpaused(timeToWaitPreEndSelectPowder, FinishSelectPowder);

    private void FinishSelectPowder()
    {
        Log.Info("Finish Select Powder", SceneObject);
        finishSelectPowderEvent.Invoke();
        LevelManager.Instance.ActivatePouringScenario();
    }
}
