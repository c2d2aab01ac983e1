namespace Fizzbottle.Game;

/// <summary>The SDK's pop-up manager: it only needs to know the player's level.</summary>
public static class NuvoPopupManager
{
    private static int level;

    /// <summary>The level last reported, 0 before any.</summary>
    public static int Level => Volatile.Read(ref level);

    public static void SetLevel(int value) => Volatile.Write(ref level, value);
}
