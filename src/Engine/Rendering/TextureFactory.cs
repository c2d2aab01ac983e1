namespace Fizzbottle.Engine;

/// <summary>Procedural textures (RGBA8, rows from the top). Every pattern is the same for the same arguments.</summary>
public static class TextureFactory
{
    /// <summary>One colour.</summary>
    public static Texture Solid(Color color, int width = 4, int height = 4) => Fill(width, height, (_, _) => color);

    /// <summary>From <paramref name="bottom"/> to <paramref name="top"/> (or left to right when not vertical).</summary>
    public static Texture Gradient(Color bottom, Color top, int width = 64, int height = 64, bool vertical = true) =>
        Fill(width, height, (x, y) => Lerp(bottom, top, vertical ? 1f - y : x));

    /// <summary><paramref name="count"/> pairs of stripes across, tilted by <paramref name="angleDegrees"/> (0: vertical stripes).</summary>
    public static Texture Stripes(Color a, Color b, int count = 6, float angleDegrees = 0f, int width = 128, int height = 128)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        float rad = angleDegrees * MathX.Deg2Rad;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return Fill(width, height, (x, y) =>
        {
            float t = (x * c + y * s) * count;
            return t - MathF.Floor(t) < 0.5f ? a : b;
        });
    }

    /// <summary>Round dots of <paramref name="dot"/> on <paramref name="background"/>, <paramref name="count"/> across, <paramref name="radius"/> of a cell (0 … 0.5).</summary>
    public static Texture Dots(Color background, Color dot, int count = 6, float radius = 0.3f, int width = 128, int height = 128)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        return Fill(width, height, (x, y) =>
        {
            float cx = x * count, cy = y * count;
            // Every other row shifted by half a cell, like a print.
            if (((int)MathF.Floor(cy) & 1) == 1) cx += 0.5f;
            float dx = cx - MathF.Floor(cx) - 0.5f, dy = cy - MathF.Floor(cy) - 0.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // One pixel of soft edge.
            float edge = count / (float)width;
            return Lerp(dot, background, MathX.Clamp01((d - radius) / edge + 0.5f));
        });
    }

    /// <summary>A checkerboard of <paramref name="cells"/> × <paramref name="cells"/>.</summary>
    public static Texture Checker(Color a, Color b, int cells = 8, int width = 64, int height = 64)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        return Fill(width, height, (x, y) => (((int)(x * cells) + (int)(y * cells)) & 1) == 0 ? a : b);
    }

    /// <summary>Smooth value noise between <paramref name="a"/> and <paramref name="b"/>, <paramref name="scale"/> cells across, from <paramref name="seed"/>.</summary>
    public static Texture Noise(Color a, Color b, float scale = 8f, int seed = 1, int width = 128, int height = 128)
    {
        if (!(scale > 0f)) throw new ArgumentOutOfRangeException(nameof(scale), scale, "Must be above 0.");
        return Fill(width, height, (x, y) =>
        {
            float n = 0f, amp = 0.5f, f = scale;
            for (int octave = 0; octave < 3; octave++)
            {
                n += amp * ValueNoise(x * f, y * f, seed + octave * 101);
                amp *= 0.5f;
                f *= 2f;
            }
            return Lerp(a, b, n / 0.875f);
        });
    }

    private static float ValueNoise(float x, float y, int seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float v00 = Hash(ix, iy, seed), v10 = Hash(ix + 1, iy, seed), v01 = Hash(ix, iy + 1, seed), v11 = Hash(ix + 1, iy + 1, seed);
        return (v00 + (v10 - v00) * fx) * (1f - fy) + (v01 + (v11 - v01) * fx) * fy;
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144269504);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static Color Lerp(Color a, Color b, float t)
    {
        t = MathX.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Fills a texture from a function of the pixel centre in 0 … 1 (x right, y down).</summary>
    private static Texture Fill(int width, int height, Func<float, float, Color> colorAt)
    {
        var tex = new Texture(width, height);
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Color c = colorAt((x + 0.5f) / width, (y + 0.5f) / height);
                int i = (y * width + x) * 4;
                bytes[i] = Texture.ToByte(c.R);
                bytes[i + 1] = Texture.ToByte(c.G);
                bytes[i + 2] = Texture.ToByte(c.B);
                bytes[i + 3] = Texture.ToByte(c.A);
            }
        }
        tex.SetPixels(bytes);
        return tex;
    }
}
