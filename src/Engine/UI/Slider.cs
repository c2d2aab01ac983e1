using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// A horizontal slider from <see cref="minValue"/> (left) to <see cref="maxValue"/> (right). A press
/// on it sets the value under the pointer, and dragging follows the pointer until the release. The
/// fill rectangle stretches from the left to the value and the handle stands at it.
/// </summary>
public sealed class Slider : Selectable
{
    public float minValue;

    public float maxValue = 1f;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers;

    [LevelData]
    private float value;

    /// <summary>Stretched from the slider's left edge to the value (its anchors are written).</summary>
    public RectTransform? fillRect;

    /// <summary>Placed at the value (its anchors are written).</summary>
    public RectTransform? handleRect;

    /// <summary>Fired after every change of the value, wired calls first.</summary>
    public EventList onValueChanged = new();

    /// <summary>Code-side listeners told the new value after every change, after <see cref="onValueChanged"/>.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The value, kept within the range; setting a different one fires the change events.</summary>
    [Fires(nameof(onValueChanged))]
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0 … 1 of the range.</summary>
    [Fires(nameof(onValueChanged))]
    public float NormalizedValue
    {
        get => MathX.InverseLerp(Low, High, value);
        set => Value = MathX.Lerp(Low, High, value);
    }

    /// <summary>Sets the value without firing the change events.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    private float Low => MathF.Min(minValue, maxValue);

    private float High => MathF.Max(minValue, maxValue);

    private void Set(float newValue, bool notify)
    {
        if (float.IsNaN(newValue)) return;
        float v = MathX.Clamp(newValue, Low, High);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (!notify) return;
        onValueChanged.Invoke();
        InvokeEach(ValueChanged, v, static (listener, value) => listener(value));
    }

    protected override void OnEnabled()
    {
        Set(value, notify: false);
        UpdateVisuals();
    }

    internal override void PointerDown(Vector2 pointer) => PointerDrag(pointer);

    internal override void PointerDrag(Vector2 pointer)
    {
        if (!interactable) return;
        ScreenRect rect = ScreenRect;
        if (rect.Width <= 0f) return;
        NormalizedValue = MathX.Clamp01((pointer.X - rect.X) / rect.Width);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (fillRect.Exists())
        {
            fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(t, fillRect.anchorMax.Y);
        }
        if (handleRect.Exists())
        {
            handleRect.anchorMin = new Vector2(t, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(t, handleRect.anchorMax.Y);
        }
    }
}
