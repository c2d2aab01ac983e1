using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Gives the <see cref="SwipeControls"/> on its object the level manager's camera when the level
/// data left theirs unset, so a stage template placed in any level need not name that level's camera.
/// </summary>
public sealed class SwipeLevelCamera : Component
{
    protected override void OnCreated()
    {
        foreach (SwipeControls swipe in SceneObject.GetComponents<SwipeControls>())
        {
            if (!swipe.mainCamera.Exists()) swipe.mainCamera = LevelManager.Instance.mainCamera;
        }
    }
}
