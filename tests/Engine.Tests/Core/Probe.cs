/*
 * Stands in for a real component so tests can see which hooks the engine calls and in what order.
 * Each hook appends "label.hook" to the journal, and probes that share one list give a single
 * ordering across objects. The callbacks run after the journal entry, so whatever they trigger is
 * listed later.
 */
using System.Collections;

namespace Fizzbottle.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// While this is null nothing is written, but frames still counts and the callbacks still run.
    /// </summary>
    public List<string>? journal;
    public string label = "";
    public int frames;
    public Action<Probe>? onCreated;
    public Action<Probe>? onFrame;

    private void Write(string hook) => journal?.Add($"{label}.{hook}");

    protected override void OnCreated()
    {
        Write("created");
        onCreated?.Invoke(this);
    }

    protected override void OnEnabled() => Write("enabled");

    protected override void OnFirstFrame() => Write("first");

    protected override void OnFrame()
    {
        frames++;
        Write("frame");
        onFrame?.Invoke(this);
    }

    protected override void OnAfterFrame() => Write("after");

    protected override void OnDisabled() => Write("disabled");

    protected override void OnDestroyed() => Write("destroyed");

    /// <summary>
    /// Ticker(2) writes tick0, tick1, then ticked on the resume after the last yield; Ticker(0)
    /// writes ticked on its first step.
    /// </summary>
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
