namespace Fizzbottle.Engine;

/// <summary>Marks a non-public field, or a public property, that level data sets like a public field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LevelDataAttribute : Attribute;

/// <summary>Marks a public field as run-time state: level data never reads or writes it, and a copy starts it afresh.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RunTimeAttribute : Attribute;

/// <summary>The allowed range of a number field, shown by the level check and the reference.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ValueRangeAttribute(float min, float max) : Attribute
{
    /// <summary>The lowest value that reads as intended.</summary>
    public float Min { get; } = min;

    /// <summary>The highest value that reads as intended.</summary>
    public float Max { get; } = max;
}

/// <summary>A short help text for a level-data field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TooltipAttribute(string text) : Attribute
{
    /// <summary>The help text.</summary>
    public string Text { get; } = text;
}

/// <summary>The heading a level-data field is shown under; it applies to the fields after it too.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class GroupAttribute(string name) : Attribute
{
    /// <summary>The heading.</summary>
    public string Name { get; } = name;
}

/// <summary>
/// Names the event lists of the same component that an operation fires, so the level check can
/// find wiring loops (a list whose calls lead back to firing it) before the game runs.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property)]
public sealed class FiresAttribute(params string[] eventLists) : Attribute
{
    /// <summary>The event lists the operation may fire, by field name.</summary>
    public IReadOnlyList<string> EventLists { get; } = eventLists;
}

/// <summary>
/// Names an operation that an operation calls on other components, so the level check can follow
/// wiring loops across objects: on the component (or each component of the list) that a field of the
/// same component refers to, or on every component of a type in the scene.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property, AllowMultiple = true)]
public sealed class CallsAttribute : Attribute
{
    /// <summary>The operation is called on the component, or each component of the list, that <paramref name="field"/> refers to.</summary>
    public CallsAttribute(string field, string operation)
    {
        Field = field;
        Operation = operation;
    }

    /// <summary>The operation is called on every component of <paramref name="component"/>'s type in the scene.</summary>
    public CallsAttribute(Type component, string operation)
    {
        Component = component;
        Operation = operation;
    }

    /// <summary>The field naming the components called, or none when <see cref="Component"/> names their type.</summary>
    public string? Field { get; }

    /// <summary>The type of the components called, or none when <see cref="Field"/> names them.</summary>
    public Type? Component { get; }

    /// <summary>The operation called, as level data writes it.</summary>
    public string Operation { get; }

    /// <summary>A field of the same component: while it refers to an object, the call is not made.</summary>
    public string? Unless { get; init; }
}

/// <summary>
/// A hard upper bound on a number in level data: a larger value asks for more work or memory than
/// the game allows, so it is a located error at load (unlike <see cref="ValueRangeAttribute"/>, which warns).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LimitAttribute(double max) : Attribute
{
    /// <summary>The largest value allowed.</summary>
    public double Max { get; } = max;
}
