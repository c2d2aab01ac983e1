using System.Numerics;
using Fizzbottle.Engine;
using EngineMaterial = Fizzbottle.Engine.Material;

namespace Fizzbottle.Player.Backend;

/// <summary>The opaque pass skips copies that solid copies in front of them hide from every sample.</summary>
internal sealed partial class SceneRenderer
{
    private readonly SolidCores solidCores = new();
    private readonly OcclusionGrid occlusion = new();
    private int hiddenCount;

    /// <summary>
    /// Opaque renderers buried behind solid convex copies (deep in a pile) are skipped (the default);
    /// off, every one is drawn, for comparing the two.
    /// </summary>
    public bool CullHidden { get; set; } = true;

    /// <summary>Opaque draws of the last frame skipped as hidden behind solid copies.</summary>
    public int LastHidden => hiddenCount;

    /// <summary>
    /// Drops from the opaque list every draw that the balls inside solid convex copies cover on
    /// screen, nearer than the draw's own nearest point, in every cell its bounds reach.
    /// </summary>
    private void DropHidden(Engine.Camera camera, in Matrix4x4 viewLh, int width, int height)
    {
        hiddenCount = 0;
        if (!CullHidden || warming || camera.orthographic || opaqueCount < 2) return;
        Matrix4x4 toClip = RaylibConvert.FlipZ * worldToClip;
        float near = camera.EffectiveNearClipPlane;
        float focalPixels = height * 0.5f / MathF.Tan(camera.EffectiveFieldOfView * MathX.Deg2Rad * 0.5f);
        if (screenRects.Length < opaqueCount) screenRects = new ScreenRect[opaque.Length];
        occlusion.Reset(width, height);
        for (int i = 0; i < opaqueCount; i++)
        {
            ref DrawItem item = ref opaque[i];
            // Skinned meshes may bend past their bounds; a copy reaching the near plane may be cut open.
            if (item.Renderer is SkinnedMeshRenderer || !OnScreen(in item, in viewLh, in toClip, near, focalPixels, width, height, out screenRects[i]))
            {
                screenRects[i].Nearest = float.NaN;
                continue;
            }
            if (!IsSolidCore(in item)) continue;
            Matrix4x4 localToWorld = item.LocalToWorld;
            if (IsBox(item.Mesh, 0))
            {
                AddBox(item.Mesh.Bounds, in localToWorld, in viewLh, focalPixels, width, height);
                continue;
            }
            float scale = SmallestScale(in localToWorld);
            foreach (Vector4 ball in solidCores.Of(item.Mesh, frame))
            {
                Vector3 centre = Vector3.Transform(ball.AsVector3(), localToWorld);
                float radius = ball.W * scale;
                Vector3 seen = Vector3.Transform(centre, viewLh);
                if (!(seen.Z - radius > near)) continue;
                // A pixel never spans more than 1 / focal of angle, so the ball's cone of sight holds
                // this disc; its front stands nearer than its centre's depth plus its radius.
                occlusion.AddDisc(width * 0.5f + focalPixels * seen.X / seen.Z, height * 0.5f + focalPixels * seen.Y / seen.Z,
                    focalPixels * radius / seen.Length(), seen.Z + radius);
            }
        }
        if (occlusion.Discs == 0) return;
        int kept = 0;
        for (int i = 0; i < opaqueCount; i++)
        {
            ref ScreenRect rect = ref screenRects[i];
            // A margin for the depth buffer's rounding; a pixel more round the bounds for their edge samples.
            if (!float.IsNaN(rect.Nearest) && occlusion.Hides(rect.MinX - 1f, rect.MinY - 1f, rect.MaxX + 1f, rect.MaxY + 1f, rect.X, rect.Y, rect.Radius + 1f, rect.Nearest * 0.999f))
            {
                hiddenCount++;
                textures.KeepAlive(opaque[i].Renderer.GetDrawnTexture(opaque[i].Material, "_MainTex"), frame);
                continue;
            }
            if (kept != i) opaque[kept] = opaque[i];
            kept++;
        }
        Array.Clear(opaque, kept, opaqueCount - kept);
        opaqueCount = kept;
    }

    private ScreenRect[] screenRects = new ScreenRect[64];

    private struct ScreenRect
    {
        public float MinX, MinY, MaxX, MaxY, Nearest;
        // A disc on screen holding its whole outline; infinite when not known.
        public float X, Y, Radius;
    }

    /// <summary>A solid box covers the hull of its corners on screen, nearer than its farthest corner.</summary>
    private void AddBox(Bounds box, in Matrix4x4 localToWorld, in Matrix4x4 viewLh, float focalPixels, int width, int height)
    {
        Span<Vector2> corners = stackalloc Vector2[8];
        float farthest = 0f;
        for (int c = 0; c < 8; c++)
        {
            Vector3 seen = Vector3.Transform(Vector3.Transform(box.Corner(c), localToWorld), viewLh);
            // Every corner is past the near plane: the draw's bounds were.
            corners[c] = new Vector2(width * 0.5f + focalPixels * seen.X / seen.Z, height * 0.5f + focalPixels * seen.Y / seen.Z);
            farthest = MathF.Max(farthest, seen.Z);
        }
        Span<Vector2> hull = stackalloc Vector2[16];
        occlusion.AddConvex(hull[..ConvexOutlines.Hull(corners, hull)], farthest);
    }

    /// <summary>
    /// Where a draw can show on screen, and its nearest depth: within both the outline of its
    /// bounds' corners and that of the ball round its bounds' centre holding all its vertices.
    /// False when it reaches the near plane.
    /// </summary>
    private bool OnScreen(in DrawItem item, in Matrix4x4 viewLh, in Matrix4x4 toClip, float near, float focalPixels, int width, int height, out ScreenRect rect)
    {
        rect = new ScreenRect { MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue, Nearest = float.MaxValue, Radius = float.PositiveInfinity };
        Bounds world = item.Mesh.Bounds.Transformed(item.LocalToWorld);
        for (int c = 0; c < 8; c++)
        {
            Vector3 corner = world.Corner(c);
            float depth = Vector3.Transform(corner, viewLh).Z;
            Vector4 clip = Vector4.Transform(new Vector4(corner, 1f), toClip);
            if (!(depth > near) || !(clip.W > 0f)) return false;
            float x = (clip.X / clip.W * 0.5f + 0.5f) * width, y = (clip.Y / clip.W * 0.5f + 0.5f) * height;
            if (!float.IsFinite(x) || !float.IsFinite(y)) return false;
            rect.MinX = MathF.Min(rect.MinX, x);
            rect.MaxX = MathF.Max(rect.MaxX, x);
            rect.MinY = MathF.Min(rect.MinY, y);
            rect.MaxY = MathF.Max(rect.MaxY, y);
            rect.Nearest = MathF.Min(rect.Nearest, depth);
        }
        // The ball's outline across and up the screen, from the planes through the eye that touch it.
        Matrix4x4 localToWorld = item.LocalToWorld;
        Vector3 seen = Vector3.Transform(Vector3.Transform(item.Mesh.Bounds.Center, localToWorld), viewLh);
        float radius = solidCores.Reach(item.Mesh, frame) * LargestScale(in localToWorld);
        if (seen.Z - radius > near)
        {
            (float left, float right) = Touching(seen.X, seen.Z, radius);
            (float bottom, float top) = Touching(seen.Y, seen.Z, radius);
            rect.MinX = MathF.Max(rect.MinX, width * 0.5f + focalPixels * left);
            rect.MaxX = MathF.Min(rect.MaxX, width * 0.5f + focalPixels * right);
            rect.MinY = MathF.Max(rect.MinY, height * 0.5f + focalPixels * bottom);
            rect.MaxY = MathF.Min(rect.MaxY, height * 0.5f + focalPixels * top);
            rect.Nearest = MathF.Max(rect.Nearest, seen.Z - radius);
            // Off the axis the picture stretches most along the line from its middle: the disc
            // reaches as far as the ball's outer edge there does from its centre's image.
            float off = MathF.Sqrt(seen.X * seen.X + seen.Y * seen.Y);
            rect.X = width * 0.5f + focalPixels * seen.X / seen.Z;
            rect.Y = height * 0.5f + focalPixels * seen.Y / seen.Z;
            rect.Radius = focalPixels * (Touching(off, seen.Z, radius).Most - off / seen.Z);
        }
        return true;
    }

    /// <summary>
    /// The least and most slope (across ÷ depth) of the lines through the eye touching a circle at
    /// (<paramref name="across"/>, <paramref name="depth"/>), wholly in front of the eye.
    /// </summary>
    private static (float Least, float Most) Touching(float across, float depth, float radius)
    {
        float spread = radius * MathF.Sqrt(MathF.Max(0f, across * across + depth * depth - radius * radius)), scale = 1f / (depth * depth - radius * radius);
        return ((across * depth - spread) * scale, (across * depth + spread) * scale);
    }

    /// <summary>
    /// A draw that fills its whole closed, convex mesh with solid colour and writes its depth: its
    /// balls are sure to hide what lies behind them.
    /// </summary>
    private bool IsSolidCore(in DrawItem item) =>
        item.Mesh.SubMeshCount == 1 && !item.Program.Discards && !item.Material.IsTransparent && IsSolid(in item)
        && closedMeshes.IsClosed(item.Mesh, 0, frame);

    /// <summary>At most the least a transform stretches any direction, for a ball kept inside what it places.</summary>
    private static float SmallestScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        if (InstanceBuffer.ScalesEvenly(in m)) return x.Length();
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        // The least stretch is the volume over the most the cofactors stretch, which their own size bounds.
        float cofactors = MathF.Sqrt(Vector3.Cross(x, y).LengthSquared() + Vector3.Cross(y, z).LengthSquared() + Vector3.Cross(z, x).LengthSquared());
        return cofactors > 0f ? MathF.Abs(m.GetDeterminant()) / cofactors : 0f;
    }
}
