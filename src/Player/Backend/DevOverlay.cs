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

    public DevOverlay(World world) => world.Log.AddSink(tail);

    public bool Visible { get; set; }

    public void Paint(World world, int width, int height)
    {
        if (!Visible) return;
        double now = Raylib.GetTime();
        if (now >= nextRefresh || lines.Count == 0)
        {
            nextRefresh = now + RefreshSeconds;
            Refresh(world);
        }
        // At the bottom, clear of the level's top bar of buttons.
        int panel = 14 + lines.Count * 18;
        int y = Math.Max(4, height - panel - 4);
        Raylib.DrawRectangle(4, y, width - 8, panel, new Raylib_cs.Color(40, 44, 70, 150));
        y += 4;
        foreach (string line in lines)
        {
            Raylib.DrawText(line, 12, y + 4, 16, new Raylib_cs.Color(250, 248, 255, 255));
            y += 18;
        }
    }

    private void Refresh(World world)
    {
        lines.Clear();
        FrameTimings t = world.Timings;
        var inv = CultureInfo.InvariantCulture;
        lines.Add(string.Format(inv, "{0} fps   scene {1} ({2})", Raylib.GetFPS(), world.Scenes.ActiveName, world.Scenes.ActiveIndex));
        lines.Add(string.Format(inv, "logic {0:0.00} ms  physics {1:0.00} ms  render {2:0.00} ms", t.Logic * 1000f, t.Physics * 1000f, t.Render * 1000f));
        lines.Add(string.Format(inv, "frame {0}  debug shapes {1}", world.Time.FrameCount, world.Debug.Shapes.Count));
        foreach ((LogEntry e, int count) in tail.Runs)
        {
            string level = e.Level switch { LogLevel.Warning => "warn ", LogLevel.Error => "ERROR", _ => "info " };
            lines.Add(count > 1 ? $"{level} {e.Message} (x{count})" : $"{level} {e.Message}");
        }
    }
}
