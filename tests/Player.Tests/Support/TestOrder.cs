// The shipped levels hold the game's static singletons (LevelManager.Instance, ScenarioManager.Instance),
// and the player runs the first level in process: two worlds at once would share them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
