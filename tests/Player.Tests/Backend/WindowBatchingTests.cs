using System.Text.RegularExpressions;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests.Backend;

public partial class WindowBatchingTests
{
    [GeneratedRegex(@"\((\d+) instanced draws of (\d+) copies, (\d+) draws without inside faces\)")]
    private static partial Regex BatchingLine();

    private static (PngImage Shot, int Draws, int Copies, int Skipped) Shoot(string[] play, bool plain)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"fizzbottle-batch-{Guid.NewGuid():N}.png");
        try
        {
            List<string> args = [.. play, "--screenshot", shot, "--mute", "--content", PlayerProcess.ContentFolder];
            if (plain) args.Add("--plain-draws");
            (int code, string output, string errors) = PlayerProcess.Run(args, underXvfb: true, timeoutSeconds: 240);
            Assert.True(code == 0, $"player exited with {code}\n{output}\n{errors}");
            Match m = BatchingLine().Match(output);
            Assert.True(m.Success, $"no batching counts in the log\n{output}");
            return (PngImage.Load(shot), int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    // Level 1 at the pour: the jars, the bottle, the extras falling and piled, the powder low in
    // the bottle. The showcase: an opaque liquid whose top is its own inside, seen where the
    // shader cuts the mesh open.
    [WindowTheory]
    [InlineData("level 1 pour", "--input|level1.json|--frames|700")]
    [InlineData("showcase", "--scene|Showcase|--frames|60|--frame-time|0.016667")]
    // The finished drink: an opaque liquid in see-through colours, blended over what is behind it.
    [InlineData("level 5 drink", "--input|level5.json|--frames|1500")]
    public void Instanced_culled_unblended_and_cut_draws_give_the_same_frame_as_plain_draws(string frames, string play)
    {
        string[] args = [.. play.Split('|').Select(a => a.EndsWith(".json", StringComparison.Ordinal) ? Replays.FileOf(a) : a)];
        var batched = Shoot(args, plain: false);
        var plain = Shoot(args, plain: true);
        Assert.True(batched.Draws > 0 && batched.Copies >= 2 * batched.Draws, $"{frames} drew {batched.Copies} copies in {batched.Draws} instanced draws: nothing was batched");
        Assert.True(batched.Skipped > 0, "no closed mesh skipped its inside faces");
        Assert.Equal((0, 0, 0), (plain.Draws, plain.Copies, plain.Skipped));

        // Rounding may move an edge pixel or two; a misplaced copy, a wrong normal or a wrong face would change thousands.
        int differ = 0;
        for (int y = 0; y < plain.Shot.Height; y++)
        {
            for (int x = 0; x < plain.Shot.Width; x++)
            {
                var a = batched.Shot[x, y];
                var b = plain.Shot[x, y];
                if (MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) > 3f / 255f) differ++;
            }
        }
        Assert.True(differ < 100, $"{frames}: {differ} pixels differ between instanced and plain draws");
    }
}
