using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Fizzbottle.Engine;

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the largest axis of the scale sizes it.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;

    [ValueRange(0f, 1000f)]
    public float radius = 0.5f;

    private Vector3 builtCenter, builtScale;
    private float builtRadius;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        builtCenter = center;
        builtRadius = radius;
        builtScale = scale;
        Vector3 s = Vector3.Abs(scale);
        float r = MathF.Max(MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinExtent);
        into.Add(Place(new SphereShape(r), center * scale, Quaternion.Identity));
        Measure(r, center * scale, r);
    }

    private protected override bool ShapeChanged(Vector3 scale) => center != builtCenter || radius != builtRadius || scale != builtScale;
}
