using System.Reflection;

namespace Fizzbottle.Engine.Content;

/// <summary>
/// The component and record types level data may name: concrete types of the Engine and Game
/// assemblies, by simple name, plus any assembly a caller allows explicitly (tests do).
/// </summary>
public sealed class ContentTypes
{
    private readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> assemblies = [];

    public ContentTypes(IEnumerable<Assembly>? extraAssemblies = null)
    {
        assemblies.Add(typeof(Component).Assembly);
        Assembly? game = TryLoadGame();
        if (game is not null) assemblies.Add(game);
        foreach (Assembly a in extraAssemblies ?? []) assemblies.Add(a);
        foreach (Assembly a in assemblies)
        {
            foreach (Type t in SafeTypes(a))
            {
                if (!t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
                    components.TryAdd(t.Name, t);
            }
        }
    }

    /// <summary>The types of the Engine and Game assemblies only.</summary>
    public static ContentTypes Default { get; } = new();

    /// <summary>The assemblies whose types level data may name.</summary>
    public IEnumerable<Assembly> Assemblies => assemblies;

    /// <summary>Component types by simple name, sorted.</summary>
    public IEnumerable<Type> Components => components.Values.OrderBy(t => t.Name, StringComparer.Ordinal);

    public IEnumerable<string> ComponentNames => components.Keys;

    public bool TryGetComponent(string name, out Type type) => components.TryGetValue(name, out type!);

    /// <summary>The component type of this simple name, if it exists (checks by name work before the type lands).</summary>
    public Type? FindComponent(string name) => components.GetValueOrDefault(name);

    /// <summary>True when level data may make an instance of <paramref name="type"/> as a nested record.</summary>
    public bool IsRecordType(Type type)
    {
        if (LevelFields.IsRecordType(type)) return true;
        if (!assemblies.Contains(type.Assembly) || !type.IsClass || type.IsAbstract || type.IsGenericType || type.IsArray) return false;
        if (typeof(Component).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type)) return false;
        if (type == typeof(SceneObject) || type == typeof(Transform) || type == typeof(Curve) || type == typeof(EventList) || type == typeof(string)) return false;
        return type.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static Assembly? TryLoadGame()
    {
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.GetName().Name == "Fizzbottle.Game") return a;
        }
        try
        {
            return Assembly.Load(new AssemblyName("Fizzbottle.Game"));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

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
