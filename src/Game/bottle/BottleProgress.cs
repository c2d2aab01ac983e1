using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Shows the player how far the bottle stage has got: a gauge beside the bottle while pouring
/// (the extras' pile against the fill line, then the liquid against the brim, its top the target)
/// and a ring round the finger that fills while the freeze is held.
/// </summary>
public sealed class BottleProgress : Component
{
    public BottlePouring? bottlePouring;

    [Group("Fill gauge")]
    [Tooltip("The gauge's rectangle, anchored at the canvas's bottom-left; it stands beside the bottle while pouring")]
    public RectTransform? fillGauge;

    [Tooltip("Stretched up from the gauge's bottom to the progress (its top anchor is written)")]
    public RectTransform? fillBar;

    [Tooltip("The line the pile of extras must reach")]
    public Transform? fillLine;

    [Tooltip("Screen offset of the gauge from the bottle's foot, in canvas pixels")]
    public Vector2 gaugeOffset = new(90f, 0f);

    public Color extrasColor = new(1f, 0.6f, 0.72f, 1f);

    public Color liquidColor = new(1f, 0.75f, 0.4f, 1f);

    [Group("Freeze ring")]
    [Tooltip("A ring image round the finger, filled by the freeze, anchored at the canvas's bottom-left")]
    public Image? freezeRing;

    private float shownFill;

    /// <summary>What the gauge shows, 0 … 1 (1 reaches the target).</summary>
    public float FillProgress => shownFill;

    protected override void OnAfterFrame()
    {
        if (!bottlePouring.Exists()) return;
        BottlePouring.State state = bottlePouring.CurrentState;
        bool pouring = state == BottlePouring.State.Pouring;
        UpdateGauge(pouring);
        UpdateRing(state == BottlePouring.State.Freeze && Input.PointerHeld);
    }

    private void UpdateGauge(bool pouring)
    {
        if (!fillGauge.Exists()) return;
        if (fillGauge.SceneObject.ActiveSelf != pouring) fillGauge.SceneObject.SetActive(pouring);
        if (!pouring) return;
        bool liquid = bottlePouring!.extrasDispenser.Exists() && bottlePouring.extrasDispenser.OnHoneyMode;
        float target = liquid ? MathX.Clamp01(bottlePouring.CurrentLiquidRate) : PileProgress();
        // Eased, so a pile that shuffles does not make the bar flicker.
        shownFill = MathX.MoveTowards(shownFill, target, Time.UnscaledDeltaTime * 2f);
        if (fillBar.Exists())
        {
            fillBar.anchorMin = new Vector2(fillBar.anchorMin.X, 0f);
            fillBar.anchorMax = new Vector2(fillBar.anchorMax.X, shownFill);
            if (fillBar.GetComponent<Image>() is { } bar) bar.color = liquid ? liquidColor : extrasColor;
        }
        PlaceBesideBottle();
    }

    /// <summary>The top of the pile of extras in the bottle, 0 at the bottle's foot, 1 at the fill line.</summary>
    private float PileProgress()
    {
        Transform? bottle = bottlePouring!.mainBottle;
        if (!bottle.Exists() || !fillLine.Exists()) return 0f;
        float foot = bottle.Position.Y, line = fillLine.Position.Y;
        if (line - foot <= 1e-4f) return 0f;
        float top = foot;
        IReadOnlyList<SceneObject> entered = bottlePouring.EnterdExtras;
        for (int i = 0; i < entered.Count; i++)
        {
            if (entered[i].Exists() && entered[i].ActiveInHierarchy) top = MathF.Max(top, entered[i].Transform.Position.Y);
        }
        return MathX.Clamp01((top - foot) / (line - foot));
    }

    private void PlaceBesideBottle()
    {
        Camera? camera = LevelManager.Instance.mainCamera;
        Transform? bottle = bottlePouring!.mainBottle;
        if (!camera.Exists() || !bottle.Exists()) return;
        Vector3 foot = camera.WorldToScreenPoint(bottle.Position);
        float scale = MathF.Abs(fillGauge!.Transform.LossyScale.X);
        Vector2 size = fillGauge.Size * scale;
        Vector2 at = new Vector2(foot.X, foot.Y) + gaugeOffset * scale;
        at.X = MathX.Clamp(at.X, size.X, Screen.Width - size.X);
        PlaceOnScreen(fillGauge, at);
    }

    /// <summary>Puts an element anchored at its canvas's bottom-left at a screen point, on the frame it is switched on as well.</summary>
    private static void PlaceOnScreen(RectTransform rect, Vector2 screen)
    {
        float scale = rect.Transform.Parent is { } parent ? MathF.Abs(parent.LossyScale.X) : 1f;
        // The layout places it from here this frame; moving the transform would be counted twice.
        rect.anchoredPosition = screen / MathF.Max(scale, 1e-6f);
    }

    private void UpdateRing(bool freezing)
    {
        if (!freezeRing.Exists()) return;
        SceneObject ring = freezeRing.SceneObject;
        if (ring.ActiveSelf != freezing) ring.SetActive(freezing);
        if (!freezing) return;
        freezeRing.fillAmount = MathX.Clamp01(bottlePouring!.CurrentFreezeRate);
        if (freezeRing.RectTransform is { } rect) PlaceOnScreen(rect, Input.PointerPosition);
    }
}
