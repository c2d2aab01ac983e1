/*
 * Starts the player under a virtual display through a shell script, presses F12 in its window with
 * xdotool and checks that exactly one screenshot lands in the folder the player was started from.
 */
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests.Backend;

public class WindowKeyTests
{
    [WindowFact(NeedsXdotool = true)]
    public void F12_saves_one_screenshot_in_the_working_folder()
    {
        string dir = Directory.CreateTempSubdirectory("fizzbottle-f12").FullName;
        try
        {
            // The script enters the empty temp folder first, since the working folder is what the
            // screenshot must follow. Ending on `wait $P` makes the script's exit code the
            // player's own.
            string script = $"""
                cd '{dir}'
                {PlayerProcess.PlayerCommand} --frames 150 --mute --content '{PlayerProcess.ContentFolder}' &
                P=$!
                W=$(xdotool search --sync --name '^Fizzbottle( - .*)?$' | head -1)
                sleep 0.8
                xdotool keydown --window $W F12
                sleep 0.2
                xdotool keyup --window $W F12
                wait $P
                """;
            (int code, string output, string errors) = PlayerProcess.RunScriptUnderXvfb(script);
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            Assert.Contains("Saved screenshot", output);
            string[] files = Directory.GetFiles(dir).Select(Path.GetFileName).ToArray()!;
            Assert.True(files.Length == 1 && files[0].StartsWith("fizzbottle-", StringComparison.Ordinal), $"files written: {string.Join(", ", files)}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
