/*
 * Stores shader values in four independent tables, one per value type, so one name can hold a
 * float and a colour at once. The setters check the name, then add or overwrite; Renderer copies
 * whole sets through CopyFrom and writes animated values straight into the tables.
 */
using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>Named floats, colours and textures: the storage behind materials and property blocks.</summary>
internal sealed class ShaderProperties
{
    public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal);
    /// <summary>
    /// A null texture is still an entry: after SetTexture(name, null), Has(name) is true and
    /// IsEmpty is false.
    /// </summary>
    public readonly Dictionary<string, Texture?> Textures = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);

    public bool IsEmpty => Floats.Count == 0 && Colors.Count == 0 && Textures.Count == 0 && Vectors.Count == 0;

    public bool Has(string name) => Floats.ContainsKey(name) || Colors.ContainsKey(name) || Textures.ContainsKey(name) || Vectors.ContainsKey(name);

    public void Clear()
    {
        Floats.Clear();
        Colors.Clear();
        Textures.Clear();
        Vectors.Clear();
    }

    public void CopyFrom(ShaderProperties other)
    {
        // Clearing first drops names that other lacks, so nothing is merged. Passing this same
        // instance would empty it, hence the reference check in Renderer.GetPropertyBlock.
        Clear();
        foreach (KeyValuePair<string, float> p in other.Floats) Floats[p.Key] = p.Value;
        foreach (KeyValuePair<string, Color> p in other.Colors) Colors[p.Key] = p.Value;
        foreach (KeyValuePair<string, Texture?> p in other.Textures) Textures[p.Key] = p.Value;
        foreach (KeyValuePair<string, Vector4> p in other.Vectors) Vectors[p.Key] = p.Value;
    }

    public void SetFloat(string name, float value) => Floats[Checked(name)] = value;

    public void SetColor(string name, Color value) => Colors[Checked(name)] = value;

    public void SetTexture(string name, Texture? value) => Textures[Checked(name)] = value;

    public void SetVector(string name, Vector4 value) => Vectors[Checked(name)] = value;

    /// <summary>
    /// Returns the name so the check runs inside the index expression; a null or empty name throws
    /// before a table changes.
    /// </summary>
    private static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
