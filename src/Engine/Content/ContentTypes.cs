using System.Reflection;

namespace Fizzbottle.Engine.Content;

/// <summary>
/// What level data may name and what the level check holds it to: the concrete component and
/// record types of the engine's assembly and of the assemblies the program hands in, by simple
/// name, and the level rules of those assemblies. Only these types are made from files, and only
/// their operations take wired calls.
/// </summary>
public sealed class ContentTypes
{
    private readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> assemblies = [];

    /// <param name="assemblies">The assemblies besides the engine's whose types level data may name.</param>
    /// <param name="rules">Level-design rules the level check runs on every scene, after its own.</param>
    public ContentTypes(IEnumerable<Assembly> assemblies, IEnumerable<ILevelRule>? rules = null)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        this.assemblies.Add(typeof(Component).Assembly);
        foreach (Assembly a in assemblies) this.assemblies.Add(a);
        foreach (Assembly a in this.assemblies)
        {
            foreach (Type t in SafeTypes(a))
            {
                if (!t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
                    components.TryAdd(t.Name, t);
            }
        }
        LevelRules = [.. rules ?? []];
    }

    /// <summary>The engine's own types alone, with no level rules.</summary>
    public static ContentTypes EngineOnly { get; } = new([]);

    /// <summary>The assemblies whose types level data may name.</summary>
    public IEnumerable<Assembly> Assemblies => assemblies;

    /// <summary>The rules <see cref="LevelCheck"/> runs besides its own.</summary>
    public IReadOnlyList<ILevelRule> LevelRules { get; }

    /// <summary>Component types by simple name, sorted.</summary>
    public IEnumerable<Type> Components => components.Values.OrderBy(t => t.Name, StringComparer.Ordinal);

    public IEnumerable<string> ComponentNames => components.Keys;

    public bool TryGetComponent(string name, out Type type) => components.TryGetValue(name, out type!);

    /// <summary>The component type of this simple name, if it exists.</summary>
    public Type? FindComponent(string name) => components.GetValueOrDefault(name);

    /// <summary>True when <paramref name="type"/> comes from one of <see cref="Assemblies"/>.</summary>
    public bool IsAllowed(Type type) => assemblies.Contains(type.Assembly);

    /// <summary>True when level data may make an instance of <paramref name="type"/> as a nested record.</summary>
    public bool IsRecordType(Type type) => IsAllowed(type) && LevelFields.IsRecordShape(type);

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }
}
