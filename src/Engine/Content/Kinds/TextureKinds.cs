/*
 * Turns the settings of a texture asset into a Texture. Public fields hold the settings, and their
 * initial values stand where nothing else is set. CreateAsset hands them to TextureFactory, or for
 * an image checks a PNG file and loads it by name. Either way the result passes through Finish,
 * which puts the shared sampling settings on it. The drawn kinds also share a width and height in
 * pixels.
 */
namespace Fizzbottle.Engine.Content;

/// <summary>What every texture asset may say about its sampling.</summary>
public abstract class TextureParameters
{
    [Tooltip("Repeat outside 0 … 1 (else the edge pixels stretch)")]
    public bool repeat = true;

    [Tooltip("Smooth sampling; false keeps pixels blocky")]
    public bool smooth = true;

    /// <summary>
    /// Sets both flags on the texture it is given and returns that same texture, so a CreateAsset
    /// can wrap its making call in one expression.
    /// </summary>
    private protected Texture Finish(Texture t)
    {
        t.Repeat = repeat;
        t.Smooth = smooth;
        return t;
    }
}

/// <summary>A texture made in memory at a size in pixels.</summary>
public abstract class PatternParameters : TextureParameters
{
    /// <summary>
    /// The range is only an attribute here: CreateAsset passes width and height on as they stand,
    /// without clamping them.
    /// </summary>
    [ValueRange(1f, 2048f)]
    public int width = 64;

    [ValueRange(1f, 2048f)]
    public int height = 64;
}

/// <summary>A "solid" texture asset: one colour.</summary>
[AssetKind("solid")]
public sealed class SolidTextureParameters : PatternParameters, IAssetParameters
{
    public Color color = Color.White;

    public Asset CreateAsset(AssetContext context) => Finish(TextureFactory.Solid(color, width, height));
}

/// <summary>A "gradient" texture asset from one colour to another.</summary>
[AssetKind("gradient")]
public sealed class GradientTextureParameters : PatternParameters, IAssetParameters
{
    [Tooltip("Colour at the bottom (or the left)")]
    public Color from = Color.Black;

    [Tooltip("Colour at the top (or the right)")]
    public Color to = Color.White;

    [Tooltip("Bottom to top; false runs left to right")]
    public bool vertical = true;

    public Asset CreateAsset(AssetContext context) => Finish(TextureFactory.Gradient(from, to, width, height, vertical));
}

/// <summary>A "stripes" texture asset.</summary>
[AssetKind("stripes")]
public sealed class StripesTextureParameters : PatternParameters, IAssetParameters
{
    public Color a = Color.White;

    public Color b = Color.Black;

    [Tooltip("Pairs of stripes across the texture")]
    [ValueRange(1f, 512f)]
    public int count = 6;

    [Tooltip("Tilt in degrees; 0 gives vertical stripes")]
    public float angle;

    public Asset CreateAsset(AssetContext context) => Finish(TextureFactory.Stripes(a, b, count, angle, width, height));
}

/// <summary>A "dots" texture asset: round dots in staggered rows.</summary>
[AssetKind("dots")]
public sealed class DotsTextureParameters : PatternParameters, IAssetParameters
{
    public Color background = Color.White;

    public Color dot = Color.Black;

    [Tooltip("Dots across the texture")]
    [ValueRange(1f, 512f)]
    public int count = 6;

    /// <summary>
    /// The radius is a share of a cell, so 0.5 makes a dot as wide as its cell. With 6 dots across
    /// 64 pixels a cell is about 10.7 pixels, and 0.3 gives a radius of about 3.2.
    /// </summary>
    [Tooltip("Dot radius as a part of its cell, 0 … 0.5")]
    [ValueRange(0f, 0.5f)]
    public float radius = 0.3f;

    public Asset CreateAsset(AssetContext context) => Finish(TextureFactory.Dots(background, dot, count, radius, width, height));
}

/// <summary>A "checker" texture asset.</summary>
[AssetKind("checker")]
public sealed class CheckerTextureParameters : PatternParameters, IAssetParameters
{
    public Color a = Color.White;

    public Color b = Color.Black;

    [Tooltip("Cells along each side")]
    [ValueRange(1f, 512f)]
    public int cells = 8;

    public Asset CreateAsset(AssetContext context) => Finish(TextureFactory.Checker(a, b, cells, width, height));
}

/// <summary>A "noise" texture asset: smooth value noise between two colours, the same for the same seed.</summary>
[AssetKind("noise")]
public sealed class NoiseTextureParameters : PatternParameters, IAssetParameters
{
    public Color a = Color.Black;

    public Color b = Color.White;

    /// <summary>
    /// A float, so part cells are allowed, and the range starts above zero. At 8 cells across 64
    /// pixels, one cell covers 8 pixels.
    /// </summary>
    [Tooltip("Noise cells across the texture")]
    [ValueRange(0.01f, 512f)]
    public float scale = 8f;

    public int seed = 1;

    public Asset CreateAsset(AssetContext context) => Finish(TextureFactory.Noise(a, b, scale, seed, width, height));
}

/// <summary>An "image" texture asset: a PNG file under content/, read by the window.</summary>
[AssetKind("image")]
public sealed class ImageTextureParameters : TextureParameters, IAssetParameters
{
    [Tooltip("The PNG file, relative to content/ (for example \"assets/print.png\")")]
    public string file = string.Empty;

    public Asset CreateAsset(AssetContext context)
    {
        // Must come first: the read below takes ContentRoot as non-null.
        context.ResolveFile(file);
        // A null result means the read failed, and reason then goes into the exception. The size
        // limit applies before any PNG check.
        byte[] png = ContentFiles.TryRead(context.ContentRoot!, file, ContentFiles.MaxImageFileBytes, out string reason)
            ?? throw new ArgumentException($"\"{file}\" cannot be read: {reason}");
        // PngProblem answers null for bytes it accepts; any other answer stops the asset with that
        // text.
        if (Texture.PngProblem(png) is { } wrong) throw new ArgumentException($"\"{file}\" cannot be a texture: {wrong}");
        // Loads by file name; the bytes read above serve only the check.
        return Finish(Texture.FromFile(file));
    }
}
