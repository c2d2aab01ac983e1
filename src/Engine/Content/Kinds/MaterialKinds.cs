/*
 * Holds the level-data fields of materials and physics materials and builds the assets from them.
 * The fields are filled before CreateAsset is called, and their initial values stand for whatever
 * the data leaves out. A physics material is a plain copy of its two numbers, while a material
 * first has its shader name checked and then gets its properties set one by one.
 */
using System.Numerics;

namespace Fizzbottle.Engine.Content;

/// <summary>A "material" asset: a shader by name with its properties; renderers that name it share it.</summary>
[AssetKind("material")]
public sealed class MaterialParameters : IAssetParameters
{
    [Tooltip("lit, unlit, liquid, glass, particle or ui")]
    public string shader = ShaderNames.Lit;

    [Tooltip("\"_MainTex\": a texture asset's name")]
    public Texture? mainTexture;

    [Tooltip("Tiling of the main texture")]
    public Vector2 mainTextureScale = Vector2.One;

    public Vector2 mainTextureOffset = Vector2.Zero;

    [Tooltip("Draw order: up to 2999 opaque, 3000 and up blended back to front; 0 keeps the shader's own (glass and particle are blended)")]
    [ValueRange(0f, 5000f)]
    public int renderQueue;

    [Tooltip("Shader floats by property name, for example {\"_LiquidLevel\": 0.6, \"_freezeAmount\": 0.2}")]
    public Dictionary<string, float> floats = [];

    [Tooltip("Shader colours by property name: \"_Color\" is the main tint, for example {\"_Color\": \"#ffd966\", \"_colorA\": \"#ff7780\"}; leave one out for the shader's own")]
    public Dictionary<string, Color> colors = [];

    [Tooltip("Shader textures by property name, each a texture asset's name, for example {\"_EmissionMap\": \"Glow\"}")]
    public Dictionary<string, Texture> textures = [];

    public Asset CreateAsset(AssetContext context)
    {
        // Checked before a Material is made, so an unknown name ends in an exception that lists
        // the valid ones and hints at a likely match.
        if (!ShaderNames.All.Contains(shader))
            throw new ArgumentException($"unknown shader \"{shader}\"{Suggest.Hint(shader, ShaderNames.All)} (one of {string.Join(", ", ShaderNames.All)})");
        var m = new Material(shader) { mainTexture = mainTexture, mainTextureScale = mainTextureScale, mainTextureOffset = mainTextureOffset };
        // Assigned only when above 0, so the material otherwise keeps the queue it was constructed
        // with; 3000, for example, is passed on unchanged.
        if (renderQueue > 0) m.renderQueue = renderQueue;
        // The three maps are applied after the main texture fields, and an empty map sets nothing,
        // which leaves those properties as the new material has them.
        foreach ((string name, float v) in floats) m.SetFloat(name, v);
        foreach ((string name, Color c) in colors) m.SetColor(name, c);
        foreach ((string name, Texture t) in textures) m.SetTexture(name, t);
        return m;
    }
}

/// <summary>A "physicsMaterial" asset: how the colliders that name it bounce and grip.</summary>
[AssetKind("physicsMaterial")]
public sealed class PhysicsMaterialParameters : IAssetParameters
{
    [Tooltip("0 (no bounce) … 1 (fully elastic)")]
    [ValueRange(0f, 1f)]
    public float bounciness;

    [Tooltip("Coefficient of friction, 0 (ice) or more")]
    [ValueRange(0f, 10f)]
    public float friction = 0.4f;

    public Asset CreateAsset(AssetContext context) => new PhysicsMaterial { bounciness = bounciness, friction = friction };
}
