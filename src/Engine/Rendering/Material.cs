using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// A shader by name with its property values. Renderers share a material unless code asks a
/// renderer for its own copy (<see cref="Renderer.material"/>). Unknown properties read as the
/// shader's defaults, set with the material.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>Render queue from which materials are drawn as transparent, back to front.</summary>
    public const int TransparentQueue = 3000;

    internal readonly ShaderProperties Properties = new();
    private string shader;

    /// <summary>A material for <paramref name="shaderName"/> (see <see cref="ShaderNames"/>) with that shader's defaults.</summary>
    public Material(string shaderName = ShaderNames.Lit)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        shader = shaderName;
        ShaderNames.ApplyDefaults(this);
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, properties, scale and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        Properties.CopyFrom(source.Properties);
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        renderQueue = source.renderQueue;
    }

    /// <summary>The shader's name: "lit", "unlit", "liquid", "glass", "particle" or "ui".</summary>
    public string ShaderName
    {
        get => shader;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            shader = value;
        }
    }

    /// <summary>Tiling of "_MainTex" (1, 1 is once across the mesh's texture coordinates).</summary>
    public Vector2 mainTextureScale = Vector2.One;

    /// <summary>Offset of "_MainTex" in texture coordinates (1 is once across).</summary>
    public Vector2 mainTextureOffset = Vector2.Zero;

    /// <summary>Draw order: up to 2999 opaque, from <see cref="TransparentQueue"/> transparent (blended, back to front).</summary>
    public int renderQueue = 2000;

    /// <summary>Whether the material draws blended, from <see cref="TransparentQueue"/> on.</summary>
    public bool IsTransparent => renderQueue >= TransparentQueue;

    /// <summary>"_Color", the main tint.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Level files call this by its lower-case name.")]
    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>"_MainTex", the main texture (none: white).</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Level files call this by its lower-case name.")]
    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>Whether the material has a property called <paramref name="name"/>, of any kind.</summary>
    public bool HasProperty(string name) => Properties.Has(name);

    /// <summary>Sets the float property <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);

    /// <summary>Sets the colour property <paramref name="name"/>.</summary>
    public void SetColor(string name, Color value) => Properties.SetColor(name, value);

    /// <summary>Sets the texture property <paramref name="name"/>; none draws white.</summary>
    public void SetTexture(string name, Texture? value) => Properties.SetTexture(name, value);

    /// <summary>Sets the vector property <paramref name="name"/>.</summary>
    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);

    /// <summary>The float called <paramref name="name"/>, or 0.</summary>
    public float GetFloat(string name) => Properties.Floats.GetValueOrDefault(name);

    /// <summary>The colour called <paramref name="name"/>, or white.</summary>
    public Color GetColor(string name) => Properties.Colors.TryGetValue(name, out Color c) ? c : Color.White;

    /// <summary>The texture property <paramref name="name"/>, or none.</summary>
    public Texture? GetTexture(string name) => Properties.Textures.GetValueOrDefault(name);

    /// <summary>The vector property <paramref name="name"/>, or zero.</summary>
    public Vector4 GetVector(string name) => Properties.Vectors.GetValueOrDefault(name);

    /// <summary>The float property <paramref name="name"/>, if the material has one.</summary>
    public bool TryGetFloat(string name, out float value) => Properties.Floats.TryGetValue(name, out value);

    /// <summary>The colour property <paramref name="name"/>, if the material has one.</summary>
    public bool TryGetColor(string name, out Color value) => Properties.Colors.TryGetValue(name, out value);

    /// <summary>The texture property <paramref name="name"/>, if the material has one.</summary>
    public bool TryGetTexture(string name, out Texture? value) => Properties.Textures.TryGetValue(name, out value);

    /// <summary>The vector property <paramref name="name"/>, if the material has one.</summary>
    public bool TryGetVector(string name, out Vector4 value) => Properties.Vectors.TryGetValue(name, out value);

    /// <inheritdoc/>
    public override string ToString() => $"{(Name.Length > 0 ? Name : "material")} ({shader})";
}
