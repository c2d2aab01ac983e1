using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Fizzbottle.Engine;

/// <summary>
/// Kinematic bodies moved by code between steps: one moved through its transform is given the
/// velocity that takes it there in one step, so it carries and pushes what rests on it; the step
/// after, it has its own velocity again.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<RigidBody> driven = [];

    /// <summary>Gives a kinematic body moved by code the velocity that reaches its transform's pose in one step.</summary>
    private void Drive(RigidBody rb, JBody body, Transform t, float step)
    {
        if (!rb.Driven)
        {
            rb.Driven = true;
            rb.OwnVelocity = body.Velocity.ToNumerics();
            rb.OwnAngularVelocity = body.AngularVelocity.ToNumerics();
        }
        Vector3 target = t.Position;
        Quaternion targetRotation = t.Rotation;
        body.Velocity = ((target - body.Position.ToNumerics()) / step).ToJitter();
        Quaternion turn = Quaternion.Normalize(targetRotation * Quaternion.Conjugate(body.Orientation.ToNumerics()));
        if (turn.W < 0f) turn = Quaternion.Negate(turn);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sinHalf = axis.Length();
        Vector3 spin = sinHalf > 1e-7f ? axis / sinHalf * (2f * MathF.Atan2(sinHalf, turn.W) / step) : Vector3.Zero;
        body.AngularVelocity = spin.ToJitter();
        Wake(body);
        rb.DriveTarget = target;
        rb.DriveTargetRotation = targetRotation;
        driven.Add(rb);
    }

    /// <summary>Back to its own velocity after a step that was driven by its transform.</summary>
    private static void EndDrive(RigidBody rb, JBody body)
    {
        rb.Driven = false;
        body.Velocity = rb.OwnVelocity.ToJitter();
        body.AngularVelocity = rb.OwnAngularVelocity.ToJitter();
    }

    /// <summary>Lands driven bodies exactly on the poses their transforms asked for.</summary>
    private void LandDriven()
    {
        foreach (RigidBody rb in driven)
        {
            if (rb.Body is not JBody body) continue;
            SetPose(body, rb.DriveTarget, rb.DriveTargetRotation);
        }
        driven.Clear();
    }
}
