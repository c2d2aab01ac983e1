using System.Reflection;

namespace Fizzbottle.Engine;

/// <summary>
/// One level-data value of a type: a field, or a property marked <see cref="LevelDataAttribute"/>
/// whose setter does more than store (a physics setting that must reach the simulation).
/// Reading and writing through it goes through the property's accessors.
/// </summary>
public sealed class LevelField
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    internal LevelField(FieldInfo field)
    {
        this.field = field;
        Member = field;
        FieldType = field.FieldType;
        Limit = field.GetCustomAttribute<LimitAttribute>()?.Max;
    }

    internal LevelField(PropertyInfo property)
    {
        this.property = property;
        Member = property;
        FieldType = property.PropertyType;
        Limit = property.GetCustomAttribute<LimitAttribute>()?.Max;
    }

    /// <summary>The name level files use.</summary>
    public string Name => Member.Name;

    /// <summary>The type of the value.</summary>
    public Type FieldType { get; }

    /// <summary>The most a number may hold here (its <see cref="LimitAttribute"/>), read once; none: no limit.</summary>
    public double? Limit { get; }

    /// <summary>The field or property behind it.</summary>
    public MemberInfo Member { get; }

    /// <summary>The value on <paramref name="target"/>.</summary>
    public object? GetValue(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    /// <summary>Sets the value on <paramref name="target"/> (through the setter, for a property).</summary>
    public void SetValue(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    /// <summary>The attribute of type <typeparamref name="T"/> on the field or property, if any.</summary>
    public T? GetCustomAttribute<T>()
        where T : Attribute => Member.GetCustomAttribute<T>();

    /// <inheritdoc/>
    public override string ToString() => $"{FieldType.Name} {Name}";
}
