using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// Per-renderer overrides of material properties. A renderer copies the block it is given, so the
/// usual pattern is: read the renderer's block into yours, change one property, write it back; the
/// other properties it held stay. Only that renderer changes; the shared material does not.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly ShaderProperties Properties = new();

    /// <summary>True when the block holds no property.</summary>
    public bool IsEmpty => Properties.IsEmpty;

    /// <summary>Removes every override.</summary>
    public void Clear() => Properties.Clear();

    /// <summary>Overrides the float property <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);

    /// <summary>Overrides the colour property <paramref name="name"/>.</summary>
    public void SetColor(string name, Color value) => Properties.SetColor(name, value);

    /// <summary>Sets a texture property; none shows the shader's white default.</summary>
    public void SetTexture(string name, Texture? value) => Properties.SetTexture(name, value);

    /// <summary>Overrides the vector property <paramref name="name"/>.</summary>
    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);

    /// <summary>The float called <paramref name="name"/>, or 0 when the block has none.</summary>
    public float GetFloat(string name) => Properties.Floats.GetValueOrDefault(name);

    /// <summary>The colour called <paramref name="name"/>, or transparent black when the block has none.</summary>
    public Color GetColor(string name) => Properties.Colors.GetValueOrDefault(name);

    /// <summary>The texture override <paramref name="name"/>, or none.</summary>
    public Texture? GetTexture(string name) => Properties.Textures.GetValueOrDefault(name);

    /// <summary>The vector override <paramref name="name"/>, or zero.</summary>
    public Vector4 GetVector(string name) => Properties.Vectors.GetValueOrDefault(name);

    /// <summary>Whether the block overrides the float <paramref name="name"/>.</summary>
    public bool HasFloat(string name) => Properties.Floats.ContainsKey(name);

    /// <summary>Whether the block overrides the colour <paramref name="name"/>.</summary>
    public bool HasColor(string name) => Properties.Colors.ContainsKey(name);

    /// <summary>Whether the block overrides the texture <paramref name="name"/>.</summary>
    public bool HasTexture(string name) => Properties.Textures.ContainsKey(name);

    /// <summary>The float override <paramref name="name"/>, if the block has one.</summary>
    public bool TryGetFloat(string name, out float value) => Properties.Floats.TryGetValue(name, out value);

    /// <summary>The colour override <paramref name="name"/>, if the block has one.</summary>
    public bool TryGetColor(string name, out Color value) => Properties.Colors.TryGetValue(name, out value);

    /// <summary>The texture override <paramref name="name"/>, if the block has one.</summary>
    public bool TryGetTexture(string name, out Texture? value) => Properties.Textures.TryGetValue(name, out value);

    /// <summary>The vector override <paramref name="name"/>, if the block has one.</summary>
    public bool TryGetVector(string name, out Vector4 value) => Properties.Vectors.TryGetValue(name, out value);
}
