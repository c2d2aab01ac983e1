using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests.Backend;

public partial class WindowBatchingTests
{
    /// <summary>
    /// Plays level 1's start (the bottle of juice over the table) at a fixed frame time, resizes
    /// the window while it runs and saves the last frame, so two runs differ only in how they draw.
    /// </summary>
    private static PngImage ShootResized(int width, int height, bool plain)
    {
        string dir = Directory.CreateTempSubdirectory("fizzbottle-resize").FullName;
        try
        {
            string flags = plain ? "--plain-draws" : string.Empty;
            string script = $"""
                cd '{dir}'
                {PlayerProcess.PlayerCommand} --scene 0 --frames 200 --frame-time 0.016667 --mute {flags} --screenshot shot.png --content '{PlayerProcess.ContentFolder}' &
                P=$!
                W=$(xdotool search --sync --name '^Fizzbottle( - .*)?$' | head -1)
                sleep 0.5
                xdotool windowsize $W {width} {height}
                wait $P
                """;
            (int code, string output, string errors) = PlayerProcess.RunScriptUnderXvfb(script);
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            PngImage shot = PngImage.Load(Path.Combine(dir, "shot.png"));
            Assert.True((shot.Width, shot.Height) == (width, height), $"the window was not resized in time: the frame is {shot.Width}x{shot.Height}\n{output}");
            return shot;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // The backdrop rows the table hides and the liquid's filled part are cut out in window pixels:
    // after a resize they must follow the new size, not the one the window opened with.
    [WindowTheory(NeedsXdotool = true)]
    [InlineData(900, 500)]
    [InlineData(240, 700)]
    public void A_resized_window_draws_the_same_frame_as_plain_draws(int width, int height)
    {
        PngImage batched = ShootResized(width, height, plain: false);
        PngImage plain = ShootResized(width, height, plain: true);
        int differ = Changed(batched, plain) + Changed(plain, batched);
        Assert.True(differ < 300, $"{width}x{height}: {differ} pixels differ between the game's draws and plain ones");
    }
}
