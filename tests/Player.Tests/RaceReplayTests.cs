/*
 * Judges recorded races by sampling the world after every replayed frame. Watch passes a callback
 * to Replays.Run that fills one RaceWatch, and the theory checks the totals once the replay has
 * ended. When the active scene changes, the callback only notes its name, so the race values stay
 * as the level's last frame left them.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Game;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests;

/// <summary>
/// The recorded plays of content/replays, replayed headless: each level's race is steered from its
/// start to the finish line, laying its trail and collecting sweets on the way, before the level
/// celebrates and moves on.
/// </summary>
public class RaceReplayTests
{
    private sealed class RaceWatch
    {
        /// <summary>
        /// Frames are counted from 1, so −1 means that the start or finish was not seen.
        /// </summary>
        public int StartFrame = -1, FinishFrame = -1, Frames, MostPoints, Count, Total;
        public float FinishY, HeadY, Seconds;
        public bool Raced;
        public string? NextScene;
    }

    private static RaceWatch Watch(string file)
    {
        var watch = new RaceWatch();
        string? scene = null;
        (World world, _, InputRecording recording) = Replays.Run(file, (w, _) =>
        {
            watch.Frames++;
            scene ??= w.Scenes.NameOf(w.Scenes.ActiveIndex);
            // Returning here also avoids looking for RaceStage in a scene that may not have one;
            // ??= keeps the first scene that followed.
            if (w.Scenes.NameOf(w.Scenes.ActiveIndex) != scene)
            {
                watch.NextScene ??= w.Scenes.NameOf(w.Scenes.ActiveIndex);
                return;
            }
            PathRace race = w.Find("RaceStage")!.GetComponent<PathRace>()!;
            if (race.IsRacing && watch.StartFrame < 0) watch.StartFrame = watch.Frames;
            // The finish is the first frame without racing after a start, so the wait before the
            // race does not count.
            if (!race.IsRacing && watch.StartFrame >= 0 && watch.FinishFrame < 0) watch.FinishFrame = watch.Frames;
            watch.Raced |= race.IsRacing;
            // Sums the replayed frame times, so the length is in game seconds and does not depend
            // on the test machine's speed.
            if (race.IsRacing) watch.Seconds += w.Time.DeltaTime;
            watch.MostPoints = Math.Max(watch.MostPoints, race.CurrentPositions.Count);
            watch.HeadY = race.HeadPosition.Y;
            watch.FinishY = w.Find("RaceStage/Stage/Finish")!.Transform.Position.Y;
            CounterText counter = w.Find("RaceStage/Hud/Count")!.GetComponent<CounterText>()!;
            watch.Count = counter.Count;
            watch.Total = counter.total;
        });
        Assert.True(recording.Frames.Count > 0);
        return watch;
    }

    [Theory]
    [InlineData("level1.json", "Level2")]
    [InlineData("level2.json", "Level3")]
    public void The_recorded_race_is_steered_to_the_finish_collecting_sweets_and_the_level_moves_on(string file, string next)
    {
        RaceWatch race = Watch(Replays.FileOf(file));

        Assert.True(race.Raced, "the race never started");
        // A race that never stops leaves FinishFrame at −1, below any start frame.
        Assert.True(race.FinishFrame > race.StartFrame, "the race never stopped");
        Assert.InRange(race.Seconds, 10f, 20f);
        Assert.True(race.HeadY >= race.FinishY - 0.3f, $"the race stopped at y {race.HeadY}, short of the finish at {race.FinishY}");
        Assert.True(race.MostPoints >= 200, $"only {race.MostPoints} trail points");
        // At least 70 percent in whole numbers: of 30, 21 passes (210 against 210) and 20 fails
        // (200).
        Assert.True(race.Count * 10 >= race.Total * 7, $"{race.Count} of {race.Total} sweets and gates collected");
        Assert.Equal(next, race.NextScene);
    }
}
