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
        into.Add(Place(new BoxShape(Abs(size * scale).ToJitter()), center * scale, Quaternion.Identity));
    }

    private protected override bool ShapeChanged(Vector3 scale) => center != builtCenter || size != builtSize || scale != builtScale;
}
