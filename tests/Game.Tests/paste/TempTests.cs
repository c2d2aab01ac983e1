/*
 * Steps a Temp component through frames and checks how its swing dies away, judged by one object's
 * position, the current distance and the log. Make builds and loads a world with that object at
 * Start and hands it to the test, which disposes it with using. The cases are a decrement that
 * lands on 0 exactly, one that misses it by rounding, and a swing that begins at 0 and is
 * restarted by the space key.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.paste;

public class TempTests
{
    private static readonly Vector3 Start = new(1, 2, 3);

    private static (TestWorld T, Temp Wiggle, Transform Sprinkle) Make(float distance, float decrement, float slowdown)
    {
        var t = new TestWorld();
        t.AddScene("W", w =>
        {
            SceneObject sprinkle = w.CreateObject("Sprinkle");
            sprinkle.Transform.Position = Start;
            Temp temp = w.CreateObject("Wiggle").AddComponent<Temp>();
            temp.p = [sprinkle.Transform];
            temp.distanceFromStart = distance;
            temp.distanceDeccreaser = decrement;
            temp.speedDeccreaserPercentage = slowdown;
            temp.wiggleSpeed = 2f;
            temp.wiggleCurve = Curve.Linear(0f, 0f, 1f, 1f);
        }).Load();
        return (t, t.Get<Temp>("Wiggle"), t.World.Find("Sprinkle")!.Transform);
    }

    [Fact]
    public void A_quarter_decrement_reaches_exactly_0_and_the_object_rests_at_its_start()
    {
        (TestWorld t, Temp temp, Transform sprinkle) = Make(1f, 0.25f, 0.1f);
        using (t)
        {
            float widest = 0f;
            // The bound of 400 frames makes a swing that never settles fail at the assert below
            // instead of looping for ever.
            for (int i = 0; i < 400 && !t.Log.Contains("Reach Out"); i++)
            {
                t.Step();
                widest = MathF.Max(widest, MathF.Abs(sprinkle.Position.X - Start.X));
            }
            Assert.True(t.Log.Contains("Reach Out"), $"never settled; distance {temp.CurrentDistancesFromStart[0]}");
            // 0.25 is a power of two, so 1, 0.75, 0.5, 0.25 and 0 are all exact in single
            // precision and no tolerance is needed.
            Assert.Equal(0f, temp.CurrentDistancesFromStart[0]);
            Assert.Equal(Start, sprinkle.Position);
            // The widest swing is the distance of 1 less one decrement of 0.25, not the full 1.
            Assert.Equal(0.75f, widest, 3);
            t.Log.Clear();
            t.Step(3);
            Assert.Equal(["Reach Out", "Reach Out", "Reach Out"], t.Log.Messages);

            // Pushed away while its swing is 0, it says so and jumps back.
            sprinkle.Position = Start + Vector3.UnitY;
            t.Log.Clear();
            t.Step();
            Assert.Equal(["0"], t.Log.Messages);
            Assert.Equal(Start, sprinkle.Position);
        }
    }

    [Fact]
    public void A_tenth_decrement_misses_0_in_single_precision_and_never_settles()
    {
        (TestWorld t, Temp temp, Transform sprinkle) = Make(1f, 0.1f, 0f);
        using (t)
        {
            t.Step(900);
            float left = temp.CurrentDistancesFromStart[0];
            // 0.1 has no exact binary form, so ten subtractions from 1 leave a tiny remainder
            // here.
            Assert.NotEqual(0f, left);
            Assert.True(MathF.Abs(left) < 1e-6f, $"ten turns should leave a rounding error, not {left}");
            Assert.False(t.Log.Contains("Reach Out"));
            Assert.False(t.Log.Contains("0"));
            Assert.NotEqual(Start, sprinkle.Position);
        }
    }

    [Fact]
    public void No_start_distance_rests_at_once_and_space_starts_the_swings_again()
    {
        (TestWorld t, Temp temp, Transform sprinkle) = Make(0f, 0.1f, 0.1f);
        using (t)
        {
            t.Step(2);
            Assert.Equal(["Reach Out", "Reach Out"], t.Log.Messages);
            // The new distance is set before the key goes down, because the reset takes it up as
            // the current distance.
            temp.distanceFromStart = 1f;
            t.Input.KeyDown(Key.Space).KeyUp(Key.Space);
            t.Step();
            Assert.Equal(1f, temp.CurrentDistancesFromStart[0]);
            Assert.True(sprinkle.Position.X > Start.X, "after the reset the first swing heads right");
            Assert.Equal(Start.Y, sprinkle.Position.Y);
        }
    }
}
