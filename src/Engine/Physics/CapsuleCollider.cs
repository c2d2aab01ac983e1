using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Fizzbottle.Engine;

/// <summary>A capsule of total <see cref="height"/> (caps included) along one axis of the object.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>The axis the capsule lies along.</summary>
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public Vector3 center;

    [ValueRange(0f, 1000f)]
    public float radius = 0.5f;

    [Tooltip("Total length, caps included")]
    [ValueRange(0f, 1000f)]
    public float height = 2f;

    public Axis direction = Axis.Y;

    private Vector3 builtCenter, builtScale;
    private float builtRadius, builtHeight;
    private Axis builtDirection;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        builtCenter = center;
        builtRadius = radius;
        builtHeight = height;
        builtDirection = direction;
        builtScale = scale;
        Vector3 s = Vector3.Abs(scale);
        (float along, float across, Quaternion turn) = direction switch
        {
            Axis.X => (s.X, MathF.Max(s.Y, s.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)),
            Axis.Z => (s.Z, MathF.Max(s.X, s.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (s.Y, MathF.Max(s.X, s.Z), Quaternion.Identity),
        };
        float r = MathF.Max(MathF.Abs(radius) * across, MinExtent);
        float length = MathF.Max(MathF.Abs(height) * along - 2f * r, 0f);
        into.Add(Place(new CapsuleShape(r, length), center * scale, turn));
        Measure(r, center * scale, r + length / 2f);
    }

    private protected override bool ShapeChanged(Vector3 scale) =>
        center != builtCenter || radius != builtRadius || height != builtHeight || direction != builtDirection || scale != builtScale;
}
