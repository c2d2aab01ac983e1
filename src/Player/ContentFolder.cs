namespace Fizzbottle.Player;

/// <summary>Finds the game's content/ folder.</summary>
public static class ContentFolder
{
    /// <summary>
    /// The content folder: <paramref name="explicitPath"/> when given, else the first "content"
    /// folder beside the program or in the working folder or one of their parents. None when there is none.
    /// </summary>
    public static string? Find(string? explicitPath)
    {
        if (explicitPath is not null) return Directory.Exists(explicitPath) ? Path.GetFullPath(explicitPath) : null;
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "shaders"))) return candidate;
            }
        }
        return null;
    }
}
