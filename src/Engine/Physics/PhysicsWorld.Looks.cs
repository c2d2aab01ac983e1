namespace Fizzbottle.Engine;

/// <summary>
/// What the next step must look at: colliders and bodies that moved, changed a setting, asked for a
/// rebuild, woke or are awake. Everything else (a sleeping, unmoved, unchanged pile) costs the sync nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    private List<Collider> lookColliders = [], collidersToSync = [];
    private List<RigidBody> lookBodies = [], bodiesToSync = [];
    private float lastStep = -1f;

    /// <summary>The next step looks at <paramref name="c"/> (once, however often it is asked).</summary>
    internal void Look(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        lookColliders.Add(c);
    }

    /// <summary>The next step looks at <paramref name="rb"/> (once, however often it is asked).</summary>
    internal void Look(RigidBody rb)
    {
        if (rb.Queued) return;
        rb.Queued = true;
        lookBodies.Add(rb);
    }

    private void ForgetLooks()
    {
        foreach (Collider c in lookColliders) c.Queued = false;
        foreach (RigidBody rb in lookBodies) rb.Queued = false;
        lookColliders.Clear();
        lookBodies.Clear();
        lastStep = -1f;
    }
}
