using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The dispenser that follows the finger: the selected unit's extras come from the pool on a timer
/// while it is on, each filed in the bottle's register and placed at the dispense position. Switching
/// to the honey unit is one-way and ends the extras for good.
/// </summary>
public sealed class ExtrasDispenser : Component
{
    [Group("Dispense Units Value")]
    public SceneObject? dispenseHoneyUnit;

    public SceneObject? dispenseUnitPlaceHolder;

    public List<DispenseUnit?> dispenseUnits = [];

    [Group("Actual Dispense Value")]
    public Transform? dispensePosition;

    [Tooltip("Half-width of the random offset per axis around dispensePosition")]
    public Vector3 randomForDispensePosition;

    [Tooltip("Least time, in seconds, the dispenser must be on between two dispenses")]
    public float timeBetweenDispenses;

    [Group("Placement")]
    [Tooltip("Kept at least this high above the bottle's opening while it follows the finger, so it never sinks into the bottle")]
    public Transform? bottleOpening;

    public float heightAboveOpening = 0.5f;

    [Tooltip("Seconds a spilled extra takes to shrink away at the shake; 0 hides it at once")]
    public float spillFadeTime;

    [Group("Events")]
    public EventList changeSelectionEvent = new();

    public EventList changeToHoneyDispenserEvent = new();

    public EventList dispenseEvent = new();

    private Transform? myTransform;
    private bool isActive;
    private SceneObject? extraToDispense;
    private Extras? dispensedExtra;
    private int selectedIndex = -1;
    private bool ableToDispense = true;
    private float timePassedAfterDispense;
    private Vector3 dPosition;
    private Vector3 startPos;
    private bool honeyMode;
    private List<Extras?>? dispenseExtras;

    /// <summary>The dispenser's own transform.</summary>
    public Transform MyTransform => myTransform ?? Transform;

    /// <summary>True once the dispenser has switched to the honey unit.</summary>
    public bool OnHoneyMode => honeyMode;

    /// <summary>True while the dispenser is on and drops extras.</summary>
    public bool IsActive => isActive;

    /// <summary>The selected unit's position in <see cref="dispenseUnits"/>; −1 before the first selection.</summary>
    public int SelectedIndex => selectedIndex;

    /// <summary>Every extra dispensed so far, in dispense order.</summary>
    public IReadOnlyList<Extras?> DispenseExtras => dispenseExtras ?? [];

    protected override void OnCreated() => Initializer();

    protected override void OnFrame()
    {
        if (!isActive || honeyMode || LevelManager.Instance.Pause) return;
        TimedDispense();
    }

    private void Initializer()
    {
        myTransform = Transform;
        startPos = myTransform.Position;
        string name = SceneObject.Name;
        if (!dispenseHoneyUnit.Exists()) Log.Error("Add dispenseHoneyUnit on " + name, SceneObject);
        if (!dispenseUnitPlaceHolder.Exists()) Log.Error("Add dispenseUnitPlaceHolder on " + name, SceneObject);
        if (dispenseUnits is null || dispenseUnits.Count == 0) Log.Error("Add it lease one dispnse unit on" + name, SceneObject);
        else
        {
            foreach (DispenseUnit? unit in dispenseUnits)
            {
                if (unit.Exists()) continue;
                Log.Error("please fix dispenseUnit null error on" + name, SceneObject);
                break;
            }
        }
        dispenseExtras = [];
    }

    private void TimedDispense()
    {
        timePassedAfterDispense += Time.DeltaTime;
        if (timePassedAfterDispense >= timeBetweenDispenses) ableToDispense = true;
        if (!ableToDispense) return;
        Dispense();
        ableToDispense = false;
        timePassedAfterDispense = 0f;
    }

    /// <summary>Selects the unit at <paramref name="index"/>: only it is shown, and the dispenser may move and turn on. A bad index or a unit without a template is ignored.</summary>
    [Fires(nameof(changeSelectionEvent))]
    public void ChangeDispenseUnit(int index)
    {
        if (dispenseUnits is null || index < 0 || index >= dispenseUnits.Count) return;
        DispenseUnit? unit = dispenseUnits[index];
        if (!unit.Exists() || !unit.extra.Exists()) return;
        selectedIndex = index;
        extraToDispense = unit.extra;
        if (dispenseUnitPlaceHolder.Exists()) dispenseUnitPlaceHolder.SetActive(false);
        for (int i = 0; i < dispenseUnits.Count; i++)
        {
            DispenseUnit? u = dispenseUnits[i];
            if (u.Exists()) u.SceneObject.SetActive(i == index);
        }
        changeSelectionEvent.Invoke();
    }

    /// <summary>Turns the dispenser on, once a unit is selected.</summary>
    public void TurnOn()
    {
        if (selectedIndex != -1) isActive = true;
    }

    public void TurnOff() => isActive = false;

    /// <summary>Moves the dispenser to a world position, once a unit is selected, never lower than <see cref="heightAboveOpening"/> over the bottle's opening.</summary>
    public void ChangePosition(Vector3 newPosition)
    {
        if (selectedIndex == -1) return;
        if (bottleOpening.Exists()) newPosition.Y = MathF.Max(newPosition.Y, bottleOpening.Position.Y + heightAboveOpening);
        MyTransform.Position = newPosition;
    }

    /// <summary>Shows the honey unit, hides the others and returns the dispenser to where it started; extras stop for good.</summary>
    [Fires(nameof(changeToHoneyDispenserEvent))]
    public void ChangeToHoneyDispenser()
    {
        bool switching = !honeyMode;
        honeyMode = true;
        if (dispenseHoneyUnit.Exists()) dispenseHoneyUnit.SetActive(true);
        if (dispenseUnits is not null)
        {
            foreach (DispenseUnit? unit in dispenseUnits)
            {
                if (unit.Exists()) unit.SceneObject.SetActive(false);
            }
        }
        ChangePosition(startPos);
        if (switching) changeToHoneyDispenserEvent.Invoke();
    }

    /// <summary>Drops one extra of the selected unit now.</summary>
    [Fires(nameof(dispenseEvent))]
    public void Dispense()
    {
        if (!extraToDispense.Exists())
        {
            Log.Error("can't dispense extraToDispense is null on " + SceneObject.Name, SceneObject);
            return;
        }
        if (!dispensePosition.Exists())
        {
            Log.Error("can't dispense dispensePosition is null on " + SceneObject.Name, SceneObject);
            return;
        }
        BottlePouring? bottle = LevelManager.Instance.bottlePouring;
        if (!bottle.Exists()) return;
        GameObjectPool? pool = GameObjectPool.Instance;
        if (pool is null)
        {
            Log.Error("can't dispense GameObjectPool is null on " + SceneObject.Name, SceneObject);
            return;
        }
        SceneObject? copy = pool.GetGameObject(extraToDispense);
        dispensedExtra = copy?.GetComponentInChildren<Extras>();
        if (dispensedExtra is null) return;
        dispensedExtra.StartAfresh();
        bottle.AssignFallingExtra(dispensedExtra);
        Vector3 r = randomForDispensePosition;
        float x = Random.Range(-r.X, r.X);
        float y = Random.Range(-r.Y, r.Y);
        float z = Random.Range(-r.Z, r.Z);
        dPosition = dispensePosition.Position + new Vector3(x, y, z);
        dispensedExtra.Transform.SetPositionAndRotation(dPosition, dispensePosition.Rotation);
        dispenseEvent.Invoke();
        (dispenseExtras ??= []).Add(dispensedExtra);
    }

    /// <summary>Hides every dispensed extra that did not end up both in the bottle and on a place holder (shrinking away over <see cref="spillFadeTime"/>); they go back to the pool.</summary>
    public void TurnOfAllExtrasNotInBottleOrMixed()
    {
        if (dispenseExtras is null) return;
        // A hook run by the hiding may dispense again; the new ones are not judged yet.
        int count = dispenseExtras.Count;
        for (int i = 0; i < count; i++)
        {
            Extras? extra = dispenseExtras[i];
            if (!extra.Exists()) continue;
            if (extra.inBottle && extra.mixedInBottle) continue;
            extra.FadeAway(spillFadeTime);
        }
    }
}
