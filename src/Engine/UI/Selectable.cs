using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>A control the pointer works: a press on it (or on an element below it in the hierarchy) is its until the release.</summary>
public abstract class Selectable : Component
{
    /// <summary>Takes the pointer; a control that is not interactable lets presses fall through to nothing.</summary>
    public bool interactable = true;

    /// <summary>The pointer went down on this control and is still held.</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>Held and the pointer is over the control.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The control's rectangle on the screen (empty without a rectangle transform).</summary>
    public ScreenRect ScreenRect => GetComponent<RectTransform>()?.ScreenRect ?? default;

    internal virtual void PointerDown(Vector2 pointer) { }

    internal virtual void PointerDrag(Vector2 pointer) { }

    internal virtual void PointerUp(Vector2 pointer, bool over) { }
}
