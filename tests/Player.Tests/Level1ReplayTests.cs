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

    private sealed record Play(World World, LogRecorder Log, List<string> Info, List<string> Unseen, List<int> StageBar);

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
        ("Start Pouring Extras", "the picked flavour's powder streaming from the tipped sachet into the bottle", w =>
        {
            FlavourPour pour = w.Find("BottleStage/Stage/Flavour Pour")!.GetComponent<FlavourPour>()!;
            Color picked = w.Find("PowderStage/Playable")!.GetComponent<PowderPlayable>()!.currentColor;
            PowderPlayable playable = w.Find("PowderStage/Playable")!.GetComponent<PowderPlayable>()!;
            SkinnedMeshRenderer pouch = w.Find("BottleStage/Stage/Flavour Pour/Holder")!.GetComponentInChildren<SkinnedMeshRenderer>()!;
            return pour.IsPouring && pour.FlavourColor == picked && picked != Color.White && pour.stream!.main.startColor.min == picked
                && pouch.SceneObject.ActiveInHierarchy && pouch.GetDrawnTexture(pouch.sharedMaterial, "_MainTex") is { } print
                && print == playable.ShownPrint && print != playable.currentTexture;
        }),
        ("mixin complet ;]", "the drink in the picked flavour's colour", w =>
        {
            Color picked = w.Find("PowderStage/Playable")!.GetComponent<PowderPlayable>()!.currentColor;
            MeshRenderer liquid = w.Find("BottleStage/Stage/Bottle/Liquid")!.GetComponent<MeshRenderer>()!;
            Color drawn = liquid.GetDrawnColor(liquid.sharedMaterial, Liquid.ColorAProperty, Color.Clear);
            return MathF.Abs(drawn.R - picked.R) + MathF.Abs(drawn.G - picked.G) + MathF.Abs(drawn.B - picked.B) < 0.1f;
        }),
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
        var stageBar = new List<int>();
        (World world, LogRecorder log, InputRecording recording) = Replays.Run(ReplayFile(name), (w, seen) =>
        {
            if (w.Scenes.ActiveName == scene && w.Find("Level/UI/Stage Bar") is { ActiveInHierarchy: true } bar
                && bar.GetComponent<StageBar>()!.CurrentStage is int stage && (stageBar.Count == 0 || stageBar[^1] != stage))
                stageBar.Add(stage);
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
        return new Play(world, log, info, unseen, stageBar);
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
        // The stage bar only ever moved on (a squeeze on the first touch passes in one frame), from the sachet to every stage ticked.
        Assert.Equal(play.StageBar.Order(), play.StageBar);
        Assert.Equal((0, 7), (play.StageBar[0], play.StageBar[^1]));
        Assert.Contains((int)StageBar.Stage.Freeze, play.StageBar);
        Assert.Contains((int)StageBar.Stage.Race, play.StageBar);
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
        // The console writes a run of identical lines once, then "line (xN)" when the run ends.
        var expanded = new List<string>();
        foreach (string line in printed)
        {
            var run = System.Text.RegularExpressions.Regex.Match(line, @"^(.*) \(x(\d+)\)$");
            if (run.Success && expanded.Count > 0 && expanded[^1] == run.Groups[1].Value)
                expanded.AddRange(Enumerable.Repeat(run.Groups[1].Value, int.Parse(run.Groups[2].Value, CultureInfo.InvariantCulture) - 1));
            else expanded.Add(line);
        }
        Assert.True(expanded.Count > printed.Count, "the replay logs runs of identical lines, yet none was collapsed");
        Assert.Equal(play.Info, expanded);
    }

    [Fact]
    public void The_end_of_the_level_celebrates_and_next_moves_on_through_a_fade()
    {
        InputRecording recording = InputRecording.Load(ReplayFile("level1"));
        var replay = new RecordedInput(recording);
        var world = new World { Input = { Source = replay } };
        ContentProject project = ContentProject.Load(PlayerProcess.ContentFolder, GameContent.Types);
        project.Register(world);
        world.Screen.Width = recording.ScreenWidth;
        world.Screen.Height = recording.ScreenHeight;
        world.LoadScene(world.Scenes.IndexOf("Level1"));
        bool Shows(string path) => world.Find(path) is { ActiveInHierarchy: true };
        while (!replay.Finished && !Shows("Level/UI/Well Done")) world.Step(replay.NextFrameTime(1f / 60f));
        Assert.True(Shows("Level/UI/Well Done"), "no celebration before the replay ran out");

        // The player's finger leaves the recording here.
        var finger = new ScriptedInput();
        world.Input.Source = finger;
        for (int i = 0; i < 90; i++) world.Step(1f / 60f);
        Assert.Equal("Level 1 complete", world.Find("Level/UI/Well Done/Card/Title")!.GetComponent<Text>()!.text);
        Assert.True(world.Find("Level/Confetti")!.GetComponent<ParticleSystem>()!.ParticleCount > 0, "no confetti");
        Assert.Equal(0f, world.Find("Level/Fade")!.GetComponent<ScreenFade>()!.Cover);

        Vector2 next = world.Find("Level/UI/Well Done/Next Button")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        finger.Tap(next, heldFrames: 2);
        float covered = 0f;
        int frames = 0;
        for (; frames < 60 && world.Scenes.ActiveName == "Level1"; frames++)
        {
            world.Step(1f / 60f);
            if (world.Find("Level/Fade")?.GetComponent<ScreenFade>() is { } fade) covered = fade.Cover;
        }
        Assert.Equal("Level2", world.Scenes.ActiveName);
        Assert.True(frames < 45, $"Next took {frames} frames to move on");
        Assert.True(covered > 0.9f, $"the screen was covered only {covered} before the next level");
        world.Step(1f / 60f);
        Assert.True(world.Find("Level/Fade")!.GetComponent<ScreenFade>()!.Cover > 0.8f, "the next level does not start covered");
        for (int i = 0; i < 40; i++) world.Step(1f / 60f);
        Assert.Equal(0f, world.Find("Level/Fade")!.GetComponent<ScreenFade>()!.Cover);
        Assert.True(Shows("Level/UI/Start Card"));
    }
}
