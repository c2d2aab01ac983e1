using System.Text.RegularExpressions;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests.Backend;

public partial class WindowBatchingTests
{
    [GeneratedRegex(@"\((\d+) instanced draws of (\d+) copies, (\d+) draws without inside faces, (\d+) coarser meshes, (\d+) outside the view, (\d+) hidden behind solid copies, (\d+) triangles facing away left out\)")]
    private static partial Regex BatchingLine();

    private static (PngImage Shot, int Draws, int Copies, int Skipped, int Coarser, int Outside, int Hidden, int FacingAway) Shoot(string[] play, bool plain)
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
            return (PngImage.Load(shot), int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value), int.Parse(m.Groups[6].Value), int.Parse(m.Groups[7].Value));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    // Level 1 at the pour: the jars, the bottle, the extras falling and piled, turned every way (so
    // their copies leave out different triangles facing away; a few are buried out of
    // sight), some far enough for coarser meshes, the powder low in the bottle. The showcase: an opaque liquid whose top is its
    // own inside, seen where the shader cuts the mesh open, and a candy ball far enough back for a
    // coarser mesh. The finished drink: an opaque liquid in see-through colours, blended over what
    // is behind it. Level 5 at the shake: the powder and the liquid round it share one centre, and the
    // liquid is seen small enough for a coarser mesh, which must not change which of the two goes first.
    [WindowTheory]
    [InlineData("level 1 pour", "--input|level1.json|--frames|700", true, true, true, true)]
    [InlineData("showcase", "--scene|Showcase|--frames|60|--frame-time|0.016667", false, true, false, false)]
    [InlineData("level 5 drink", "--input|level5.json|--frames|1500", true, true, false, false)]
    [InlineData("level 5 shake", "--input|level5.json|--frames|600", true, true, true, false)]
    public void Instanced_coarser_culled_unblended_and_cut_draws_give_the_same_frame_as_plain_draws(string frames, string play, bool hasCopies, bool hasCoarser, bool hasHidden, bool hasFacingAway)
    {
        string[] args = [.. play.Split('|').Select(a => a.EndsWith(".json", StringComparison.Ordinal) ? Replays.FileOf(a) : a)];
        var batched = Shoot(args, plain: false);
        var plain = Shoot(args, plain: true);
        if (hasCopies) Assert.True(batched.Draws > 0 && batched.Copies > batched.Draws, $"{frames} drew {batched.Copies} copies in {batched.Draws} instanced draws: nothing was batched");
        if (hasFacingAway) Assert.True(batched.FacingAway > 0, $"{frames}: no copy left out its triangles facing away");
        Assert.True(batched.Skipped > 0, "no closed mesh skipped its inside faces");
        if (hasCoarser) Assert.True(batched.Coarser > 0, $"{frames}: no mesh was drawn coarser");
        if (hasHidden) Assert.True(batched.Hidden > 0, $"{frames}: no copy was skipped as hidden in the pile");
        Assert.Equal((0, 0, 0, 0, 0, 0, 0), (plain.Draws, plain.Copies, plain.Skipped, plain.Coarser, plain.Outside, plain.Hidden, plain.FacingAway));

        // A coarser mesh may move an outline by up to half a pixel, and rounding an edge pixel or
        // two: a pixel counts as changed only when it lies outside the range of its neighbours in
        // the other frame. A misplaced copy, a wrong normal, a wrong face or a mesh too coarse for
        // its size changes whole areas.
        int differ = Changed(batched.Shot, plain.Shot) + Changed(plain.Shot, batched.Shot);
        Assert.True(differ < 600, $"{frames}: {differ} pixels differ between the game's draws and plain ones");
    }

    /// <summary>Pixels of <paramref name="a"/> more than 3/255 outside every channel's range over the 3 × 3 pixels around them in <paramref name="b"/>.</summary>
    private static int Changed(PngImage a, PngImage b)
    {
        const float tolerance = 3f / 255f;
        int changed = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                (float r0, float r1, float g0, float g1, float b0, float b1) = (1f, 0f, 1f, 0f, 1f, 0f);
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = Math.Clamp(x + dx, 0, b.Width - 1), ny = Math.Clamp(y + dy, 0, b.Height - 1);
                        var q = b[nx, ny];
                        (r0, r1) = (MathF.Min(r0, q.R), MathF.Max(r1, q.R));
                        (g0, g1) = (MathF.Min(g0, q.G), MathF.Max(g1, q.G));
                        (b0, b1) = (MathF.Min(b0, q.B), MathF.Max(b1, q.B));
                    }
                }
                if (p.R < r0 - tolerance || p.R > r1 + tolerance || p.G < g0 - tolerance || p.G > g1 + tolerance || p.B < b0 - tolerance || p.B > b1 + tolerance) changed++;
            }
        }
        return changed;
    }
}
