using System.Numerics;
using Fizzbottle.Engine;
using Raylib_cs;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// Draws the live particles of every particle system as soft round sprites, far to near: either as
/// camera-facing quads inside the 3D pass (<see cref="DrawBillboards"/>, hidden behind what stands in
/// front of them), or as circles projected over the finished 3D scene (<see cref="Draw"/>).
/// </summary>
public sealed class ParticlePainter : IDisposable
{
    private const int QuadsPerBatch = 1000;

    private Texture2D softDot;
    private bool hasSoftDot;
    private float[] depths = new float[256];
    private Sprite[] sprites = new Sprite[256];

    private struct Sprite
    {
        public Vector3 Center;
        public float Radius;
        public Raylib_cs.Color Color;
    }

    /// <summary>Sprites drawn by the latest <see cref="Draw"/>.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Draws the particles of <paramref name="world"/>. <paramref name="viewProjection"/> takes world
    /// points to clip space (System.Numerics row vectors, clip y up); <paramref name="screenSize"/> is in pixels.
    /// </summary>
    public void Draw(World world, Matrix4x4 viewProjection, Vector2 screenSize)
    {
        ArgumentNullException.ThrowIfNull(world);
        DrawnLastFrame = 0;
        if (world.FindSystem<ParticleSimulation>() is not ParticleSimulation simulation) return;
        Vector3 right = CameraRight(viewProjection);
        int n = 0;
        IReadOnlyList<ParticleSystem> systems = simulation.Systems;
        for (int s = 0; s < systems.Count; s++)
        {
            ParticleSystem ps = systems[s];
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            Matrix4x4 toWorld = ps.ParticleToWorld;
            bool local = ps.main.simulationSpace == SimulationSpace.Local;
            float sizeScale = local ? MathF.Abs(ps.Transform.LossyScale.X) : 1f;
            ReadOnlySpan<Particle> particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly Particle p = ref particles[i];
                if (p.Color.A <= 0f || p.Size <= 0f) continue;
                Vector3 position = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                if (!Project(position, viewProjection, screenSize, out Vector2 center, out float depth)) continue;
                if (!Project(position + right * (p.Size * sizeScale * 0.5f), viewProjection, screenSize, out Vector2 edge, out _)) continue;
                float radius = Vector2.Distance(center, edge);
                if (radius < 0.5f) continue;
                if (n == sprites.Length)
                {
                    Array.Resize(ref sprites, n * 2);
                    Array.Resize(ref depths, n * 2);
                }
                // Far ones first: sort on the negated depth.
                depths[n] = -depth;
                sprites[n++] = new Sprite { Center = new Vector3(center, 0f), Radius = radius, Color = RaylibConvert.ToRaylib(p.Color) };
            }
        }
        Array.Sort(depths, sprites, 0, n);
        for (int i = 0; i < n; i++)
        {
            Sprite sprite = sprites[i];
            Raylib_cs.Color outer = sprite.Color;
            outer.A = 0;
            Raylib.DrawCircleGradient((int)sprite.Center.X, (int)sprite.Center.Y, sprite.Radius, sprite.Color, outer);
        }
        DrawnLastFrame = n;
    }

    /// <summary>
    /// Draws the particles of <paramref name="world"/> as soft camera-facing quads with rlgl's current
    /// camera: call inside the 3D pass (after BeginMode3D), after the opaque meshes. They are tested
    /// against the depth buffer but do not write it.
    /// </summary>
    public void DrawBillboards(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        DrawnLastFrame = 0;
        if (world.FindSystem<ParticleSimulation>() is not ParticleSimulation simulation) return;
        // rlgl's model-view rows are the camera's right, up and backward axes in world space.
        Matrix4x4 view = Rlgl.GetMatrixModelview();
        var right = new Vector3(view.M11, view.M12, view.M13);
        var up = new Vector3(view.M21, view.M22, view.M23);
        var back = new Vector3(view.M31, view.M32, view.M33);
        int n = 0;
        IReadOnlyList<ParticleSystem> systems = simulation.Systems;
        for (int s = 0; s < systems.Count; s++)
        {
            ParticleSystem ps = systems[s];
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            bool local = ps.main.simulationSpace == SimulationSpace.Local;
            Matrix4x4 toWorld = ps.ParticleToWorld;
            float sizeScale = local ? MathF.Abs(ps.Transform.LossyScale.X) : 1f;
            ReadOnlySpan<Particle> particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly Particle p = ref particles[i];
                if (p.Color.A <= 0f || p.Size <= 0f) continue;
                // rlgl's world is GL's: z towards the viewer.
                Vector3 position = RaylibConvert.ToGl(local ? Vector3.Transform(p.Position, toWorld) : p.Position);
                if (n == sprites.Length)
                {
                    Array.Resize(ref sprites, n * 2);
                    Array.Resize(ref depths, n * 2);
                }
                // The camera looks down its own -z: the most negative first is the farthest first.
                depths[n] = Vector3.Dot(back, position) + view.M34;
                sprites[n++] = new Sprite { Center = position, Radius = p.Size * sizeScale * 0.5f, Color = RaylibConvert.ToRaylib(p.Color) };
            }
        }
        if (n == 0) return;
        Array.Sort(depths, sprites, 0, n);
        DrawSprites(n, right, up);
    }

    /// <summary>Draws one sprite, so the driver has the sprites' shader state ready before the first particle.</summary>
    public void WarmUp()
    {
        // Sorted once, far enough to reach every step of the sort, so the first particles do not wait for its compiling.
        const int sorted = 40;
        for (int i = 0; i < sorted; i++) depths[i] = (i * 7919) % sorted;
        Array.Sort(depths, sprites, 0, sorted);
        sprites[0] = new Sprite { Center = Vector3.Zero, Radius = 0.01f, Color = new Raylib_cs.Color(255, 255, 255, 128) };
        DrawSprites(1, Vector3.UnitX, Vector3.UnitY);
        DrawnLastFrame = 0;
    }

    private void DrawSprites(int n, Vector3 right, Vector3 up)
    {
        EnsureSoftDot();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(softDot.Id);
        for (int start = 0; start < n; start += QuadsPerBatch)
        {
            Rlgl.Begin((int)DrawMode.Quads);
            int end = Math.Min(n, start + QuadsPerBatch);
            for (int i = start; i < end; i++)
            {
                Sprite sprite = sprites[i];
                Vector3 r = right * sprite.Radius, u = up * sprite.Radius;
                Rlgl.Color4ub(sprite.Color.R, sprite.Color.G, sprite.Color.B, sprite.Color.A);
                Vertex(sprite.Center - r + u, 0f, 0f);
                Vertex(sprite.Center - r - u, 0f, 1f);
                Vertex(sprite.Center + r - u, 1f, 1f);
                Vertex(sprite.Center + r + u, 1f, 0f);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawnLastFrame = n;
    }

    private static void Vertex(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private void EnsureSoftDot()
    {
        if (hasSoftDot) return;
        Raylib_cs.Image image = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        softDot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        hasSoftDot = true;
    }

    /// <summary>Unloads the sprite texture (needs the window still open).</summary>
    public void Dispose()
    {
        if (!hasSoftDot) return;
        Raylib.UnloadTexture(softDot);
        hasSoftDot = false;
    }

    private static bool Project(Vector3 world, in Matrix4x4 viewProjection, Vector2 screen, out Vector2 pixel, out float depth)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        depth = clip.W;
        pixel = default;
        if (clip.W <= 1e-5f) return false;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        if (x < -1.5f || x > 1.5f || y < -1.5f || y > 1.5f) return false;
        // raylib's screen starts at the top-left.
        pixel = new Vector2((x * 0.5f + 0.5f) * screen.X, (0.5f - y * 0.5f) * screen.Y);
        return true;
    }

    /// <summary>A world direction across the view: clip w grows along the view direction, so its row names it.</summary>
    private static Vector3 CameraRight(in Matrix4x4 m)
    {
        var forward = new Vector3(m.M14, m.M24, m.M34);
        if (forward.LengthSquared() < 1e-12f) return Vector3.UnitX;
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitZ, forward);
        return Vector3.Normalize(right);
    }
}
