namespace Fizzbottle.Engine;

/// <summary>
/// What the next step must look at: colliders and bodies that moved, changed a setting, asked for a
/// rebuild, woke or are awake. Everything else (a sleeping, unmoved, unchanged pile) costs the sync nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    private List<Collider> queuedColliders = [], collidersToSync = [];
    private List<RigidBody> queuedBodies = [], bodiesToSync = [];
    private float lastStep = -1f;

    /// <summary>The next step looks at <paramref name="c"/> (once, however often it is asked).</summary>
    internal void QueueSync(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        queuedColliders.Add(c);
    }

    /// <summary>The next step looks at <paramref name="rb"/> (once, however often it is asked).</summary>
    internal void QueueSync(RigidBody rb)
    {
        if (rb.Queued) return;
        rb.Queued = true;
        queuedBodies.Add(rb);
    }

    private void ClearSyncQueues()
    {
        foreach (Collider c in queuedColliders) c.Queued = false;
        foreach (RigidBody rb in queuedBodies) rb.Queued = false;
        queuedColliders.Clear();
        queuedBodies.Clear();
        lastStep = -1f;
    }
}
