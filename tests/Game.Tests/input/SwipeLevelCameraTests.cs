/*
 * Checks that a SwipeControls component with no camera ends up with the level manager's mainCamera
 * once the scene runs, while one that already has a camera keeps it.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Input;

public class SwipeLevelCameraTests
{
    [Fact]
    public void An_unset_swipe_camera_becomes_the_level_camera_and_a_set_one_stays()
    {
        using var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject stage = w.CreateObject("Stage");
            stage.AddComponent<SwipeControls>();
            SwipeControls own = stage.AddComponent<SwipeControls>();
            own.mainCamera = w.CreateObject("Close Up").AddComponent<Camera>();
            stage.AddComponent<SwipeLevelCamera>();
        }, lm => lm.mainCamera = lm.World.CreateObject("Level Camera").AddComponent<Camera>()).Load();
        t.Step(2);

        // Both components sit on one object, so they are told apart by the order they were added:
        // index 0 was left unset, index 1 got Close Up.
        List<SwipeControls> swipes = t.World.Find("Stage")!.GetComponents<SwipeControls>();
        Assert.Same(t.Get<Camera>("Level Camera"), swipes[0].mainCamera);
        Assert.Same(t.Get<Camera>("Close Up"), swipes[1].mainCamera);
        Assert.DoesNotContain(t.Log.Entries, e => e.Message.StartsWith("Error: can't use swipe control", StringComparison.Ordinal));
    }
}
