namespace Fizzbottle.Engine.Content;

/// <summary>Finds the content/ folder (the one holding project.json) from the working folder or the program's folder upwards.</summary>
public static class ContentLocator
{
    public const string ProjectFileName = "project.json";

    /// <summary>The content folder, or none when neither the working folder nor the program's folder lies below one.</summary>
    public static string? Find()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            string? found = FindFrom(start);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The nearest "content" folder with a project.json at or above <paramref name="start"/>.</summary>
    public static string? FindFrom(string start)
    {
        for (DirectoryInfo? d = new(Path.GetFullPath(start)); d is not null; d = d.Parent)
        {
            if (d.Name == "content" && File.Exists(Path.Combine(d.FullName, ProjectFileName))) return d.FullName;
            string candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ProjectFileName))) return candidate;
        }
        return null;
    }
}
