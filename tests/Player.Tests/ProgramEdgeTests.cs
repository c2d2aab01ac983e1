/*
 * Checks what the player refuses before it opens a window or starts a play, and how far the search
 * for the content folder climbs. Some tests call the checks directly; those that go through
 * Program.Run pass in string writers to read its messages and expect exit code 2. Paths come from
 * fresh temporary folders or GUID names, so no test depends on files left by another.
 */
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Player.Tests;

public class ProgramEdgeTests
{
    [Theory]
    [InlineData(":4711", "has no X server answering")]
    [InlineData("nonsense", "has no X server answering")]
    [InlineData(":-1", "has no X server answering")]
    [InlineData("", "DISPLAY is not set")]
    public void A_display_that_answers_nothing_is_named_before_any_window_opens(string display, string message)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;

        Assert.Contains(message, DisplayCheck.Problem(display, null));
    }

    [Fact]
    public void Screenshots_go_only_into_a_folder_that_exists()
    {
        string dir = Directory.CreateTempSubdirectory("fizz-shot-").FullName;
        // A plain file standing where a folder is expected gives a path whose parent exists but
        // cannot hold a screenshot.
        string file = Path.Combine(dir, "plain");
        File.WriteAllText(file, "x");

        // Null means no problem: the folder must exist, the picture itself need not.
        Assert.Null(Program.ScreenshotFolderProblem(Path.Combine(dir, "a.png")));
        Assert.Contains("does not exist", Program.ScreenshotFolderProblem(Path.Combine(dir, "new", "deeper", "a.png")));
        Assert.Contains("is a file, not a folder", Program.ScreenshotFolderProblem(Path.Combine(file, "a.png")));
        Assert.Contains("is a folder", Program.ScreenshotFolderProblem(dir));
        Assert.False(Directory.Exists(Path.Combine(dir, "new")), "checking made no folder");
    }

    [Fact]
    public void A_screenshot_into_a_missing_folder_is_refused_before_the_window_opens()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The GUID makes sure that the parent folder is not there by chance.
        string missing = Path.Combine(Path.GetTempPath(), "fizz-no-such-" + Guid.NewGuid(), "x.png");

        int code = Program.Run(["--screenshot", missing, "--content", Support.PlayerProcess.ContentFolder], output, errors);

        Assert.Equal(2, code);
        Assert.Contains("does not exist (screenshots go only into an existing folder)", errors.ToString());
        // A refusal must not create the folder as a side effect.
        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));
    }

    [Theory]
    [InlineData(false, "does not exist (recordings go only into an existing folder)")]
    [InlineData(true, "it is a folder; name a file")]
    public void A_recording_that_cannot_be_written_is_refused_before_the_play(bool pathIsFolder, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // One case names an existing folder as the recording file, the other a file whose parent
        // folder is missing.
        string path = pathIsFolder
            ? Directory.CreateTempSubdirectory("fizz-record-").FullName
            : Path.Combine(Path.GetTempPath(), "fizz-no-such-" + Guid.NewGuid(), "play.json");

        int code = Program.Run(["--headless", "--frames", "30", "--record", path, "--content", Support.PlayerProcess.ContentFolder], output, errors);

        Assert.Equal(2, code);
        Assert.Contains(message, errors.ToString());
        // Without this line in the output, the refusal came before the play and not when the
        // recording was saved at its end.
        Assert.DoesNotContain("Ran 30 frames", output.ToString());
    }

    [Fact]
    public void The_content_folder_is_looked_for_only_up_to_the_repository()
    {
        string top = Directory.CreateTempSubdirectory("fizz-locate-").FullName;
        // A project planted above the repository is the bait: a search that climbs past the
        // repository would find it.
        string planted = Path.Combine(top, "content");
        Directory.CreateDirectory(planted);
        File.WriteAllText(Path.Combine(planted, ContentLocator.ProjectFileName), "{}");
        string repo = Path.Combine(top, "repo");
        string deep = Path.Combine(repo, "src", "bin");
        Directory.CreateDirectory(deep);
        // The .git folder marks where the climb from src/bin has to end.
        Directory.CreateDirectory(Path.Combine(repo, ".git"));

        Assert.Null(ContentLocator.FindFrom(deep));
        // A start folder that does not exist gives null too, although its parent holds the planted
        // project.
        Assert.Null(ContentLocator.FindFrom(Path.Combine(top, "loose-folder-that-does-not-exist")));

        // The repository's own root is still searched: with a project there, the same start folder
        // now finds it.
        Directory.CreateDirectory(Path.Combine(repo, "content"));
        File.WriteAllText(Path.Combine(repo, "content", ContentLocator.ProjectFileName), "{}");
        Assert.Equal(Path.Combine(repo, "content"), ContentLocator.FindFrom(deep));
    }
}
