using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>A button: pressed when the pointer goes down on it and is released over it.</summary>
public sealed class Button : Selectable
{
    /// <summary>Fired on each press, wired calls first.</summary>
    public EventList onClick = new();

    internal override void PointerUp(Vector2 pointer, bool over)
    {
        if (over && interactable) onClick.Invoke();
    }
}
