using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Fizzbottle.Engine;

public sealed partial class PhysicsWorld
{
    protected internal override void FixedStep(float stepSeconds)
    {
        SyncBeforeStep(stepSeconds);
        RemoveOutOfRange();
        try
        {
            sim.Step(stepSeconds, multiThread: false);
        }
        catch (Exception ex)
        {
            World.Log.Error($"The physics step failed: {ex.GetType().Name}: {ex.Message}");
        }
        LandDriven();
        WriteBack();
        RemoveOutOfRange();
        StepCount++;
        CollectTriggers();
        CollectCollisions();
        DeliverReports();
    }

    private void SyncBeforeStep(float step)
    {
        RecheckOwners();
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            Transform t = c.Transform;
            if (c.OwnBody is JBody own && t.Version != c.SyncedVersion)
            {
                Vector3 position = t.Position;
                own.Position = position.ToJitter();
                own.Orientation = t.Rotation.ToJitter();
                c.SyncedVersion = t.Version;
                CheckPlacement(c, position);
            }
            else if (c.Attached is RigidBody rb)
            {
                FollowChild(c, rb);
            }
            if (c.TakeRebuildRequest(t)) Rebuild(c);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody rb = bodies[i];
            JBody body = rb.Body!;
            bool awake = body.IsActive;
            ApplySettings(rb, step, awake);
            if (rb.mass != rb.AppliedMass) UpdateMass(rb);
            Transform t = rb.Transform;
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
                    body.Position = t.Position.ToJitter();
                    body.Orientation = t.Rotation.ToJitter();
                    body.SetActivationState(true);
                }
                rb.WrittenVersion = t.Version;
            }
            else if (rb.Driven)
            {
                EndDrive(rb, body);
            }
            rb.VelocityBeforeStep = awake ? body.Velocity.ToNumerics() : Vector3.Zero;
            // Placed where it was made or moved by code, so looked at now; a body woken by code is awake.
            if ((awake || body.IsActive) && !IsSimulatable(body)) MarkOutOfRange(rb);
        }
    }

    private void Rebuild(Collider c)
    {
        JBody? body = c.Body;
        if (body is null) return;
        ReleaseShapes(c);
        BuildShapes(c, body);
        if (c.Attached is RigidBody rb) UpdateMass(rb);
        if (body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    // Only the awake bodies can have moved: walk the simulation's active set, not every body.
    private void WriteBack()
    {
        ReadOnlySpan<JBody> active = sim.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            JBody body = active[i];
            if (body.Tag is not RigidBody rb || body.MotionType == MotionType.Static) continue;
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
