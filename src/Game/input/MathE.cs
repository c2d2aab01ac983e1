using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Angles of 2D directions in one convention: degrees, 0 along +y, growing clockwise (90 is +x).
/// A direction with angle a is (sin a, cos a). The engine's z rotation r is the same direction when
/// r = 90 − a.
/// </summary>
public static class MathE
{
    /// <summary>The unit vector (sin θ, cos θ) of an angle in degrees, or radians when <paramref name="isRadian"/>.</summary>
    public static Vector2 ConvertEulerAngleToVector(float angle, bool isRadian)
    {
        float theta = isRadian ? angle : angle * MathX.Deg2Rad;
        return new Vector2(MathF.Sin(theta), MathF.Cos(theta));
    }

    /// <summary>The angle of a direction: [0, 180] for x ≥ 0, (180, 360) for x &lt; 0; the zero vector gives 0.</summary>
    public static float ConvertVectorToEulerAngle(Vector2 vector)
    {
        float a = MathF.Atan2(vector.X, vector.Y) * MathX.Rad2Deg;
        return vector.X < 0f ? a + 360f : a;
    }

    /// <summary>Turns a vector clockwise by <paramref name="howMuchToRotate"/> degrees in the xy plane; z is dropped but counts in the length.</summary>
    public static Vector3 RotateVector(Vector3 vector, float howMuchToRotate)
    {
        float length = vector.Length();
        float angle = ConvertVectorToEulerAngle(new Vector2(vector.X, vector.Y)) + howMuchToRotate;
        Vector2 turned = ConvertEulerAngleToVector(angle, false) * length;
        return new Vector3(turned.X, turned.Y, 0f);
    }

    /// <summary>The mirror image across the vertical axis, 360 − angle; 0, 180 and 360 stay.</summary>
    public static float ReturnMirrorEulerAngle(float angle)
    {
        if (angle == 0f || angle == 180f || angle == 360f) return angle;
        if (angle > 180f && angle < 360f) return 180f - (angle - 180f);
        return 180f - angle + 180f;
    }

    /// <summary>A MathE angle as the engine's z rotation, in (0, 360] for inputs in [0, 360).</summary>
    public static float ConvertMathEAngleAxisToEngineZAngleAxis(float angle)
    {
        float r = ReturnMirrorEulerAngle(angle) + 90f;
        return r > 360f ? r - 360f : r;
    }

    /// <summary>The engine's z rotation as a MathE angle.</summary>
    public static float ConvertEngineZAngleAxisToMathEAngleAxis(float angle)
    {
        float r = angle - 90f;
        if (r < 0f) r += 360f;
        return ReturnMirrorEulerAngle(r);
    }
}
