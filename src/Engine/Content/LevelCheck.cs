using System.Reflection;

namespace Fizzbottle.Engine.Content;

/// <summary>
/// Level-design mistakes that load fine but break a level later: values outside their ranges, what
/// components say of their own level data, wiring loops, then the rules the game hands in with its
/// <see cref="ContentTypes"/>.
/// </summary>
public static partial class LevelCheck
{
    /// <summary>Adds warnings about a loaded scene to <paramref name="into"/>.</summary>
    public static void Run(SceneLoadResult scene, string file, ContentTypes types, ProblemList into)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(types);
        var level = new LevelCheckScene(scene, file, into);
        CheckRanges(level);
        CheckOwnRules(level);
        CheckWiringLoops(level);
        foreach (ILevelRule rule in types.LevelRules)
        {
            try
            {
                rule.Check(level);
            }
            catch (Exception ex)
            {
                into.Error(file, $"the level rule {rule.GetType().Name} failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private static void CheckRanges(LevelCheckScene level)
    {
        foreach (Component c in level.Components)
        {
            foreach (LevelField f in LevelFields.Of(c.GetType()))
            {
                if (f.GetCustomAttribute<ValueRangeAttribute>() is not { } range) continue;
                float? value = f.GetValue(c) switch
                {
                    float x => x,
                    int x => x,
                    uint x => x,
                    _ => null,
                };
                if (value is { } v && (v < range.Min || v > range.Max))
                    level.Warn(c, $"{c.GetType().Name}.{f.Name} on {c.SceneObject.Path} is {v}, outside its range {range.Min} … {range.Max}");
            }
        }
    }

    private static void CheckOwnRules(LevelCheckScene level)
    {
        var found = new List<string>();
        foreach (Component c in level.Components)
        {
            if (c is not ILevelChecked checkedComponent) continue;
            found.Clear();
            checkedComponent.CheckLevelData(found);
            foreach (string message in found) level.Warn(c, $"{c.GetType().Name} on {c.SceneObject.Path}: {message}");
        }
    }
}
