namespace Fizzbottle.Engine.Content;

/// <summary>
/// Reads the files content names: only regular files, never more than a cap, and never anything a
/// link leads to outside the content folder. Every failure is a reason, never an exception.
/// </summary>
public static class ContentFiles
{
    /// <summary>Largest WAV file read, in bytes.</summary>
    public const long MaxSoundFileBytes = 64L * 1024 * 1024;

    /// <summary>Largest image file read, in bytes.</summary>
    public const long MaxImageFileBytes = 32L * 1024 * 1024;

    /// <summary>Largest shader source read, in bytes.</summary>
    public const long MaxShaderFileBytes = 1024 * 1024;

    // More links than this on the way to one file is a loop.
    private const int MaxLinks = 40;

    /// <summary>
    /// Reads the content file <paramref name="relative"/> ("/"-separated, inside
    /// <paramref name="contentRoot"/>); none with the reason when the path leaves content/ (as text
    /// or through a link), names no regular file, or the file is larger than <paramref name="maxBytes"/>.
    /// </summary>
    public static byte[]? TryRead(string contentRoot, string relative, long maxBytes, out string reason)
    {
        if (!ContentPaths.TryResolve(contentRoot, relative, out string full, out reason)) return null;
        return TryReadFile(full, maxBytes, out reason);
    }

    /// <summary>
    /// Reads one file the user named (a recording, a scene given to the check): a regular file of at
    /// most <paramref name="maxBytes"/>; none with the reason otherwise. The size is known before
    /// anything is read, so a pipe or a device is never opened.
    /// </summary>
    public static byte[]? TryReadFile(string path, long maxBytes, out string reason)
    {
        reason = string.Empty;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                reason = Directory.Exists(path) ? "it is a folder" : "there is no such file";
                return null;
            }
            // Pipes, devices and kernel files report no size: a regular file with nothing in it reads the same.
            if (info.Length == 0)
            {
                reason = "it is empty, or a pipe or a device (those are never read)";
                return null;
            }
            if (info.Length > maxBytes)
            {
                reason = $"it is {info.Length} bytes; files of this kind are at most {maxBytes} bytes";
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var bytes = new byte[info.Length];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = stream.Read(bytes, read, bytes.Length - read);
                if (n == 0) break;
                read += n;
            }
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            reason = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// The path with every link on the way followed, as far as the path exists; none when the links
    /// loop. Pure file-system walking, so it works the same for files that do not exist yet.
    /// </summary>
    public static string? RealPath(string path)
    {
        int links = 0;
        return RealPath(Path.GetFullPath(path), ref links);
    }

    private static string? RealPath(string full, ref int links)
    {
        string root = Path.GetPathRoot(full) ?? string.Empty;
        string current = root;
        foreach (string part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                target = null;
            }
            if (target is not null)
            {
                if (++links > MaxLinks) return null;
                string resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                string? real = RealPath(resolved, ref links);
                if (real is null) return null;
                next = real;
            }
            current = next;
        }
        return current;
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies below it (both full paths).</summary>
    internal static bool IsInside(string folder, string path)
    {
        string prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path == folder.TrimEnd(Path.DirectorySeparatorChar) || path.StartsWith(prefix, StringComparison.Ordinal);
    }
}
