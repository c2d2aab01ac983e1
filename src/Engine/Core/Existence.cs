using System.Diagnostics.CodeAnalysis;

namespace Fizzbottle.Engine;

/// <summary>
/// "Does it still exist?" for references held by game code: none and destroyed read the same.
/// </summary>
public static class Existence
{
    /// <summary>True when the object is set and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True when the component is set and neither it nor its object is destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>True when the transform is set and its object is not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
