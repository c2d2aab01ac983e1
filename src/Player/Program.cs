using Fizzbottle.Engine;

namespace Fizzbottle.Player;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["check", ..]) return Tools.CheckCommand.Run(args[1..], Console.Out);
        if (args is ["schema", ..]) return Tools.SchemaCommand.Run(args[1..], Console.Out);
        var world = new World();
        world.Log.AddSink(new ConsoleLogSink());
        world.Scenes.Add("Empty", w => w.CreateObject("Camera"));
        world.LoadScene(0);
        world.Run(60);
        world.Log.Info($"Ran {world.Time.FrameCount} frames headless");
        return 0;
    }
}
