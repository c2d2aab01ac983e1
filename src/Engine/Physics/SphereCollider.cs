using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Fizzbottle.Engine;

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the largest axis of the scale sizes it.</summary>
public sealed class SphereCollider : Collider
{
    // Level data names these in the fields' spelling; each setter lets the next physics step know.
#pragma warning disable IDE1006
    /// <summary>The sphere's centre in the object's space.</summary>
    [LevelData]
    public Vector3 center { get; set => Set(ref field, value); }

    /// <summary>Radius in world units before the object's scale.</summary>
    [LevelData]
    [ValueRange(0f, 1000f)]
    public float radius { get; set => Set(ref field, value); } = 0.5f;
#pragma warning restore IDE1006

    private Vector3 builtCenter, builtScale;
    private float builtRadius;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(Place(new SphereShape(Built(scale)), center * scale, Quaternion.Identity));

    internal override bool TryResize(Vector3 scale)
    {
        if (BuiltShape<SphereShape>() is not SphereShape sphere || !TryPlace(Shapes[0], center * scale, Quaternion.Identity)) return false;
        sphere.Radius = Built(scale);
        return true;
    }

    /// <summary>Remembers what the shape is built from and returns its radius.</summary>
    private float Built(Vector3 scale)
    {
        builtCenter = center;
        builtRadius = radius;
        builtScale = scale;
        Vector3 s = Vector3.Abs(scale);
        float r = MathF.Max(MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinExtent);
        Measure(r, center * scale, r);
        return r;
    }

    private protected override bool ShapeChanged(Vector3 scale) => !center.Equals(builtCenter) || !radius.Equals(builtRadius) || !scale.Equals(builtScale);
}
