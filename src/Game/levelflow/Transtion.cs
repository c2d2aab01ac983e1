using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// A transition between scenarios: the scenario that names it starts it instead of the next
/// scenario, and the level data continues the sequence (it does not advance by itself).
/// </summary>
public sealed class Transtion : Component
{
    public EventList startTranstionEvent = new();

    public EventList stopTranstionEvent = new();

    [Fires(nameof(startTranstionEvent))]
    public void StartTranstion()
    {
        if (ScenarioManager.Instance is null) return;
        startTranstionEvent.Invoke();
    }

    [Fires(nameof(stopTranstionEvent))]
    public void EndTranstion()
    {
        if (ScenarioManager.Instance is null) return;
        stopTranstionEvent.Invoke();
    }
}
