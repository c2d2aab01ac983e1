namespace Fizzbottle.Game;

/// <summary>The SDK's context values, process-wide and safe to touch from any thread.</summary>
public static class NuvoContext
{
    private static readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private static readonly Lock gate = new();

    /// <summary>Sets a context value.</summary>
    public static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate) values[key] = value;
    }

    /// <summary>Removes context values (absent ones are ignored).</summary>
    public static void Clear(params ReadOnlySpan<string> keys)
    {
        lock (gate)
        {
            foreach (string key in keys) values.Remove(key);
        }
    }

    /// <summary>Reads a context value.</summary>
    public static bool TryGet(string key, out object? value)
    {
        lock (gate) return values.TryGetValue(key, out value);
    }
}
