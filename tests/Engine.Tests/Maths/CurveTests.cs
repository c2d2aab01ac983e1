/*
 * Pins down how curves evaluate: the linear and ease presets, hand-made Hermite keys, and a curve
 * with no keys, which gives 0. The tests use value tables or a few sample times and share no
 * state.
 */
namespace Fizzbottle.Engine.Tests.Maths;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    public void Linear_preset_is_a_line_clamped_outside_its_keys(float t, float expected) =>
        Assert.Equal(expected, Curve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Ease_in_out_meets_the_line_at_its_ends_and_middle(float t, float expected) =>
        Assert.Equal(expected, Curve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void Ease_in_out_starts_and_ends_slowly()
    {
        Curve c = Curve.EaseInOut(0, 0, 1, 1);
        Assert.True(c.Evaluate(0.1f) < 0.1f);
        Assert.True(c.Evaluate(0.9f) > 0.9f);
    }

    [Fact]
    public void Hermite_keys_follow_their_tangents_and_sort_by_time()
    {
        // The keys are given out of time order on purpose, so the evaluations below depend on the
        // constructor sorting them.
        var c = new Curve(new CurveKey(1f, 1f, 0f, 0f), new CurveKey(0f, 0f, 2f, 2f), new CurveKey(2f, 0f));
        Assert.Equal([0f, 1f, 2f], c.Keys.Select(k => k.Time));
        // With slope 2 at time 0 and slope 0 at time 1, the Hermite value at 0.1 is 0.162 + 0.028
        // = 0.19.
        Assert.True(c.Evaluate(0.1f) > 0.1f, "a slope of 2 rises faster than the chord");
        Assert.Equal(1f, c.Evaluate(1f));
        Assert.Equal(0.5f, c.Evaluate(1.5f), 5);
        Assert.Equal(0f, new Curve().Evaluate(0.3f));
    }
}
