using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// One step of a level. Starting fires its start list; stopping starts its transition, or else the
/// next scenario, and then fires its stop list. A plain scenario stops only when something calls
/// <see cref="StopScenario"/>.
/// </summary>
public class Scenario : Component
{
    [Group("Scenario Transtion")]
    public Transtion? transtion;

    public EventList startScenarioEvent = new();

    public EventList stopScenarioEvent = new();

    [Fires(nameof(startScenarioEvent))]
    public void StartScenario()
    {
        if (ScenarioManager.Instance is null) return;
        startScenarioEvent.Invoke();
    }

    /// <summary>Advances the sequence by one (whichever scenario calls it), then fires the stop list.</summary>
    [Fires(nameof(stopScenarioEvent))]
    [Calls(nameof(transtion), nameof(Transtion.StartTranstion))]
    [Calls(typeof(ScenarioManager), nameof(ScenarioManager.PlayNextScenario), Unless = nameof(transtion))]
    public void StopScenario()
    {
        ScenarioManager? manager = ScenarioManager.Instance;
        if (manager is null) return;
        if (transtion.Exists()) transtion.StartTranstion();
        else manager.PlayNextScenario();
        stopScenarioEvent.Invoke();
    }
}
