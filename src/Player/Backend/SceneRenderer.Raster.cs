using System.Numerics;
using Fizzbottle.Engine;
using Raylib_cs;
using EngineColor = Fizzbottle.Engine.Color;

namespace Fizzbottle.Player.Backend;

// What spares the software rasteriser work without changing a pixel.
internal sealed partial class SceneRenderer
{
    private bool blending = true;

    // The window's pixels this frame. raylib keeps the size the window opened with in its own
    // framebuffer size until something draws into a texture, so a resize would leave it behind.
    private int targetWidth, targetHeight;

    // The 2D batch holds draws made under the blending so far: they go out before it changes.
    private static void BlendOff()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
    }

    private static void BlendOn()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void SetBlending(bool on)
    {
        if (on == blending) return;
        if (on) BlendOn();
        else BlendOff();
        blending = on;
    }

    /// <summary>
    /// An opaque draw whose every pixel comes out solid goes on outright: blending it would read
    /// every sample back for nothing. One that may come out see-through (a tint, a texture or
    /// vertex colours with alpha: the finished drink in its glass) still blends over what is
    /// drawn before it, as it always has. Call after its uniforms and texture are set.
    /// </summary>
    private void BlendUnlessSolid(in DrawItem item)
    {
        SetBlending(!SpareRasterWork || !IsSolid(in item));
    }

    private unsafe bool IsSolid(in DrawItem item)
    {
        if (item.Parts[item.Part].Colors != null) return false;
        foreach ((string name, _) in item.Program.Colors)
        {
            if (item.Renderer.GetDrawnColor(item.Material, name, EngineColor.White).A < 1f) return false;
        }
        return textures.IsSolid(item.Renderer.GetDrawnTexture(item.Material, "_MainTex"));
    }

    /// <summary>
    /// The camera's gradient over the whole target, but for the <paramref name="covered"/> rows
    /// (framebuffer rows from the bottom, end excluded), which a solid box hides anyway.
    /// </summary>
    private void DrawBackdrop(int width, int height, Raylib_cs.Color top, Raylib_cs.Color bottom, (int From, int To) covered)
    {
        // Solid colours go on outright: blending would read every sample back for nothing.
        bool solid = SpareRasterWork && top.A == 255 && bottom.A == 255;
        if (solid) BlendOff();
        if (covered.To <= covered.From) Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
        else
        {
            // The same gradient each time, only clipped, so every row it reaches gets the same colour as before.
            int fbWidth = targetWidth, fbHeight = targetHeight;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            if (covered.From > 0)
            {
                Rlgl.Scissor(0, 0, fbWidth, covered.From);
                Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
                Rlgl.DrawRenderBatchActive();
            }
            if (covered.To < fbHeight)
            {
                Rlgl.Scissor(0, covered.To, fbWidth, fbHeight - covered.To);
                Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.DisableScissorTest();
        }
        if (solid) BlendOn();
    }

    /// <summary>
    /// The widest band of framebuffer rows that one solid, closed box of this frame's opaque draws
    /// (the table under everything) covers from edge to edge; none while any opaque draw may come
    /// out see-through, since that one blends over the backdrop.
    /// </summary>
    private (int From, int To) RowsCoveredBySolidBox()
    {
        if (!SpareRasterWork || warming) return default;
        (int From, int To) best = default;
        for (int i = 0; i < opaqueCount; i++)
        {
            ref DrawItem item = ref opaque[i];
            if (!IsSolid(in item)) return default;
            if (item.Program.Discards || !IsBox(item.Mesh, item.Part)) continue;
            (int From, int To) band = RowsCovered(item.Mesh.Bounds, RaylibConvert.ModelToGl(item.LocalToWorld) * worldToClip);
            if (band.To - band.From > best.To - best.From) best = band;
        }
        return best;
    }

    private (int From, int To) RowsCovered(Bounds b, Matrix4x4 toClip)
    {
        int width = targetWidth, height = targetHeight;
        Span<Vector2> corners = stackalloc Vector2[8];
        for (int c = 0; c < 8; c++)
        {
            Vector4 clip = Vector4.Transform(new Vector4(b.Corner(c), 1f), toClip);
            // Clipped by the near or far plane, the box no longer covers its outline.
            if (!(clip.W > 1e-5f) || !(MathF.Abs(clip.Z) <= clip.W)) return default;
            corners[c] = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * width, (clip.Y / clip.W * 0.5f + 0.5f) * height);
            if (!float.IsFinite(corners[c].X) || !float.IsFinite(corners[c].Y)) return default;
        }
        // A box is convex: its outline on the screen is the hull of its corners, and a row lies
        // inside when both its ends do, a pixel beyond the edges for anti-aliased samples.
        Span<Vector2> hull = stackalloc Vector2[16];
        int n = ConvexOutlines.Hull(corners, hull);
        (float lo, float hi) left = ConvexOutlines.Column(hull[..n], -1f), right = ConvexOutlines.Column(hull[..n], width + 1f);
        float from = MathF.Max(left.lo, right.lo) + 1f, to = MathF.Min(left.hi, right.hi) - 1f;
        int first = (int)Math.Clamp(MathF.Ceiling(from), 0f, height), end = (int)Math.Clamp(MathF.Floor(to), 0f, height);
        return end > first ? (first, end) : default;
    }

    private readonly Dictionary<(Engine.Mesh, int), (int Version, bool Box)> boxes = [];

    /// <summary>
    /// True when the part is closed and every triangle of it lies on a face of the mesh's bounds:
    /// then it is the whole surface of that box.
    /// </summary>
    private bool IsBox(Engine.Mesh mesh, int part)
    {
        if (boxes.TryGetValue((mesh, part), out var known) && known.Version == mesh.Version) return known.Box;
        bool small = mesh.VertexCount <= 64, closed = small && closedMeshes.IsClosed(mesh, part, frame);
        // An edited mesh counts as open until it settles: ask again until then.
        if (small && !closed) return false;
        bool box = closed && OnBoundsFaces(mesh, part);
        if (boxes.Count > 256) boxes.Clear();
        boxes[(mesh, part)] = (mesh.Version, box);
        return box;
    }

    private static bool OnBoundsFaces(Engine.Mesh mesh, int part)
    {
        Bounds b = mesh.Bounds;
        ReadOnlySpan<Vector3> v = mesh.Vertices;
        ReadOnlySpan<int> t = mesh.GetTriangles(part);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 p = v[t[i]], q = v[t[i + 1]], r = v[t[i + 2]];
            bool onFace = (p.X == q.X && q.X == r.X && (p.X == b.Min.X || p.X == b.Max.X))
                || (p.Y == q.Y && q.Y == r.Y && (p.Y == b.Min.Y || p.Y == b.Max.Y))
                || (p.Z == q.Z && q.Z == r.Z && (p.Z == b.Min.Z || p.Z == b.Max.Z));
            if (!onFace) return false;
        }
        return t.Length > 0;
    }

    // GL's world to clip space, row vectors, for placing parts of meshes on the screen.
    private Matrix4x4 worldToClip;

    /// <summary>
    /// For a shader that cuts its mesh off at a level: false when nothing of it is left to draw;
    /// otherwise, when the part below the level covers less of the screen than the whole mesh, the
    /// draw is limited (<paramref name="scissored"/>) to that part's screen rectangle. The shader
    /// discards every pixel outside it anyway, so the picture stays the same; the rasteriser just
    /// never visits them (a powder layer at the bottom of a tall bottle).
    /// </summary>
    private bool LimitToFilledPart(in DrawItem item, out bool scissored)
    {
        scissored = false;
        // The warm-up draws into its own scissored pixel, and must compile every draw it meets.
        if (!item.Program.CutsAtLevel || warming || !SpareRasterWork) return true;
        float level = item.Renderer.GetDrawnFloat(item.Material, GpuProgram.LevelProperty);
        if (level <= 0f) return false;
        Bounds b = item.Mesh.Bounds;
        // The same surface as the shader's.
        float surface = b.Min.Y + MathF.Max(b.Max.Y - b.Min.Y, 1e-4f) * level;
        if (!(surface < b.Max.Y)) return true;
        Matrix4x4 toClip = RaylibConvert.ModelToGl(item.LocalToWorld) * worldToClip;
        int width = targetWidth, height = targetHeight;
        float left = float.MaxValue, bottom = float.MaxValue, right = float.MinValue, top = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector4((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : surface, (c & 4) == 0 ? b.Min.Z : b.Max.Z, 1f);
            Vector4 clip = Vector4.Transform(corner, toClip);
            // A corner at or behind the eye has no place on the screen: draw it all.
            if (!(clip.W > 1e-5f)) return true;
            float x = (clip.X / clip.W * 0.5f + 0.5f) * width, y = (clip.Y / clip.W * 0.5f + 0.5f) * height;
            if (!float.IsFinite(x) || !float.IsFinite(y)) return true;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            bottom = MathF.Min(bottom, y);
            top = MathF.Max(top, y);
        }
        // A pixel of margin all round for rounding.
        int x0 = (int)Math.Clamp(MathF.Floor(left) - 1f, 0f, width), x1 = (int)Math.Clamp(MathF.Ceiling(right) + 1f, 0f, width);
        int y0 = (int)Math.Clamp(MathF.Floor(bottom) - 1f, 0f, height), y1 = (int)Math.Clamp(MathF.Ceiling(top) + 1f, 0f, height);
        if (x1 <= x0 || y1 <= y0) return false;
        if (x0 == 0 && y0 == 0 && x1 == width && y1 == height) return true;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        scissored = true;
        return true;
    }
}
