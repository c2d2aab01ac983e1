using System.Numerics;
using Fizzbottle.Engine.Content;
using Jitter2.Collision.Shapes;

namespace Fizzbottle.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's space.</summary>
public sealed class BoxCollider : Collider, ILevelChecked
{
    /// <summary>The longest side a box may have in level data, as a sphere's or a capsule's radius may.</summary>
    public const float MaxSide = 1000f;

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
        Vector3 extent = Built(scale);
        into.Add(Place(new BoxShape(extent.ToJitter()), center * scale, Quaternion.Identity));
    }

    internal override bool TryResize(Vector3 scale)
    {
        if (BuiltShape<BoxShape>() is not BoxShape box || !TryPlace(Shapes[0], center * scale, Quaternion.Identity)) return false;
        box.Size = Built(scale).ToJitter();
        return true;
    }

    /// <summary>Remembers what the shape is built from and returns its full extent.</summary>
    private Vector3 Built(Vector3 scale)
    {
        builtCenter = center;
        builtSize = size;
        builtScale = scale;
        Vector3 extent = Abs(size * scale);
        Measure(MathF.Min(extent.X, MathF.Min(extent.Y, extent.Z)) / 2f, center * scale, extent.Length() / 2f);
        return extent;
    }

    /// <inheritdoc/>
    public void CheckLevelData(ICollection<string> warnings)
    {
        Vector3 side = Vector3.Abs(size);
        if (!(MathF.Max(side.X, MathF.Max(side.Y, side.Z)) <= MaxSide))
            warnings.Add($"size is {size}; each side is at most {MaxSide} units, or the physics cannot hold the box");
    }

    // Equals, not ==: a NaN field compares equal to itself, so it is not rebuilt (and reported) every step.
    private protected override bool ShapeChanged(Vector3 scale) => !center.Equals(builtCenter) || !size.Equals(builtSize) || !scale.Equals(builtScale);
}
