using System.Diagnostics.CodeAnalysis;

namespace Fizzbottle.Engine;

/// <summary>What an <see cref="AnimationTrack"/> drives.</summary>
[SuppressMessage("Naming", "CA1720", Justification = "Level files name the targets Float and Color.")]
public enum TrackTarget
{
    /// <summary>Local position; curves <c>x</c>, <c>y</c>, <c>z</c> in units.</summary>
    LocalPosition,

    /// <summary>Local rotation as Euler angles; curves <c>x</c>, <c>y</c>, <c>z</c> in degrees.</summary>
    LocalRotation,

    /// <summary>Local scale; curves <c>x</c>, <c>y</c>, <c>z</c>.</summary>
    LocalScale,

    /// <summary>A float field of a component, by component type name and field name; curve <c>value</c>.</summary>
    Field,

    /// <summary>A named float of an <see cref="IAnimatable"/> component (blend shapes, material floats); curve <c>value</c>.</summary>
    Float,

    /// <summary>A named colour of an <see cref="IAnimatable"/> component; curves <c>r</c>, <c>g</c>, <c>b</c>, <c>a</c>.</summary>
    Color,
}

/// <summary>
/// One keyed track of an <see cref="AnimationClip"/>. Curves are evaluated at the clip time in
/// seconds; a position, rotation or scale axis without a curve is left as it is (other code may move
/// it), and a colour channel without one is 1.
/// </summary>
public sealed class AnimationTrack
{
    /// <summary>"/"-separated names from the animator's object down to the animated one; empty for the animator's own object.</summary>
    public string path = string.Empty;

    /// <summary>What the track drives.</summary>
    public TrackTarget target;

    /// <summary>Component type name (Field: required; Float and Color: optional, first animatable component otherwise).</summary>
    public string component = string.Empty;

    /// <summary>Field name (Field) or property name such as "blendShape.open" or "_LiquidLevel".</summary>
    public string property = string.Empty;

    /// <summary>The curve of a Field or Float target.</summary>
    public Curve? value;
    /// <summary>The x curve of a position, rotation (degrees) or scale target.</summary>
    public Curve? x;
    /// <summary>The y curve of a position, rotation (degrees) or scale target.</summary>
    public Curve? y;
    /// <summary>The z curve of a position, rotation (degrees) or scale target.</summary>
    public Curve? z;
    /// <summary>The red channel of a Color target, 0 … 1.</summary>
    public Curve? r;
    /// <summary>The green channel of a Color target, 0 … 1.</summary>
    public Curve? g;
    /// <summary>The blue channel of a Color target, 0 … 1.</summary>
    public Curve? b;
    /// <summary>The alpha channel of a Color target, 0 … 1.</summary>
    public Curve? a;

    /// <summary>Latest key time of the track's curves, in seconds.</summary>
    public float LastKeyTime
    {
        get
        {
            float last = 0f;
            foreach (Curve? c in (ReadOnlySpan<Curve?>)[value, x, y, z, r, g, b, a])
            {
                if (c is not null && c.Keys.Count > 0) last = MathF.Max(last, c.Keys[^1].Time);
            }
            return last;
        }
    }
}
