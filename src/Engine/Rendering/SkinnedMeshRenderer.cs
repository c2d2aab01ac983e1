namespace Fizzbottle.Engine;

/// <summary>
/// Draws its own mesh with named blend shapes mixed in at weights 0 … 100. Animation drives the
/// weights as "blendShape.NAME" and material properties by name.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private const string BlendShapePrefix = "blendShape.";
    private float[] weights = [];

    /// <summary>The mesh drawn, shared with other renderers; blend-shape weights stay with this renderer.</summary>
    public Mesh? sharedMesh;

    /// <inheritdoc/>
    public override Mesh? DrawnMesh => sharedMesh;

    /// <summary>Raised whenever a weight changes, so the window knows when to deform again.</summary>
    public int WeightsVersion { get; private set; }

    /// <summary>The weights, one per blend shape of <see cref="sharedMesh"/> (0 … 100).</summary>
    public ReadOnlySpan<float> BlendShapeWeights
    {
        get
        {
            Fit();
            return weights;
        }
    }

    /// <summary>The weight of blend shape <paramref name="index"/>, 0 … 100 (0 when there is no such shape).</summary>
    public float GetBlendShapeWeight(int index)
    {
        Fit();
        return (uint)index < (uint)weights.Length ? weights[index] : 0f;
    }

    /// <summary>Sets blend shape <paramref name="index"/> to <paramref name="weight"/>, clamped to 0 … 100.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        Fit();
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, weights.Length);
        float w = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 100f);
        if (weights[index] == w) return;
        weights[index] = w;
        WeightsVersion++;
    }

    /// <summary>Sets the blend shape called <paramref name="name"/>; false when the mesh has none.</summary>
    public bool SetBlendShapeWeight(string name, float weight)
    {
        int index = sharedMesh?.GetBlendShapeIndex(name) ?? -1;
        if (index < 0) return false;
        SetBlendShapeWeight(index, weight);
        return true;
    }

    /// <inheritdoc/>
    public override bool TrySetAnimatedFloat(string name, float value)
    {
        if (name.StartsWith(BlendShapePrefix, StringComparison.Ordinal))
        {
            int index = sharedMesh?.GetBlendShapeIndex(name.AsSpan(BlendShapePrefix.Length)) ?? -1;
            if (index < 0) return false;
            SetBlendShapeWeight(index, value);
            return true;
        }
        return base.TrySetAnimatedFloat(name, value);
    }

    private void Fit()
    {
        int count = sharedMesh?.BlendShapeCount ?? 0;
        if (weights.Length != count)
        {
            Array.Resize(ref weights, count);
            WeightsVersion++;
        }
    }
}
