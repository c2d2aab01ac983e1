using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// A race extra: the tube's counterpart of one kind of topping, matched to the bottle's kinds by
/// <see cref="id"/>. The race shows it riding on the tube <see cref="posOnPathPoint"/> points behind the head.
/// </summary>
public sealed class ExtrasPathRace : Component
{
    /// <summary>The kind of extra, the same number as the topping's template carries.</summary>
    public uint id;

    /// <summary>How many trail points behind the head this extra rides; the race picks it when it shows the extra.</summary>
    [RunTime]
    public int posOnPathPoint;
}
