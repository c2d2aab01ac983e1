using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// A powder sachet of the first stage: its print and the colour of its powder. A selectable sachet
/// shows its own print from its first frame; tapping it hands both to the playable sachet.
/// </summary>
public class Powder : Component
{
    /// <summary>What a tap on the sachet does.</summary>
    public enum Type
    {
        Selectable = 0,
        Playable = 1,
    }

    /// <summary>The sachet's print.</summary>
    public Texture? currentTexture;

    /// <summary>The colour of its powder.</summary>
    public Color currentColor = Color.White;

    /// <summary>Fired when the sachet is tapped as a selectable one.</summary>
    public EventList selectableClikedOnEvent = new();

    protected Type myType = Type.Selectable;

    [LevelData]
    protected SkinnedMeshRenderer? mySkinMeshRenderer;

    public Type MyType => myType;

    /// <summary>The print the sachet shows since <see cref="ChangeTexture"/> last changed it; null before that.</summary>
    public Texture? ShownPrint { get; private set; }

    protected override void OnFirstFrame() => ChangeTexture(currentTexture, new MaterialPropertyBlock());

    /// <summary>
    /// Shows <paramref name="newTex"/> as the print and the glow of the sachet's renderer, through
    /// <paramref name="mpb"/> (cleared first). Without a texture or a renderer nothing changes.
    /// </summary>
    public void ChangeTexture(Texture? newTex, MaterialPropertyBlock mpb)
    {
        ArgumentNullException.ThrowIfNull(mpb);
        if (newTex is null || !mySkinMeshRenderer.Exists()) return;
        mpb.Clear();
        mpb.SetTexture("_MainTex", newTex);
        mpb.SetTexture("_EmissionMap", newTex);
        mySkinMeshRenderer.SetPropertyBlock(mpb);
        ShownPrint = newTex;
    }
}
