using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Plays the level's scenarios in order: the first on the scene's first frame, the next whenever
/// one stops, and the finish list once the list is used up (again on every further call).
/// </summary>
public sealed class ScenarioManager : Component
{
    private static ScenarioManager? instace;

    /// <summary>The scenarios in playing order; empty entries are skipped.</summary>
    public List<Scenario?>? myScenarios;

    public EventList finishAllScenariosEvent = new();

    /// <summary>Index of the scenario started last; −1 before the first.</summary>
    [RunTime]
    public int activeScenarioIndex = -1;

    /// <summary>The scenario manager created last, or none while none is alive.</summary>
    public static ScenarioManager? Instance => instace.Exists() ? instace : null;

    protected override void OnCreated()
    {
        instace = this;
        activeScenarioIndex = -1;
        if (myScenarios is null) return;
        if (myScenarios.Count == 0)
        {
            Log.Info("You currently have 0 scenarios", SceneObject);
            return;
        }
        Log.Info($"You currently have {myScenarios.Count} scenarios", SceneObject);
        for (int i = 0; i < myScenarios.Count; i++)
        {
            Scenario? scenario = myScenarios[i];
            if (!scenario.Exists())
            {
                Log.Error($"Error null scenario in {i} index", SceneObject);
                break;
            }
            Log.Info($"S{i} - {scenario.Name}", SceneObject);
        }
    }

    protected override void OnFirstFrame() => PlayNextScenario();

    /// <summary>Starts the next non-empty scenario, or fires the finish list when there is none.</summary>
    // The level check follows no call to the next scenario's start: the sequence only moves on,
    // so that chain ends; the finish list can fire again and again.
    [Fires(nameof(finishAllScenariosEvent))]
    public void PlayNextScenario()
    {
        int count = myScenarios?.Count ?? 0;
        while (true)
        {
            activeScenarioIndex++;
            if (activeScenarioIndex >= count)
            {
                if (count > 0) finishAllScenariosEvent.Invoke();
                return;
            }
            Scenario? next = myScenarios![activeScenarioIndex];
            if (!next.Exists()) continue;
            next.StartScenario();
            return;
        }
    }
}
