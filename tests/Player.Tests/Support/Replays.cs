using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;

namespace Fizzbottle.Player.Tests.Support;

/// <summary>Plays a recording of content/replays headless through the shipped content.</summary>
internal static class Replays
{
    public static string FileOf(string name) => Path.Combine(PlayerProcess.ContentFolder, "replays", name);

    /// <summary>Loads the content, opens the recording's scene and steps every recorded frame, calling <paramref name="afterFrame"/> after each.</summary>
    public static (World World, LogRecorder Log, InputRecording Recording) Run(string file, Action<World, LogRecorder>? afterFrame = null)
    {
        InputRecording recording = InputRecording.Load(file);
        var replay = new RecordedInput(recording);
        var world = new World { Input = { Source = replay } };
        var log = new LogRecorder();
        world.Log.AddSink(log);
        ContentProject project = ContentProject.Load(PlayerProcess.ContentFolder, GameContent.Types);
        Assert.Empty(project.Problems.All);
        project.Register(world);
        world.Screen.Width = recording.ScreenWidth;
        world.Screen.Height = recording.ScreenHeight;
        world.LoadScene(world.Scenes.IndexOf(recording.Scene));
        while (!replay.Finished)
        {
            world.Step(replay.NextFrameTime(1f / 60f));
            afterFrame?.Invoke(world, log);
        }
        return (world, log, recording);
    }
}
