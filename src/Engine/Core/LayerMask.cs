namespace Fizzbottle.Engine;

/// <summary>A set of the 32 layers, as bits: layer n is bit n.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>No layers.</summary>
    public static LayerMask None => new(0);

    /// <summary>All 32 layers.</summary>
    public static LayerMask Everything => new(-1);

    /// <summary>The mask holding only <paramref name="layer"/> (0 … 31).</summary>
    public static LayerMask Of(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        return new LayerMask(1 << layer);
    }

    /// <summary>Whether <paramref name="layer"/> (0 … 31) is in the mask; false for any other number.</summary>
    public bool Contains(int layer) => layer is >= 0 and <= 31 && (Value & (1 << layer)) != 0;

    /// <summary>The mask with <paramref name="layer"/> (0 … 31) added.</summary>
    public LayerMask With(int layer) => new(Value | Of(layer).Value);

    /// <summary>The mask's bits.</summary>
    public static implicit operator int(LayerMask mask) => mask.Value;

    /// <summary>The mask of these bits.</summary>
    public static implicit operator LayerMask(int value) => new(value);

    /// <inheritdoc/>
    public override string ToString() => $"0x{Value:x8}";
}
