using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;
using Fizzbottle.Player.Tests.Support;
using Fizzbottle.Player.Tools;

namespace Fizzbottle.Player.Tests;

/// <summary>Scenes and templates parsed ahead, on another thread, must build the levels a fresh read builds.</summary>
public class ReadAheadTests
{
    // Level 1, then a change to level 2 mid-play, as the game moves on; each world hashed after a few frames.
    private static (List<string> Hashes, List<string> Log) Play(ContentProject project)
    {
        var world = new World();
        var log = new LogRecorder();
        world.Log.AddSink(log);
        project.Register(world);
        world.Input.Source = new ScriptedInput();
        var hashes = new List<string>();
        foreach (int scene in new[] { 0, 1, 4 })
        {
            world.LoadScene(scene);
            hashes.Add(StateHash.Line(world));
            world.Run(30);
            hashes.Add(StateHash.Line(world));
        }
        // The publisher's SDK is set up once a process: only the first play lacks this line.
        return (hashes, [.. log.Entries.Where(e => !e.Message.EndsWith("already initialised", StringComparison.Ordinal)).Select(e => $"{e.Level} {e.Message}")]);
    }

    [Fact]
    public async Task Levels_loaded_after_a_read_ahead_on_another_thread_equal_levels_read_at_once()
    {
        ContentProject fresh = ContentProject.Load(PlayerProcess.ContentFolder, GameContent.Types);
        ContentProject ahead = ContentProject.Load(PlayerProcess.ContentFolder, GameContent.Types);

        await Task.Run(ahead.ReadAhead);
        int kept = ahead.Templates.Count;
        (List<string> hashes, List<string> log) = Play(ahead);
        (List<string> expectedHashes, List<string> expectedLog) = Play(fresh);

        Assert.True(kept >= 10, $"only {kept} files were read ahead");
        Assert.True(ahead.Templates.Count == kept, $"the loads read {ahead.Templates.Count - kept} files the read-ahead had missed");
        Assert.Equal(expectedHashes, hashes);
        Assert.Equal(expectedLog, log);
    }
}
