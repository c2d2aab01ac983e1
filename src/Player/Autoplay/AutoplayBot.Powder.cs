/*
 * Plays the sachet stage: picks a sachet at random, then tears the playable one open along its
 * strip. Plan calls PlayPowder whenever the input queue is empty, and the stage's flags and the
 * log lines decide between waiting, picking and tearing. Unlike the bottle's holds, a tear is
 * queued whole, from press to release.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Game;

namespace Fizzbottle.Player.Autoplay;

public sealed partial class AutoplayBot
{
    private const int TearFrames = 40;

    private void PlayPowder(SelectPowder stage)
    {
        Stage = "powder";
        if (lines.Saw("finish tearing"))
        {
            Idle("powder", "wait for the bottle");
            return;
        }
        if (!stage.IsPlayable)
        {
            Idle("powder", "wait for the sachets");
            return;
        }
        // AbleToSelect can still be true after a pick, so the logged tap is what stops a second
        // one.
        if (stage.AbleToSelect && !lines.Saw("tap select "))
        {
            PickSachet();
            return;
        }
        if (stage.playablePowder is { } playable && playable.tearBar is { } strip) Tear(playable, strip, armed: !stage.AbleToSelect);
        else Idle("powder", "no sachet to tear");
    }

    private void PickSachet()
    {
        // The tap aims at the collider's centre, so sachets without one are left out.
        List<Powder> sachets = FindAllActive<Powder>().FindAll(p => p.MyType == Powder.Type.Selectable && p.GetComponent<Collider>() is not null);
        if (sachets.Count == 0)
        {
            Idle("powder", "no sachet to pick");
            return;
        }
        Powder pick = sachets[random.Range(0, sachets.Count)];
        Tap(ScreenOf(CentreOf(pick.GetComponent<Collider>()!)), "pick sachet " + pick.Name);
    }

    /// <summary>Presses the playable sachet to arm it, then runs the finger along its strip from the end the tear starts at.</summary>
    private void Tear(PowderPlayable playable, BoxCollider strip, bool armed)
    {
        Intention = playable.tearLtoR ? "tear the strip left to right" : "tear the strip right to left";
        Begin("tear");
        Transform t = strip.Transform;
        Vector3 centre = t.TransformPoint(strip.center);
        // Half the strip's world width, less 5% to keep the finger inside its ends: size 2 at
        // scale -1 gives 0.95. Without Abs a mirrored strip would swap start and end.
        float half = strip.size.X * MathF.Abs(t.LossyScale.X) * 0.5f * 0.95f;
        Vector3 right = t.Right;
        // The tear grows towards larger x when it runs left to right.
        if (right.X < 0f) right = -right;
        Vector3 from = playable.tearLtoR ? centre - right * half : centre + right * half;
        Vector3 to = playable.tearLtoR ? centre + right * half : centre - right * half;
        Vector2 start = ScreenOf(from, jitter: false), end = ScreenOf(to, jitter: false);
        if (!armed)
        {
            Collider? body = playable.GetComponent<Collider>();
            // The same press then slides to the strip's start without lifting.
            script.Press(body is null ? start : ScreenOf(CentreOf(body), jitter: false)).Hold(3);
        }
        else if (!Held)
        {
            script.Press(start);
        }
        script.MoveTo(start).Hold(2);
        // The cast keeps the fraction from being integer division, which would give 0 until the
        // last move; i = 20 is halfway, i = 40 the end.
        for (int i = 1; i <= TearFrames; i++) script.MoveTo(Vector2.Lerp(start, end, i / (float)TearFrames));
        // If "finish tearing" has not been seen after this pause, a later plan can tear again.
        script.Hold(2).Release().Hold(10);
        gesture = "idle";
    }
}
