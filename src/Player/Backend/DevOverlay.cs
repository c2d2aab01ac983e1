using System.Globalization;
using Fizzbottle.Engine;
using Raylib_cs;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// The F1 developer overlay: frames a second, where the frame's time went (logic, physics,
/// render), the scene, and the last log lines. Its text is rebuilt a few times a second, not every frame.
/// </summary>
internal sealed class DevOverlay
{
    private const int LogLines = 8;
    private const double RefreshSeconds = 0.25;

    private readonly LogRecorder recorder = new();
    private readonly List<string> lines = [];
    private double nextRefresh;
    // The last frames' times in seconds, oldest first from graphNext.
    private readonly float[] graph = new float[120];
    private int graphNext;

    public DevOverlay(World world) => world.Log.AddSink(recorder);

    public bool Visible { get; set; }

    /// <summary>Adds a frame's whole time, in seconds, to the graph.</summary>
    public void AddFrameTime(float seconds)
    {
        graph[graphNext] = seconds;
        graphNext = (graphNext + 1) % graph.Length;
    }

    /// <summary>The bot whose stage and intention show under the timings, when it plays.</summary>
    public Autoplay.AutoplayBot? Bot { get; set; }

    public void Paint(World world, int width)
    {
        if (!Visible) return;
        double now = Raylib.GetTime();
        if (now >= nextRefresh || lines.Count == 0)
        {
            nextRefresh = now + RefreshSeconds;
            Refresh(world);
        }
        int y = 8;
        Raylib.DrawRectangle(4, 4, width - 8, 14 + lines.Count * 18, new Raylib_cs.Color(40, 44, 70, 150));
        foreach (string line in lines)
        {
            Raylib.DrawText(line, 12, y + 4, 16, new Raylib_cs.Color(250, 248, 255, 255));
            y += 18;
        }
        PaintGraph(12, y + 16);
    }

    /// <summary>A bar a frame, 1 pixel for 0.5 ms, with lines at 16.7 ms (60 a second) and 33 ms (30 a second).</summary>
    private void PaintGraph(int x, int top)
    {
        const int Height = 70;
        const float PixelsPerMs = 2f;
        int bottom = top + Height;
        Raylib.DrawRectangle(x - 4, top - 4, graph.Length * 2 + 8, Height + 8, new Raylib_cs.Color(40, 44, 70, 150));
        for (int i = 0; i < graph.Length; i++)
        {
            float ms = graph[(graphNext + i) % graph.Length] * 1000f;
            int h = Math.Min(Height, (int)(ms * PixelsPerMs));
            var colour = ms > 33.4f ? new Raylib_cs.Color(255, 90, 90, 255) : ms > 16.7f ? new Raylib_cs.Color(255, 200, 90, 255) : new Raylib_cs.Color(120, 230, 150, 255);
            Raylib.DrawRectangle(x + i * 2, bottom - h, 2, h, colour);
        }
        int line60 = bottom - (int)(16.7f * PixelsPerMs), line30 = bottom - (int)(33.3f * PixelsPerMs);
        Raylib.DrawLine(x, line60, x + graph.Length * 2, line60, new Raylib_cs.Color(250, 248, 255, 200));
        Raylib.DrawLine(x, line30, x + graph.Length * 2, line30, new Raylib_cs.Color(250, 248, 255, 200));
    }

    private void Refresh(World world)
    {
        lines.Clear();
        FrameTimings t = world.Timings;
        var inv = CultureInfo.InvariantCulture;
        lines.Add(string.Format(inv, "{0} fps   scene {1} ({2})", Raylib.GetFPS(), world.Scenes.ActiveName, world.Scenes.ActiveIndex));
        lines.Add(string.Format(inv, "logic {0:0.00} ms  physics {1:0.00} ms  render {2:0.00} ms", t.Logic * 1000f, t.Physics * 1000f, t.Render * 1000f));
        lines.Add(string.Format(inv, "frame {0}  debug shapes {1}", world.Time.FrameCount, world.Debug.Shapes.Count));
        if (Bot is { } bot) lines.Add($"bot: {bot.Stage} - {bot.Intention}");
        IReadOnlyList<LogEntry> entries = recorder.Entries;
        for (int i = Math.Max(0, entries.Count - LogLines); i < entries.Count; i++)
        {
            LogEntry e = entries[i];
            string level = e.Level switch { LogLevel.Warning => "warn ", LogLevel.Error => "ERROR", _ => "info " };
            lines.Add($"{level} {e.Message}");
        }
        // The overlay only ever shows the tail; keep the recorder from growing for ever.
        if (entries.Count > 256)
        {
            LogEntry[] tail = [.. entries.Skip(entries.Count - LogLines)];
            recorder.Clear();
            foreach (LogEntry e in tail) recorder.Write(e);
        }
    }
}
