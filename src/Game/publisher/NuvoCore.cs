using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Entry point of the publisher's services SDK. The SDK is process-wide: the first
/// <see cref="Setup"/> initialises it, every later one (each scene start calls it) only warns.
/// Logs go to the log of the world that called, since the engine keeps no global log.
/// </summary>
public static class NuvoCore
{
    private static int initialised;

    /// <summary>True once <see cref="Setup"/> has run in this process.</summary>
    public static bool IsInitialised => Volatile.Read(ref initialised) == 1;

    /// <summary>Initialises the SDK once per process; later calls write a warning to <paramref name="log"/> and change nothing.</summary>
    public static void Setup(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (Interlocked.Exchange(ref initialised, 1) == 1)
        {
            log.Warning("NuvoCore:Setup: already initialised");
            return;
        }
        NuvoAnalytics.Start();
    }
}
