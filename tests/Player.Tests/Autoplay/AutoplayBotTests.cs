/*
 * Runs the player with its autoplay bot and checks that the play is repeatable and gets through
 * the powder stage. The headless test calls Program.Run in this process and compares the "hash "
 * lines of several runs; the window test starts a separate process and looks for milestones in its
 * info log.
 */
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests.Autoplay;

public class AutoplayBotTests
{
    private static (string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run([.. args, "--mute", "--content", PlayerProcess.ContentFolder], output, errors);
        Assert.True(code == 0, errors.ToString());
        return (output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Cuts a trailing carriage return, so lines compare equal whichever line ending the writer
    /// uses.
    /// </summary>
    private static List<string> Lines(string output, string prefix) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_seed_repeats_the_bots_play_and_its_recording_replays_it_frame_for_frame()
    {
        string dir = Directory.CreateTempSubdirectory("fizzbottle-bot").FullName;
        try
        {
            string record = Path.Combine(dir, "bot.json");
            string[] bot = ["--headless", "--autoplay", "--seed", "7", "--frames", "1400", "--hash-every", "20"];
            List<string> played = Lines(Run([.. bot, "--record", record]).Output, "hash ");
            List<string> again = Lines(Run(bot).Output, "hash ");
            // The replay gets no seed, bot or frame count, so the recording alone has to reproduce
            // all the hashes.
            List<string> replayed = Lines(Run("--headless", "--input", record, "--hash-every", "20").Output, "hash ");

            // 1400 frames with a hash every 20 give 70 lines; the count also keeps the comparisons
            // below from passing on empty lists.
            Assert.Equal(70, played.Count);
            Assert.Equal(played, again);
            Assert.Equal(played, replayed);

            // Another seed makes other choices, so the play differs.
            List<string> other = Lines(Run("--headless", "--autoplay", "--seed", "8", "--frames", "1400", "--hash-every", "20").Output, "hash ");
            Assert.NotEqual(played, other);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void The_bot_plays_in_the_window_too()
    {
        (int code, string output, string errors) = PlayerProcess.Run(
            ["--autoplay", "--frames", "1100", "--frame-time", "0.016667", "--mute", "--content", PlayerProcess.ContentFolder],
            underXvfb: true, timeoutSeconds: 180);
        Assert.True(code == 0, errors);
        // Strips the level tag, leaving the bare messages that the road below is written in.
        List<string> info = Lines(output, "[info] ").Select(l => l["[info] ".Length..]).ToList();
        string[] road = ["tap select ", "tap playable", "finish tearing", "Finish Select Powder", "Start Pouring Extras"];
        string missing = StageLog.Missing(info, road);
        Assert.True(missing.Length == 0, "the bot in the window never got to: " + missing);
        Assert.DoesNotContain("[error]", output);
    }
}
