using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>What a ray cast hit. The default record (no collider, all numbers 0) means nothing was hit.</summary>
public readonly record struct RaycastHit(Collider? Collider, Vector3 Point, float Distance, Vector3 Normal)
{
    /// <summary>The hit collider's object, or none.</summary>
    public SceneObject? SceneObject => Collider?.SceneObject;

    /// <summary>The hit collider's transform, or none.</summary>
    public Transform? Transform => Collider?.Transform;
}
