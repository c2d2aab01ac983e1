using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>A marker object of the paste: the path's point <see cref="index"/> follows it.</summary>
public sealed class PathPoint : Component
{
    [Tooltip("The Bézier point this marker drives; set by the marker tool")]
    public int index;
}
