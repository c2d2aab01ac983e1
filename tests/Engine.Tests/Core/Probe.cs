using System.Collections;

namespace Fizzbottle.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public class Probe : Component
{
    public List<string>? journal;
    public string label = "";
    public int frames;
    public Action<Probe>? whenCreated;
    public Action<Probe>? eachFrame;

    private void Write(string hook) => journal?.Add($"{label}.{hook}");

    protected override void OnCreated()
    {
        Write("created");
        whenCreated?.Invoke(this);
    }

    protected override void OnEnabled() => Write("enabled");

    protected override void OnFirstFrame() => Write("first");

    protected override void OnFrame()
    {
        frames++;
        Write("frame");
        eachFrame?.Invoke(this);
    }

    protected override void OnAfterFrame() => Write("after");

    protected override void OnDisabled() => Write("disabled");

    protected override void OnDestroyed() => Write("destroyed");

    public IEnumerator Ticker(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Write("tick" + i);
            yield return null;
        }
        Write("ticked");
    }
}

/// <summary>A world with a recorded log, a scripted pointer and a one-scene build list.</summary>
public sealed class TestWorld
{
    public TestWorld(Action<World> build)
    {
        World = new World();
        World.Log.AddSink(Log);
        World.Input.Source = Input;
        World.Scenes.Add("Test", build);
        World.LoadScene(0);
    }

    public World World { get; }

    public LogRecorder Log { get; } = new();

    public ScriptedInput Input { get; } = new();

    public void Step(int frames = 1, float seconds = 0.02f) => World.Run(frames, seconds);
}
