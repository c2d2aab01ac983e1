using System.Numerics;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// What the camera sees in one frame: the six planes of its view volume, to skip what lies wholly
/// outside it, and how many pixels a world unit covers on screen near a point, to pick how fine a
/// mesh must be drawn there.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector4 left, right, bottom, top, near, far;
    private readonly Matrix4x4 view;
    private readonly Vector3 eye;
    private readonly float focalPixels, nearDepth;
    private readonly bool orthographic;

    /// <param name="worldToClip">The game's world to GL's clip space.</param>
    /// <param name="view">The game's world to the camera's (looking along +z).</param>
    /// <param name="camera">The camera drawn from.</param>
    /// <param name="heightPixels">The height of the picture.</param>
    public ViewVolume(Matrix4x4 worldToClip, Matrix4x4 view, Engine.Camera camera, int heightPixels)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Matrix4x4 m = worldToClip;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Plane(w + x);
        right = Plane(w - x);
        bottom = Plane(w + y);
        top = Plane(w - y);
        near = Plane(w + z);
        far = Plane(w - z);
        this.view = view;
        eye = camera.Transform.Position;
        orthographic = camera.orthographic;
        nearDepth = camera.EffectiveNearClipPlane;
        float halfHeight = heightPixels * 0.5f;
        focalPixels = orthographic
            ? halfHeight / MathF.Max(camera.EffectiveOrthographicSize, 1e-6f)
            : halfHeight / MathF.Tan(camera.EffectiveFieldOfView * Engine.MathX.Deg2Rad * 0.5f);
    }

    /// <summary>True when the ball of <paramref name="radius"/> around <paramref name="centre"/> lies wholly outside the view.</summary>
    public bool Outside(Vector3 centre, float radius)
    {
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(left, p) < -radius || Vector4.Dot(right, p) < -radius
            || Vector4.Dot(bottom, p) < -radius || Vector4.Dot(top, p) < -radius
            || Vector4.Dot(near, p) < -radius || Vector4.Dot(far, p) < -radius;
    }

    /// <summary>
    /// The most pixels a world unit covers on screen anywhere in the ball of <paramref name="radius"/>
    /// around <paramref name="centre"/>; infinite when the ball reaches the near plane.
    /// </summary>
    public float PixelsPerUnit(Vector3 centre, float radius)
    {
        if (orthographic) return focalPixels;
        float depth = Vector3.Transform(centre, view).Z;
        float nearest = depth - radius;
        if (nearest <= nearDepth) return float.PositiveInfinity;
        // Off the axis a length across the line of sight shows larger, by the distance over the depth.
        float slant = MathF.Max(1f, Vector3.Distance(centre, eye) / depth);
        return focalPixels * slant / nearest;
    }

    private static Vector4 Plane(Vector4 p)
    {
        float length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 0f ? p / length : p;
    }
}
