using System.Globalization;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests;

/// <summary>
/// The recorded play of level 1 (a finger in the real window, content/replays/level1.json)
/// replayed headless through the shipped content: the stages log their steps in playing order,
/// and the player's own replay writes the same log.
/// </summary>
public class Level1ReplayTests
{
    private static string ReplayFile => Path.Combine(PlayerProcess.ContentFolder, "replays", "level1.json");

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
    ];

    private static Play Replay()
    {
        InputRecording recording = InputRecording.Load(ReplayFile);
        var replay = new RecordedInput(recording);
        var world = new World { Input = { Source = replay } };
        var log = new LogRecorder();
        world.Log.AddSink(log);
        ContentProject project = ContentProject.Load(PlayerProcess.ContentFolder);
        Assert.Empty(project.Problems.All);
        project.Register(world);
        world.Screen.Width = recording.ScreenWidth;
        world.Screen.Height = recording.ScreenHeight;
        Assert.Equal("Level1", recording.Scene);
        world.LoadScene(world.Scenes.IndexOf("Level1"));
        var unseen = new List<string>();
        var pending = Sights.ToList();
        while (!replay.Finished)
        {
            world.Step(replay.NextFrameTime(1f / 60f));
            foreach (var sight in pending.ToList())
            {
                if (!log.Messages.Any(m => m.StartsWith(sight.Line, StringComparison.Ordinal))) continue;
                pending.Remove(sight);
                if (!sight.Shows(world)) unseen.Add(sight.What);
            }
        }
        unseen.AddRange(pending.Select(p => p.What));
        var info = log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();
        return new Play(world, log, info, unseen);
    }

    [Fact]
    public void The_recorded_play_goes_through_the_stages_in_order_and_on_to_level_2()
    {
        Play play = Replay();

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
        // The squeeze ends the bottle stage before the level moves on.
        Assert.True(play.Info.IndexOf("finished bottle pouring") < play.Info.FindLastIndex(m => m.StartsWith("You currently have ", StringComparison.Ordinal)));
        Assert.Equal(play.World.Scenes.IndexOf("Level2"), play.World.Scenes.ActiveIndex);
    }

    [Fact]
    public void The_players_headless_replay_writes_the_same_log()
    {
        Play play = Replay();
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(["--headless", "--mute", "--input", ReplayFile, "--content", PlayerProcess.ContentFolder], output, errors);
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
