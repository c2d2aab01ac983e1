using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Fizzbottle.Engine;

public sealed partial class PhysicsWorld
{
    /// <inheritdoc/>
    protected internal override void FixedStep(float stepSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        SyncBeforeStep(stepSeconds);
        RemoveOutOfRange();
        double simulation = 0;
        if (Stirred())
        {
            long before = Stopwatch.GetTimestamp();
            try
            {
                sim.Step(stepSeconds, multiThread: false);
            }
            catch (Exception ex)
            {
                World.Log.Error($"The physics step failed: {ex.GetType().Name}: {ex.Message}");
            }
            simulation = Stopwatch.GetElapsedTime(before).TotalSeconds;
            Times = Times.WithSimulation(sim.DebugTimings, simulation);
        }
        LandDriven();
        WriteBack();
        RemoveOutOfRange();
        StepCount++;
        FreeParkedBodies();
        CollectTriggers();
        CollectCollisions();
        DeliverReports();
        Times = Times.WithOurs(Stopwatch.GetElapsedTime(start).TotalSeconds - simulation);
    }

    private static void Watch(Transform t, int change) => t.PhysicsWatchers += change;

    /// <summary>
    /// Whether the simulation has anything to do this step: a body awake or about to wake, or a
    /// collider or body that came, went, moved or was rebuilt since the last step. With all asleep
    /// and nothing touched, a step would change nothing but still scan every pair slot it keeps.
    /// </summary>
    private bool Stirred()
    {
        bool stirred = changedSinceStep || sim.Islands.ActiveCount > 0;
        changedSinceStep = false;
        return stirred;
    }

    /// <summary>Marks the colliders and bodies whose transforms moved since the last step for the step to look at.</summary>
    private void TakeMoves()
    {
        List<Transform> moved = World.MovedTransforms;
        if (moved.Count > 0) changedSinceStep = true;
        for (int i = 0; i < moved.Count; i++)
        {
            Transform t = moved[i];
            t.MoveNoted = false;
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int j = 0; j < components.Count; j++)
            {
                if (components[j] is Collider c && c.InWorld == this)
                {
                    c.Moved = true;
                    QueueSync(c);
                }
                else if (components[j] is RigidBody rb && rb.InWorld == this)
                {
                    QueueSync(rb);
                }
            }
        }
        moved.Clear();
    }

    private void SyncBeforeStep(float step)
    {
        RecheckOwners();
        TakeMoves();
        if (step != lastStep)
        {
            // A new step length changes every body's damping, asleep or not.
            lastStep = step;
            for (int i = 0; i < bodies.Count; i++) QueueSync(bodies[i]);
        }
        (collidersToSync, queuedColliders) = (queuedColliders, collidersToSync);
        for (int i = 0; i < collidersToSync.Count; i++)
        {
            Collider c = collidersToSync[i];
            if (c.InWorld == this) Sync(c);
            c.Queued = false;
        }
        collidersToSync.Clear();
        (bodiesToSync, queuedBodies) = (queuedBodies, bodiesToSync);
        for (int i = 0; i < bodiesToSync.Count; i++)
        {
            RigidBody rb = bodiesToSync[i];
            bool again = rb.InWorld == this && Sync(rb, step);
            rb.Queued = false;
            if (again) QueueSync(rb);
        }
        bodiesToSync.Clear();
    }

    private void Sync(Collider c)
    {
        Transform t = c.OwnTransform;
        bool moved = c.Moved;
        c.Moved = false;
        if (moved && c.OwnBody is JBody own && t.Version != c.SyncedVersion)
        {
            // Moved and resized at once (a held extra fading with the bottle): resized first, so
            // the pose write files it in the broad phase once, at its new size.
            bool rebuild = c.TakeRebuildRequest(t, moved);
            bool resized = rebuild && own.MotionType == MotionType.Static && Resize(c);
            Vector3 position = t.Position;
            SetPose(own, position, t.Rotation);
            c.SyncedVersion = t.Version;
            CheckPlacement(c, position);
            if (resized) WakeTouching(own);
            else if (rebuild) Rebuild(c);
            return;
        }
        if (moved && c.Attached is RigidBody rb) FollowChild(c, rb);
        if (c.TakeRebuildRequest(t, moved)) Rebuild(c);
    }

    /// <summary>Resizes a collider's shapes in place; false when they must be made anew.</summary>
    private bool Resize(Collider c)
    {
        int version = c.SettingsVersion;
        if (c.Shapes.Count == 0) return false;
        try
        {
            // A size the simulation cannot take is made anew instead, where it is checked and reported.
            if (!c.TryResize(c.Transform.LossyScale) || !(c.Reach <= MaxCoordinate)) return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
        changedSinceStep = true;
        c.BuiltVersion = version;
        return true;
    }

    /// <summary>Brings one body's settings and placement into the simulation; true when the next step must look at it again.</summary>
    private bool Sync(RigidBody rb, float step)
    {
        JBody body = rb.Body!;
        bool awake = body.IsActive;
        if (rb.SettingsVersion != rb.AppliedVersion || step != rb.AppliedStep)
        {
            ApplySettings(rb, step);
            if (rb.mass != rb.AppliedMass) UpdateMass(rb);
            rb.AppliedVersion = rb.SettingsVersion;
        }
        ApplyCcd(rb, body, step, awake);
        Transform t = rb.OwnTransform;
        if (t.Version != rb.WrittenVersion)
        {
            // A body made since the last step is placed, not driven there from where it was made.
            if (body.MotionType == MotionType.Kinematic && rb.MadeAtStep != StepCount)
            {
                Drive(rb, body, t, step);
            }
            else
            {
                // Moved by code: teleport, keeping the velocity.
                SetPose(body, t.Position, t.Rotation);
                Wake(body);
            }
            rb.WrittenVersion = t.Version;
        }
        else if (rb.Driven)
        {
            EndDrive(rb, body);
        }
        rb.VelocityBeforeStep = awake ? body.Velocity.ToNumerics() : Vector3.Zero;
        // Placed where it was made or moved by code, so looked at now; a body woken by code is awake.
        bool awakeNow = awake || body.IsActive;
        if (awakeNow && !IsSimulatable(body)) MarkOutOfRange(rb);
        // Asleep, unswept and undriven: nothing more to do until it wakes, moves or a setting changes.
        return awakeNow || rb.AppliedCcd || rb.Driven;
    }

    private void Rebuild(Collider c)
    {
        JBody? body = c.Body;
        if (body is null) return;
        changedSinceStep = true;
        // A collider whose size is animated keeps its shapes and contacts: resized, not made anew.
        if (Resize(c))
        {
            Refit(c, body);
        }
        else
        {
            ReleaseShapes(c);
            BuildShapes(c, body);
        }
        if (c.Attached is RigidBody rb) UpdateMass(rb);
        if (body.MotionType != MotionType.Static) Wake(body);
    }

    /// <summary>After a resize in place: the broad phase sees the new bounds, and what touched the collider looks again.</summary>
    private void Refit(Collider c, JBody body)
    {
        foreach (RigidBodyShape shape in c.Shapes) sim.DynamicTree.Update(shape);
        if (body.MotionType == MotionType.Static) WakeTouching(body);
    }

    /// <summary>Wakes what touches a static body that changed.</summary>
    private void WakeTouching(JBody body)
    {
        foreach (Arbiter contact in body.Contacts)
        {
            JBody other = contact.Body1 == body ? contact.Body2 : contact.Body1;
            if (other.MotionType != MotionType.Static) Wake(other);
        }
    }

    // Only the awake bodies can have moved: walk the simulation's active set, not every body.
    private void WriteBack()
    {
        ReadOnlySpan<JBody> active = sim.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            JBody body = active[i];
            if (body.Tag is not RigidBody rb || body.MotionType == MotionType.Static) continue;
            QueueSync(rb);
            if (!IsSimulatable(body))
            {
                MarkOutOfRange(rb);
                continue;
            }
            rb.Transform.SetPositionAndRotation(body.Position.ToNumerics(), body.Orientation.ToNumerics());
            rb.WrittenVersion = rb.Transform.Version;
        }
    }
}
