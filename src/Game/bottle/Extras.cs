using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>A topping that falls into the bottle; its kind is the <see cref="id"/> its template carries.</summary>
public sealed class Extras : Component
{
    /// <summary>The kind of topping; every copy of a template carries the template's value.</summary>
    public uint id;

    /// <summary>The extra's rigid body, found when it is created.</summary>
    [RunTime]
    public RigidBody? rb;

    /// <summary>Placed on a place holder inside the bottle by the shake.</summary>
    [RunTime]
    public bool mixedInBottle;

    /// <summary>Entered the bottle's trigger while pouring.</summary>
    [RunTime]
    public bool inBottle;

    protected override void OnCreated() => rb = GetComponentInChildren<RigidBody>();

    /// <summary>Removes the rigid body so the extra is no longer simulated.</summary>
    public void DisablePhysics()
    {
        if (rb.Exists()) World.Destroy(rb);
    }
}
