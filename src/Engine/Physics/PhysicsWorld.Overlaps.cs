using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Fizzbottle.Engine;

/// <summary>Whether a trigger pair overlaps: cheap answers first, the narrow phase only where they cannot tell.</summary>
public sealed partial class PhysicsWorld
{
    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        // Most trigger pairs are a small shape beside or well inside a box zone (extras in and over
        // the bottle): that needs no narrow phase.
        Standing standing = AgainstBox(b, a);
        if (standing == Standing.Unsure) standing = AgainstBox(a, b);
        if (standing != Standing.Unsure) return standing == Standing.Inside;
        JBody ba = a.RigidBody, bb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    private enum Standing
    {
        Unsure,
        Inside,
        Apart,
    }

    // Well clear of rounding in the turn into the box's frame, and of the narrow phase's own tolerance.
    private const float InsideMargin = 1e-4f;
    private const float ApartMargin = 1e-3f;

    /// <summary>Whether <paramref name="shape"/>'s world bounds lie wholly inside or wholly beside <paramref name="zone"/>, a box at its body's origin.</summary>
    private static Standing AgainstBox(RigidBodyShape shape, RigidBodyShape zone)
    {
        if (zone is not BoxShape box) return Standing.Unsure;
        JBody body = zone.RigidBody;
        JBoundingBox bounds = shape.WorldBoundingBox;
        Vector3 min = bounds.Min.ToNumerics(), max = bounds.Max.ToNumerics();
        Quaternion back = Quaternion.Conjugate(body.Orientation.ToNumerics());
        Vector3 centre = Vector3.Abs(Vector3.Transform((min + max) * 0.5f - body.Position.ToNumerics(), back));
        Vector3 half = (max - min) * 0.5f;
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(back);
        Vector3 reach = new(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        Vector3 size = box.Size.ToNumerics() * 0.5f;
        Vector3 far = centre + reach, room = size - new Vector3(InsideMargin);
        if (far.X < room.X && far.Y < room.Y && far.Z < room.Z) return Standing.Inside;
        // Beside the box along one of its own axes: the shape, within its bounds, cannot reach it.
        Vector3 near = centre - reach, clear = size + new Vector3(ApartMargin);
        if (near.X > clear.X || near.Y > clear.Y || near.Z > clear.Z) return Standing.Apart;
        if (shape is not (SphereShape or BoxShape)) return Standing.Unsure;
        // A ball or box centred on its body, straddling a face: its centre inside means they meet.
        Vector3 own = Vector3.Abs(Vector3.Transform(shape.RigidBody.Position.ToNumerics() - body.Position.ToNumerics(), back));
        if (own.X < room.X && own.Y < room.Y && own.Z < room.Z) return Standing.Inside;
        if (shape is not SphereShape ball) return Standing.Unsure;
        float gap = Vector3.Max(own - size, Vector3.Zero).Length();
        if (gap < ball.Radius - ApartMargin) return Standing.Inside;
        return gap > ball.Radius + ApartMargin ? Standing.Apart : Standing.Unsure;
    }

    /// <summary>Where two single shapes stood, and how big they were, when they were last found overlapping.</summary>
    private readonly record struct OverlapMemo(RigidBodyShape A, RigidBodyShape B, JVector PositionA, JQuaternion RotationA, JBoundingBox BoxA, JVector PositionB, JQuaternion RotationB, JBoundingBox BoxB)
    {
        public static OverlapMemo Of(RigidBodyShape a, RigidBodyShape b) =>
            new(a, b, a.RigidBody.Position, a.RigidBody.Orientation, a.WorldBoundingBox, b.RigidBody.Position, b.RigidBody.Orientation, b.WorldBoundingBox);

        public bool Same(in OverlapMemo o) =>
            ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B) && PositionA == o.PositionA && RotationA == o.RotationA && BoxA == o.BoxA
            && PositionB == o.PositionB && RotationB == o.RotationB && BoxB == o.BoxB;
    }

    // A settled pile in a trigger is looked at every step; a pair whose two shapes have not moved
    // or changed since they last overlapped still overlaps, without asking the narrow phase again.
    private readonly Dictionary<long, OverlapMemo> overlapMemos = [];

    private bool StillOverlaps(long key, in Pair pair)
    {
        // Either collider left since (its id changed, or is 0): that pair ended, and one back in is a new pair.
        if (KeyOf(pair.A, pair.B) != key) return false;
        if (pair.A.Shapes.Count == 1 && pair.B.Shapes.Count == 1)
        {
            RigidBodyShape a = pair.A.Shapes[0], b = pair.B.Shapes[0];
            if (a.RigidBody is null || b.RigidBody is null) return false;
            OverlapMemo now = OverlapMemo.Of(a, b);
            if (overlapMemos.TryGetValue(key, out OverlapMemo was) && was.Same(now)) return true;
            bool overlaps = Overlaps(a, b);
            if (overlaps) overlapMemos[key] = now;
            else overlapMemos.Remove(key);
            return overlaps;
        }
        foreach (RigidBodyShape a in pair.A.Shapes)
        {
            foreach (RigidBodyShape b in pair.B.Shapes)
            {
                if (Overlaps(a, b)) return true;
            }
        }
        return false;
    }
}
