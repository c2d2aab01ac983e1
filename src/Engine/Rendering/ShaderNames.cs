namespace Fizzbottle.Engine;

/// <summary>The shaders the window knows, and the properties each starts with.</summary>
public static class ShaderNames
{
    /// <summary>Textured and coloured, with a soft key light and a rim light.</summary>
    public const string Lit = "lit";

    /// <summary>Texture × colour, no lighting.</summary>
    public const string Unlit = "unlit";

    /// <summary>Fills the lower part of its mesh up to "_LiquidLevel", "_colorA" at the bottom to "_colorB" at the top.</summary>
    public const string Liquid = "liquid";

    /// <summary>Transparent glass with a frost that grows with "_freezeAmount".</summary>
    public const string Glass = "glass";

    /// <summary>Vertex colour × texture, blended.</summary>
    public const string Particle = "particle";

    /// <summary>Screen user interface: texture × colour in pixels.</summary>
    public const string Ui = "ui";

    internal static void ApplyDefaults(Material m)
    {
        m.SetColor("_Color", Color.White);
        m.SetTexture("_MainTex", null);
        switch (m.ShaderName)
        {
            case Lit:
                m.SetColor("_EmissionColor", Color.Black);
                m.SetTexture("_EmissionMap", null);
                m.SetFloat("_RimStrength", 0.35f);
                break;
            case Liquid:
                m.SetFloat("_LiquidLevel", 0.5f);
                m.SetColor("_colorA", new Color(0.36f, 0.62f, 0.95f));
                m.SetColor("_colorB", new Color(0.62f, 0.86f, 1f));
                m.SetColor("_SurfaceColor", new Color(0.92f, 0.97f, 1f));
                break;
            case Glass:
                m.SetColor("_Color", new Color(0.86f, 0.94f, 1f, 0.22f));
                m.SetFloat("_freezeAmount", 0f);
                m.SetColor("_FrostColor", new Color(0.9f, 0.96f, 1f, 0.85f));
                m.renderQueue = Material.TransparentQueue;
                break;
            case Particle:
                m.renderQueue = Material.TransparentQueue;
                break;
            case Ui:
                m.renderQueue = 4000;
                break;
        }
    }
}
