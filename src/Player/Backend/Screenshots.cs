using Raylib_cs;

namespace Fizzbottle.Player.Backend;

/// <summary>Saves what the window shows as a PNG.</summary>
internal static class Screenshots
{
    /// <summary>Writes the back buffer to <paramref name="path"/>; call after everything of the frame is drawn.</summary>
    public static bool Save(string path)
    {
        // Only into a folder that exists: a screenshot never makes folders.
        if (Program.ScreenshotFolderProblem(path) is not null) return false;
        string full = Path.GetFullPath(path);
        // Batched 2D drawing is still pending until flushed.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        return ok;
    }

    /// <summary>
    /// The native library saves its own "screenshotNNN.png" in the working folder whenever F12 is
    /// pressed, while it polls the keys. List the ones already there when the window opens, and pass
    /// the list to <see cref="RemoveStrays"/> after the frame that saw F12 ended.
    /// </summary>
    public static HashSet<string> ListStrays() => [.. Directory.EnumerateFiles(Directory.GetCurrentDirectory(), "screenshot*.png")];

    /// <summary>Deletes the native library's screenshots written since <paramref name="before"/> was listed.</summary>
    public static void RemoveStrays(HashSet<string> before)
    {
        foreach (string file in Directory.EnumerateFiles(Directory.GetCurrentDirectory(), "screenshot*.png"))
        {
            if (before.Contains(file)) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Not ours to insist on: the player's own screenshot is already saved.
            }
        }
    }
}
