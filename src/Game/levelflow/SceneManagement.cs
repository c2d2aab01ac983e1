using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>Scene loads by build index. Loads asked for during a frame happen at its end.</summary>
public static class SceneManagement
{
    /// <summary>Loads the scene after the active one, wrapping to the first after the last.</summary>
    public static void GoToNextScene(SceneList scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        int index = scenes.ActiveIndex;
        scenes.Load(index + 1 < scenes.Count ? index + 1 : 0);
    }

    /// <summary>Loads the active scene again.</summary>
    public static void ResetScene(SceneList scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Load(scenes.ActiveIndex);
    }
}
