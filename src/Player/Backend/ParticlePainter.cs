using System.Numerics;
using Fizzbottle.Engine;
using Raylib_cs;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// Draws the live particles of every particle system as soft round sprites: each projected with the
/// camera's view-projection matrix, sized by its distance, and drawn far to near over the 3D scene.
/// </summary>
public sealed class ParticlePainter
{
    private float[] depths = new float[256];
    private Sprite[] sprites = new Sprite[256];

    private struct Sprite
    {
        public Vector2 Center;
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
                sprites[n++] = new Sprite { Center = center, Radius = radius, Color = p.Color.ToRaylib() };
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
