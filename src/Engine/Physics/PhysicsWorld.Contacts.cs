using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Fizzbottle.Engine;

/// <summary>
/// Contact reports. After each step every pair of colliders that began or stopped touching (or
/// overlapping, for triggers) is reported once to the components of both objects. A collider that
/// is switched off or destroyed while it touches something ends its pairs: the exit is reported
/// after the next step, to the components that are still enabled (so the other party hears of it,
/// the switched-off object does not).
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum ReportKind
    {
        TriggerExit,
        TriggerEnter,
        CollisionExit,
        CollisionEnter,
    }

    /// <summary>A pair of colliders, the lower id first, and where they first touched.</summary>
    private readonly record struct Pair(Collider A, Collider B, Vector3 Point, Vector3 NormalTowardA, Vector3 VelocityOfBRelativeToA);

    private readonly record struct Report(ReportKind Kind, long Key, Pair Pair);

    private readonly Dictionary<long, Pair> triggersSeen = [];
    private readonly Dictionary<long, Pair> triggersActive = [];
    private struct PairState
    {
        public Pair Pair;
        public int Arbiters;
    }

    private readonly Dictionary<ArbiterKey, long> liveArbiters = [];
    private readonly Dictionary<long, PairState> collisionsActive = [];
    private readonly List<long> maybeEnded = [];
    private readonly List<ArbiterKey> endedArbiters = [];
    private readonly List<long> endedKeys = [];
    private readonly List<Report> reports = [];
    private Component[] hookBuffer = new Component[16];

    private static long KeyOf(Collider a, Collider b) => ((long)a.PhysicsId << 32) | (uint)b.PhysicsId;

    /// <summary>Room for <paramref name="pairs"/> contacts and their reports in one step.</summary>
    private void ReserveContacts(int pairs)
    {
        liveArbiters.EnsureCapacity(pairs);
        collisionsActive.EnsureCapacity(pairs);
        reports.EnsureCapacity(pairs);
        maybeEnded.EnsureCapacity(pairs);
        endedArbiters.EnsureCapacity(pairs);
        // One trigger pair and one remembered overlap a collider is plenty: a settled pile in a trigger has one pair each.
        triggersSeen.EnsureCapacity(pairs / 4);
        triggersActive.EnsureCapacity(pairs / 4);
        overlapMemos.EnsureCapacity(pairs / 4);
    }

    private void ClearContacts()
    {
        triggersSeen.Clear();
        triggersActive.Clear();
        overlapMemos.Clear();
        liveArbiters.Clear();
        collisionsActive.Clear();
        maybeEnded.Clear();
        reports.Clear();
    }

    /// <summary>
    /// Which shapes the broad phase keeps as pairs: never two of one body, and never two static
    /// colliders, which the solver would pass over anyway; a static trigger still meets static
    /// colliders. A held or placed pile of static colliders moved every step would otherwise fill
    /// the pair set with pairs that are looked at every step and never touch.
    /// </summary>
    private static bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        JBody? ba = a.RigidBody, bb = b.RigidBody;
        if (ba == bb) return false;
        if (ba is null || bb is null) return true;
        return ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static
            || ba.Tag is Collider { isTrigger: true } || bb.Tag is Collider { isTrigger: true };
    }

    /// <summary>Makes triggers: pairs with a trigger are tested for overlap, recorded and never handed to the solver.</summary>
    private sealed class TriggerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!MayBeTrigger(a) && !MayBeTrigger(b)) return true;
            Collider? ca = physics.ColliderOf(a.RigidBody, a.ShapeId), cb = physics.ColliderOf(b.RigidBody, b.ShapeId);
            if (ca is null || cb is null) return true;
            if (!ca.isTrigger && !cb.isTrigger) return true;
            if (ca == cb) return false;
            if (ca.PhysicsId > cb.PhysicsId) (ca, cb, a, b) = (cb, ca, b, a);
            long key = KeyOf(ca, cb);
            if (!physics.triggersSeen.ContainsKey(key) && Overlaps(a, b)) physics.triggersSeen[key] = new Pair(ca, cb, default, default, default);
            return false;
        }
    }

    private static bool MayBeTrigger(RigidBodyShape shape) => shape.RigidBody?.Tag switch
    {
        RigidBody rb => rb.HasTrigger,
        Collider c => c.isTrigger,
        _ => false,
    };

    /// <summary>
    /// The collider a shape belongs to. A body that carries one collider (a static collider's own, or a
    /// rigid body with one) names it through its tag, without a look-up by shape.
    /// </summary>
    private Collider? ColliderOf(JBody? body, ulong shapeId) =>
        (body is null ? null : SoleColliderOf(body)) ?? colliderByShape.GetValueOrDefault(shapeId);

    /// <summary>The collider carried by a body that carries just one, or null.</summary>
    private static Collider? SoleColliderOf(JBody body) => body.Tag switch
    {
        RigidBody { Colliders: [Collider only] } => only,
        Collider c => c,
        _ => null,
    };

    private void CollectTriggers()
    {
        foreach (KeyValuePair<long, Pair> seen in triggersSeen)
        {
            if (triggersActive.TryAdd(seen.Key, seen.Value)) reports.Add(new Report(ReportKind.TriggerEnter, seen.Key, seen.Value));
        }
        endedKeys.Clear();
        foreach (KeyValuePair<long, Pair> active in triggersActive)
        {
            // The broad phase skips a sleeping body beside a static trigger: such a pair still counts while it overlaps.
            if (!triggersSeen.ContainsKey(active.Key) && !StillOverlaps(active.Key, active.Value)) endedKeys.Add(active.Key);
        }
        foreach (long key in endedKeys)
        {
            reports.Add(new Report(ReportKind.TriggerExit, key, triggersActive[key]));
            triggersActive.Remove(key);
            overlapMemos.Remove(key);
        }
        triggersSeen.Clear();
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref ContactData data = ref arbiter.Handle.Data;
        ArbiterKey arbiterKey = data.Key;
        if (liveArbiters.ContainsKey(arbiterKey)) return;
        Collider? c1 = SoleColliderOf(arbiter.Body1), c2 = SoleColliderOf(arbiter.Body2);
        // Which shape of the key sits on which body is the solver's business: look both up unless both bodies name theirs.
        if ((c1 is null || c2 is null)
            && (!colliderByShape.TryGetValue(arbiterKey.Key1, out c1) || !colliderByShape.TryGetValue(arbiterKey.Key2, out c2))) return;
        if (c1 == c2 || c1.isTrigger || c2.isTrigger) return;
        (Collider a, Collider b) = c1.PhysicsId < c2.PhysicsId ? (c1, c2) : (c2, c1);
        long key = KeyOf(a, b);
        liveArbiters.Add(arbiterKey, key);
        ref PairState state = ref CollectionsMarshal.GetValueRefOrAddDefault(collisionsActive, key, out bool known);
        if (!known)
        {
            state.Pair = Describe(a, b, arbiter, ref data);
            reports.Add(new Report(ReportKind.CollisionEnter, key, state.Pair));
        }
        state.Arbiters++;
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (liveArbiters.Remove(arbiter.Handle.Data.Key, out long key)) EndArbiter(key);
    }

    private void EndArbiter(long key)
    {
        ref PairState state = ref CollectionsMarshal.GetValueRefOrNullRef(collisionsActive, key);
        if (Unsafe.IsNullRef(ref state)) return;
        // A pair that loses its last contact ends after the step, unless the step finds it again.
        if (--state.Arbiters == 0) maybeEnded.Add(key);
    }

    /// <summary>
    /// Shapes leaving the simulation end their contacts without a word from the solver: end them here
    /// and wake whoever touched them. A collider that turns static where it stands keeps its contacts
    /// with dynamic bodies (<paramref name="keepWithMoving"/>); the rest end, as two still bodies never touch.
    /// </summary>
    private void ForgetContactsOf(Collider c, bool keepWithMoving = false)
    {
        if (liveArbiters.Count == 0 || c.Shapes.Count == 0) return;
        endedArbiters.Clear();
        foreach (KeyValuePair<ArbiterKey, long> live in liveArbiters)
        {
            Collider? c1 = colliderByShape.GetValueOrDefault(live.Key.Key1), c2 = colliderByShape.GetValueOrDefault(live.Key.Key2);
            if (c1 != c && c2 != c) continue;
            JBody? other = (c1 == c ? c2 : c1)?.Body;
            if (keepWithMoving && other is not null && other.MotionType == MotionType.Dynamic) continue;
            endedArbiters.Add(live.Key);
            if (other is not null && other.MotionType != MotionType.Static) Wake(other);
        }
        foreach (ArbiterKey arbiterKey in endedArbiters)
        {
            liveArbiters.Remove(arbiterKey, out long key);
            EndArbiter(key);
        }
    }

    private void CollectCollisions()
    {
        foreach (long key in maybeEnded)
        {
            if (!collisionsActive.TryGetValue(key, out PairState state) || state.Arbiters > 0) continue;
            reports.Add(new Report(ReportKind.CollisionExit, key, state.Pair));
            collisionsActive.Remove(key);
        }
        maybeEnded.Clear();
    }

    private static Pair Describe(Collider a, Collider b, Arbiter arbiter, ref ContactData data)
    {
        JBody body1 = arbiter.Body1;
        Vector3 point = body1.Position.ToNumerics() + data.Contact0.RelativePosition1.ToNumerics();
        // The contact normal points from the first body towards the second.
        Vector3 normal = data.Contact0.Normal.ToNumerics();
        if (a.Body == body1) normal = -normal;
        return new Pair(a, b, point, normal, VelocityBefore(b) - VelocityBefore(a));
    }

    private static Vector3 VelocityBefore(Collider c) => c.Attached?.VelocityBeforeStep ?? Vector3.Zero;

    private void DeliverReports()
    {
        if (reports.Count == 0) return;
        // By kind, then by pair: the solver's contact order must not decide the order of game callbacks.
        if (reports.Count > 1)
            CollectionsMarshal.AsSpan(reports).Sort(static (x, y) => x.Kind != y.Kind ? ((int)x.Kind).CompareTo((int)y.Kind) : x.Key.CompareTo(y.Key));
        for (int i = 0; i < reports.Count; i++)
        {
            Report r = reports[i];
            Collider a = r.Pair.A, b = r.Pair.B;
            switch (r.Kind)
            {
                case ReportKind.TriggerEnter:
                case ReportKind.TriggerExit:
                    bool entered = r.Kind == ReportKind.TriggerEnter;
                    DeliverTrigger(a.SceneObject, b, entered);
                    if (b.SceneObject != a.SceneObject) DeliverTrigger(b.SceneObject, a, entered);
                    break;
                default:
                    bool began = r.Kind == ReportKind.CollisionEnter;
                    Pair p = r.Pair;
                    if (HasCollisionListener(a.SceneObject))
                        DeliverCollision(a.SceneObject, new Collision(a, b, p.Point, p.NormalTowardA, p.VelocityOfBRelativeToA), began);
                    if (b.SceneObject != a.SceneObject && HasCollisionListener(b.SceneObject))
                        DeliverCollision(b.SceneObject, new Collision(b, a, p.Point, -p.NormalTowardA, -p.VelocityOfBRelativeToA), began);
                    break;
            }
        }
        reports.Clear();
    }

    private int SnapshotHooks(SceneObject obj)
    {
        if (obj.IsDestroyed) return 0;
        IReadOnlyList<Component> list = obj.Components;
        int count = list.Count;
        if (hookBuffer.Length < count) hookBuffer = new Component[Math.Max(count, hookBuffer.Length * 2)];
        for (int i = 0; i < count; i++) hookBuffer[i] = list[i];
        return count;
    }

    private void DeliverTrigger(SceneObject obj, Collider other, bool entered)
    {
        if (entered) Deliver(obj, other, static (c, o) => c.RunTriggerEntered(o), "OnTriggerEntered");
        else Deliver(obj, other, static (c, o) => c.RunTriggerExited(o), "OnTriggerExited");
    }

    private void DeliverCollision(SceneObject obj, Collision collision, bool began)
    {
        if (began) Deliver(obj, collision, static (c, o) => c.RunCollisionEntered(o), "OnCollisionEntered");
        else Deliver(obj, collision, static (c, o) => c.RunCollisionExited(o), "OnCollisionExited");
    }

    /// <summary>Calls a contact hook on every enabled component of <paramref name="obj"/>; one that throws is logged and the rest still hear it.</summary>
    private void Deliver<T>(SceneObject obj, T argument, Action<Component, T> hook, string hookName)
    {
        int count = SnapshotHooks(obj);
        for (int i = 0; i < count; i++)
        {
            Component c = hookBuffer[i];
            hookBuffer[i] = null!;
            if (!c.HookEnabled || c.IsDestroyed) continue;
            try
            {
                hook(c, argument);
            }
            catch (Exception ex)
            {
                World.ReportException(ex, c, hookName);
            }
        }
    }

    /// <summary>Whether a component type overrides a collision hook: records are made only for objects that listen.</summary>
    private static readonly ConcurrentDictionary<Type, bool> ListensToCollisions = new();

    private static bool HasCollisionListener(SceneObject obj)
    {
        if (obj.IsDestroyed) return false;
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.HookEnabled && ListensToCollisions.GetOrAdd(c.GetType(), OverridesCollisionHooks)) return true;
        }
        return false;
    }

    private static bool OverridesCollisionHooks(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        return type.GetMethod("OnCollisionEntered", flags, [typeof(Collision)])?.DeclaringType != typeof(Component)
            || type.GetMethod("OnCollisionExited", flags, [typeof(Collision)])?.DeclaringType != typeof(Component);
    }
}
