namespace Fizzbottle.Game;

/// <summary>The SDK's context values, process-wide and safe to touch from any thread.</summary>
public static class NuvoContext
{
    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>Sets a context value.</summary>
    public static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate) Values[key] = value;
    }

    /// <summary>Removes context values (absent ones are ignored).</summary>
    public static void Clear(params ReadOnlySpan<string> keys)
    {
        lock (Gate)
        {
            foreach (string key in keys) Values.Remove(key);
        }
    }

    /// <summary>Reads a context value.</summary>
    public static bool TryGet(string key, out object? value)
    {
        lock (Gate) return Values.TryGetValue(key, out value);
    }
}
