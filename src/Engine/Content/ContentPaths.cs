namespace Fizzbottle.Engine.Content;

/// <summary>Turns a path written in level data into a file inside content/, refusing anything that would leave it.</summary>
public static class ContentPaths
{
    /// <summary>
    /// Resolves <paramref name="relative"/> ("/"-separated, relative to the content folder) to a full
    /// path inside <paramref name="contentRoot"/>; false with a reason for absolute paths, ".." parts
    /// or anything that ends up outside, also through a link.
    /// </summary>
    public static bool TryResolve(string contentRoot, string relative, out string fullPath, out string reason)
    {
        fullPath = string.Empty;
        reason = string.Empty;
        if (string.IsNullOrWhiteSpace(relative))
        {
            reason = "the path is empty";
            return false;
        }
        if (relative.Contains('\\') || relative.Contains(':') || relative.StartsWith('/') || Path.IsPathRooted(relative))
        {
            reason = $"\"{relative}\" is not a relative path inside content/ (write it with / and no drive or leading /)";
            return false;
        }
        string[] parts = relative.Split('/');
        if (parts.Any(p => p is ".." or "." || p.Length == 0 || p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0))
        {
            reason = $"\"{relative}\" has an empty, \".\" or \"..\" part; content paths stay inside content/";
            return false;
        }
        string root = Path.GetFullPath(contentRoot);
        string full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts)));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            reason = $"\"{relative}\" lies outside content/";
            return false;
        }
        // A link inside content/ may lead anywhere: the file and every folder on the way must really lie inside.
        string? realRoot = ContentFiles.RealPath(root);
        string? realFull = ContentFiles.RealPath(full);
        if (realRoot is null || realFull is null)
        {
            reason = $"\"{relative}\" goes through a loop of links";
            return false;
        }
        if (realFull == realRoot || !ContentFiles.IsInside(realRoot, realFull))
        {
            reason = $"\"{relative}\" leads outside content/ through a link";
            return false;
        }
        fullPath = full;
        return true;
    }

    /// <summary>A file's path relative to the content folder, with "/".</summary>
    public static string Relative(string contentRoot, string fullPath) =>
        Path.GetRelativePath(contentRoot, fullPath).Replace(Path.DirectorySeparatorChar, '/');
}
