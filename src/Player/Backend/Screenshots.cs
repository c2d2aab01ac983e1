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
}
