using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The sachet that is played: it takes over the look of the selectable sachet tapped last, is armed
/// by a press, and tears open as the finger runs along its strip. The progress scrubs the animator
/// state "Tearopen"; reaching the end, or the auto-cut margin before it, completes the tear.
/// </summary>
public sealed class PowderPlayable : Powder
{
    private const string TearState = "Tearopen";

    /// <summary>The tear strip; it must lie on a clickable layer. Its collider is on only while the sachet is armed or torn.</summary>
    [Group("Tear Bar")]
    public BoxCollider? tearBar;

    [Tooltip("tear left to right")]
    public bool tearLtoR;

    /// <summary>The tear completes once the progress reaches 1 − this margin.</summary>
    [ValueRange(0f, 1f)]
    public float tearBarAutoCutMargin = 0.1f;

    [Group("Events")]
    public EventList playableClikedOnEvent = new();

    public EventList playableClikRealeseEvent = new();

    public EventList startTearingEventList = new();

    public EventList finishTearingEventList = new();

    /// <summary>Called once when the finger first reaches the strip.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game's own names for its callback lists.")]
    public event Action? startTearingEvent;

    /// <summary>Called when the tear completes.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game's own names for its callback lists.")]
    public event Action? finishTearingEvent;

    /// <summary>The tear input is armed.</summary>
    [RunTime]
    public bool ableToTear;

    private MaterialPropertyBlock? mpb;
    private RaycastHit raycastHit;
    private float tearBarLeftXPos;
    private float tearBarRightXPos;
    private float tearLength;
    private float addedToX;
    private bool startTearing;
    private float tearingValue;
    private float tempTearingValue;

    [LevelData]
    private Animator? animator = null;

    [LevelData]
    private ParticleSystem? powderParticle = null;

    public PowderPlayable() => myType = Type.Playable;

    /// <summary>Tear progress: 0 closed, 1 torn open; it never goes back.</summary>
    public float TearingValue => tearingValue;

    /// <summary>The progress measured in the latest frame over the strip (may lie behind <see cref="TearingValue"/>).</summary>
    public float TempTearingValue => tempTearingValue;

    /// <summary>True once the finger has reached the strip.</summary>
    public bool IsTearing => startTearing;

    /// <summary>World x of the strip's left end (smaller x).</summary>
    public float TearBarLeftXPos => tearBarLeftXPos;

    /// <summary>World x of the strip's right end.</summary>
    public float TearBarRightXPos => tearBarRightXPos;

    /// <summary>The strip's width along world x, the divisor of the progress.</summary>
    public float TearLength => tearLength;

    protected override void OnFirstFrame()
    {
        myType = Type.Playable;
        mpb = new MaterialPropertyBlock();
        if (!animator.Exists()) Log.Error("animator is null on " + Name, SceneObject);
        if (!tearBar.Exists())
        {
            Log.Error("TearBar is null on " + Name, SceneObject);
            return;
        }
        tearBar.Enabled = false;
        Transform strip = tearBar.Transform;
        float half = tearBar.size.X * strip.LossyScale.X * 0.5f;
        Vector3 centre = strip.Position;
        Vector3 right = strip.Right;
        tearBarLeftXPos = (centre - right * half).X;
        tearBarRightXPos = (centre + right * half).X;
        if (tearBarRightXPos < tearBarLeftXPos) (tearBarLeftXPos, tearBarRightXPos) = (tearBarRightXPos, tearBarLeftXPos);
        addedToX = 0f - tearBarLeftXPos;
        // The width wherever the strip lies, not only when its left end is left of the origin.
        tearLength = tearBarRightXPos - tearBarLeftXPos;
    }

    protected override void OnFrame()
    {
        if (!LevelManager.Instance.Pause && ableToTear) CheckAndTear();
    }

    /// <summary>Takes over the print and the opaque powder colour of a selectable sachet; anything else changes nothing.</summary>
    public void ChangeMyPowderValues(Powder? newPowder)
    {
        if (!newPowder.Exists() || myType != Type.Playable || newPowder.MyType != Type.Selectable) return;
        mpb ??= new MaterialPropertyBlock();
        ChangeTexture(newPowder.currentTexture, mpb);
        ChangeCurrentColor(newPowder.currentColor);
    }

    /// <summary>The sachet is pressed: arms the tear and switches the strip's collider on.</summary>
    public void ClickEnter()
    {
        playableClikedOnEvent.Invoke();
        ableToTear = true;
        if (tearBar.Exists()) tearBar.Enabled = true;
    }

    /// <summary>The press ended: disarms the sachet unless the finger has already reached the strip.</summary>
    public void ClickRelease()
    {
        if (startTearing) return;
        playableClikRealeseEvent.Invoke();
        ableToTear = false;
        if (tearBar.Exists()) tearBar.Enabled = false;
    }

    /// <summary>One step of tear input: picks under the pointer and, over the strip, moves the tear on.</summary>
    public void CheckAndTear()
    {
        if (!tearBar.Exists()) return;
        LevelManager manager = LevelManager.Instance;
        Raycast.CheckCameraRay(manager.mainCamera, new Vector3(Input.PointerPosition, 0f), ref raycastHit, manager.clickableLayer);
        if (raycastHit.Collider is null || raycastHit.SceneObject != tearBar.SceneObject) return;
        if (!startTearing)
        {
            startTearing = true;
            InvokeEach(startTearingEvent);
            startTearingEventList.Invoke();
        }
        float t = (raycastHit.Point.X + addedToX) / tearLength;
        if (!tearLtoR) t = 1f - t;
        tempTearingValue = t;
        if (t > tearingValue) tearingValue = t;
        if (tearingValue >= 1f - tearBarAutoCutMargin) tearingValue = 1f;
        Log.Info($"tear value {tearingValue}", SceneObject);
        if (animator.Exists()) animator.Play(TearState, 0, tearingValue);
        if (tearingValue == 1f) StopTearing();
    }

    private void ChangeCurrentColor(Color newColor)
    {
        currentColor = newColor.WithAlpha(1f);
        if (powderParticle.Exists()) powderParticle.main.startColor = new ParticleColor(currentColor);
    }

    private void StopTearing()
    {
        ableToTear = false;
        InvokeEach(finishTearingEvent);
        finishTearingEventList.Invoke();
    }
}
