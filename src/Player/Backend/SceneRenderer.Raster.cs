using System.Numerics;
using Fizzbottle.Engine;
using Raylib_cs;
using EngineColor = Fizzbottle.Engine.Color;

namespace Fizzbottle.Player.Backend;

// What spares the software rasteriser work without changing a pixel.
internal sealed partial class SceneRenderer
{
    private bool blending = true;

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
        SetBlending(!IsSolid(in item));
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
        if (!item.Program.CutsAtLevel || warming) return true;
        float level = item.Renderer.GetDrawnFloat(item.Material, GpuProgram.LevelProperty);
        if (level <= 0f) return false;
        Bounds b = item.Mesh.Bounds;
        // The same surface as the shader's.
        float surface = b.Min.Y + MathF.Max(b.Max.Y - b.Min.Y, 1e-4f) * level;
        if (!(surface < b.Max.Y)) return true;
        Matrix4x4 toClip = RaylibConvert.ModelToGl(item.LocalToWorld) * worldToClip;
        int width = Rlgl.GetFramebufferWidth(), height = Rlgl.GetFramebufferHeight();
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
