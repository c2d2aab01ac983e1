using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>A scenario that stops at the next tap while the game is not paused.</summary>
public sealed class ScenarioClickForNextScenario : Scenario
{
    private bool active;

    /// <summary>True while the scenario waits to stop.</summary>
    public bool Active => active;

    protected override void OnCreated() => startScenarioEvent.AddListener(StartWaiting);

    protected override void OnFrame()
    {
        // The press is not consumed: other components see it in the same frame.
        if (active && Input.PointerPressed && !LevelManager.Instance.Pause) GoToNextScenario();
    }

    private void StartWaiting() => active = true;

    private void GoToNextScenario()
    {
        active = false;
        StopScenario();
    }
}
