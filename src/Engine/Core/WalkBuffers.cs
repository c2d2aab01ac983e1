namespace Fizzbottle.Engine;

/// <summary>
/// Arrays a world lends its own tree walks, kept per world so a walk reuses what the last one gave
/// back. The shared array pool would do, but its buckets are per thread and per core and trimmed
/// after collections, so a pooled copy switched on and off would now and then allocate.
/// </summary>
internal sealed class WalkBuffers<T> where T : class
{
    private readonly Stack<T[]> free = new();

    /// <summary>An array of at least <paramref name="count"/> slots.</summary>
    public T[] Rent(int count)
    {
        if (free.TryPeek(out T[]? top) && top.Length >= count) return free.Pop();
        int size = 8;
        while (size < count) size *= 2;
        return new T[size];
    }

    /// <summary>Clears <paramref name="used"/> slots of the array and keeps it for the next walk.</summary>
    public void Return(T[] array, int used)
    {
        Array.Clear(array, 0, used);
        free.Push(array);
    }
}
