using System.Collections;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>A scenario that stops a fixed time of scaled time after it started, paused or not.</summary>
public sealed class ScenarioWaitForNextScenario : Scenario
{
    private bool active;

    /// <summary>True while the scenario waits to stop.</summary>
    public bool Active => active;

    [LevelData]
    [Tooltip("Seconds of scaled time before the scenario stops")]
    private float timeToWait = 2f;

    protected override void OnCreated() => startScenarioEvent.AddListener(StartWaiting);

    private void StartWaiting()
    {
        active = true;
        StartRoutine(WaitForNextScene());
    }

    private IEnumerator WaitForNextScene()
    {
        yield return new WaitSeconds(timeToWait);
        GoToNextScenario();
    }

    private void GoToNextScenario()
    {
        active = false;
        StopScenario();
    }
}
