using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Game;

namespace Fizzbottle.Player.Autoplay;

public sealed partial class AutoplayBot
{
    // How far ahead of the head the bot looks, and how close a block may pass, in metres.
    private const float LookAheadMetres = 3f;
    private const float BlockClearance = 0.45f;

    private bool raced;

    private void PlayRace(PathRace race)
    {
        Stage = "race";
        raced = true;
        Vector3 head = race.HeadPosition;
        float aim = head.X;
        string what = "keep straight";
        TriggerEvents? next = null;
        float nextY = float.MaxValue;
        var blocks = new List<Vector3>();
        foreach (TriggerEvents t in FindAllActive<TriggerEvents>())
        {
            if (t.EnteredCount > 0) continue;
            Vector3 p = t.Transform.Position;
            if (p.Y <= head.Y || p.Y > head.Y + LookAheadMetres) continue;
            int worth = Worth(t);
            if (worth < 0) blocks.Add(p);
            else if (worth > 0 && p.Y < nextY)
            {
                next = t;
                nextY = p.Y;
            }
        }
        if (next is not null)
        {
            aim = next.Transform.Position.X;
            what = "steer to " + next.SceneObject.Name;
        }
        // A block between the head and the aim: pass it on the side the aim lies.
        foreach (Vector3 b in blocks)
        {
            if (b.Y > nextY || MathF.Abs(b.X - aim) >= BlockClearance) continue;
            aim = aim >= b.X ? b.X + BlockClearance : b.X - BlockClearance;
            what += " around a block";
        }
        Intention = what;
        Begin("race");
        Vector2 at = ScreenOf(new Vector3(aim, head.Y + 0.5f, race.startPos is { } s ? s.Position.Z : head.Z), jitter: false);
        if (!Held) script.Press(at);
        else script.MoveTo(at);
        script.Hold(3);
    }

    /// <summary>What touching a race trigger does to the counter the level shows: more, less, or nothing.</summary>
    private static int Worth(TriggerEvents trigger)
    {
        int worth = 0;
        foreach (EventCall call in trigger.triggerEnteredEvent.Calls)
        {
            if (call.Target is not CounterText) continue;
            if (call.OperationName == nameof(CounterText.Increment)) worth += 1;
            else if (call.OperationName == nameof(CounterText.Add) && call.Argument is int n) worth += Math.Sign(n);
        }
        return worth;
    }
}
