using Fizzbottle.Engine;
using Fizzbottle.Player.Autoplay;
using Fizzbottle.Player.Tools;

namespace Fizzbottle.Player;

/// <summary>What a play runs beside the game, headless or in the window: the bot and the state hash.</summary>
internal sealed class SessionTools
{
    private readonly int? hashEvery;
    private readonly TextWriter output;

    public SessionTools(World world, PlayerOptions options, TextWriter output)
    {
        this.output = output;
        hashEvery = options.HashEvery;
        if (options.Autoplay) Bot = new AutoplayBot(world, options.Seed ?? PlayerOptions.DefaultSeed);
    }

    /// <summary>The bot when it plays; none when a finger or a replay does.</summary>
    public AutoplayBot? Bot { get; }

    /// <summary>The per-frame timings file when one was asked for.</summary>
    public FrameStats? FrameStats { get; set; }

    /// <summary>Called once a frame has fully run (scene loads included).</summary>
    public void AfterStep(World world)
    {
        if (hashEvery is { } n && world.Time.FrameCount % n == 0) output.WriteLine(StateHash.Line(world));
    }
}
