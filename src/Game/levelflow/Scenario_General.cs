using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>A scenario that either stops as soon as it has started or waits like a plain one.</summary>
public sealed class Scenario_General : Scenario
{
    public bool stopWhenActivated;

    protected override void OnCreated() => startScenarioEvent.AddListener(Stop);

    private void Stop()
    {
        if (stopWhenActivated) StopScenario();
    }
}
