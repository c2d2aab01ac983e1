/*
 * Checks that the publisher services can be set up twice and that analytics events reach both the
 * log and a file of JSON lines. Setup state and the analytics file path are static and outlive a
 * test, so the file tests point the path at a temporary place and set it back to null in a finally
 * block. Flush has to come before the results are read, because events go through a writer's
 * queue.
 */
using System.Text.Json;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Publisher;

public class PublisherServicesTests
{
    [Fact]
    public void Setup_is_accepted_again_with_only_a_warning()
    {
        var first = new LogRecorder();
        var again = new LogRecorder();
        var log1 = new Log();
        var log2 = new Log();
        log1.AddSink(first);
        log2.AddSink(again);

        NuvoCore.Setup(log1);
        // Only this second call's log is checked: the state is static, so an earlier call in the
        // same process may make the first one warn too.
        NuvoCore.Setup(log2);

        Assert.True(NuvoCore.IsInitialised);
        Assert.Equal(["NuvoCore:Setup: already initialised"], again.Warnings);
    }

    [Fact]
    public void Each_event_is_appended_to_the_analytics_file_as_one_json_line()
    {
        string path = Path.Combine(Path.GetTempPath(), $"fizzbottle-analytics-{Guid.NewGuid():N}.jsonl");
        var log = new Log();
        try
        {
            NuvoAnalytics.FilePath = path;
            NuvoGameProgression.FirebaseEvents.LevelUp(4242, new Dictionary<string, object> { ["source"] = "test" }, log);
            NuvoGameProgression.FirebaseEvents.MissionStarted(4242, null, log);
            Assert.True(NuvoAnalytics.Flush(TimeSpan.FromSeconds(10)), "the analytics writer finishes its queue");

            string[] lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            using JsonDocument levelUp = JsonDocument.Parse(lines[0]);
            using JsonDocument mission = JsonDocument.Parse(lines[1]);
            Assert.Equal("levelUp", levelUp.RootElement.GetProperty("event").GetString());
            Assert.Equal("test", levelUp.RootElement.GetProperty("params").GetProperty("source").GetString());
            Assert.Equal("missionStarted", mission.RootElement.GetProperty("event").GetString());
            // The event was sent with null parameters, so isTutorial is filled in by the service
            // itself.
            Assert.False(mission.RootElement.GetProperty("params").GetProperty("isTutorial").GetBoolean());
        }
        finally
        {
            // Cleared before the file is deleted, so that later events are not sent to this path.
            NuvoAnalytics.FilePath = null;
            File.Delete(path);
        }
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_as_a_warning_and_the_events_are_still_recorded()
    {
        string directory = Directory.CreateTempSubdirectory("fizzbottle-analytics").FullName;
        var recorder = new LogRecorder();
        var log = new Log();
        log.AddSink(recorder);
        try
        {
            // A directory cannot be opened as a file to write, which makes the write fail on
            // purpose.
            NuvoAnalytics.FilePath = directory;
            NuvoGameProgression.FirebaseEvents.LevelUp(1, null, log);
            Assert.True(NuvoAnalytics.Flush(TimeSpan.FromSeconds(10)), "the analytics writer finishes its queue");
            NuvoAnalytics.FilePath = null;

            NuvoGameProgression.FirebaseEvents.MissionStarted(1, null, log);

            Assert.Contains(recorder.Warnings, m => m.StartsWith("NuvoAnalytics: could not write the analytics file: " + directory, StringComparison.Ordinal));
            Assert.Equal(["levelUp", "missionStarted"], NuvoAnalytics.EventsFrom(log).Select(e => e.Name));
        }
        finally
        {
            NuvoAnalytics.FilePath = null;
            // This overload throws on a directory that is not empty, so it also requires that
            // nothing was left inside.
            Directory.Delete(directory);
        }
    }
}
