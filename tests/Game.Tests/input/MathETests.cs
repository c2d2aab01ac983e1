/*
 * Pins the angle conventions of MathE with tables of inputs and expected values. MathE angles
 * start at up (0, 1) and grow clockwise, so 90 is right, while engine z angles start at right and
 * grow counterclockwise. Converting either way is 90 minus the angle, wrapped by 360, and the last
 * test ties both conversions to the direction vector.
 */
using System.Numerics;

namespace Fizzbottle.Game.Tests.Input;

public class MathETests
{
    private const float Tolerance = 1e-4f;

    [Theory]
    [InlineData(0f, false, 0f, 1f)]
    [InlineData(90f, false, 1f, 0f)]
    [InlineData(180f, false, 0f, -1f)]
    [InlineData(270f, false, -1f, 0f)]
    [InlineData(45f, false, 0.70710677f, 0.70710677f)]
    [InlineData(MathF.PI / 2f, true, 1f, 0f)]
    public void Angle_to_vector(float angle, bool isRadian, float x, float y)
    {
        Vector2 v = MathE.ConvertEulerAngleToVector(angle, isRadian);

        Assert.Equal(x, v.X, Tolerance);
        Assert.Equal(y, v.Y, Tolerance);
    }

    /// <summary>
    /// Results lie from 0 up to 360 instead of going negative, so left is 270 and not -90. The zero
    /// vector has no direction and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(-1f, 1f, 315f)]
    [InlineData(-1f, -1f, 225f)]
    [InlineData(0f, 0f, 0f)]
    public void Vector_to_angle(float x, float y, float expected)
    {
        Assert.Equal(expected, MathE.ConvertVectorToEulerAngle(new Vector2(x, y)), Tolerance);
    }

    /// <summary>
    /// The length includes z, but the result lies in the xy plane: (0, 3, 4) has length 5 and
    /// becomes (0, 5, 0). Negative turns and turns beyond 360 wrap, so 450 acts as 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f, 90f, 2f, 0f)]
    [InlineData(0f, 3f, 4f, 0f, 0f, 5f)]
    [InlineData(1f, 0f, 0f, -90f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 450f, 1f, 0f)]
    public void Rotate_vector_turns_clockwise_and_keeps_the_full_length(float x, float y, float z, float degrees, float ex, float ey)
    {
        Vector3 v = MathE.RotateVector(new Vector3(x, y, z), degrees);

        Assert.Equal(ex, v.X, Tolerance);
        Assert.Equal(ey, v.Y, Tolerance);
        Assert.Equal(0f, v.Z);
    }

    /// <summary>
    /// The mirror is 360 minus the angle, except that 0 and 360 each map to themselves.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(360f, 360f)]
    [InlineData(180f, 180f)]
    [InlineData(90f, 270f)]
    [InlineData(270f, 90f)]
    [InlineData(359f, 1f)]
    [InlineData(1f, 359f)]
    public void Mirror_angle(float angle, float expected)
    {
        Assert.Equal(expected, MathE.ReturnMirrorEulerAngle(angle), Tolerance);
    }

    /// <summary>
    /// Zero and negative results get 360 added: 90 gives 360, not 0, and 300 gives -210 and then
    /// 150.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(90f, 360f)]
    [InlineData(180f, 270f)]
    [InlineData(270f, 180f)]
    [InlineData(300f, 150f)]
    public void MathE_angle_to_engine_z_angle(float angle, float expected)
    {
        Assert.Equal(expected, MathE.ConvertMathEAngleAxisToEngineZAngleAxis(angle), Tolerance);
    }

    /// <summary>
    /// Here a result of 0 stays 0, unlike in the opposite conversion, where it becomes 360.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(0f, 90f)]
    [InlineData(180f, 270f)]
    [InlineData(270f, 180f)]
    public void Engine_z_angle_to_MathE_angle(float angle, float expected)
    {
        Assert.Equal(expected, MathE.ConvertEngineZAngleAxisToMathEAngleAxis(angle), Tolerance);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(135f)]
    [InlineData(200f)]
    [InlineData(330f)]
    public void The_two_z_conversions_point_the_same_way_as_the_direction(float angle)
    {
        // For 135 the engine angle is 90 - 135 + 360 = 315, whose cosine and sine are 0.707 and
        // -0.707, the same as the direction vector.
        float z = MathE.ConvertMathEAngleAxisToEngineZAngleAxis(angle) * MathF.PI / 180f;
        Vector2 direction = MathE.ConvertEulerAngleToVector(angle, false);

        Assert.Equal(direction.X, MathF.Cos(z), Tolerance);
        Assert.Equal(direction.Y, MathF.Sin(z), Tolerance);
        Assert.Equal(angle, MathE.ConvertEngineZAngleAxisToMathEAngleAxis(MathE.ConvertMathEAngleAxisToEngineZAngleAxis(angle)), Tolerance);
    }
}
