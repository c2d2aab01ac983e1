using System.Collections;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The hub of a level scene: reports the level to the publisher SDK, owns the game speed and the
/// pause flag, names the shared camera, tags and clickable layers, hands the powder stage over to
/// the bottle stage and moves on to the next scene. It must be the first component created in the
/// scene; the others read <see cref="Instance"/> without testing it.
/// </summary>
public sealed class LevelManager : Component
{
    private static LevelManager? instance;

    [Group("Cameras")]
    public Camera? mainCamera;

    [Group("Tags")]
    public string extrasTag = "Extra";

    public string selectableTag = "Selectable";

    [Group("Layers Masks")]
    public LayerMask clickableLayer;

    /// <summary>The powder selection stage; the hand-over switches its object off.</summary>
    [Group("Gameplay")]
    public SelectPowder? selectPowder;

    public BottlePouring? bottlePouring;

    public PathRace? pathRace;

    private bool pause;
    private bool speedChangeIsActive;
    private float speedChangedTime;
    private int currentLevel;

    /// <summary>The level manager created last. Reading it without a live one is a broken scene and throws.</summary>
    public static LevelManager Instance =>
        instance.Exists() ? instance : throw new InvalidOperationException("There is no LevelManager in this scene.");

    /// <summary>The pause flag; stages hold still while it is set. It does not touch the time scale.</summary>
    public bool Pause => pause;

    /// <summary>The engine's time scale; setting it also sets the fixed step to 0.02 s × the scale.</summary>
    public float Speed
    {
        get => Time.TimeScale;
        set => SetGameSpeed(value);
    }

    /// <summary>True while a temporary speed change counts down.</summary>
    public bool SpeedChangeIsActive => speedChangeIsActive;

    /// <summary>Scaled seconds left of the temporary speed change.</summary>
    public float SpeedChangedTime => speedChangedTime;

    protected override void OnCreated()
    {
        currentLevel = 1;
        Log.Info("Current Level " + currentLevel, SceneObject);
        NuvoCore.Setup(Log);
        NuvoGameProgression.FirebaseEvents.LevelUp(currentLevel, null, Log);
        NuvoGameProgression.FirebaseEvents.MissionStarted(currentLevel, null, Log);
        Time.TargetFrameRate = 60;
        Initialize();
    }

    private void Initialize()
    {
        instance = this;
        SetGameSpeed(1f);
        pause = false;
        if (!mainCamera.Exists()) Log.Error("You need to set mainCamera on Level Manager", SceneObject);
        if (!selectPowder.Exists()) Log.Error("You need to set selectPowder on Level Manager", SceneObject);
        if (!bottlePouring.Exists()) Log.Error("You need to set bottlePouring on Level Manager", SceneObject);
    }

    protected override void OnFrame()
    {
        if (pause || !speedChangeIsActive) return;
        speedChangedTime -= Time.DeltaTime;
        if (!(speedChangedTime > 0f))
        {
            SetGameSpeed(1f);
            speedChangedTime = 0f;
            speedChangeIsActive = false;
        }
    }

    private void SetGameSpeed(float value)
    {
        Time.TimeScale = value;
        Time.FixedDeltaTime = Time.TimeScale * GameTime.DefaultFixedDeltaTime;
    }

    /// <summary>Runs the game at <paramref name="speed"/> for <paramref name="effectTime"/> seconds of unscaled time; speeds ≤ 0 are ignored.</summary>
    public void SetGameSpeedTemporary(float speed, float effectTime)
    {
        if (!(speed > 0f)) return;
        speedChangeIsActive = true;
        speedChangedTime = effectTime / (1f / speed);
        SetGameSpeed(speed);
    }

    public void StartPause() => pause = true;

    public void StopPause() => pause = false;

    /// <summary>Loads the next scene of the build list after <paramref name="timeToWairForNextScene"/> seconds of scaled time.</summary>
    public void GoToNextScene(float timeToWairForNextScene) => StartRoutine("GoToNextSceneEnum", timeToWairForNextScene);

    /// <summary>Reloads this scene after <paramref name="timeToWaitForReset"/> seconds of scaled time.</summary>
    public void ResetScene(float timeToWaitForReset) => StartRoutine("ResetSceneEnum", timeToWaitForReset);

    /// <summary>Switches the powder stage off and starts the bottle stage.</summary>
    public void ActivatePouringScenario()
    {
        if (!selectPowder.Exists())
        {
            Log.Error("selectPowder is null on " + Name, SceneObject);
            return;
        }
        if (!bottlePouring.Exists())
        {
            Log.Error("bottlePouring is null on " + Name, SceneObject);
            return;
        }
        selectPowder.SceneObject.SetActive(false);
        bottlePouring.StopWaiting();
    }

    public void ActivatePathRaceScenario()
    {
    }

    private IEnumerator GoToNextSceneEnum(float wait)
    {
        float elapsed = 0f;
        while (!(elapsed >= wait))
        {
            yield return null;
            elapsed += Time.DeltaTime;
        }
        SceneManagement.GoToNextScene(Scenes);
    }

    private IEnumerator ResetSceneEnum(float wait)
    {
        float elapsed = 0f;
        while (!(elapsed >= wait))
        {
            yield return null;
            elapsed += Time.DeltaTime;
        }
        SceneManagement.ResetScene(Scenes);
    }
}
