using System.Numerics;
using Raylib_cs;
using EngineColor = Fizzbottle.Engine.Color;

namespace Fizzbottle.Player.Backend;

/// <summary>A cartoon hand built from rounded shapes: index finger up, the other fingers curled, a thumb and a cuff.</summary>
internal static class HandShape
{
    // Pieces in a unit box, x right and y down: (x, y, width, height, roundness).
    private static readonly (float X, float Y, float W, float H, float R)[] Curled =
    [
        (0.24f, 0.44f, 0.62f, 0.46f, 0.55f),
        (0.56f, 0.40f, 0.15f, 0.22f, 1f),
        (0.70f, 0.43f, 0.15f, 0.21f, 1f),
        (0.82f, 0.48f, 0.12f, 0.19f, 1f),
        (0.28f, 0.88f, 0.52f, 0.11f, 0.4f),
    ];

    public static void Draw(Rectangle box, EngineColor skin, bool tapping)
    {
        // Keep the hand's proportions inside whatever rectangle it is given.
        float side = MathF.Min(box.Width, box.Height);
        var area = new Rectangle(box.X + (box.Width - side) / 2f, box.Y + (box.Height - side) / 2f, side, side);
        float alpha = skin.A;
        Raylib_cs.Color fill = skin.ToRaylib();
        Raylib_cs.Color outline = new EngineColor(skin.R * 0.35f, skin.G * 0.3f, skin.B * 0.3f, alpha).ToRaylib();
        Raylib_cs.Color cuff = new EngineColor(0.25f, 0.55f, 0.95f, alpha).ToRaylib();
        float line = MathF.Max(1.5f, side * 0.035f);
        (float X, float Y, float W, float H, float R) finger = tapping ? (0.38f, 0.22f, 0.17f, 0.36f, 1f) : (0.38f, 0.02f, 0.17f, 0.56f, 1f);
        var thumb = (X: 0.10f, Y: 0.50f, W: 0.30f, H: 0.15f);

        if (tapping)
        {
            var tip = new Vector2(area.X + area.Width * 0.465f, area.Y + area.Height * 0.2f);
            Raylib_cs.Color ring = new EngineColor(1f, 1f, 1f, alpha * 0.85f).ToRaylib();
            Raylib.DrawRing(tip, side * 0.12f, side * 0.12f + line, 0f, 360f, 32, ring);
            Raylib.DrawRing(tip, side * 0.2f, side * 0.2f + line, 200f, 340f, 24, ring);
        }

        // Outlines first, then fills, so the pieces merge into one silhouette.
        DrawPiece(area, finger, line, outline);
        foreach (var p in Curled) DrawPiece(area, p, line, outline);
        DrawThumb(area, thumb, line, outline);
        DrawPiece(area, finger, 0f, fill);
        for (int i = 0; i < Curled.Length - 1; i++) DrawPiece(area, Curled[i], 0f, fill);
        DrawThumb(area, thumb, 0f, fill);
        DrawPiece(area, Curled[^1], 0f, cuff);
    }

    private static void DrawPiece(Rectangle area, (float X, float Y, float W, float H, float R) p, float grow, Raylib_cs.Color color)
    {
        var r = new Rectangle(area.X + p.X * area.Width - grow, area.Y + p.Y * area.Height - grow, p.W * area.Width + 2f * grow, p.H * area.Height + 2f * grow);
        Raylib.DrawRectangleRounded(r, p.R, 8, color);
    }

    private static void DrawThumb(Rectangle area, (float X, float Y, float W, float H) t, float grow, Raylib_cs.Color color)
    {
        // A thick stroke from the thumb's root on the palm out to its tip, rounded at both ends.
        var root = new Vector2(area.X + (t.X + t.W) * area.Width, area.Y + (t.Y + t.H / 2f) * area.Height);
        var tip = new Vector2(area.X + (t.X + 0.04f) * area.Width, area.Y + (t.Y - t.H * 0.4f) * area.Height);
        float radius = t.H * area.Height / 2f + grow;
        Raylib.DrawLineEx(root, tip, radius * 2f, color);
        Raylib.DrawCircleV(root, radius, color);
        Raylib.DrawCircleV(tip, radius, color);
    }
}
