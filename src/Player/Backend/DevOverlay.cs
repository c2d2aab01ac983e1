using System.Globalization;
using Fizzbottle.Engine;
using Raylib_cs;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// The F1 developer overlay along the bottom of the window: frames a second, where the frame's time went (logic, physics,
/// render), the scene, and the last log lines (a repeated line once, with its count). Its text is rebuilt a few times a second, not every frame.
/// </summary>
internal sealed class DevOverlay
{
    private const int LogLines = 8;
    private const double RefreshSeconds = 0.25;

    private readonly LogTail tail = new(LogLines);
    private readonly List<string> lines = [];
    private double nextRefresh;
    // The last frames' times in seconds, oldest first from graphNext.
    private readonly float[] graph = new float[120];
    private int graphNext;

    public DevOverlay(World world) => world.Log.AddSink(tail);

    public bool Visible { get; set; }

    /// <summary>Adds a frame's whole time, in seconds, to the graph.</summary>
    public void AddFrameTime(float seconds)
    {
        graph[graphNext] = seconds;
        graphNext = (graphNext + 1) % graph.Length;
    }

    /// <summary>The bot whose stage and intention show under the timings, when it plays.</summary>
    public Autoplay.AutoplayBot? Bot { get; set; }

    public void Paint(World world, int width, int height)
    {
        if (!Visible) return;
        double now = Raylib.GetTime();
        if (now >= nextRefresh || lines.Count == 0)
        {
            nextRefresh = now + RefreshSeconds;
            Refresh(world);
        }
        // At the bottom, clear of the level's top bar of buttons: the graph, then the text under it.
        const int GraphBlock = GraphHeight + 16;
        int panel = 14 + lines.Count * 18;
        int top = Math.Max(4, height - panel - GraphBlock - 4);
        PaintGraph(12, top + 4);
        int y = top + GraphBlock;
        Raylib.DrawRectangle(4, y, width - 8, panel, new Raylib_cs.Color(40, 44, 70, 150));
        y += 4;
        foreach (string line in lines)
        {
            Raylib.DrawText(line, 12, y + 4, 16, new Raylib_cs.Color(250, 248, 255, 255));
            y += 18;
        }
    }

    private const int GraphHeight = 70;

    /// <summary>A bar a frame, 1 pixel for 0.5 ms, with lines at 16.7 ms (60 a second) and 33 ms (30 a second).</summary>
    private void PaintGraph(int x, int top)
    {
        const int Height = GraphHeight;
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
        foreach ((LogEntry e, int count) in tail.Runs)
        {
            string level = e.Level switch { LogLevel.Warning => "warn ", LogLevel.Error => "ERROR", _ => "info " };
            lines.Add(count > 1 ? $"{level} {e.Message} (x{count})" : $"{level} {e.Message}");
        }
    }
}
