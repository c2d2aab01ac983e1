using System.Reflection;

namespace Fizzbottle.Engine.Content;

/// <summary>
/// Level-design mistakes that load fine but break a level later. Game types are looked up by name,
/// so the rules apply as soon as those types exist.
/// </summary>
public static partial class LevelCheck
{
    public const string LevelManagerType = "LevelManager";
    public const string PowderPlayableType = "PowderPlayable";

    /// <summary>Adds warnings about a loaded scene to <paramref name="into"/>.</summary>
    public static void Run(SceneLoadResult scene, string file, ContentTypes types, ProblemList into)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var all = new List<Component>();
        var created = new List<Component>();
        foreach (SceneObject root in scene.Roots)
        {
            foreach (Transform t in root.Transform.Descendants(includeSelf: true))
            {
                all.AddRange(t.SceneObject.Components);
                if (t.SceneObject.ActiveInHierarchy) created.AddRange(t.SceneObject.Components);
            }
        }
        CheckRanges(scene, file, all, into);
        CheckOwnRules(scene, file, all, into);
        CheckWiringLoops(scene, file, all, into);
        Component? manager = all.FirstOrDefault(c => c.GetType().Name == LevelManagerType);
        if (manager is null)
        {
            if (types.FindComponent(LevelManagerType) is not null) into.Warning(file, $"the scene has no {LevelManagerType}; every level scene needs one, created first");
        }
        else if (created.Count > 0 && created[0] != manager)
        {
            Component first = created[0];
            Warn(scene, file, first, into, $"the {LevelManagerType} must be the first component created, but {first.GetType().Name} on {first.SceneObject.Path} is created before it; list the {LevelManagerType}'s object first");
        }
        if (manager is not null && ReadMember(manager, "clickableLayer") is LayerMask clickable)
        {
            foreach (Component sachet in all.Where(c => c.GetType().Name == PowderPlayableType))
            {
                if (ReadMember(sachet, "tearBar") is Component bar && bar.Exists() && !clickable.Contains(bar.SceneObject.Layer))
                    Warn(scene, file, sachet, into, $"the tear strip of {PowderPlayableType} on {sachet.SceneObject.Path} ({bar.SceneObject.Path}, layer {bar.SceneObject.Layer}) is not on a layer of the {LevelManagerType}'s clickableLayer, so it can never be picked");
            }
        }
    }

    private static void CheckRanges(SceneLoadResult scene, string file, List<Component> components, ProblemList into)
    {
        foreach (Component c in components)
        {
            foreach (FieldInfo f in LevelFields.Of(c.GetType()))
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
                    Warn(scene, file, c, into, $"{c.GetType().Name}.{f.Name} on {c.SceneObject.Path} is {v}, outside its range {range.Min} … {range.Max}");
            }
        }
    }

    private static void CheckOwnRules(SceneLoadResult scene, string file, List<Component> components, ProblemList into)
    {
        var found = new List<string>();
        foreach (Component c in components)
        {
            if (c is not ILevelChecked checkedComponent) continue;
            found.Clear();
            checkedComponent.CheckLevelData(found);
            foreach (string message in found) Warn(scene, file, c, into, $"{c.GetType().Name} on {c.SceneObject.Path}: {message}");
        }
    }

    private static void Warn(SceneLoadResult scene, string file, object at, ProblemList into, string message)
    {
        if (scene.SourceOf(at) is { } node) into.Warning(node, message);
        else into.Warning(file, message);
    }

    private static object? ReadMember(object target, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        Type type = target.GetType();
        if (type.GetField(name, flags) is { } field) return field.GetValue(target);
        return type.GetProperty(name, flags) is { GetMethod: not null } property ? property.GetValue(target) : null;
    }
}
