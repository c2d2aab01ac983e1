using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Owns the liquid renderer's fill level and two colours. Writes go through the renderer's property
/// block, read back before each write, so the shared material and other properties stay untouched.
/// </summary>
public sealed class Liquid : Component
{
    public const string LiquidLevelProperty = "_LiquidLevel";
    public const string ColorAProperty = "_colorA";
    public const string ColorBProperty = "_colorB";

    private MaterialPropertyBlock? fluidMpb;

    /// <summary>The normalised fill level: the starting level, then the last level written.</summary>
    [ValueRange(0f, 1f)]
    public float fillAmt;

    [LevelData]
    [Tooltip("The liquid's renderer; the renderer on this object when not set")]
    private Renderer? rend;

    /// <summary>The liquid's starting colours, read from the renderer's material when the component is created.</summary>
    public Color colorA = Color.White;

    public Color colorB = Color.White;

    /// <summary>The colours drawn now: the last ones written.</summary>
    public (Color A, Color B) DrawnColors { get; private set; } = (Color.White, Color.White);

    /// <summary>The renderer this liquid drives, or none.</summary>
    public Renderer? Renderer => rend.Exists() ? rend : null;

    protected override void OnCreated()
    {
        fluidMpb = new MaterialPropertyBlock();
        if (!rend.Exists()) rend = GetComponent<Renderer>();
        if (!rend.Exists())
        {
            Log.Error("rend is null on " + SceneObject.Name, SceneObject);
            return;
        }
        if (rend.sharedMaterial is Material m)
        {
            colorA = m.GetColor(ColorAProperty);
            colorB = m.GetColor(ColorBProperty);
        }
        UpdateLiquid(fillAmt);
        UpdateColor(colorA, colorB);
    }

    /// <summary>Sets the fill level (not clamped: a pour may end a little above 1).</summary>
    public void UpdateLiquid(float amtNormalized)
    {
        if (!rend.Exists()) return;
        MaterialPropertyBlock block = fluidMpb ??= new MaterialPropertyBlock();
        rend.GetPropertyBlock(block);
        block.SetFloat(LiquidLevelProperty, amtNormalized);
        rend.SetPropertyBlock(block);
        fillAmt = amtNormalized;
    }

    /// <summary>Sets the two drawn colours; <see cref="colorA"/> and <see cref="colorB"/> keep the starting ones.</summary>
    public void UpdateColor(Color color1, Color color2)
    {
        if (!rend.Exists()) return;
        MaterialPropertyBlock block = fluidMpb ??= new MaterialPropertyBlock();
        rend.GetPropertyBlock(block);
        block.SetColor(ColorAProperty, color1);
        block.SetColor(ColorBProperty, color2);
        rend.SetPropertyBlock(block);
        DrawnColors = (color1, color2);
        Log.Info("oopdate ;]", SceneObject);
    }
}
