using Fizzbottle.Engine;

// The game's singletons (LevelManager.Instance, ScenarioManager.Instance, GameObjectPool.Instance)
// and the publisher SDK are static by design, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Fizzbottle.Game.Tests;

/// <summary>Level scenes for the shared test world.</summary>
/// <example>
/// using var t = new TestWorld();
/// t.AddLevel("L1", w => w.CreateObject("Thing").AddComponent&lt;SwipeControls&gt;());
/// t.Load();
/// t.Step(3);
/// </example>
public static class LevelScenes
{
    /// <summary>Adds a level scene: a "LevelManager" object first (its fields set by <paramref name="setUp"/>), then what <paramref name="build"/> makes.</summary>
    public static TestWorld AddLevel(this TestWorld t, string name, Action<World>? build = null, Action<LevelManager>? setUp = null)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.AddScene(name, w =>
        {
            LevelManager manager = w.CreateObject("LevelManager").AddComponent<LevelManager>();
            setUp?.Invoke(manager);
            build?.Invoke(w);
        });
    }
}
