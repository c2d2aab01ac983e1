namespace Fizzbottle.Engine;

/// <summary>Fires event lists when a key is pressed or released, so level data can bind operations to keys.</summary>
public sealed class KeyBinding : Component
{
    [Tooltip("The key that fires the lists")]
    public Key key;

    public EventList pressedEvent = new();

    public EventList releasedEvent = new();

    protected override void OnFrame()
    {
        if (key == Key.None) return;
        if (Input.IsKeyPressed(key)) pressedEvent.Invoke();
        if (Input.IsKeyReleased(key)) releasedEvent.Invoke();
    }
}
