namespace Fizzbottle.Engine;

/// <summary>
/// An image: RGBA8 pixels held in memory (rows from the top, 4 bytes a pixel), or a PNG file
/// under content/ that the window loads. Changing the pixels raises <see cref="Version"/>.
/// </summary>
public sealed class Texture : Asset
{
    private byte[] pixels;

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> transparent pixels.</summary>
    public Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if ((long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width} × {height} pixels is larger than the {MaxPixels} pixels a texture may have");
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>Most pixels a texture may have (4096 × 4096), made in memory or read from a file.</summary>
    public const long MaxPixels = 4096L * 4096;

    private Texture(string contentPath)
    {
        ContentPath = contentPath;
        pixels = [];
    }

    /// <summary>A texture read from a PNG under content/ by the window; <paramref name="contentPath"/> is relative to content/.</summary>
    public static Texture FromFile(string contentPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentPath);
        string normal = contentPath.Replace('\\', '/');
        if (Path.IsPathRooted(normal) || normal.Split('/').Contains(".."))
            throw new ArgumentException($"Texture path {contentPath} must stay inside content/.", nameof(contentPath));
        return new Texture(normal);
    }

    /// <summary>The size a PNG file's header gives, without decoding it; false when the bytes are no PNG.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(signature) || !png[12..16].SequenceEqual("IHDR"u8)) return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png[16..]);
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        return width > 0 && height > 0;
    }

    /// <summary>
    /// Why the PNG <paramref name="png"/> cannot be a texture (not a PNG, or more than
    /// <see cref="MaxPixels"/> pixels), or none.
    /// </summary>
    public static string? PngProblem(ReadOnlySpan<byte> png)
    {
        if (!TryReadPngSize(png, out int width, out int height)) return "it is not a PNG image";
        return (long)width * height > MaxPixels ? $"it is {width} × {height} pixels; a texture has at most {MaxPixels}" : null;
    }

    /// <summary>Pixels across (0 for a file texture the window has not read).</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The PNG's path relative to content/, or none for a texture in memory.</summary>
    public string? ContentPath { get; }

    /// <summary>Whether the texture repeats outside 0 … 1 (else it clamps).</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Smooth (bilinear) or blocky (nearest) sampling.</summary>
    public bool Smooth { get; set; } = true;

    public int Version { get; private set; } = 1;

    /// <summary>RGBA8 bytes, rows from the top.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>The colour of pixel (x, y), y counted from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        pixels[i] = ToByte(c.R);
        pixels[i + 1] = ToByte(c.G);
        pixels[i + 2] = ToByte(c.B);
        pixels[i + 3] = ToByte(c.A);
        Version++;
    }

    /// <summary>Replaces every pixel (width × height × 4 bytes, RGBA, rows from the top).</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (ContentPath is not null) throw new InvalidOperationException($"Texture {ContentPath} is read from a file; its pixels cannot be set.");
        if (rgba.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} bytes for {Width} × {Height} pixels, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(pixels);
        Version++;
    }

    internal static byte ToByte(float channel) => (byte)MathF.Round(MathX.Clamp01(channel) * 255f);

    private int Index(int x, int y)
    {
        if (ContentPath is not null) throw new InvalidOperationException($"Texture {ContentPath} is read from a file; its pixels are on the GPU only.");
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        return (y * Width + x) * 4;
    }
}
