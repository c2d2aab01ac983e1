using System.Collections.Concurrent;
using System.Reflection;

namespace Fizzbottle.Engine;

/// <summary>
/// The level-data fields of a type: public instance fields (unless marked <see cref="RunTimeAttribute"/>)
/// and non-public ones marked <see cref="LevelDataAttribute"/>, base class first, in declaration order.
/// </summary>
public static class LevelFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<FieldInfo, double?> Limits = new();

    /// <summary>The level-data fields of <paramref name="type"/>, base class first, in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Cache.GetOrAdd(type, Collect);
    }

    /// <summary>The most a number field of level data may hold (its <see cref="LimitAttribute"/>), looked up once per field.</summary>
    public static double? LimitOf(FieldInfo field)
    {
        ArgumentNullException.ThrowIfNull(field);
        return Limits.GetOrAdd(field, static f => f.GetCustomAttribute<LimitAttribute>()?.Max);
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new Stack<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType) chain.Push(t);
        var fields = new List<FieldInfo>();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                bool level = f.IsPublic ? !f.IsDefined(typeof(RunTimeAttribute)) : f.IsDefined(typeof(LevelDataAttribute));
                if (level) fields.Add(f);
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
