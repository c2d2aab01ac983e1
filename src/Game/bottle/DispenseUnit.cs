using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>One selectable unit of the dispenser (a jar of toppings), naming the template of the extras it drops.</summary>
public sealed class DispenseUnit : Component
{
    /// <summary>The template of the extras this unit drops.</summary>
    public SceneObject? extra;
}
