using System.Net.Sockets;

namespace Fizzbottle.Player;

/// <summary>
/// Checks that a display server answers before the window library is asked for a window: on X11
/// a DISPLAY naming no server makes it crash instead of failing.
/// </summary>
public static class DisplayCheck
{
    /// <summary>What is wrong with the display, or none when a window can be opened.</summary>
    public static string? Problem() =>
        Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>What is wrong with these display settings, or none.</summary>
    public static string? Problem(string? display, string? wayland)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland) ? "no display found (DISPLAY is not set)" : "no X display found (DISPLAY is not set; the window needs X11 or XWayland)";
        return Answers(display) ? null : $"the display \"{display}\" (DISPLAY) has no X server answering";
    }

    // "[host]:number[.screen]": a local server listens on /tmp/.X11-unix/X<number>, a remote one on TCP 6000 + number.
    private static bool Answers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number) || number > 59535)
            return false;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
                return true;
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or IOException or ArgumentException)
        {
            return false;
        }
    }
}
