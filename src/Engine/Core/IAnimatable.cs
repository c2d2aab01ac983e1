namespace Fizzbottle.Engine;

/// <summary>
/// A component whose named properties animation can drive besides its float fields, such as a
/// renderer's blend-shape weights ("blendShape.open") or material properties ("_LiquidLevel").
/// </summary>
public interface IAnimatable
{
    /// <summary>Sets a named float; false when the component has no such property.</summary>
    bool TrySetAnimatedFloat(string name, float value);

    /// <summary>Sets a named colour; false when the component has no such property.</summary>
    bool TrySetAnimatedColor(string name, Color value);
}
