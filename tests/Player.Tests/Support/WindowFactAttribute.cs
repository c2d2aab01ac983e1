namespace Fizzbottle.Player.Tests.Support;

/// <summary>A test that needs a virtual display: skipped (not passed) when xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "window tests run under Xvfb on Linux";
        else if (!PlayerProcess.IsOnPath("xvfb-run")) Skip = "xvfb-run is not installed (apt-get install xvfb xauth)";
    }
}
