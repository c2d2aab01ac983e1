using System.Collections.Concurrent;
using System.Reflection;

namespace Fizzbottle.Engine;

/// <summary>
/// The level-data fields of a type: public instance fields (unless marked <see cref="RunTimeAttribute"/>),
/// non-public ones marked <see cref="LevelDataAttribute"/>, and public properties marked
/// <see cref="LevelDataAttribute"/>; base class first, in declaration order (a type's fields before its properties).
/// </summary>
public static class LevelFields
{
    private static readonly ConcurrentDictionary<Type, LevelField[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, LevelField>> Names = new();

    /// <summary>
    /// The level data of <paramref name="type"/> by the name level files use; where two share a
    /// name, the last in <see cref="Of"/> order, as a walk of that list that keeps the last match finds.
    /// </summary>
    public static IReadOnlyDictionary<string, LevelField> ByName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Names.GetOrAdd(type, static t =>
        {
            var byName = new Dictionary<string, LevelField>(StringComparer.Ordinal);
            foreach (LevelField f in Of(t)) byName[f.Name] = f;
            return byName;
        });
    }

    /// <summary>The level-data fields of <paramref name="type"/>, base class first, in declaration order.</summary>
    public static IReadOnlyList<LevelField> Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Cache.GetOrAdd(type, Collect);
    }

    private static LevelField[] Collect(Type type)
    {
        var chain = new Stack<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType) chain.Push(t);
        var fields = new List<LevelField>();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                bool level = f.IsPublic ? !f.IsDefined(typeof(RunTimeAttribute)) : f.IsDefined(typeof(LevelDataAttribute));
                if (level) fields.Add(new LevelField(f));
            }
            foreach (PropertyInfo p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).OrderBy(p => p.MetadataToken))
            {
                if (!p.IsDefined(typeof(LevelDataAttribute))) continue;
                if (p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true || p.GetIndexParameters().Length > 0)
                    throw new InvalidOperationException($"{t.Name}.{p.Name} is marked as level data but is not a public read-write property.");
                fields.Add(new LevelField(p));
            }
        }
        return fields.ToArray();
    }

    /// <summary>A class copied by value when its owner is copied: plain data with a parameterless constructor.</summary>
    public static bool IsRecordShape(Type type)
    {
        if (!type.IsClass || type == typeof(string) || type.IsArray || type.IsAbstract) return false;
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) || type == typeof(Transform)) return false;
        if (typeof(Asset).IsAssignableFrom(type) || type == typeof(Curve) || type == typeof(EventList) || typeof(Delegate).IsAssignableFrom(type)) return false;
        if (type.IsGenericType) return false;
        return type.GetConstructor(Type.EmptyTypes) is not null;
    }
}
