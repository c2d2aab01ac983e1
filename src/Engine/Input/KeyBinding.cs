namespace Fizzbottle.Engine;

/// <summary>Fires event lists when a key is pressed or released, so level data can bind operations to keys.</summary>
public sealed class KeyBinding : Component
{
    /// <summary>The key watched.</summary>
    [Tooltip("The key that fires the lists")]
    public Key key;

    /// <summary>Fired in the frame the key goes down.</summary>
    public EventList pressedEvent = new();

    /// <summary>Fired in the frame the key comes up.</summary>
    public EventList releasedEvent = new();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (key == Key.None) return;
        if (Input.IsKeyPressed(key)) pressedEvent.Invoke();
        if (Input.IsKeyReleased(key)) releasedEvent.Invoke();
    }
}
