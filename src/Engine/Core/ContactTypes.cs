using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>What the physics reports of a collision: the other party and where they touched.</summary>
public sealed class Collision
{
    /// <summary>A report of <paramref name="collider"/> touching <paramref name="otherCollider"/> at <paramref name="point"/> (world units), with the contact normal and the relative velocity in world units per second.</summary>
    public Collision(Collider collider, Collider otherCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the object that receives the report.</summary>
    public Collider Collider { get; }

    /// <summary>The other party's collider.</summary>
    public Collider OtherCollider { get; }

    /// <summary>The other party's object.</summary>
    public SceneObject SceneObject => OtherCollider.SceneObject;

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The contact normal, pointing from the other party towards the receiver.</summary>
    public Vector3 Normal { get; }

    /// <summary>Velocity of the other party relative to the receiver when they met, m/s.</summary>
    public Vector3 RelativeVelocity { get; }
}
