/*
 * Plays the shipped levels frame by frame from recorded finger input and checks what they log,
 * show and select. Replay runs a whole recording, judges each entry of Sights when its log line
 * first appears, and returns a Play for the test to examine; one test compares that log with the
 * console output of Program.Run. The two later tests take a world from StartRecordedPlay and step
 * it themselves until the celebration or the camera glide begins. They then replace the input
 * source with a ScriptedInput, so the rest of the recording no longer steers the game. Every test
 * builds its own world, and only the read-only tables are shared.
 */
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

    /// <summary>
    /// Info holds the info messages in logged order. Unseen names the sights that were missing when
    /// their line came, or whose line never came. StageBar holds a stage only when it differs from
    /// the one before, so no two neighbours are equal.
    /// </summary>
    private sealed record Play(World World, LogRecorder Log, List<string> Info, List<string> Unseen, List<int> StageBar);

    // What the player sees in the frame a step is first logged.
    private static readonly (string Line, string What, Func<World, bool> Shows)[] Sights =
    [
        ("tap select ", "the picked sachet's halo", w => new[] { "A", "B", "C" }.Any(x => w.Find($"PowderStage/Sachet{x}/Halo") is { ActiveInHierarchy: true })),
        ("tap playable", "the armed strip", w => w.Find("PowderStage/Playable/Armed") is { ActiveInHierarchy: true }),
        ("finish tearing", "the puff in the picked powder's colour", w =>
        {
            // Equal colours alone would also pass if both were still white, so white is ruled out
            // as well.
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
            // The texture actually drawn on the pouch has to be the print the playable shows, and
            // a different one from its currentTexture, so a pouch wearing the latter fails.
            SkinnedMeshRenderer pouch = w.Find("BottleStage/Stage/Flavour Pour/Holder")!.GetComponentInChildren<SkinnedMeshRenderer>()!;
            return pour.IsPouring && pour.FlavourColor == picked && picked != Color.White && pour.stream!.main.startColor.min == picked
                && pouch.SceneObject.ActiveInHierarchy && pouch.GetDrawnTexture(pouch.sharedMaterial, "_MainTex") is { } print
                && print == playable.ShownPrint && print != playable.currentTexture;
        }),
        ("mixin complet ;]", "the drink in the picked flavour's colour", w =>
        {
            Color picked = w.Find("PowderStage/Playable")!.GetComponent<PowderPlayable>()!.currentColor;
            MeshRenderer liquid = w.Find("BottleStage/Stage/Bottle/Liquid")!.GetComponent<MeshRenderer>()!;
            // Compares the colour as drawn, not a stored setting, and allows a small drift: 0.03
            // off in each channel sums to 0.09 and passes, 0.04 in each gives 0.12 and fails.
            Color drawn = liquid.GetDrawnColor(liquid.sharedMaterial, Liquid.ColorAProperty, Color.Clear);
            return MathF.Abs(drawn.R - picked.R) + MathF.Abs(drawn.G - picked.G) + MathF.Abs(drawn.B - picked.B) < 0.1f;
        }),
        ("Paste is full", "the tube along the whole path with the packed extras riding in it", PasteIsFull),
    ];

    /// <summary>
    /// True when the tube is visible, its mesh ends at the end of the path, and the extras, at
    /// least one of them, lie within the tube's radius of the path.
    /// </summary>
    private static bool PasteIsFull(World w)
    {
        PathMeshCreator tube = w.Find("PasteStage/Stage/Paste/Path")!.GetComponent<PathMeshCreator>()!;
        VertexPath path = tube._PathCreator!.Vertices;
        // Has to come before the next check, since taking the last vertex of an empty mesh would
        // throw.
        if (tube._Mesh is not { VertexCount: > 0 } mesh || tube.MeshHolder is not { ActiveInHierarchy: true }) return false;
        // The cap's centre is the tube's last vertex: the paste has reached the path's end.
        if (Vector3.Distance(mesh.Vertices[^1], path.GetPointAtDistance(path.Length)) > 1e-3f) return false;
        // A missing array counts as no extras, which ends in false because riding stays 0. Empty
        // slots within the array are ignored.
        Transform?[] extras = w.Find("BottleStage")!.GetComponent<BottlePouring>()!.ExtrasTransform ?? [];
        int riding = extras.Count(e => e is not null && NearestOnPath(path, e.Position) < tube.tubeRadius);
        // With slots a, empty, b and both extras near the path, riding is 2 of 2 and this holds;
        // if b lies outside the tube it is 1 of 2 and fails.
        return riding > 0 && riding == extras.Count(e => e is not null);
    }

    /// <summary>
    /// Samples the path every 0.01 units instead of solving for the nearest point, so the result
    /// can be slightly larger than the true distance but not smaller. The start is sampled even on
    /// a path of zero length.
    /// </summary>
    private static float NearestOnPath(VertexPath path, Vector3 p)
    {
        float best = float.MaxValue;
        for (float d = 0f; d <= path.Length; d += 0.01f) best = MathF.Min(best, Vector3.Distance(p, path.GetPointAtDistance(d)));
        return best;
    }

    /// <summary>
    /// Runs the recording to its end and gathers what the callback notices on the way. It asserts
    /// only that the recording belongs to the expected scene; judging the rest of the Play is left
    /// to the caller.
    /// </summary>
    private static Play Replay(string name, string scene)
    {
        var unseen = new List<string>();
        // A copy, because sights are struck off as they come up and the static table has to stay
        // whole for the next run.
        var pending = Sights.ToList();
        var stageBar = new List<int>();
        (World world, LogRecorder log, InputRecording recording) = Replays.Run(ReplayFile(name), (w, seen) =>
        {
            // Only the replayed scene counts: the recording carries on into the next level, whose
            // own bar would otherwise add its stages to the list. Readings of 0, 0, 1, 1, 2 are
            // stored as 0, 1, 2.
            if (w.Scenes.ActiveName == scene && w.Find("Level/UI/Stage Bar") is { ActiveInHierarchy: true } bar
                && bar.GetComponent<StageBar>()!.CurrentStage is int stage && (stageBar.Count == 0 || stageBar[^1] != stage))
                stageBar.Add(stage);
            // Loops over a copy, since removing from a list while enumerating it throws.
            foreach (var sight in pending.ToList())
            {
                // Matches by prefix, so a line with a varying end, such as the one starting "tap
                // select ", is found whatever follows.
                if (!seen.Messages.Any(m => m.StartsWith(sight.Line, StringComparison.Ordinal))) continue;
                // Struck off before it is judged, so a sight gets one chance: if it appears only
                // in a later frame it still counts as unseen.
                pending.Remove(sight);
                if (!sight.Shows(w)) unseen.Add(sight.What);
            }
        });
        Assert.Equal(scene, recording.Scene);
        // Sights whose line was never logged join the list, so an empty Unseen proves both that
        // the lines came and that the picture matched them.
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
        // Entry k of the result belongs to step k, and a negative entry marks a step that was not
        // found; the message below uses this to name the missing ones.
        int[] at = StageLog.Positions(play.Info, StageSteps);
        Assert.True(at.All(i => i >= 0), "missing steps: " + string.Join(", ", StageSteps.Where((s, k) => at[k] < 0)));

        // The tear only ever moves on, and completes.
        float[] tear = play.Info.Where(m => m.StartsWith("tear value ", StringComparison.Ordinal))
            .Select(m => float.Parse(m["tear value ".Length..], CultureInfo.InvariantCulture)).ToArray();
        // Guards the checks below: an empty array would count as sorted, and taking its last
        // element would throw.
        Assert.True(tear.Length >= 5, $"only {tear.Length} tear steps");
        // Repeated values are allowed: 0.2, 0.2, 0.5 equals its sorted copy, while 0.5, 0.4 does
        // not.
        Assert.Equal(tear.OrderBy(v => v), tear);
        Assert.Equal(1f, tear[^1]);

        Assert.Empty(play.Unseen);
        // The stage bar only ever moved on (a squeeze on the first touch passes in one frame), from the sachet to every stage ticked.
        Assert.Equal(play.StageBar.Order(), play.StageBar);
        Assert.Equal((0, 7), (play.StageBar[0], play.StageBar[^1]));
        // Rising order and the right ends would also accept a bar that skipped stages, so these
        // two are asked for by name.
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
        // Runs the player's entry point inside the test process, with string writers in place of
        // the console, so its output can be read back as text.
        int code = Program.Run(["--headless", "--mute", "--input", ReplayFile("level1"), "--content", PlayerProcess.ContentFolder], output, errors);
        Assert.True(code == 0, errors.ToString());

        const string infoMark = "[info] ";
        // Keeps the info lines without their mark and drops two kinds of line that are not part of
        // the log compared below, which has to match line for line and in order.
        List<string> printed = output.ToString().Split('\n')
            .Select(l => l.TrimEnd('\r'))
            .Where(l => l.StartsWith(infoMark, StringComparison.Ordinal))
            .Select(l => l[infoMark.Length..])
            .Where(l => !l.StartsWith("Ran ", StringComparison.Ordinal) && l != "Sound is muted.")
            .ToList();
        // The console writes a run of identical lines once, then "line (xN)" when the run ends.
        var expanded = new List<string>();
        foreach (string line in printed)
        {
            // The greedy first group takes everything up to the last " (xN)", so a message that
            // contains brackets of its own is kept whole.
            var run = System.Text.RegularExpressions.Regex.Match(line, @"^(.*) \(x(\d+)\)$");
            // The first line of a run is already in the list, so only N - 1 copies are added: "a"
            // followed by "a (x3)" becomes three lines. A message that merely ends like a count,
            // without its twin just before it, is kept as it stands.
            if (run.Success && expanded.Count > 0 && expanded[^1] == run.Groups[1].Value)
                expanded.AddRange(Enumerable.Repeat(run.Groups[1].Value, int.Parse(run.Groups[2].Value, CultureInfo.InvariantCulture) - 1));
            else expanded.Add(line);
        }
        // A run of two prints two lines and expands to two, so this needs a run of at least three
        // and proves that the expansion above was exercised.
        Assert.True(expanded.Count > printed.Count, "the replay logs runs of identical lines, yet none was collapsed");
        Assert.Equal(play.Info, expanded);
    }

    // The shipped content loaded with a recorded play's finger, its screen and its first scene.
    private static (World World, RecordedInput Replay) StartRecordedPlay(string name)
    {
        // Returns the world loaded but not yet stepped. The caller drives it, passing
        // replay.NextFrameTime to each Step, and may change the input source at any frame.
        InputRecording recording = InputRecording.Load(ReplayFile(name));
        var replay = new RecordedInput(recording);
        var world = new World { Input = { Source = replay } };
        ContentProject project = ContentProject.Load(PlayerProcess.ContentFolder, GameContent.Types);
        project.Register(world);
        // The recording's own screen size is used, so the layout under the finger is the one it
        // was recorded on.
        world.Screen.Width = recording.ScreenWidth;
        world.Screen.Height = recording.ScreenHeight;
        world.LoadScene(world.Scenes.IndexOf(recording.Scene));
        return (world, replay);
    }

    [Fact]
    public void The_end_of_the_level_celebrates_and_next_moves_on_through_a_fade()
    {
        (World world, RecordedInput replay) = StartRecordedPlay("level1");
        bool Shows(string path) => world.Find(path) is { ActiveInHierarchy: true };
        while (!replay.Finished && !Shows("Level/UI/Well Done")) world.Step(replay.NextFrameTime(1f / 60f));
        Assert.True(Shows("Level/UI/Well Done"), "no celebration before the replay ran out");

        // The player's finger leaves the recording here.
        var finger = new ScriptedInput();
        // Left in place, the rest of the recording could press things during the checks below.
        world.Input.Source = finger;
        // Ninety frames are 1.5 seconds, by which time the title, the confetti and the drink have
        // to be up and the fade fully open.
        for (int i = 0; i < 90; i++) world.Step(1f / 60f);
        Assert.Equal("Level 1 complete", world.Find("Level/UI/Well Done/Card/Title")!.GetComponent<Text>()!.text);
        Assert.True(world.Find("Level/Confetti")!.GetComponent<ParticleSystem>()!.ParticleCount > 0, "no confetti");
        Assert.Equal(0f, world.Find("Level/Fade")!.GetComponent<ScreenFade>()!.Cover);
        TheFinishedDrinkShowsLarge(world);

        Vector2 next = world.Find("Level/UI/Well Done/Next Button")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        finger.Tap(next, heldFrames: 2);
        // Holds the latest reading of the fade; a frame in which no fade is found leaves it
        // unchanged.
        float covered = 0f;
        int frames = 0;
        // The limit of 60 frames ends the loop if the scene never changes; the checks after it
        // then tell that case from a change that was merely slow, at 45 frames (0.75 seconds) or
        // more.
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
        // Forty frames, two thirds of a second, are given for the new level's cover to clear
        // completely.
        for (int i = 0; i < 40; i++) world.Step(1f / 60f);
        Assert.Equal(0f, world.Find("Level/Fade")!.GetComponent<ScreenFade>()!.Cover);
        Assert.True(Shows("Level/UI/Start Card"));
    }

    [Fact]
    public void Taps_while_the_camera_glides_from_the_torn_sachet_to_the_bottle_pick_nothing_and_the_bottle_plays_after_it()
    {
        (World world, RecordedInput replay) = StartRecordedPlay("level1");
        // Collects the messages from here on only to explain a failure: the state check after the
        // loop prints the last thirty of them.
        var log = new LogRecorder();
        world.Log.AddSink(log);
        CameraGlide glide = world.Find("Level/Main Camera")!.GetComponent<CameraGlide>()!;
        Camera camera = glide.SceneObject.GetComponent<Camera>()!;
        while (!replay.Finished && !glide.IsGliding) world.Step(replay.NextFrameTime(1f / 60f));
        Assert.True(glide.IsGliding, "the camera never glided after the tear");

        // From here a finger taps the other sachets, a jar and the spot where the bottle will stand, as
        // they are seen while the camera moves, every other frame for as long as it glides.
        var finger = new ScriptedInput();
        world.Input.Source = finger;
        PowderPlayable playable = world.Find("PowderStage/Playable")!.GetComponent<PowderPlayable>()!;
        Color picked = playable.currentColor;
        // A sachet whose halo is off is one that was not picked. Exactly two are expected, which
        // also proves that the recording picked one of the three, and the tap targets below index
        // into this pair.
        string[] others = ((string[])["A", "B", "C"]).Where(x => world.Find($"PowderStage/Sachet{x}/Halo") is { ActiveSelf: false }).ToArray();
        Assert.Equal(2, others.Length);
        BottlePouring bottle = world.Find("BottleStage")!.GetComponent<BottlePouring>()!;
        ExtrasDispenser dispenser = world.Find("BottleStage/Stage/Dispenser")!.GetComponent<ExtrasDispenser>()!;
        Transform play = world.Find("Level/Camera Stations/Play")!.Transform;
        // World positions are read once, while their screen positions are worked out again for
        // each tap, because the moving camera shifts them from frame to frame.
        Vector3 bottleSpot = world.Find("BottleStage/Stage/Bottle")!.Transform.Position + new Vector3(0f, 1f, 0f);
        Vector3 jarSpot = world.Find("BottleStage/Stage/Jars/Jar0")!.Transform.Position + new Vector3(0f, 0.2f, 0f);
        Vector2 OnScreen(Vector3 p) { Vector3 s = camera.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }
        int taps = 0, glidingFrames = 0;
        float farthest = 0f;
        // Stops as soon as the bottle leaves its waiting state, or after 240 frames (4 seconds) if
        // it never does.
        for (int i = 0; i < 240 && bottle.CurrentState == BottlePouring.State.Waiting; i++)
        {
            // A new tap is queued only when the last one is used up; otherwise taps would pile up
            // and go on after the glide, when they are allowed to pick something.
            if (glide.IsGliding && finger.Pending == 0)
            {
                // The targets take turns: taps 0 and 1 go to the two other sachets, 2 to the
                // bottle, 3 to the jar, and tap 4 starts over with the first sachet.
                Vector3 target = (taps % 4) switch
                {
                    2 => bottleSpot,
                    3 => jarSpot,
                    int k => world.Find($"PowderStage/Sachet{others[k]}")!.Transform.Position,
                };
                Vector2 at = OnScreen(target);
                // Clear of the top bar's pause and restart buttons, which are the player's to tap.
                finger.Tap(at with { Y = MathF.Min(at.Y, world.Screen.Height * 0.8f) });
                taps++;
            }
            world.Step(1f / 60f);
            if (glide.IsGliding) glidingFrames++;
            farthest = MathF.Max(farthest, Vector3.Distance(glide.Transform.Position, play.Position));
        }
        Assert.True(bottle.CurrentState == BottlePouring.State.Pouring, string.Join(" | ", log.Messages.Where(m => !m.StartsWith("oopdate")).TakeLast(30)));
        // Proves the test had something to test: a glide that was too short, barely moved or saw
        // few taps would make the checks that nothing was picked pass for no reason.
        Assert.True(glidingFrames > 30 && taps > 10 && farthest > 0.5f, $"{glidingFrames} gliding frames, {taps} taps, {farthest} units off the station");
        Assert.Equal(picked, playable.currentColor);
        Assert.All(others, x => Assert.False(world.Find($"PowderStage/Sachet{x}/Halo")!.ActiveSelf, $"sachet {x} was picked during the glide"));
        Assert.Empty(dispenser.DispenseExtras);
        // An index of -1 stands for no jar selected; the tap after the glide turns it into 0.
        Assert.Equal(-1, dispenser.SelectedIndex);

        // The bottle stage's first frame sees the camera back in its place, and plays as always.
        Assert.False(glide.IsAway);
        Assert.True(Vector3.Distance(glide.Transform.Position, play.Position) < 1e-4f, $"camera at {glide.Transform.Position}, station at {play.Position}");
        Assert.True(MathX.Angle(glide.Transform.Rotation, play.Rotation) < 0.01f);
        // The same jar spot that had to be ignored during the glide now has to select the jar, so
        // the earlier silence came from the glide and not from a tap that missed.
        finger.Tap(OnScreen(jarSpot), heldFrames: 2);
        for (int i = 0; i < 6; i++) world.Step(1f / 60f);
        Assert.Equal(0, dispenser.SelectedIndex);
        // The press lasts 90 frames and 150 are stepped, which leaves a full second after the
        // release for extras to reach the bottle.
        finger.Press(OnScreen(bottleSpot + new Vector3(0f, 1f, 0f))).Hold(90).Release();
        for (int i = 0; i < 150; i++) world.Step(1f / 60f);
        Assert.NotEmpty(dispenser.DispenseExtras);
        Assert.NotEmpty(bottle.EnterdExtras);
    }

    // The drink the player made, large on screen in its flavour's colour, clear of the card, the Next
    // button and the finished paste's head.
    private static void TheFinishedDrinkShowsLarge(World world)
    {
        // Expects the celebration to be on screen and settled, since it reads positions and drawn
        // colours without stepping the world.
        Camera camera = world.Find("Level/Main Camera")!.GetComponent<Camera>()!;
        MeshRenderer shown = world.Find("Level/Main Camera/Finished Drink/Drink/Liquid")!.GetComponent<MeshRenderer>()!;
        MeshRenderer glass = world.Find("Level/Main Camera/Finished Drink/Drink/Glass")!.GetComponent<MeshRenderer>()!;
        MeshRenderer made = world.Find("BottleStage/Stage/Bottle/Liquid")!.GetComponent<MeshRenderer>()!;
        Assert.True(glass.SceneObject.ActiveInHierarchy, "the finished drink is not shown");
        Color picked = world.Find("PowderStage/Playable")!.GetComponent<PowderPlayable>()!.currentColor;
        Color drawn = shown.GetDrawnColor(shown.sharedMaterial, Liquid.ColorAProperty, Color.Clear);
        // The shown drink must match the bottle's liquid exactly, whereas the picked powder's
        // colour only has to be close, within a summed difference of 0.1.
        Assert.Equal(made.GetDrawnColor(made.sharedMaterial, Liquid.ColorAProperty, Color.Clear), drawn);
        Assert.True(MathF.Abs(drawn.R - picked.R) + MathF.Abs(drawn.G - picked.G) + MathF.Abs(drawn.B - picked.B) < 0.1f, $"drawn {drawn}, picked {picked}");
        Assert.True(shown.GetDrawnFloat(shown.sharedMaterial, Liquid.LiquidLevelProperty, 0f) > 0.5f, "the shown drink is empty");

        (Vector2 min, Vector2 max) = ScreenBox(camera, glass.bounds);
        float w = world.Screen.Width, h = world.Screen.Height;
        Assert.True(min.X >= 0f && min.Y >= 0f && max.X <= w && max.Y <= h, $"the drink runs off the screen: {min} … {max}");
        // On a screen 1000 pixels high the drink's box has to be more than 250 pixels tall.
        Assert.True(max.Y - min.Y > 0.25f * h, $"the drink is only {max.Y - min.Y} pixels tall");
        foreach (string ui in new[] { "Level/UI/Well Done/Card", "Level/UI/Well Done/Next Button" })
        {
            ScreenRect r = world.Find(ui)!.GetComponent<RectTransform>()!.ScreenRect;
            // Two boxes are apart when a gap separates them along at least one axis; shared edges
            // count as apart, so a card ending at 200 beside a drink starting at 200 passes.
            bool apart = r.Max.X <= min.X || r.Min.X >= max.X || r.Max.Y <= min.Y || r.Min.Y >= max.Y;
            Assert.True(apart, $"{ui} {r} covers the drink {min} … {max}");
        }
        // Only the head's own position is tested, as a single point, not the outline of its mesh.
        Vector3 head = camera.WorldToScreenPoint(world.Find("RaceStage/Start/Head")!.Transform.Position);
        Assert.False(head.X > min.X && head.X < max.X && head.Y > min.Y && head.Y < max.Y, $"the drink hides the paste's head at {head}");
    }

    /// <summary>
    /// Projects the eight corners of the box and returns the upright screen rectangle around them.
    /// Depth is ignored, so the box is expected to lie in front of the camera.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ScreenBox(Camera camera, Bounds b)
    {
        // The limits start reversed, so the first corner replaces both. Min and max work on X and
        // Y separately: points (3, 8) and (5, 2) give (3, 2) and (5, 8).
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            Vector3 corner = b.Corner(i);
            Vector3 p = camera.WorldToScreenPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }
}
