using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Fizzbottle.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;

    /// <summary>Full edge lengths in the object's space (scaled by the transform).</summary>
    public Vector3 size = Vector3.One;

    private Vector3 builtCenter, builtSize, builtScale;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        builtCenter = center;
        builtSize = size;
        builtScale = scale;
        Vector3 extent = Abs(size * scale);
        into.Add(Place(new BoxShape(extent.ToJitter()), center * scale, Quaternion.Identity));
        Measure(MathF.Min(extent.X, MathF.Min(extent.Y, extent.Z)) / 2f, center * scale, extent.Length() / 2f);
    }

    private protected override bool ShapeChanged(Vector3 scale) => center != builtCenter || size != builtSize || scale != builtScale;
}
