using System.Runtime;
using Fizzbottle.Engine;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests;

/// <summary>
/// The bot plays the shipped levels headless from the start card to the next level's start card,
/// as a player would, through the same input a finger gives.
/// </summary>
public class WholeGameTests
{
    private const int Levels = 5;

    private static void AssertCompleted(LevelResult level)
    {
        string name = $"level {level.Scene + 1}";
        Assert.True(level.Errors.Count == 0, $"{name} logged errors: {string.Join("; ", level.Errors.Take(5))}");
        Assert.True(level.NextScene == (level.Scene + 1) % Levels, $"{name} ended in scene {level.NextScene} after {level.Frames} frames");
        string missing = StageLog.Missing(level.Info, StageLog.BottleRoad);
        Assert.True(missing.Length == 0, $"{name} never logged: {missing}");
        Assert.True(level.Liquid >= 1f, $"{name}: the bottle was poured only to {level.Liquid}");
        Assert.True(level.ExtrasInBottle >= 20, $"{name}: only {level.ExtrasInBottle} extras went into the bottle");
        Assert.True(level.Paste >= 100f, $"{name}: the paste ran out only to {level.Paste?.ToString() ?? "nothing (no paste)"}%");
        Assert.True(level.Race is { Ran: true, Finished: true }, $"{name}: the race did not reach its finish ({level.Race})");
        // Steering towards the sweets and through the gates, not just running straight up the lane.
        Assert.True(level.Race.Count * 5 >= level.Race.Total * 4, $"{name}: the race counted only {level.Race.Count} of {level.Race.Total}");
        // The next level's scenarios are listed by its own scene after the last step of this one.
        int done = level.Info.LastIndexOf("finished bottle pouring");
        Assert.True(level.Info.FindIndex(done, l => l.StartsWith("You currently have ", StringComparison.Ordinal)) > done, $"{name}: the next scene did not begin");
    }

    [Theory]
    [InlineData(0, 1UL)]
    [InlineData(1, 2UL)]
    [InlineData(2, 3UL)]
    [InlineData(3, 4UL)]
    [InlineData(4, 5UL)]
    public void The_bot_plays_a_level_from_the_start_card_to_the_next_levels_start(int scene, ulong seed)
    {
        var play = new GamePlay(scene, botSeed: seed);
        AssertCompleted(play.PlayLevel());
    }

    [Fact]
    public void Each_level_shows_its_own_number_on_the_start_card_and_the_label()
    {
        for (int scene = 0; scene < Levels; scene++)
        {
            World world = new GamePlay(scene).World;
            foreach (string path in new[] { "Level/UI/Start Card/Level", "Level/UI/Level Label/Label" })
                Assert.Equal($"Level {scene + 1}", world.Find(path)?.GetComponent<Text>()?.text);
        }
    }

    [Theory]
    [InlineData("level1.json")]
    [InlineData("level2.json")]
    [InlineData("level3.json")]
    [InlineData("level4.json")]
    [InlineData("level5.json")]
    public void A_levels_recorded_play_replays_headless_through_every_stage(string file)
    {
        InputRecording recording = InputRecording.Load(Path.Combine(PlayerProcess.ContentFolder, "replays", file));
        var replay = new RecordedInput(recording);
        var play = new GamePlay(0, replay, width: recording.ScreenWidth, height: recording.ScreenHeight, sceneName: recording.Scene);
        AssertCompleted(play.PlayLevel(recording.Frames.Count, () => replay.NextFrameTime(GamePlay.FrameTime)));
    }

    [Fact]
    public void The_bot_plays_every_level_in_a_row_and_nothing_stays_behind_across_scene_loads()
    {
        var play = new GamePlay(0, botSeed: 11);
        Assert.Equal(Levels, play.World.Scenes.Count);

        // The same point of the round twice: level 2 just begun, after a whole round and after one
        // more. A scene file is kept once read, so the first round fills that and is not measured.
        AssertCompleted(play.PlayLevel());
        for (int i = 0; i < Levels; i++) AssertCompleted(play.PlayLevel());
        (int roots, int objects, long bytes) first = Measure(play.World);
        for (int i = 0; i < Levels; i++) AssertCompleted(play.PlayLevel());
        (int roots, int objects, long bytes) again = Measure(play.World);

        Assert.Equal(first.roots, again.roots);
        Assert.Equal(first.objects, again.objects);
        // A kept scene weighs megabytes (its meshes, bodies and particles); allow the runtime's own noise.
        long grown = again.bytes - first.bytes;
        Assert.True(grown < 256 * 1024, $"managed memory grew by {grown / 1024} KB over a round of the levels ({first.bytes / 1024} KB to {again.bytes / 1024} KB)");
    }

    private static (int Roots, int Objects, long Bytes) Measure(World world)
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (world.Roots.Count, GamePlay.CountObjects(world), GC.GetTotalMemory(forceFullCollection: true));
    }
}
