using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>A clickable object that selects a dispense unit when tapped.</summary>
public sealed class SelectableExtra : Component
{
    /// <summary>Position of the unit in the dispenser's list that tapping this object selects.</summary>
    public uint dispnseUnitIndex;

    /// <summary>The kind of extra this object stands for; only the level data uses it.</summary>
    public Extras? extra;
}
