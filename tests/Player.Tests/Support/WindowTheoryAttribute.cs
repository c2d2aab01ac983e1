namespace Fizzbottle.Player.Tests.Support;

/// <summary>A theory that needs a virtual display: skipped (not passed) when xvfb-run (or xdotool, if asked for) is not installed.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    private readonly string? missing;

    public WindowTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) missing = "window tests run under Xvfb on Linux";
        else if (!PlayerProcess.IsOnPath("xvfb-run")) missing = "xvfb-run is not installed (apt-get install xvfb xauth)";
    }

    /// <summary>The test drives the window with xdotool.</summary>
    public bool NeedsXdotool { get; set; }

    public override string Skip
    {
        get => base.Skip ?? missing ?? (NeedsXdotool && !PlayerProcess.IsOnPath("xdotool") ? "xdotool is not installed" : null)!;
        set => base.Skip = value;
    }
}
