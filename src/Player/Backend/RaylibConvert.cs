using System.Numerics;
using Raylib_cs;
using EngineColor = Fizzbottle.Engine.Color;
using Key = Fizzbottle.Engine.Key;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// Every conversion between the game's types and raylib's: colours, keys, and the flip from the
/// game's left-handed world (z forward) to GL's right-handed one (z towards the viewer).
/// </summary>
internal static class RaylibConvert
{
    /// <summary>Turns our left-handed z into GL's right-handed one, and back.</summary>
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    public static Raylib_cs.Color ToRaylib(EngineColor c) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector4 ToVector(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 ToVector3(EngineColor c, float scale = 1f) => new(c.R * scale, c.G * scale, c.B * scale);

    /// <summary>A point or direction of the game's world in GL's world.</summary>
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A local-to-world matrix for meshes whose vertices stay in the game's handedness.</summary>
    public static Matrix4x4 ModelToGl(Matrix4x4 localToWorld) => localToWorld * FlipZ;

    /// <summary>A world-to-camera matrix (camera looking along +z) as GL's (looking along −z).</summary>
    public static Matrix4x4 ViewToGl(Matrix4x4 view) => FlipZ * view * FlipZ;

    /// <summary>raylib keeps its matrices as the transpose of System.Numerics ones.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Every game key with its raylib key, for polling.</summary>
    public static ReadOnlySpan<(Key Key, KeyboardKey Raylib)> KeyMap => Keys;

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return [.. list];
    }
}
