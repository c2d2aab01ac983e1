using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game;

/// <summary>The tear strip of every playable sachet lies on a layer of the level manager's clickable layers, or the finger can never pick it.</summary>
public sealed class TearStripClickableRule : ILevelRule
{
    public void Check(LevelCheckScene level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.Components.OfType<LevelManager>().FirstOrDefault() is not { } manager) return;
        foreach (PowderPlayable sachet in level.Components.OfType<PowderPlayable>())
        {
            if (sachet.tearBar is { } bar && bar.Exists() && !manager.clickableLayer.Contains(bar.SceneObject.Layer))
                level.Warn(sachet, $"the tear strip of {nameof(PowderPlayable)} on {sachet.SceneObject.Path} ({bar.SceneObject.Path}, layer {bar.SceneObject.Layer}) is not on a layer of the {nameof(LevelManager)}'s clickableLayer, so it can never be picked");
        }
    }
}
