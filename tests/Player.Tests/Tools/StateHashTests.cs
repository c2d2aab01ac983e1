/*
 * Checks that the state hash is repeatable and sensitive. The process tests replay a recorded play
 * in separate player processes, through Play and HashLines, and compare the printed hash lines.
 * The last test calls StateHash directly on a small world that has not been stepped, so a
 * differing hash can come only from the change applied to it.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Player.Tests.Support;
using Fizzbottle.Player.Tools;

namespace Fizzbottle.Player.Tests.Tools;

public class StateHashTests
{
    private static string Replay => Path.Combine(PlayerProcess.ContentFolder, "replays", "level1.json");

    /// <summary>
    /// Keeps only the hash lines, since other output may differ between runs, and drops a carriage
    /// return so that line endings do not matter.
    /// </summary>
    private static List<string> HashLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("hash frame ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Starts a player process of its own, so no static state is shared between two plays. A
    /// non-zero exit fails the test with the process's error text.
    /// </summary>
    private static List<string> Play(bool window, params string[] args)
    {
        (int code, string output, string errors) = PlayerProcess.Run(
            [.. args, "--mute", "--content", PlayerProcess.ContentFolder], underXvfb: window, timeoutSeconds: 180);
        Assert.True(code == 0, errors);
        return HashLines(output);
    }

    [Fact]
    public void Two_headless_processes_replaying_a_play_print_the_same_hashes()
    {
        string[] args = ["--headless", "--input", Replay, "--hash-every", "50"];
        List<string> first = Play(false, args), second = Play(false, args);

        // At one line every 50 frames, 50 lines mean that at least 2500 frames were played; two
        // empty lists would compare as equal.
        Assert.True(first.Count >= 50, $"only {first.Count} hash lines");
        // The first 14 characters, up to the space after the number, show that the first hash
        // belongs to frame 50.
        Assert.Equal("hash frame 50 ", first[0][..14]);
        Assert.Equal(first, second);
        // A hash that does not follow the play would pass the comparison too.
        Assert.True(first.Select(l => l[^16..]).Distinct().Count() > first.Count / 2, "the hash barely changes while the level plays");
    }

    [WindowFact]
    public void A_windowed_replay_prints_the_same_hashes_as_a_headless_one()
    {
        // The sachet, the tear and the first extras falling: long enough for physics and animation to drift if they could.
        string[] play = ["--input", Replay, "--hash-every", "30", "--frames", "1200"];
        List<string> headless = Play(false, ["--headless", .. play]);
        List<string> windowed = Play(true, play);

        // 1200 frames with a hash every 30 make 40 lines.
        Assert.Equal(40, headless.Count);
        Assert.Equal(headless, windowed);
    }

    /// <summary>
    /// Holds a target for each change: a child with a known position, a particle system and an
    /// object that starts switched off.
    /// </summary>
    private static World Scene()
    {
        var world = new World();
        SceneObject a = world.CreateObject("A");
        SceneObject b = world.CreateObject("B", a.Transform);
        b.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        // Particles should come only from the explicit Emit.
        b.AddComponent<ParticleSystem>().main.playOnAwake = false;
        SceneObject off = world.CreateObject("Off");
        off.SetActive(false);
        return world;
    }

    public static TheoryData<string, Action<World>> Changes => new()
    {
        { "a move by the smallest float step", w => w.Find("A/B")!.Transform.LocalPosition = new Vector3(MathF.BitIncrement(1f), 2f, 3f) },
        { "a turn", w => w.Find("A")!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.001f) },
        { "a scale", w => w.Find("A")!.Transform.LocalScale = new Vector3(1f, 1f, 2f) },
        { "an object switched off", w => w.Find("A/B")!.SetActive(false) },
        { "an object switched on", w => w.Find("Off")!.SetActive(true) },
        { "particles emitted", w => w.Find("A/B")!.GetComponent<ParticleSystem>()!.Emit(3) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_hash_sees_every_change_of_the_scenes_state(string change, Action<World> apply)
    {
        World world = Scene();
        ulong before = StateHash.Of(world);
        // A second world built the same way has to give the same hash, so the hash cannot depend
        // on which instances it visits.
        Assert.Equal(before, StateHash.Of(Scene()));
        apply(world);
        Assert.True(StateHash.Of(world) != before, $"{change} left the hash as it was");
    }
}
