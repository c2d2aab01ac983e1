/*
 * Paints the screen UI by walking the UI system's draw list once per call, so later elements cover
 * earlier ones. Each visible element's rectangle is flipped to raylib's top-left origin, then
 * handed on with its scale to the image or text path. Images use their texture if one resolves and
 * otherwise a shape computed from the rectangle. Texts are split into lines first, and that result
 * is cached between frames because measuring words is repeated work. The line buffers are shared
 * fields, so one painter must not draw from two threads at once.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Raylib_cs;
using EngineColor = Fizzbottle.Engine.Color;
using Image = Fizzbottle.Engine.Image;
using Rl = Raylib_cs.Color;
using Text = Fizzbottle.Engine.Text;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// Draws the world's screen UI with raylib's 2D calls: images (shapes, hands or textures), texts,
/// in the UI system's draw order. Call inside BeginDrawing / EndDrawing, after the 3D scene.
/// </summary>
public sealed class UiPainter
{
    /// <summary>
    /// When this is absent, or returns null for a name, DrawImage falls through to the image's
    /// shape, so a missing texture still leaves something on screen.
    /// </summary>
    private readonly Func<string, Texture2D?>? resolveTexture;

    /// <param name="resolveTexture">Finds a loaded texture by asset name; none draws images by their shape.</param>
    public UiPainter(Func<string, Texture2D?>? resolveTexture = null) => this.resolveTexture = resolveTexture;

    /// <summary>Draws every visible element of <paramref name="world"/>'s canvases.</summary>
    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindSystem<UiSystem>() is not UiSystem ui) return;
        float screenHeight = world.Screen.Height;
        IReadOnlyList<UiElement> list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            UiElement e = list[i];
            // Fully transparent elements are dropped here, and empty rectangles just below, so the
            // drawing methods only receive positive sizes.
            if (e.IsDestroyed || e.color.A <= 0f) continue;
            ScreenRect r = e.ScreenRect;
            if (r.Width <= 0f || r.Height <= 0f) continue;
            // Engine screens start at the bottom-left; raylib's at the top-left.
            var rect = new Rectangle(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);
            // The rectangle is already in screen pixels, but corner radii and font sizes are not,
            // so they need this factor. The absolute value keeps them positive on an element
            // mirrored by a negative scale.
            float scale = MathF.Abs(e.Transform.LossyScale.Y);
            switch (e)
            {
                case Image image:
                    DrawImage(image, rect, scale);
                    break;
                case Text text:
                    DrawText(text, rect, scale);
                    break;
            }
        }
    }

    private void DrawImage(Image image, Rectangle rect, float scale)
    {
        EngineColor tint = image.color;
        // A pressed control darkens its own image and those beneath it in the hierarchy: a channel
        // of 1 becomes 0.82. Alpha is kept, so pressing doesn't change transparency.
        if (image.GetComponentInParent<Selectable>() is { IsPressed: true }) tint = new EngineColor(tint.R * 0.82f, tint.G * 0.82f, tint.B * 0.82f, tint.A);
        Rl color = RaylibConvert.ToRaylib(tint);
        if (image.texture.Length > 0 && resolveTexture?.Invoke(image.texture) is Texture2D texture)
        {
            // The source rectangle spans the whole texture, which is stretched to the element's
            // rectangle without keeping its proportions.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), rect, Vector2.Zero, 0f, color);
            return;
        }
        switch (image.shape)
        {
            case ImageShape.RoundedRectangle:
                float shortSide = MathF.Min(rect.Width, rect.Height);
                // Raylib wants roundness as a fraction of half the shorter side, not a radius. A
                // corner radius of 12 at scale 2 on a 96 pixel side gives 2 * 12 * 2 / 96 = 0.5,
                // which raylib turns back into 24 pixels. Larger radii stop at 1, a fully round
                // end.
                float roundness = shortSide > 0f ? MathX.Clamp01(2f * image.cornerRadius * scale / shortSide) : 0f;
                Raylib.DrawRectangleRounded(rect, roundness, 10, color);
                break;
            case ImageShape.Circle:
                Raylib.DrawEllipse((int)(rect.X + rect.Width / 2f), (int)(rect.Y + rect.Height / 2f), rect.Width / 2f, rect.Height / 2f, color);
                break;
            case ImageShape.PointingHand:
                HandShape.Draw(rect, tint, tapping: false);
                break;
            case ImageShape.TappingHand:
                HandShape.Draw(rect, tint, tapping: true);
                break;
            case ImageShape.Ring:
                DrawRing(image, rect, tint);
                break;
            case ImageShape.Tick:
                // The stroke is 16% of the shorter side, 8 pixels in a 50 pixel box, but at least
                // 2 so that small ticks stay visible.
                float t = MathF.Max(2f, MathF.Min(rect.Width, rect.Height) * 0.16f);
                var a = new Vector2(rect.X + rect.Width * 0.18f, rect.Y + rect.Height * 0.52f);
                var b = new Vector2(rect.X + rect.Width * 0.42f, rect.Y + rect.Height * 0.76f);
                var c = new Vector2(rect.X + rect.Width * 0.84f, rect.Y + rect.Height * 0.26f);
                Raylib.DrawLineEx(a, b, t, color);
                Raylib.DrawLineEx(b, c, t, color);
                // Thick lines have square ends, which leave a notch where the two strokes meet; a
                // disc as wide as the stroke fills it.
                Raylib.DrawCircleV(b, t * 0.5f, color);
                break;
            default:
                Raylib.DrawRectangleRec(rect, color);
                break;
        }
    }

    /// <summary>
    /// Draws a full ring at a quarter of the tint's alpha as the track, then the filled arc over
    /// it. Thickness is a fraction of the outer radius: 0.25 with a radius of 40 gives an inner
    /// radius of 30, and 1 gives a solid disc. A fill of 0.25 runs from -90 to 0 degrees, from the
    /// top to the right.
    /// </summary>
    private static void DrawRing(Image image, Rectangle rect, EngineColor tint)
    {
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float outer = MathF.Min(rect.Width, rect.Height) / 2f;
        float inner = outer * (1f - MathX.Clamp(image.ringThickness, 0.01f, 1f));
        Raylib.DrawRing(centre, inner, outer, 0f, 360f, 48, RaylibConvert.ToRaylib(new EngineColor(tint.R, tint.G, tint.B, tint.A * 0.25f)));
        float fill = MathX.Clamp01(image.fillAmount);
        // Raylib's angles grow clockwise on the screen from the right; start at the top.
        if (fill > 0f) Raylib.DrawRing(centre, inner, outer, -90f, -90f + 360f * fill, 48, RaylibConvert.ToRaylib(tint));
    }

    /// <summary>
    /// Keyed by the text element itself, so each element has one entry, replaced when its source,
    /// size or width changes.
    /// </summary>
    private readonly Dictionary<Text, (string Source, int Size, float Width, string[] Lines)> broken = [];
    /// <summary>
    /// Reused for every single-line text to avoid an allocation. Its content lasts only until the
    /// next LinesOf call, so callers must not keep the array.
    /// </summary>
    private readonly string[] single = new string[1];
    private readonly List<string> lines = [];

    private void DrawText(Text text, Rectangle rect, float scale)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        int size = Math.Max(4, (int)MathF.Round(text.fontSize * scale));
        float maxWidth = text.wrap ? rect.Width : float.PositiveInfinity;
        string[] rows = LinesOf(text, size, maxWidth);
        int gap = Math.Max(1, size / 8);
        // Gaps lie only between lines: three lines of size 20 have gaps of 2 and a height of 3 *
        // 20 + 2 * 2 = 64.
        float height = rows.Length * size + (rows.Length - 1) * gap;
        // Relies on the alignment's numeric order: three columns to a row, left to right, rows
        // from the top. A value of 5 gives column 2 and row 1, so right-aligned and vertically
        // centred.
        int column = (int)text.alignment % 3;
        int row = (int)text.alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - height) / 2f,
            _ => rect.Y + rect.Height - height,
        };
        Rl color = RaylibConvert.ToRaylib(text.color);
        foreach (string line in rows)
        {
            // Lines are measured one by one, so each is centred or right-aligned by its own width.
            int width = Raylib.MeasureText(line, size);
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) / 2f,
                _ => rect.X + rect.Width - width,
            };
            Raylib.DrawText(line, (int)MathF.Round(x), (int)MathF.Round(y), size, color);
            y += size + gap;
        }
    }

    /// <summary>The text's lines, broken anew only when its text, size or width changed (a line that fits costs nothing).</summary>
    private string[] LinesOf(Text text, int size, float maxWidth)
    {
        string source = text.text;
        if (!source.Contains('\n') && (float.IsPositiveInfinity(maxWidth) || Raylib.MeasureText(source, size) <= maxWidth))
        {
            single[0] = source;
            return single;
        }
        // Comparing references avoids reading the whole string each frame; an equal text in a new
        // string is merely broken again.
        if (broken.TryGetValue(text, out var known) && ReferenceEquals(known.Source, source) && known.Size == size && known.Width == maxWidth) return known.Lines;
        BreakLines(source, size, maxWidth);
        string[] result = [.. lines];
        // Bounds the cache, which would otherwise keep every text element it has seen alive.
        // Emptying it only costs breaking the current texts again.
        if (broken.Count > 256) broken.Clear();
        broken[text] = (source, size, maxWidth, result);
        return result;
    }

    /// <summary>Splits at line breaks, then between words wherever a line would pass <paramref name="maxWidth"/> pixels.</summary>
    private void BreakLines(string text, int size, float maxWidth)
    {
        lines.Clear();
        foreach (string paragraph in text.Split('\n'))
        {
            // A paragraph that fits keeps its spaces as written, and an empty one stays as a blank
            // line. Only paragraphs split below have runs of spaces reduced to one.
            if (float.IsPositiveInfinity(maxWidth) || Raylib.MeasureText(paragraph, size) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            string current = string.Empty;
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                // A single word wider than the box keeps its own line rather than being cut.
                if (current.Length > 0 && Raylib.MeasureText(candidate, size) > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            // The loop stores a line only when the next word overflows it, so the last line is
            // still pending here.
            lines.Add(current);
        }
    }
}
