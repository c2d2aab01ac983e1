using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// A camera looking along its transform's +z, x right and y up (left-handed). Converts between
/// screen pixels (origin bottom-left), the 0 … 1 viewport and the world. Its aspect follows the
/// world's screen size.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "Level files write the field depthTextureMode, of the type DepthTextureMode.")]
public sealed class Camera : Component
{
    /// <summary>What extra buffers the camera asks the renderer for.</summary>
    [Flags]
    public enum DepthTextureMode
    {
        /// <summary>Nothing extra.</summary>
        None = 0,
        /// <summary>A depth buffer.</summary>
        Depth = 1,
        /// <summary>Depth and view-space normals.</summary>
        DepthNormals = 2,
    }

    /// <summary>Vertical field of view in degrees (1 … 179), when perspective.</summary>
    [Tooltip("Vertical field of view in degrees")]
    [ValueRange(1f, 179f)]
    public float fieldOfView = 60f;

    /// <summary>Near clip distance in world units (0.001 … 1000).</summary>
    [ValueRange(0.001f, 1000f)]
    public float nearClipPlane = 0.3f;

    /// <summary>Far clip distance in world units (0.01 … 100000), beyond the near one.</summary>
    [ValueRange(0.01f, 100000f)]
    public float farClipPlane = 1000f;

    /// <summary>Draws with a parallel projection instead of a perspective one.</summary>
    public bool orthographic;

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    [Tooltip("Half the view's height in world units, when orthographic")]
    public float orthographicSize = 5f;

    /// <summary>Narrowest width ÷ height the view is kept whole for: a narrower screen widens the view to keep its width; 0 keeps the field of view; 0 … 10.</summary>
    [Tooltip("Narrowest width ÷ height the view is kept whole for: a narrower screen widens the view to keep its width; 0 keeps the field of view")]
    [ValueRange(0f, 10f)]
    public float fitAspect;

    /// <summary>Backdrop colour at the top of the screen.</summary>
    [Tooltip("Top and bottom colours of the backdrop")]
    public Color backgroundTop = new(0.55f, 0.78f, 0.96f, 1f);

    /// <summary>Backdrop colour at the bottom of the screen.</summary>
    public Color backgroundBottom = new(0.98f, 0.86f, 0.93f, 1f);

    /// <summary>
    /// Buffers the renderer is asked for. The renderer draws no depth or normals pass yet and no
    /// shader samples one, so this records the wish and changes nothing drawn.
    /// </summary>
    [RunTime]
    public DepthTextureMode depthTextureMode;

    /// <inheritdoc/>
    protected override void OnEnabled() => World.GetSystem<RenderRegistry>().Add(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => World.GetSystem<RenderRegistry>().Remove(this);

    /// <summary>Width ÷ height of the screen.</summary>
    public float Aspect => Screen.Aspect;

    /// <summary>World to camera space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 camToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(camToWorld, out Matrix4x4 view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// The vertical field of view drawn, in degrees: <see cref="fieldOfView"/>, widened on screens
    /// narrower than <see cref="fitAspect"/> so the view keeps the width it has at that aspect.
    /// </summary>
    public float EffectiveFieldOfView
    {
        get
        {
            float fov = MathX.Clamp(fieldOfView, 1f, 179f);
            if (NarrowBy <= 1f) return fov;
            float half = MathF.Tan(fov * 0.5f * MathX.Deg2Rad) * NarrowBy;
            return MathF.Min(179f, 2f * MathF.Atan(half) * MathX.Rad2Deg);
        }
    }

    /// <summary>The near clip distance drawn with: <see cref="nearClipPlane"/> kept within 0.001 … 1000 (a projection needs the near plane ahead of the eye).</summary>
    public float EffectiveNearClipPlane => nearClipPlane >= 0.001f ? MathF.Min(nearClipPlane, 1000f) : 0.001f;

    /// <summary>The far clip distance drawn with: <see cref="farClipPlane"/>, at least a little beyond the near plane and finite.</summary>
    public float EffectiveFarClipPlane
    {
        get
        {
            float near = EffectiveNearClipPlane + 0.01f;
            return farClipPlane > near ? MathF.Min(farClipPlane, float.MaxValue) : near;
        }
    }

    /// <summary>Half the view's height drawn when orthographic: <see cref="orthographicSize"/>, grown like the field of view on narrow screens.</summary>
    public float EffectiveOrthographicSize => orthographicSize * MathF.Max(1f, NarrowBy);

    /// <summary>How many times narrower than <see cref="fitAspect"/> the screen is (at most 1 when it is not).</summary>
    private float NarrowBy => fitAspect > 0f && Aspect > 0f ? fitAspect / Aspect : 1f;

    private float HalfHeightAtUnitDepth => MathF.Tan(EffectiveFieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>Screen pixels to viewport 0 … 1 (z is kept).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z);

    /// <summary>Viewport 0 … 1 to screen pixels (z is kept).</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Z);

    /// <summary>A viewport point at depth z (distance along the camera's forward) to the world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        Vector3 local = orthographic
            ? new Vector3(nx * EffectiveOrthographicSize * Aspect, ny * EffectiveOrthographicSize, viewport.Z)
            : new Vector3(nx * viewport.Z * HalfHeightAtUnitDepth * Aspect, ny * viewport.Z * HalfHeightAtUnitDepth, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>A screen point (x, y in pixels, z the depth along the camera's forward) to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A world point to the viewport, with z its depth along the camera's forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (orthographic)
            return new Vector3((local.X / (EffectiveOrthographicSize * Aspect) + 1f) * 0.5f, (local.Y / EffectiveOrthographicSize + 1f) * 0.5f, local.Z);
        float z = local.Z == 0f ? 1e-6f : local.Z;
        float h = HalfHeightAtUnitDepth;
        return new Vector3((local.X / (z * h * Aspect) + 1f) * 0.5f, (local.Y / (z * h) + 1f) * 0.5f, local.Z);
    }

    /// <summary>A world point to screen pixels, with z its depth along the camera's forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The ray from the near plane through a screen point, in world space.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        Vector3 vp = ScreenToViewportPoint(screen);
        if (orthographic)
        {
            Vector3 origin = ViewportToWorldPoint(vp with { Z = nearClipPlane });
            return new Ray(origin, Transform.Forward);
        }
        Vector3 near = ViewportToWorldPoint(vp with { Z = nearClipPlane });
        Vector3 far = ViewportToWorldPoint(vp with { Z = 1f + nearClipPlane });
        return new Ray(near, MathX.NormalizeOrZero(far - near));
    }

    /// <summary>The ray through a screen point given in 2D pixels.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>
    /// Where the ray through a screen point meets the world plane z = <paramref name="planeZ"/>, in front
    /// of the camera. False when the ray runs along the plane or away from it.
    /// </summary>
    public bool TryScreenPointOnPlaneZ(Vector2 screen, float planeZ, out Vector3 point)
    {
        Ray ray = ScreenPointToRay(screen);
        point = default;
        if (MathF.Abs(ray.Direction.Z) < 1e-5f) return false;
        float distance = (planeZ - ray.Origin.Z) / ray.Direction.Z;
        if (!(distance > 0f)) return false;
        point = ray.GetPoint(distance) with { Z = planeZ };
        return true;
    }
}
