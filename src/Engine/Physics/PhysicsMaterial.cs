namespace Fizzbottle.Engine;

/// <summary>How a collider's surface bounces and grips. Shared by the colliders that name it.</summary>
public sealed class PhysicsMaterial : Asset
{
    /// <summary>0 (no bounce) … 1 (fully elastic).</summary>
    [ValueRange(0f, 1f)]
    public float bounciness;

    /// <summary>Coefficient of friction, 0 (ice) or more.</summary>
    [ValueRange(0f, 10f)]
    public float friction = 0.4f;
}
