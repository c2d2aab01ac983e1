/*
 * Plays the bottle steps: extras, liquid, shake, freeze and squeeze. Plan calls PlayBottle once
 * the queued input has run out, and PlayBottle picks a step from the log lines seen and the
 * dispenser's mode. The step queues a short piece of input, or idles, so the scene is read again
 * before the next piece. The finger may stay down between pieces, and gesture records what it is
 * down for.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Game;

namespace Fizzbottle.Player.Autoplay;

public sealed partial class AutoplayBot
{
    /// <summary>
    /// Long holds are queued in pieces this size, so a new log line is acted on between pieces.
    /// </summary>
    private const int HoldChunkFrames = 8;
    private const float SwayMetres = 0.12f;
    /// <summary>
    /// Radians per move: a full sway takes about 70 moves (2π / 0.09), and a chunk of 8 advances it
    /// by 0.72.
    /// </summary>
    private const float SwaySpeed = 0.09f;

    private bool pickedJar;
    private readonly float swayStart;
    /// <summary>
    /// Carries over between chunks so the sway continues smoothly; ForgetLevel sets it back to
    /// swayStart.
    /// </summary>
    private float swayPhase;

    private void PlayBottle(BottlePouring bottle)
    {
        // Seen lines stay seen until the next level, so later steps are tested first: once "stop
        // freezing" is in, "Start Freezing" still matches too.
        if (lines.Saw("Paste is full")) AfterThePaste();
        else if (lines.Saw("finished bottle pouring")) Idle("paste", "watch the paste run out");
        else if (lines.Saw("stop squishing")) Idle("bottle: done", "wait for the paste");
        else if (lines.Saw("start squishing")) Squeeze(bottle);
        else if (lines.Saw("stop freezing")) Idle("bottle: squeeze", "wait for the squeeze");
        else if (lines.Saw("Start Freezing")) Freeze(bottle);
        else if (lines.Saw("Stop pour liquid")) Shake(bottle);
        else if (bottle.extrasDispenser is { OnHoneyMode: true }) PourLiquid(bottle);
        else DropExtras(bottle);
    }

    /// <summary>Where the dispenser's spout is over the bottle's opening, give or take the sway.</summary>
    private Vector2 OverTheBottle(BottlePouring bottle, ExtrasDispenser dispenser, float sway)
    {
        Vector3 d = dispenser.MyTransform.Position;
        float x = bottle.mainBottle is { } b ? b.Position.X : bottle.Transform.Position.X;
        return ScreenOf(new Vector3(x + sway, d.Y, d.Z), jitter: false);
    }

    private void DropExtras(BottlePouring bottle)
    {
        Stage = "bottle: extras";
        if (bottle.extrasDispenser is not { } dispenser || bottle.OnWaitinTime)
        {
            Idle(Stage, "wait for the pour");
            return;
        }
        // A tap that left the dispenser without a selection is tried again.
        if (!pickedJar || dispenser.SelectedIndex < 0)
        {
            List<SelectableExtra> jars = FindAllActive<SelectableExtra>().FindAll(j => j.GetComponent<Collider>() is not null);
            if (jars.Count == 0)
            {
                Idle(Stage, "no jar to pick");
                return;
            }
            SelectableExtra jar = jars[random.Range(0, jars.Count)];
            Tap(ScreenOf(CentreOf(jar.GetComponent<Collider>()!)), "pick jar " + jar.Name);
            pickedJar = true;
            return;
        }
        Intention = "drag the dispenser over the bottle";
        Begin("drop");
        // Begin keeps a drag that is already running, so a later chunk moves on without a new
        // press.
        if (!Held) script.Press(OverTheBottle(bottle, dispenser, 0f));
        // A gentle sway spreads the extras over the bottle's floor.
        for (int i = 0; i < HoldChunkFrames; i++)
        {
            swayPhase += SwaySpeed;
            script.MoveTo(OverTheBottle(bottle, dispenser, SwayMetres * MathF.Sin(swayPhase)));
        }
    }

    private void PourLiquid(BottlePouring bottle)
    {
        Stage = "bottle: liquid";
        Intention = "hold to pour the liquid";
        // Begin is not used here, as it would release without the two-frame pause.
        if (gesture != "pour" && Held)
        {
            // The extras' drag ends before the pour begins.
            script.Release().Hold(2);
        }
        gesture = "pour";
        if (!Held) script.Press(OverTheBottle(bottle, bottle.extrasDispenser!, 0f));
        script.Hold(HoldChunkFrames);
    }

    private void Shake(BottlePouring bottle)
    {
        Stage = "bottle: shake";
        if (bottle.OnWaitinTime || bottle.StartShake)
        {
            Idle(Stage, bottle.StartShake ? "watch the shake" : "wait for the shake");
            return;
        }
        bool right = random.Value < 0.5f;
        Intention = right ? "swipe right to shake" : "swipe left to shake";
        Begin("swipe");
        Vector2 a = ScreenAt(new Vector2(0.25f, 0.45f)), b = ScreenAt(new Vector2(0.75f, 0.45f));
        // If the shake has not started after this pause, and no waiting time is on, the next plan
        // swipes again.
        script.Drag(right ? a : b, right ? b : a, 10).Hold(20);
        gesture = "idle";
    }

    private void Freeze(BottlePouring bottle)
    {
        Stage = "bottle: freeze";
        Intention = "hold on the bottle to freeze it";
        if (bottle.fullBottleCollider is not { } body || !body.SceneObject.ActiveInHierarchy)
        {
            Idle(Stage, "wait for the frost");
            return;
        }
        Begin("freeze");
        // Later chunks keep this press; the finger lifts when "stop freezing" leads to Idle, which
        // begins another gesture.
        if (!Held) script.Press(ScreenOf(CentreOf(body)));
        script.Hold(HoldChunkFrames);
    }

    private void Squeeze(BottlePouring bottle)
    {
        Stage = "bottle: squeeze";
        if (bottle.OnWaitinTime || bottle.fullBottleCollider is not { } body || !body.SceneObject.ActiveInHierarchy)
        {
            Idle(Stage, "wait for the squeeze");
            return;
        }
        // Each plan queues one tap, repeated until "stop squishing" is seen.
        Tap(ScreenOf(CentreOf(body)), "tap the bottle to squeeze it");
    }
}
