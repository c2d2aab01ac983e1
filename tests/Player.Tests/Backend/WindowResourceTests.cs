/*
 * Plays Level1 in a real window, reloads it with F5 again and again, and checks that the mesh,
 * texture and shader counts logged after each load equal those after the first. The script paces
 * the key presses by the player's log, then prints that log for CountLine to parse.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests.Backend;

public partial class WindowResourceTests
{
    private const int Reloads = 20;

    [GeneratedRegex(@"GPU half a second into scene Level1: (\d+) meshes, (\d+) textures, (\d+) shaders")]
    private static partial Regex CountLine();

    [WindowFact(NeedsXdotool = true)]
    public void Twenty_reloads_of_a_level_leave_the_gpu_object_counts_flat()
    {
        // F5 reloads the scene, its assets and the shaders: every reload brings new meshes and textures.
        // Each press waits for the count of the reload before it, so no reload is skipped.
        string log = Path.Combine(Path.GetTempPath(), $"fizzbottle-gpu-{Guid.NewGuid():N}.log");
        // Round i waits until i count lines are logged, for at most 400 × 0.05 = 20 s, then
        // presses anyway; a count that never came shows in the checks below. The player's status
        // is kept before cat and rm, which would replace it.
        string script = string.Create(CultureInfo.InvariantCulture, $"""
            {PlayerProcess.PlayerCommand} --scene Level1 --frames 1100 --frame-time 0.016667 --mute --content '{PlayerProcess.ContentFolder}' > '{log}' 2>&1 &
            P=$!
            W=$(xdotool search --sync --name '^Fizzbottle( - .*)?$' | head -1)
            xdotool mousemove --window $W 100 100
            for i in $(seq {Reloads}); do
              for t in $(seq 400); do [ "$(grep -c 'GPU half a second' '{log}')" -ge "$i" ] && break; sleep 0.05; done
              xdotool keydown F5
              sleep 0.08
              xdotool keyup F5
            done
            wait $P
            status=$?
            cat '{log}'
            rm -f '{log}'
            exit $status
            """);

        (int code, string output, string errors) = PlayerProcess.RunScriptUnderXvfb(script);

        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var counts = CountLine().Matches(output).Select(m => (Meshes: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Textures: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Shaders: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.True(Regex.Count(output, "Reloading scene Level1") >= Reloads, $"fewer than {Reloads} reloads reached the window\n{output}");
        // The first load is counted too, so 20 reloads must give at least 21 lines.
        Assert.True(counts.Count > Reloads, $"only {counts.Count} counts for {Reloads} reloads\n{output}");
        // Counts that stay at zero would also be flat, and prove nothing.
        Assert.True(counts[0].Meshes > 0 && counts[0].Textures > 1, $"the level drew too little to count: {counts[0]}");
        Assert.All(counts, c => Assert.Equal(counts[0], c));
    }
}
