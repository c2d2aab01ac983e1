using System.Globalization;
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests;

/// <summary>
/// The recorded plays (a finger in the real window, content/replays/level1.json, and the same
/// finger replayed on level 2, whose sachets and bottle stand where level 1's do) replayed headless
/// through the shipped content: the stages log their steps in playing order, and the player's own
/// replay writes the same log.
/// </summary>
public class Level1ReplayTests
{
    private static string ReplayFile(string name) => Replays.FileOf(name + ".json");

    private static readonly string[] StageSteps = StageLog.BottleRoad;

    private sealed record Play(World World, LogRecorder Log, List<string> Info, List<string> Unseen);

    // What the player sees in the frame a step is first logged.
    private static readonly (string Line, string What, Func<World, bool> Shows)[] Sights =
    [
        ("tap select ", "the picked sachet's halo", w => new[] { "A", "B", "C" }.Any(x => w.Find($"PowderStage/Sachet{x}/Halo") is { ActiveInHierarchy: true })),
        ("tap playable", "the armed strip", w => w.Find("PowderStage/Playable/Armed") is { ActiveInHierarchy: true }),
        ("finish tearing", "the puff in the picked powder's colour", w =>
        {
            ParticleSystem puff = w.Find("PowderStage/Playable/Puff")!.GetComponent<ParticleSystem>()!;
            PowderPlayable playable = w.Find("PowderStage/Playable")!.GetComponent<PowderPlayable>()!;
            return puff.IsPlaying && puff.main.startColor.min == playable.currentColor && playable.currentColor != Color.White;
        }),
        ("Finish Select Powder", "the bottle stage instead of the powder stage", w =>
            w.Find("PowderStage") is { ActiveSelf: false } && w.Find("BottleStage/Stage") is { ActiveInHierarchy: true }),
        ("Paste is full", "the tube along the whole path with the packed extras riding in it", PasteIsFull),
    ];

    private static bool PasteIsFull(World w)
    {
        PathMeshCreator tube = w.Find("PasteStage/Stage/Paste/Path")!.GetComponent<PathMeshCreator>()!;
        VertexPath path = tube._PathCreator!.Vertices;
        if (tube._Mesh is not { VertexCount: > 0 } mesh || tube.MeshHolder is not { ActiveInHierarchy: true }) return false;
        // The cap's centre is the tube's last vertex: the paste has reached the path's end.
        if (Vector3.Distance(mesh.Vertices[^1], path.GetPointAtDistance(path.Length)) > 1e-3f) return false;
        Transform?[] extras = w.Find("BottleStage")!.GetComponent<BottlePouring>()!.ExtrasTransform ?? [];
        int riding = extras.Count(e => e is not null && NearestOnPath(path, e.Position) < tube.tubeRadius);
        return riding > 0 && riding == extras.Count(e => e is not null);
    }

    private static float NearestOnPath(VertexPath path, Vector3 p)
    {
        float best = float.MaxValue;
        for (float d = 0f; d <= path.Length; d += 0.01f) best = MathF.Min(best, Vector3.Distance(p, path.GetPointAtDistance(d)));
        return best;
    }

    private static Play Replay(string name, string scene)
    {
        var unseen = new List<string>();
        var pending = Sights.ToList();
        (World world, LogRecorder log, InputRecording recording) = Replays.Run(ReplayFile(name), (w, seen) =>
        {
            foreach (var sight in pending.ToList())
            {
                if (!seen.Messages.Any(m => m.StartsWith(sight.Line, StringComparison.Ordinal))) continue;
                pending.Remove(sight);
                if (!sight.Shows(w)) unseen.Add(sight.What);
            }
        });
        Assert.Equal(scene, recording.Scene);
        unseen.AddRange(pending.Select(p => p.What));
        var info = log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();
        return new Play(world, log, info, unseen);
    }

    [Theory]
    [InlineData("level1", "Level1", "Level2")]
    [InlineData("level2", "Level2", "Level3")]
    public void The_recorded_play_goes_through_the_stages_in_order_and_on_to_the_next_level(string name, string scene, string next)
    {
        Play play = Replay(name, scene);

        Assert.Empty(play.Log.Errors);
        int[] at = StageLog.Positions(play.Info, StageSteps);
        Assert.True(at.All(i => i >= 0), "missing steps: " + string.Join(", ", StageSteps.Where((s, k) => at[k] < 0)));

        // The tear only ever moves on, and completes.
        float[] tear = play.Info.Where(m => m.StartsWith("tear value ", StringComparison.Ordinal))
            .Select(m => float.Parse(m["tear value ".Length..], CultureInfo.InvariantCulture)).ToArray();
        Assert.True(tear.Length >= 5, $"only {tear.Length} tear steps");
        Assert.Equal(tear.OrderBy(v => v), tear);
        Assert.Equal(1f, tear[^1]);

        Assert.Empty(play.Unseen);
        // The paste fills after the squeeze, before the level moves on.
        Assert.True(play.Info.IndexOf("Paste is full") < play.Info.FindLastIndex(m => m.StartsWith("You currently have ", StringComparison.Ordinal)));
        Assert.Equal(play.World.Scenes.IndexOf(next), play.World.Scenes.ActiveIndex);
    }

    [Fact]
    public void The_players_headless_replay_writes_the_same_log()
    {
        Play play = Replay("level1", "Level1");
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(["--headless", "--mute", "--input", ReplayFile("level1"), "--content", PlayerProcess.ContentFolder], output, errors);
        Assert.True(code == 0, errors.ToString());

        const string Info = "[info] ";
        List<string> printed = output.ToString().Split('\n')
            .Select(l => l.TrimEnd('\r'))
            .Where(l => l.StartsWith(Info, StringComparison.Ordinal))
            .Select(l => l[Info.Length..])
            .Where(l => !l.StartsWith("Ran ", StringComparison.Ordinal) && l != "Sound is muted.")
            .ToList();
        Assert.Equal(play.Info, printed);
    }
}
