/*
 * Fixes the edge behaviour of the maths helpers: clamped interpolation, tolerant comparison,
 * normalising near zero, the sign of zero, bounded movement and seeded random ranges. Most cases
 * sit just on either side of a threshold, so a changed constant or comparison shows up here.
 */
using System.Numerics;

namespace Fizzbottle.Engine.Tests.Maths;

public class MathXTests
{
    /// <summary>
    /// A factor that is not a number counts as 0 and gives the first value, so a NaN does not
    /// spread into the result.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(5f, -5f, 0.5f, 0f)]
    [InlineData(0f, 10f, float.NaN, 0f)]
    public void Lerp_clamps_its_factor(float a, float b, float t, float expected) => Assert.Equal(expected, MathX.Lerp(a, b, t));

    [Fact]
    public void Vector_lerp_clamps_where_the_library_lerp_does_not()
    {
        Assert.Equal(Vector3.One, MathX.Lerp(Vector3.Zero, Vector3.One, 3f));
        // The library's version extrapolates to (3, 3, 3), so swapping it in for the clamped
        // helper would change results.
        Assert.NotEqual(Vector3.One, Vector3.Lerp(Vector3.Zero, Vector3.One, 3f));
    }

    /// <summary>
    /// An offset of 9e-6 squares to 8.1e-11, under the limit, while 1.1e-5 squares to 1.21e-10,
    /// over it.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(9e-6f, true)]
    [InlineData(1.1e-5f, false)]
    [InlineData(1e-3f, false)]
    public void Vectors_are_equal_below_a_squared_difference_of_1e_minus_10(float offset, bool equal) =>
        Assert.Equal(equal, MathX.ApproximatelyEqual(new Vector3(1, 2, 3), new Vector3(1 + offset, 2, 3)));

    /// <summary>
    /// A length of 1e-5 still counts as zero; 2e-5 is already scaled up to a full unit.
    /// </summary>
    [Theory]
    [InlineData(1e-5f, 0f)]
    [InlineData(1e-6f, 0f)]
    [InlineData(2e-5f, 1f)]
    [InlineData(3f, 1f)]
    public void Normalising_a_tiny_vector_gives_zero(float length, float expectedLength) =>
        Assert.Equal(expectedLength, MathX.NormalizeOrZero(new Vector3(length, 0, 0)).Length(), 5);

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_of_zero_is_plus_one(float x, float expected) => Assert.Equal(expected, MathX.Sign(x));

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(5f, 3f)]
    [InlineData(0f, 0f)]
    public void Move_towards_never_passes_the_target(float step, float expectedX) =>
        Assert.Equal(new Vector3(expectedX, 0, 0), MathX.MoveTowards(Vector3.Zero, new Vector3(3, 0, 0), step));

    [Fact]
    public void Rotation_lerp_is_component_lerp_then_normalise_and_clamps()
    {
        Quaternion a = Quaternion.Identity, b = MathX.FromEuler(0, 90, 0);
        Assert.True(MathX.Angle(b, MathX.Lerp(a, b, 2f)) < 0.01f);
        Quaternion half = MathX.Lerp(a, b, 0.5f);
        Assert.Equal(1f, half.Length(), 5);
        // Halfway between two rotations a normalised component lerp gives exactly half the angle,
        // so 45 of 90 degrees holds here; at other factors it would differ from a spherical one.
        Assert.Equal(45f, MathX.Angle(a, half), 1);
    }

    [Fact]
    public void Random_ranges_are_seeded_and_include_both_ends()
    {
        var r1 = new RandomSource(42);
        var r2 = new RandomSource(42);
        float[] a = Enumerable.Range(0, 1000).Select(_ => r1.Range(-1f, 1f)).ToArray();
        float[] b = Enumerable.Range(0, 1000).Select(_ => r2.Range(-1f, 1f)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(5f, new RandomSource(1).Range(5f, 5f));
        var r = new RandomSource(7);
        int[] ints = Enumerable.Range(0, 2000).Select(_ => r.Range(1, 4)).ToArray();
        // The integer range leaves out its upper bound: Range(1, 4) yields 1, 2 and 3.
        Assert.Equal([1, 2, 3], ints.Distinct().Order());
    }
}
