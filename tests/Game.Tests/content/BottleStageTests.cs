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

    [Theory]
    [InlineData(0f, 2.3f)]
    [InlineData(0.3f, 2.8f)]
    [InlineData(0.1f, 3.2f)]
    [InlineData(0.2f, 1.9f)]
    public void Dragging_the_dispenser_over_the_bottle_fills_it_to_the_line_in_a_few_seconds(float sway, float height)
    {
        using var s = new BottleStageScene();
        Assert.False(s.T.World.Find("BottleStage/Stage")!.ActiveSelf);

        float seconds = s.FillWithExtras(sway, height);
        s.Step(120);

        Assert.True(s.T.World.Find("BottleStage/Stage")!.ActiveInHierarchy);
        List<Extras> inside = s.LiveExtras.Where(s.InsideBottle).ToList();
        float top = inside.Max(e => e.Transform.Position.Y - s.BottleBase.Y);
        Assert.True(seconds is >= 2f and <= 7f && inside.Count >= 50 && top is > 0.4f and < 0.8f,
            $"{inside.Count} extras inside, up to {top:0.00} m, of {s.LiveExtras.Count} dropped in {seconds:0.0} s");
        Assert.Equal(2, inside.Select(e => e.id).Distinct().Count());
    }

    [Fact]
    public void A_player_fills_the_bottle_pours_shakes_freezes_and_squeezes_it()
    {
        using var s = new BottleStageScene();
        Assert.False(s.T.World.Find("BottleStage/Stage")!.ActiveSelf);
        Assert.Empty(s.Complaints);

        // Choose the pearls, drop some, then the jelly and fill up, the gauge beside the bottle rising to its target.
        BottleProgress progress = s.T.Get<BottleProgress>("BottleStage/Stage/Progress");
        float fillSeconds = s.FillWithExtras(sway: 0.1f, height: 2.3f);
        Assert.True(progress.FillProgress > 0.8f, $"the gauge shows {progress.FillProgress} when the pile reached the line");
        Vector3 overMouth = s.BottleBase + new Vector3(0f, 2.3f, 0f);

        // Liquid: hold anywhere off the bottle until it is full, with the stream running.
        Assert.False(s.T.World.Find("BottleStage/Stage/Bottle/FillLine")!.ActiveSelf);
        s.StepUntil(() => s.Dispenser.OnHoneyMode, "honey mode");
        Assert.False(s.T.World.Find("BottleStage/Stage/Jars")!.ActiveSelf);
        Assert.True(s.T.World.Find("BottleStage/Stage/Dispenser/Honey")!.ActiveSelf);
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
        Assert.False(s.T.World.Find("BottleStage/Stage/Dispenser")!.ActiveSelf);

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
        Image ring = s.T.Get<Image>("BottleStage/Stage/Progress/Freeze Ring");
        float ringHalfway = -1f;
        s.HoldSwaying(body, 0f, 600, () =>
        {
            if (halfway < 0f && s.Bottle.CurrentFreezeRate >= 0.5f)
            {
                halfway = glass.GetDrawnFloat(glass.sharedMaterial, BottleFrost.FreezeAmountProperty);
                ringHalfway = ring.fillAmount;
                Assert.True(ring.SceneObject.ActiveInHierarchy, "no freeze ring while holding");
                Assert.True(Vector2.Distance(ring.ScreenRect.Center, s.At(body)) < 1f, $"the freeze ring at {ring.ScreenRect.Center} is not round the finger at {s.At(body)}");
            }
            return s.T.Log.Entries.Any(e => e.Message == "stop freezing");
        });
        Assert.InRange(ringHalfway, 0.5f, 0.55f);
        Assert.InRange(halfway, 0.45f, 0.6f);
        Assert.Equal(1f, glass.GetDrawnFloat(glass.sharedMaterial, BottleFrost.FreezeAmountProperty));
        Assert.True(s.T.Get<ParticleSystem>("BottleStage/Stage/Effects/Frost").ParticleCount > 0, "frost sparkles");

        // A touch squeezes it: the hand that slid in presses the bottle, which crumples and stays crumpled.
        s.StepUntil(() => s.Bottle.CurrentState == BottlePouring.State.Squish, "the squish");
        Transform bottle = s.T.World.Find("BottleStage/Stage/Bottle")!.Transform;
        s.Input.Tap(s.At(body), heldFrames: 1);
        s.StepUntil(() => s.T.Log.Entries.Any(e => e.Message == "finished bottle pouring"), "the end of the stage");
        Assert.True(s.T.Get<ParticleSystem>("BottleStage/Stage/Effects/Confetti").ParticleCount > 0, "confetti");
        s.Step(60);
        Assert.Equal(0.58f, bottle.LocalScale.Y, 2);
        Transform hand = s.T.World.Find("BottleStage/Stage/Hand")!.Transform;
        // The slide stops a step short of its place, by design: its last step is the last one not past its time.
        Assert.True(hand.Position.X is > 0.12f and < 0.3f, $"the hand slid in to {hand.Position}");
        Assert.True(hand.Find("Press")!.LocalPosition.Y < -1f, "the hand pressed down");

        string[] lines = s.T.Log.Entries.Select(e => e.Message).ToArray();
        int at = 0;
        foreach (string line in StageLines)
        {
            int found = Array.FindIndex(lines, at, m => line.EndsWith(' ') ? m.StartsWith(line, StringComparison.Ordinal) : m == line);
            Assert.True(found >= 0, $"\"{line}\" missing after line {at}");
            at = found;
        }
        Assert.All(s.LiveExtras, e => Assert.True(s.InsideBottle(e), $"{e.Name} at {e.Transform.Position}"));
        // Every step sounds: the picks, the drops, the settling, the pour, the shake, the chill, the chime, the squeeze and the finish.
        Assert.Equal(["Chill", "Chime", "Done", "Pick", "Plink", "Pour", "Settle", "Squish", "Whoosh"], s.Heard.Order());
        Assert.Empty(s.Complaints);
    }
}
