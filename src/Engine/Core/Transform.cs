using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// A scene object's placement: local position, rotation and scale under an ordered parent, and the
/// world values derived from them. World: left-handed, y up, +z forward.
/// </summary>
public sealed class Transform
{
    private Transform? parent;
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    /// <summary>Physics parts on this object; while there are any, each move is noted for the next physics step.</summary>
    internal int PhysicsWatchers;
    internal bool MoveNoted;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent, or none for a root.</summary>
    public Transform? Parent => parent;

    /// <summary>The children, in order.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Number of direct children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The direct child at <paramref name="index"/> (0 … <see cref="ChildCount"/> − 1), in order.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>The topmost ancestor (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    /// <summary>Raised after this transform or an ancestor moved; the physics keeps static colliders in step with it.</summary>
    public int Version { get; private set; }

    /// <summary>Position relative to the parent, in world units of the parent's space.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Invalidate();
        }
    }

    /// <summary>Rotation relative to the parent; normalised when set.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    /// <summary>Matrix from this transform's space to the world (row vectors, as System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    /// <summary>Matrix from the world to this transform's space.</summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    /// <summary>World position, in world units.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew that rotated, unevenly scaled parents add.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    /// <summary>The transform's +x in the world (unit length).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The transform's +y in the world (unit length).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The transform's +z in the world (unit length), the way it faces.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>A point from this transform's space to the world.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point into this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>A direction from this space to the world (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction into this space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns by Euler angles in degrees about this transform's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathX.FromEuler(eulerDegrees);

    /// <summary>Turns by <paramref name="degrees"/> about an axis given in this transform's own space.</summary>
    public void Rotate(Vector3 axis, float degrees) => LocalRotation = localRotation * MathX.AngleAxis(degrees, axis);

    /// <summary>Turns by <paramref name="degrees"/> about an axis given in world space.</summary>
    public void RotateInWorld(Vector3 axis, float degrees) => Rotation = MathX.AngleAxis(degrees, axis) * Rotation;

    /// <summary>Moves by a world offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Sets world position and rotation in one go.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Index among the parent's children (or among the world's roots).</summary>
    public int SiblingIndex => parent is null ? SceneObject.World.RootIndexOf(SceneObject) : parent.children.IndexOf(this);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (none: to the roots). With
    /// <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay; otherwise
    /// the local values stay.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPlacement = true)
    {
        if (newParent == parent) return;
        if (newParent is not null)
        {
            if (newParent.SceneObject.World != SceneObject.World)
                throw new ArgumentException("A transform can only be parented inside its own world.", nameof(newParent));
            for (Transform? t = newParent; t is not null; t = t.parent)
            {
                if (t == this) throw new ArgumentException("A transform cannot become a child of itself or of its own descendant.", nameof(newParent));
            }
        }
        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;
        World world = SceneObject.World;
        if (parent is null) world.RemoveRoot(SceneObject);
        else parent.children.Remove(this);
        parent = newParent;
        world.HierarchyEpoch++;
        if (parent is null) world.AddRoot(SceneObject);
        else parent.children.Add(this);
        if (keepWorldPlacement)
        {
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            localPosition = parent is null ? position : Vector3.Transform(position, parent.WorldToLocal);
        }
        Invalidate();
        world.OnHierarchyChanged(SceneObject);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Puts this transform at <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            SceneObject.World.MoveRoot(SceneObject, index);
            return;
        }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>The child at a "/"-separated path of names below this transform, or none.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? current = this;
        // Walked by ranges, not split into strings: marks and bars look up their children every frame.
        ReadOnlySpan<char> rest = path;
        foreach (Range range in rest.Split('/'))
        {
            ReadOnlySpan<char> part = rest[range];
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (Transform child in current.children)
            {
                if (part.SequenceEqual(child.SceneObject.Name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>
    /// Adds the descendants in depth-first pre-order to <paramref name="into"/> (this transform first
    /// when <paramref name="includeSelf"/>); below an inactive object only when
    /// <paramref name="includeInactive"/>.
    /// </summary>
    public void CollectDescendants(List<Transform> into, bool includeSelf = false, bool includeInactive = true)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!includeInactive && !SceneObject.ActiveInHierarchy) return;
        if (includeSelf) into.Add(this);
        foreach (Transform child in children)
        {
            if (includeInactive || child.SceneObject.ActiveSelf) child.CollectDescendants(into, true, includeInactive);
        }
    }

    /// <summary>The descendants in depth-first pre-order (see <see cref="CollectDescendants"/>).</summary>
    public List<Transform> Descendants(bool includeSelf = false, bool includeInactive = true)
    {
        var list = new List<Transform>();
        CollectDescendants(list, includeSelf, includeInactive);
        return list;
    }

    internal void DetachForDestroy()
    {
        if (parent is null) SceneObject.World.RemoveRoot(SceneObject);
        else parent.children.Remove(this);
        parent = null;
        SceneObject.World.HierarchyEpoch++;
    }

    private void Invalidate()
    {
        Version++;
        if (PhysicsWatchers > 0 && !MoveNoted)
        {
            MoveNoted = true;
            SceneObject.World.MovedTransforms.Add(this);
        }
        if (dirty) return;
        dirty = true;
        foreach (Transform child in children) child.Invalidate();
    }

    private void Refresh()
    {
        if (!dirty) return;
        Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }

    /// <inheritdoc/>
    public override string ToString() => SceneObject.Path;
}
