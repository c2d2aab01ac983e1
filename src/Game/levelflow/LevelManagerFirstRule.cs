using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game;

/// <summary>Every level scene has a <see cref="LevelManager"/>, and it is the first component created, since the others read its Instance from their own creation.</summary>
public sealed class LevelManagerFirstRule : ILevelRule
{
    public void Check(LevelCheckScene level)
    {
        ArgumentNullException.ThrowIfNull(level);
        Component? manager = level.Components.FirstOrDefault(c => c is LevelManager);
        if (manager is null)
        {
            level.Warn($"the scene has no {nameof(LevelManager)}; every level scene needs one, created first");
            return;
        }
        if (level.CreatedAtStart.Count > 0 && level.CreatedAtStart[0] != manager)
        {
            Component first = level.CreatedAtStart[0];
            level.Warn(first, $"the {nameof(LevelManager)} must be the first component created, but {first.GetType().Name} on {first.SceneObject.Path} is created before it; list the {nameof(LevelManager)}'s object first");
        }
    }
}
