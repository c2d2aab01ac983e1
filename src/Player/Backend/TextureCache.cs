using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fizzbottle.Engine.Content;
using Raylib_cs;
using EngineTexture = Fizzbottle.Engine.Texture;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// GPU copies of the game's textures, uploaded once (again only when their pixels change); a missing
/// file draws white with one warning. Copies unused for a while, or not drawn by a newly loaded
/// scene, are freed; disposing frees the rest (the window must still be open).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const long UnusedFramesBeforeFree = 300;

    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version, long LastUsed)> textures = [];
    private readonly List<EngineTexture> sweep = [];
    // Uploaded textures with a pixel that is not fully opaque.
    private readonly HashSet<EngineTexture> seeThrough = [];
    private readonly string contentRoot;
    private readonly Engine.Log log;

    public TextureCache(string contentRoot, Engine.Log log)
    {
        this.contentRoot = contentRoot;
        this.log = log;
        Image img = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Plain white, for materials without a texture.</summary>
    public Texture2D White { get; }

    /// <summary>Textures on the GPU now, the white one included.</summary>
    public int Count
    {
        get
        {
            int n = 1;
            foreach ((Texture2D gpu, _, _) in textures.Values)
            {
                if (gpu.Id != White.Id) n++;
            }
            return n;
        }
    }

    public Texture2D Get(EngineTexture? texture, long frame)
    {
        if (texture is null) return White;
        if (textures.TryGetValue(texture, out (Texture2D Gpu, int Version, long LastUsed) found) && found.Version == texture.Version)
        {
            if (found.LastUsed != frame) textures[texture] = found with { LastUsed = frame };
            return found.Gpu;
        }
        Texture2D gpu = found.Gpu;
        if (texture.ContentPath is { } rel)
        {
            gpu = White;
            byte[]? png = ContentFiles.TryRead(contentRoot, rel, ContentFiles.MaxImageFileBytes, out string reason);
            string? wrong = png is null ? reason : EngineTexture.PngProblem(png);
            if (wrong is not null) log.Warning($"Texture {rel} cannot be read ({wrong}); drawing it white");
            else
            {
                Image img = Raylib.LoadImageFromMemory(".png", png!);
                gpu = Raylib.LoadTextureFromImage(img);
                bool solid = IsSolid(img);
                Raylib.UnloadImage(img);
                if (!Raylib.IsTextureValid(gpu))
                {
                    log.Warning($"Texture {rel} could not be read as an image; drawing it white");
                    gpu = White;
                }
                else MarkSolid(texture, solid);
            }
        }
        else
        {
            if (gpu.Id == 0 || gpu.Width != texture.Width || gpu.Height != texture.Height)
            {
                if (gpu.Id != 0 && gpu.Id != White.Id) Raylib.UnloadTexture(gpu);
                gpu = Create(texture);
            }
            else
            {
                Raylib.UpdateTexture(gpu, texture.Pixels);
                if (texture.Smooth) Raylib.GenTextureMipmaps(ref gpu);
            }
            MarkSolid(texture, IsSolid(texture.Pixels));
        }
        if (gpu.Id != White.Id)
        {
            Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            Raylib.SetTextureFilter(gpu, texture.Smooth ? gpu.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear : TextureFilter.Point);
        }
        textures[texture] = (gpu, texture.Version, frame);
        return gpu;
    }

    /// <summary>
    /// True when every pixel of the texture as last uploaded is fully opaque (none: the white one);
    /// false for one not uploaded yet or edited since, which may be either.
    /// </summary>
    public bool IsSolid(EngineTexture? texture) =>
        texture is null || (textures.TryGetValue(texture, out var found) && found.Version == texture.Version && (found.Gpu.Id == White.Id || !seeThrough.Contains(texture)));

    /// <summary>Keeps an uploaded texture from being freed as unused, without uploading anything.</summary>
    public void KeepAlive(EngineTexture? texture, long frame)
    {
        if (texture is null) return;
        ref var found = ref CollectionsMarshal.GetValueRefOrNullRef(textures, texture);
        if (!Unsafe.IsNullRef(ref found) && found.LastUsed < frame) found.LastUsed = frame;
    }

    private void MarkSolid(EngineTexture texture, bool solid)
    {
        if (solid) seeThrough.Remove(texture);
        else seeThrough.Add(texture);
    }

    private static bool IsSolid(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) return false;
        }
        return true;
    }

    private static unsafe bool IsSolid(Image img)
    {
        switch (img.Format)
        {
            case PixelFormat.UncompressedGrayscale:
            case PixelFormat.UncompressedR5G6B5:
            case PixelFormat.UncompressedR8G8B8:
            case PixelFormat.UncompressedR32G32B32:
            case PixelFormat.UncompressedR16G16B16:
                return true;
            case PixelFormat.UncompressedR8G8B8A8:
                return IsSolid(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4));
            default:
                return false;
        }
    }

    /// <summary>
    /// A new GPU texture of the pixels, with its mipmaps (they keep tiled patterns from shimmering in
    /// the distance) made here rather than by the GPU: the software rasteriser's own mipmap pass
    /// first waits for the frame it is still drawing, up to tens of milliseconds.
    /// </summary>
    private static unsafe Texture2D Create(EngineTexture texture)
    {
        Image img = Raylib.GenImageColor(texture.Width, texture.Height, Raylib_cs.Color.White);
        var data = new Span<byte>(img.Data, texture.Width * texture.Height * 4);
        ReadOnlySpan<byte> pixels = texture.Pixels;
        pixels[..Math.Min(pixels.Length, data.Length)].CopyTo(data);
        if (texture.Smooth) Raylib.ImageMipmaps(ref img);
        Texture2D gpu = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return gpu;
    }

    /// <summary>Frees textures nobody drew for a while (a reloaded scene makes new ones); call once a frame.</summary>
    public void Sweep(long frame)
    {
        if (frame % 60 != 0) return;
        FreeUnusedSince(frame - UnusedFramesBeforeFree);
    }

    /// <summary>Frees every texture last drawn before <paramref name="frame"/>.</summary>
    /// <summary>Textures stamped for a later frame (prepared, not yet drawn) count as last drawn at <paramref name="frame"/>.</summary>
    public void Unpin(long frame)
    {
        sweep.Clear();
        foreach (KeyValuePair<EngineTexture, (Texture2D Gpu, int Version, long LastUsed)> p in textures)
        {
            if (p.Value.LastUsed > frame) sweep.Add(p.Key);
        }
        foreach (EngineTexture t in sweep) textures[t] = textures[t] with { LastUsed = frame };
    }

    public void FreeUnusedSince(long frame)
    {
        sweep.Clear();
        foreach (KeyValuePair<EngineTexture, (Texture2D Gpu, int Version, long LastUsed)> p in textures)
        {
            if (p.Value.LastUsed < frame) sweep.Add(p.Key);
        }
        foreach (EngineTexture t in sweep)
        {
            seeThrough.Remove(t);
            if (textures.Remove(t, out var e) && e.Gpu.Id != White.Id) Raylib.UnloadTexture(e.Gpu);
        }
    }

    public void Dispose()
    {
        FreeUnusedSince(long.MaxValue);
        Raylib.UnloadTexture(White);
    }
}
