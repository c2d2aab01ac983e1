using System.Diagnostics;
using System.Globalization;

namespace Fizzbottle.Player.Tools;

/// <summary>
/// Per-frame timings for measuring: one line a frame (frame, logic ms, physics ms, draw ms, present
/// ms, managed bytes allocated) to a file, and at the end the median, 95th percentile and maximum
/// frame time with the frames over 16.7 and 33 ms. A frame's time is the sum of its four parts.
/// </summary>
public sealed class FrameStats : IDisposable
{
    public const double SmoothMilliseconds = 1000.0 / 60.0;
    public const double SpikeMilliseconds = 1000.0 / 30.0;

    private readonly TextWriter file;
    private readonly List<float> frameMilliseconds = [];
    private long bytesAtStart;
    private long drawStart, presentStart;
    private double drawMs, presentMs;
    private readonly char[] line = new char[96];

    /// <summary>Writes the lines to <paramref name="file"/>, which it owns from now on.</summary>
    public FrameStats(TextWriter file)
    {
        this.file = file;
        file.WriteLine("# frame logic_ms physics_ms draw_ms present_ms bytes");
    }

    /// <summary>Opens <paramref name="path"/> for writing; none with the reason when it cannot be.</summary>
    public static FrameStats? Open(string path, out string? error)
    {
        error = null;
        try
        {
            return new FrameStats(new StreamWriter(path, append: false) { AutoFlush = false });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write the frame stats {path}: {ex.Message}";
            return null;
        }
    }

    /// <summary>The frame times so far, in milliseconds.</summary>
    public IReadOnlyList<float> FrameMilliseconds => frameMilliseconds;

    /// <summary>Call before the frame's world step.</summary>
    public void BeginFrame()
    {
        bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        drawMs = presentMs = 0;
    }

    public void BeginDraw() => drawStart = Stopwatch.GetTimestamp();

    public void EndDraw() => drawMs = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;

    public void BeginPresent() => presentStart = Stopwatch.GetTimestamp();

    public void EndPresent() => presentMs = Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;

    /// <summary>Call when the frame is over: writes its line.</summary>
    public void EndFrame(long frame, float logicSeconds, float physicsSeconds)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
        Add(frame, logicSeconds * 1000.0, physicsSeconds * 1000.0, drawMs, presentMs, bytes);
    }

    /// <summary>Writes one frame's line and counts its time.</summary>
    public void Add(long frame, double logicMs, double physicsMs, double drawMs, double presentMs, long bytes)
    {
        frameMilliseconds.Add((float)(logicMs + physicsMs + drawMs + presentMs));
        // Formatted into a reused buffer: the measurement must not add to the bytes it counts.
        Span<char> span = line;
        int n = 0;
        Append(span, ref n, frame);
        Append(span, ref n, logicMs);
        Append(span, ref n, physicsMs);
        Append(span, ref n, drawMs);
        Append(span, ref n, presentMs);
        Append(span, ref n, bytes);
        file.WriteLine(line, 0, n - 1);
    }

    private static void Append(Span<char> span, ref int n, double value)
    {
        value.TryFormat(span[n..], out int written, "0.000", CultureInfo.InvariantCulture);
        n += written;
        span[n++] = ' ';
    }

    private static void Append(Span<char> span, ref int n, long value)
    {
        value.TryFormat(span[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
        span[n++] = ' ';
    }

    /// <summary>The summary line: median, 95th percentile, maximum, and frames over 16.7 and 33 ms (all and after the first).</summary>
    public string Summary()
    {
        if (frameMilliseconds.Count == 0) return "Frame stats: no frames";
        float[] sorted = [.. frameMilliseconds];
        Array.Sort(sorted);
        int maxAt = frameMilliseconds.IndexOf(sorted[^1]) + 1;
        int over16 = frameMilliseconds.Count(ms => ms > SmoothMilliseconds);
        int over33 = frameMilliseconds.Count(ms => ms > SpikeMilliseconds);
        int over33Later = frameMilliseconds.Skip(1).Count(ms => ms > SpikeMilliseconds);
        return string.Create(CultureInfo.InvariantCulture,
            $"Frame stats: {sorted.Length} frames; median {Percentile(sorted, 0.5):0.00} ms, 95th percentile {Percentile(sorted, 0.95):0.00} ms, max {sorted[^1]:0.00} ms (frame {maxAt}); over 16.7 ms: {over16}; over 33 ms: {over33} ({over33Later} after the first frame)");
    }

    /// <summary>The value below which <paramref name="share"/> of the sorted values lie (nearest rank).</summary>
    public static float Percentile(float[] sorted, double share)
    {
        int rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public void Dispose() => file.Dispose();
}
