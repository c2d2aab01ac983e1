using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Content;

/// <summary>The shipped bottle stage played from the hand-over to the squeeze.</summary>
public class BottleStageTests
{
    private static readonly string[] StageLines =
    [
        "Start Pouring Extras", "Stop pour liquid", "Stop Shaking", "Start Freezing", "Freeze Rate ",
        "stop freezing", "start squishing", "Squish", "stop squishing", "finished bottle pouring",
    ];

    [Fact]
    public void A_player_fills_the_bottle_pours_shakes_freezes_and_squeezes_it()
    {
        using var s = new BottleStageScene();
        Assert.False(s.T.World.Find("BottleStage/Stage")!.ActiveSelf);
        Assert.Empty(s.Complaints);

        s.Bottle.StopWaiting();
        s.Step(2);
        Assert.True(s.T.World.Find("BottleStage/Stage")!.ActiveInHierarchy);

        // Choose the pearls, drop some, then the jelly and fill up.
        Vector3 jars = s.T.World.Find("BottleStage/Stage/Jars")!.Transform.Position;
        Vector3 overMouth = s.BottleBase + new Vector3(0f, 2.3f, 0f);
        s.Tap(s.T.World.Find("BottleStage/Stage/Jars/Jar0")!.Transform.Position + new Vector3(0f, 0.2f, 0f));
        Assert.Equal(0, s.Dispenser.SelectedIndex);
        float started = s.Seconds;
        s.HoldSwaying(overMouth, 0.1f, 90, () => s.Dispenser.OnHoneyMode);
        s.Tap(s.T.World.Find("BottleStage/Stage/Jars/Jar1")!.Transform.Position + new Vector3(0f, 0.2f, 0f));
        Assert.Equal(1, s.Dispenser.SelectedIndex);
        bool ended() => s.Events.Contains("stopPouringExtraEvent");
        while (!ended() && s.Seconds - started < 15f) s.HoldSwaying(overMouth, 0.1f, 60, ended);
        Assert.True(ended(), $"pouring extras has not ended after {s.Seconds - started:0.0} s with {s.Dispenser.DispenseExtras.Count} extras dropped");
        float fillSeconds = s.Seconds - started;
        Assert.InRange(fillSeconds, 2f, 10f);

        // Liquid: hold anywhere off the bottle until it is full, with the stream running.
        s.StepUntil(() => s.Dispenser.OnHoneyMode, "honey mode");
        ParticleSystem stream = s.T.Get<ParticleSystem>("BottleStage/Stage/Dispenser/Honey/Stream");
        MeshRenderer liquid = s.T.Get<MeshRenderer>("BottleStage/Stage/Bottle/Liquid");
        int streaming = 0;
        s.HoldSwaying(overMouth + new Vector3(0f, 0.8f, 0f), 0f, 600, () =>
        {
            if (stream.ParticleCount > 0) streaming++;
            return s.Bottle.CurrentState == BottlePouring.State.Shake || s.T.Log.Entries.Any(e => e.Message == "Stop pour liquid");
        });
        Assert.True(streaming > 60, $"the stream showed on {streaming} frames");
        Assert.True(liquid.GetDrawnFloat(liquid.sharedMaterial, Liquid.LiquidLevelProperty) >= 1f);
        s.StepUntil(() => s.Bottle.CurrentState == BottlePouring.State.Shake, "the shake");

        // Meanwhile the extras have come to rest inside the bottle, both kinds of them, filled to about the line.
        List<Extras> inside = s.LiveExtras.Where(s.InsideBottle).ToList();
        Assert.True(inside.Count >= 40, $"{inside.Count} extras inside after {fillSeconds:0.0} s");
        Assert.Equal(2, inside.Select(e => e.id).Distinct().Count());
        Assert.All(inside, e => Assert.True(e.rb!.Velocity.Length() < 0.1f, $"{e.Name} moves at {e.rb.Velocity}"));
        float top = inside.Max(e => e.Transform.Position.Y - s.BottleBase.Y);
        Assert.InRange(top, 0.35f, 0.9f);

        // A swipe to the right turns the bottle and packs the extras on the holders.
        Vector3 mid = s.BottleBase + new Vector3(0f, 2.4f, 0f);
        s.Input.Press(s.At(mid - new Vector3(0.9f, 0f, 0f))).MoveTo(s.At(mid)).MoveTo(s.At(mid + new Vector3(0.9f, 0f, 0f))).Release();
        s.StepUntil(() => s.Bottle.CurrentState == BottlePouring.State.Freeze, "the freeze");
        Transform holders = s.T.World.Find("BottleStage/Stage/Bottle/Holders")!.Transform;
        List<Extras> packed = s.LiveExtras;
        Assert.True(packed.Count >= 20, $"{packed.Count} extras after the shake");
        Assert.All(packed, e => Assert.Same(holders, e.Transform.Parent!.Parent));

        // Hold on the bottle: it frosts over as it freezes.
        MeshRenderer glass = s.T.Get<MeshRenderer>("BottleStage/Stage/Bottle/Glass");
        Vector3 body = s.BottleBase + new Vector3(0f, 0.7f, 0f);
        float halfway = -1f;
        s.HoldSwaying(body, 0f, 600, () =>
        {
            if (halfway < 0f && s.Bottle.CurrentFreezeRate >= 0.5f) halfway = glass.GetDrawnFloat(glass.sharedMaterial, BottleFrost.FreezeAmountProperty);
            return s.T.Log.Entries.Any(e => e.Message == "stop freezing");
        });
        Assert.InRange(halfway, 0.45f, 0.6f);
        Assert.Equal(1f, glass.GetDrawnFloat(glass.sharedMaterial, BottleFrost.FreezeAmountProperty));

        // A touch squeezes it: the squash plays on the bottle's scale and it springs back.
        s.StepUntil(() => s.Bottle.CurrentState == BottlePouring.State.Squish, "the squish");
        Transform bottle = s.T.World.Find("BottleStage/Stage/Bottle")!.Transform;
        s.Input.Tap(s.At(body), heldFrames: 1);
        float lowest = 1f;
        s.StepUntil(() =>
        {
            lowest = MathF.Min(lowest, bottle.LocalScale.Y);
            return s.T.Log.Entries.Any(e => e.Message == "finished bottle pouring");
        }, "the end of the stage");
        Assert.True(lowest < 0.9f, $"the bottle squashed to {lowest}");
        Assert.Equal(1f, bottle.LocalScale.Y, 3);

        string[] lines = s.T.Log.Entries.Select(e => e.Message).ToArray();
        int at = 0;
        foreach (string line in StageLines)
        {
            int found = Array.FindIndex(lines, at, m => line.EndsWith(' ') ? m.StartsWith(line, StringComparison.Ordinal) : m == line);
            Assert.True(found >= 0, $"\"{line}\" missing after line {at}");
            at = found;
        }
        Assert.All(s.LiveExtras, e => Assert.True(s.InsideBottle(e), $"{e.Name} at {e.Transform.Position}"));
        Assert.Empty(s.Complaints);
    }
}
