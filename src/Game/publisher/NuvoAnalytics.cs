using System.Text.Json;
using System.Threading.Channels;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The SDK's analytics, kept local: an in-memory record, and one JSON line per event appended to
/// <see cref="FilePath"/> when it is set. The file is written by a background writer, so reporting
/// never waits for the disk; nothing goes over the network.
/// </summary>
public static class NuvoAnalytics
{
    /// <summary>Most events kept in memory; older ones are dropped first.</summary>
    public const int MaxRecorded = 10_000;

    /// <summary>Environment variable naming the analytics file when nothing else sets it.</summary>
    public const string FileVariable = "FIZZBOTTLE_ANALYTICS_FILE";

    private static readonly Lock Gate = new();
    private static readonly List<AnalyticsEvent> Recorded = [];
    private static readonly Channel<(string Path, string Line)> Lines = Channel.CreateUnbounded<(string, string)>(new UnboundedChannelOptions { SingleReader = true });
    private static string? filePath = Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } p ? p : null;
    private static Task? writer;
    private static int pending;
    private static string? writeError;

    /// <summary>The file that receives one JSON line per event, or none to keep events in memory only.</summary>
    public static string? FilePath
    {
        get => Volatile.Read(ref filePath);
        set => Volatile.Write(ref filePath, string.IsNullOrWhiteSpace(value) ? null : value);
    }

    /// <summary>A snapshot of the recorded events, oldest first.</summary>
    public static IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (Gate) return Recorded.ToArray();
        }
    }

    /// <summary>The recorded events that came through <paramref name="reporter"/> (one world's log).</summary>
    public static IReadOnlyList<AnalyticsEvent> EventsFrom(Log reporter)
    {
        lock (Gate) return Recorded.Where(e => e.Reporter == reporter).ToArray();
    }

    /// <summary>Records an event and queues its line for the file; warns on <paramref name="log"/> if an earlier write failed.</summary>
    public static void Report(string name, IReadOnlyDictionary<string, object> parameters, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(log);
        var entry = new AnalyticsEvent(name, parameters, DateTime.UtcNow, log);
        lock (Gate)
        {
            if (Recorded.Count == MaxRecorded) Recorded.RemoveAt(0);
            Recorded.Add(entry);
        }
        string? failure = Interlocked.Exchange(ref writeError, null);
        if (failure is not null) log.Warning("NuvoAnalytics: could not write the analytics file: " + failure);
        string? path = FilePath;
        if (path is null) return;
        Start();
        Interlocked.Increment(ref pending);
        Lines.Writer.TryWrite((path, ToJson(entry)));
    }

    /// <summary>Waits until every queued line is on disk or <paramref name="timeout"/> passes; true when all were written.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref pending) > 0)
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    internal static void Start()
    {
        if (Volatile.Read(ref writer) is not null) return;
        lock (Gate)
        {
            writer ??= Task.Run(WriteLines);
        }
    }

    private static async Task WriteLines()
    {
        await foreach ((string path, string line) in Lines.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                File.AppendAllText(path, line + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Volatile.Write(ref writeError, $"{path}: {ex.Message}");
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
        }
    }

    private static string ToJson(AnalyticsEvent entry)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", entry.Name);
            json.WriteString("time", entry.TimeUtc);
            json.WriteStartObject("params");
            foreach ((string key, object value) in entry.Parameters)
            {
                json.WritePropertyName(key);
                switch (value)
                {
                    case bool b: json.WriteBooleanValue(b); break;
                    case int i: json.WriteNumberValue(i); break;
                    case long l: json.WriteNumberValue(l); break;
                    case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
                    case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
                    default: json.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
