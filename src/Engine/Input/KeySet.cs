namespace Fizzbottle.Engine;

/// <summary>A set of held keys, as two 64-bit words (no allocation).</summary>
public readonly record struct KeySet(ulong Low, ulong High)
{
    /// <summary>No keys.</summary>
    public static KeySet Empty => default;

    /// <summary>Whether <paramref name="key"/> is in the set.</summary>
    public bool Contains(Key key)
    {
        int k = (int)key;
        return k < 64 ? (Low & (1ul << k)) != 0 : (High & (1ul << (k - 64))) != 0;
    }

    /// <summary>The set with <paramref name="key"/> added.</summary>
    public KeySet With(Key key)
    {
        int k = (int)key;
        return k < 64 ? new KeySet(Low | (1ul << k), High) : new KeySet(Low, High | (1ul << (k - 64)));
    }

    /// <summary>The set with <paramref name="key"/> taken out.</summary>
    public KeySet Without(Key key)
    {
        int k = (int)key;
        return k < 64 ? new KeySet(Low & ~(1ul << k), High) : new KeySet(Low, High & ~(1ul << (k - 64)));
    }

    /// <summary>Whether no key is held.</summary>
    public bool IsEmpty => Low == 0 && High == 0;

    /// <summary>The keys in the set, in enum order.</summary>
    public IEnumerable<Key> Keys()
    {
        foreach (Key key in Enum.GetValues<Key>())
        {
            if (key != Key.None && Contains(key)) yield return key;
        }
    }
}
