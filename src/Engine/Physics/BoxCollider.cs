using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Fizzbottle.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    // Level data names these in the fields' spelling; each setter lets the next physics step know.
#pragma warning disable IDE1006
    /// <summary>The box's centre in the object's space, in world units before its scale.</summary>
    [LevelData]
    public Vector3 center { get; set => Set(ref field, value); }

    /// <summary>Full edge lengths in the object's space (scaled by the transform).</summary>
    [LevelData]
    public Vector3 size { get; set => Set(ref field, value); } = Vector3.One;
#pragma warning restore IDE1006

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
