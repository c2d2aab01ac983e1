namespace Fizzbottle.Engine.Content;

/// <summary>A named curve from an asset file; curve fields that name it share its <see cref="Curve"/>.</summary>
public sealed class CurveAsset(Curve curve) : Asset
{
    /// <summary>The shared curve.</summary>
    public Curve Curve { get; } = curve;
}

/// <summary>The parameters of a "curve" asset: its keys, or a preset ("linear", "easeInOut") from 0 to 1.</summary>
[AssetKind("curve")]
public sealed class CurveParameters : IAssetParameters
{
    /// <summary>Keys as [time, value] or [time, value, inTangent, outTangent].</summary>
    [Tooltip("Keys as [time, value] or [time, value, inTangent, outTangent]")]
    public CurveKey[] keys = [];

    /// <summary>Linear or easeInOut from (0, 0) to (1, 1), used when no keys are given.</summary>
    [Tooltip("linear or easeInOut from (0, 0) to (1, 1), used when no keys are given")]
    public string preset = string.Empty;

    /// <inheritdoc/>
    public Asset CreateAsset(AssetContext context) => new CurveAsset(keys.Length > 0 ? new Curve(keys) : CurvePresets.Make(preset) ?? new Curve());
}

/// <summary>The curve presets level data may name.</summary>
public static class CurvePresets
{
    /// <summary>The preset names.</summary>
    public static IReadOnlyList<string> Names { get; } = ["linear", "easeInOut", "constant"];

    /// <summary>A fresh preset curve over 0 … 1, or none for an unknown name.</summary>
    public static Curve? Make(string name) => name switch
    {
        "linear" => Curve.Linear(0f, 0f, 1f, 1f),
        "easeInOut" => Curve.EaseInOut(0f, 0f, 1f, 1f),
        "constant" => Curve.Constant(1f),
        _ => null,
    };
}
