using Fizzbottle.Engine;

namespace Fizzbottle.Player;

public static class Program
{
    public static int Main(string[] args)
    {
        var world = new World();
        world.Log.AddSink(new ConsoleLogSink());
        world.Scenes.Add("Empty", w => w.CreateObject("Camera"));
        world.LoadScene(0);
        world.Run(60);
        world.Log.Info($"Ran {world.Time.FrameCount} frames headless");
        return 0;
    }
}
