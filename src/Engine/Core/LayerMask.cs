namespace Fizzbottle.Engine;

/// <summary>A set of the 32 layers, as bits: layer n is bit n.</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask None => new(0);

    public static LayerMask Everything => new(-1);

    /// <summary>The mask holding only <paramref name="layer"/> (0 … 31).</summary>
    public static LayerMask Of(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        return new LayerMask(1 << layer);
    }

    public bool Contains(int layer) => layer is >= 0 and <= 31 && (Value & (1 << layer)) != 0;

    public LayerMask With(int layer) => new(Value | Of(layer).Value);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public override string ToString() => $"0x{Value:x8}";
}
