using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

public sealed partial class BottlePouring
{
    private List<SceneObject>? enterdExtras;
    private Extras? tempExtra;
    private SelectableExtra? selectableExtra;
    private bool controlingDispenser;
    private bool dispenserTurnedOn;
    private float currentLiquidRate;
    private bool liquidMissingReported;
    private float currentFreezeRate;

    /// <summary>The bottle's fill level, 0 empty, 1 full (may end slightly above 1).</summary>
    public float CurrentLiquidRate => currentLiquidRate;

    /// <summary>Freeze progress, frozen at 1.</summary>
    public float CurrentFreezeRate => currentFreezeRate;

    /// <summary>The extras that have entered the bottle while pouring, in order of entry.</summary>
    public IReadOnlyList<SceneObject> EnterdExtras => enterdExtras ?? [];

    private void HandlePouringControls()
    {
        if (!extrasDispenser.Exists()) return;
        InputState input = Input;
        bool honey = extrasDispenser.OnHoneyMode;
        if (input.PointerPressed)
        {
            CastPointerRay();
            if (raycastHit.Collider is null)
            {
                if (honey)
                {
                    startTapPourLiquidEvent.Invoke();
                    PourLiquid();
                }
                else
                {
                    controlingDispenser = true;
                    DispenerFollowMousePosition();
                }
            }
            else if (!honey)
            {
                selectableExtra = raycastHit.Collider.SceneObject.GetComponent<SelectableExtra>();
                if (selectableExtra is not null)
                {
                    extrasDispenser.ChangeDispenseUnit((int)selectableExtra.dispnseUnitIndex);
                    controlingDispenser = false;
                }
            }
        }
        else if (input.PointerHeld)
        {
            if (honey)
            {
                PourLiquid();
            }
            else if (controlingDispenser)
            {
                DispenerFollowMousePosition();
                if (!dispenserTurnedOn)
                {
                    dispenserTurnedOn = true;
                    extrasDispenser.TurnOn();
                }
            }
        }
        if (input.PointerReleased)
        {
            if (honey)
            {
                stopTapPourLiquidEvent.Invoke();
            }
            else if (controlingDispenser)
            {
                dispenserTurnedOn = false;
                extrasDispenser.TurnOff();
            }
        }
    }

    private void CastPointerRay()
    {
        LevelManager level = LevelManager.Instance;
        Raycast.CheckCameraRay(level.mainCamera, new Vector3(Input.PointerPosition, 0f), ref raycastHit, level.clickableLayer);
    }

    private bool PointerIsOnBottle() =>
        raycastHit.Collider is not null && fullBottleCollider.Exists() && raycastHit.Collider.SceneObject == fullBottleCollider.SceneObject;

    private void DispenerFollowMousePosition()
    {
        Camera? camera = LevelManager.Instance.mainCamera;
        if (!camera.Exists() || !extrasDispenser.Exists()) return;
        // Where the finger's ray meets the dispenser's own depth plane. A fixed screen depth would do
        // for a camera looking straight along z, but under a tilted one it drifts a little further
        // off the plane every frame.
        if (camera.TryScreenPointOnPlaneZ(Input.PointerPosition, extrasDispenser.MyTransform.Position.Z, out Vector3 point))
            extrasDispenser.ChangePosition(point);
    }

    private void PourLiquid()
    {
        currentLiquidRate += fillLiquidRate * Time.DeltaTime;
        if (bottleLiquid.Exists()) bottleLiquid.UpdateLiquid(currentLiquidRate);
        if (syrupParticle.Exists()) syrupParticle.UpdateHeight(currentLiquidRate);
        if (!liquidMissingReported && (!bottleLiquid.Exists() || !syrupParticle.Exists()))
        {
            // The pour still fills the bottle, it just is not drawn; say so once.
            liquidMissingReported = true;
            if (!bottleLiquid.Exists()) Log.Error("bottleLiquid is null on " + SceneObject.Name, SceneObject);
            if (!syrupParticle.Exists()) Log.Error("syrupParticle is null on " + SceneObject.Name, SceneObject);
        }
        if (currentLiquidRate >= 1f)
        {
            stopTapPourLiquidEvent.Invoke();
            StopPourLiquid();
        }
    }

    private void TriggerEnter(SceneObject triggerdGameObject, Collider other)
    {
        if (other.SceneObject.Tag != LevelManager.Instance.extrasTag || currentState != State.Pouring) return;
        enterdExtras ??= [];
        SceneObject extra = other.SceneObject;
        // Remembered already: a copy handed out again, whose flag the new drop cleared, is flagged again.
        if (!enterdExtras.Contains(extra)) enterdExtras.Add(extra);
        tempExtra = extra.GetComponentInChildren<Extras>();
        if (tempExtra is not null) tempExtra.inBottle = true;
    }

    private void TriggerExit(SceneObject triggerdGameObject, Collider other)
    {
        if (other.SceneObject.Tag != LevelManager.Instance.extrasTag || currentState != State.Pouring) return;
        if (enterdExtras is null || !enterdExtras.Contains(other.SceneObject)) return;
        StopPouringExtras();
    }

    private void HandleFreezeControls()
    {
        if (!Input.PointerHeld) return;
        CastPointerRay();
        if (!PointerIsOnBottle()) return;
        currentFreezeRate += freezeRate * Time.DeltaTime;
        // Written every frame of the freeze: formatted into the log's buffer, no string made.
        Log.Info($"Freeze Rate {currentFreezeRate}", SceneObject);
        // StopFreezing announces the end itself: one stopFreezingEvent per freeze.
        if (currentFreezeRate >= 1f) StopFreezing();
    }

    private void HandleSquisheControls()
    {
        if (!Input.PointerHeld) return;
        CastPointerRay();
        if (!PointerIsOnBottle()) return;
        Log.Info("Squish", SceneObject);
        pressedSquishingEvent.Invoke();
        StopSquishing();
    }
}
