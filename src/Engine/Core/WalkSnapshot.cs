namespace Fizzbottle.Engine;

/// <summary>
/// A list copied before a frame walks it, in one reused array: what is added during the walk waits
/// for the next walk, and the walker skips what was removed by testing each item. Each item is let
/// go as it is taken, so the array keeps nothing alive between frames.
/// </summary>
internal sealed class WalkSnapshot<T>(int capacity) where T : class
{
    private T[] items = new T[capacity];

    /// <summary>Copies <paramref name="list"/>; returns how many items the walk takes.</summary>
    public int Take(List<T> list)
    {
        int count = list.Count;
        if (items.Length < count) items = new T[Math.Max(count, items.Length * 2)];
        list.CopyTo(items);
        return count;
    }

    /// <summary>The item at <paramref name="index"/> of the last copy, cleared from the array.</summary>
    public T Next(int index)
    {
        T item = items[index];
        items[index] = null!;
        return item;
    }
}
