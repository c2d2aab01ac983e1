using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Fizzbottle.Engine;

/// <summary>A capsule of total <see cref="height"/> (caps included) along one axis of the object.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>The axis the capsule lies along.</summary>
    public enum Axis
    {
        /// <summary>Along the object's x.</summary>
        X = 0,
        /// <summary>Along the object's y.</summary>
        Y = 1,
        /// <summary>Along the object's z.</summary>
        Z = 2,
    }

    // Level data names these in the fields' spelling; each setter lets the next physics step know.
#pragma warning disable IDE1006
    /// <summary>The capsule's centre in the object's space.</summary>
    [LevelData]
    public Vector3 center { get; set => Set(ref field, value); }

    /// <summary>Radius of the caps and the body, in world units before the object's scale (0 … 1000).</summary>
    [LevelData]
    [ValueRange(0f, 1000f)]
    public float radius { get; set => Set(ref field, value); } = 0.5f;

    /// <summary>Total length, caps included (0 … 1000).</summary>
    [LevelData]
    [Tooltip("Total length, caps included")]
    [ValueRange(0f, 1000f)]
    public float height { get; set => Set(ref field, value); } = 2f;

    /// <summary>The axis the capsule lies along.</summary>
    [LevelData]
    public Axis direction { get; set => Set(ref field, value); } = Axis.Y;
#pragma warning restore IDE1006

    private Vector3 builtCenter, builtScale;
    private float builtRadius, builtHeight;
    private Axis builtDirection;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        (float r, float length, Quaternion turn) = Built(scale);
        into.Add(Place(new CapsuleShape(r, length), center * scale, turn));
    }

    internal override bool TryResize(Vector3 scale)
    {
        if (BuiltShape<CapsuleShape>() is not CapsuleShape capsule) return false;
        (float r, float length, Quaternion turn) = Sizes(scale);
        if (!TryPlace(Shapes[0], center * scale, turn)) return false;
        Built(scale);
        capsule.Radius = r;
        capsule.Length = length;
        return true;
    }

    /// <summary>Remembers what the shape is built from and returns its radius, straight length and turn.</summary>
    private (float Radius, float Length, Quaternion Turn) Built(Vector3 scale)
    {
        builtCenter = center;
        builtRadius = radius;
        builtHeight = height;
        builtDirection = direction;
        builtScale = scale;
        (float r, float length, Quaternion turn) = Sizes(scale);
        Measure(r, center * scale, r + length / 2f);
        return (r, length, turn);
    }

    private (float Radius, float Length, Quaternion Turn) Sizes(Vector3 scale)
    {
        Vector3 s = Vector3.Abs(scale);
        (float along, float across, Quaternion turn) = direction switch
        {
            Axis.X => (s.X, MathF.Max(s.Y, s.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)),
            Axis.Z => (s.Z, MathF.Max(s.X, s.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (s.Y, MathF.Max(s.X, s.Z), Quaternion.Identity),
        };
        float r = MathF.Max(MathF.Abs(radius) * across, MinExtent);
        float length = MathF.Max(MathF.Abs(height) * along - 2f * r, 0f);
        return (r, length, turn);
    }

    private protected override bool ShapeChanged(Vector3 scale) =>
        !center.Equals(builtCenter) || !radius.Equals(builtRadius) || !height.Equals(builtHeight) || direction != builtDirection || !scale.Equals(builtScale);
}
