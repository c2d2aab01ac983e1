using Fizzbottle.Engine.Content;

namespace Fizzbottle.Player;

/// <summary>Finds the game's content/ folder.</summary>
public static class ContentFolder
{
    /// <summary>
    /// The content folder: <paramref name="explicitPath"/> when given, else the one the level check
    /// finds too (<see cref="ContentLocator"/>). None when there is none.
    /// </summary>
    public static string? Find(string? explicitPath)
    {
        if (explicitPath is not null) return Directory.Exists(explicitPath) ? Path.GetFullPath(explicitPath) : null;
        return ContentLocator.Find();
    }
}
