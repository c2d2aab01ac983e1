using Fizzbottle.Engine;

namespace Fizzbottle.Player.Backend;

/// <summary>The engine's float colours as raylib's bytes.</summary>
internal static class RaylibColor
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);
}
