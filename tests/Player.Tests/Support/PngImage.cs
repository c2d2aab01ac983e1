/*
 * Decodes PNG screenshots in managed code and answers questions about their colours. Load reads
 * the file and Decode does the work: it walks the chunks, joins and inflates the image data,
 * undoes each row's filter and widens the pixels to RGBA. The indexer, Average and DistinctColours
 * then read that one array, which nothing changes after construction.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Fizzbottle.Player.Tests.Support;

/// <summary>A small PNG reader (8-bit RGB or RGBA, not interlaced), so the tests read screenshots without native code.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Four bytes a pixel, row after row from the top, whatever the file held; RGB files get alpha
    /// 255.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at (x, y), y from the top, as 0 … 1 channels.</summary>
    public (float R, float G, float B, float A) this[int x, int y]
    {
        get
        {
            // In an image 10 wide, (3, 2) starts at byte (2 * 10 + 3) * 4 = 92. Keep x below
            // Width: x = Width lands on the next row's first pixel.
            int i = (y * Width + x) * 4;
            return (rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
        }
    }

    /// <summary>The average colour of the square of half size <paramref name="r"/> around (x, y), clipped to the image.</summary>
    public (float R, float G, float B) Average(int x, int y, int r)
    {
        float sr = 0, sg = 0, sb = 0;
        int n = 0;
        // Both ends are inclusive, so r = 2 covers 5 by 5 pixels, but only 3 by 3 around the
        // corner (0, 0). The centre must lie in the image, or there may be no pixel to divide by.
        for (int yy = Math.Max(0, y - r); yy <= Math.Min(Height - 1, y + r); yy++)
        {
            for (int xx = Math.Max(0, x - r); xx <= Math.Min(Width - 1, x + r); xx++)
            {
                var p = this[xx, yy];
                sr += p.R;
                sg += p.G;
                sb += p.B;
                n++;
            }
        }
        return (sr / n, sg / n, sb / n);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs red, green and blue into one number; alpha is left out, so pixels differing only
        // in alpha count once.
        for (int i = 0; i < rgba.Length; i += 4) set.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return set.Count;
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        // A PNG may split its image data over several IDAT chunks that form one zlib stream, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte
            // checksum. The length counts the data only, hence the step of 12 + length to the next
            // chunk.
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colourType = data[9], interlace = data[12];
                // Colour type 2 is RGB and 6 is RGBA; palette, grey, 16-bit and interlaced files
                // are refused, as the code below assumes one byte a channel and plain rows.
                if (depth != 8 || interlace != 0 || colourType is not (2 or 6)) throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colourType}, interlace {interlace}");
                channels = colourType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        if (width == 0) throw new InvalidDataException("PNG without a header");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row has a filter byte in front: an RGB image 2 pixels wide has a stride of 6 and
        // takes 7 bytes a row.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var outPixels = new byte[width * height * 4];
        // Starts as zeros because the row above the first counts as zero. The two buffers swap
        // after each row, so prev holds the finished row above.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left (a), above (b) and above left (c),
                // with zero beyond the left edge. Line is decoded in place from left to right, so
                // a is already restored.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                };
                // The cast keeps the low eight bits, as the filters require: 250 + 10 = 260
                // becomes 4.
                line[i] = (byte)(line[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                outPixels[o] = line[x * channels];
                outPixels[o + 1] = line[x * channels + 1];
                outPixels[o + 2] = line[x * channels + 2];
                outPixels[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, outPixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b; another order would
    /// decode wrong pixels. For a = 10, b = 20, c = 10, p is 20 and the distances are 10, 0 and 10,
    /// so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
