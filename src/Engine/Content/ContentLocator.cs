namespace Fizzbottle.Engine.Content;

/// <summary>
/// Finds the content/ folder (the one holding project.json) for the player and every tool by one
/// rule: from the working folder, then from the program's folder, look at each folder and its
/// "content" child, going up no further than the repository the start lies in (the folder with
/// ".git"); outside a repository only the start folder itself is looked at, so a folder planted
/// higher up is never picked.
/// </summary>
public static class ContentLocator
{
    public const string ProjectFileName = "project.json";

    /// <summary>The content folder, or none when neither the working folder nor the program's folder has one by the rule above.</summary>
    public static string? Find()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            string? found = FindFrom(start);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The nearest content folder at or above <paramref name="start"/>, within its repository.</summary>
    public static string? FindFrom(string start)
    {
        foreach (DirectoryInfo d in SearchedFolders(new DirectoryInfo(Path.GetFullPath(start))))
        {
            if (d.Name == "content" && File.Exists(Path.Combine(d.FullName, ProjectFileName))) return d.FullName;
            string candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ProjectFileName))) return candidate;
        }
        return null;
    }

    private static List<DirectoryInfo> SearchedFolders(DirectoryInfo start)
    {
        var folders = new List<DirectoryInfo>();
        for (DirectoryInfo? d = start; d is not null; d = d.Parent)
        {
            folders.Add(d);
            if (Directory.Exists(Path.Combine(d.FullName, ".git")) || File.Exists(Path.Combine(d.FullName, ".git"))) return folders;
        }
        return [start];
    }
}
