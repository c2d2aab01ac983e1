using System.Numerics;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine;

/// <summary>
/// A cubic Bézier path in world positions. Points 0, 3, 6, … are anchors and the one or two points
/// after each anchor its control points; an open path of n anchors has 3n − 2 points, a closed one
/// 3n. Level data gives the anchors and, optionally, the control points (else they are made smooth).
/// <see cref="Vertices"/> samples the curve and is rebuilt only after a point or a setting changed.
/// </summary>
public sealed partial class BezierPath : Component, ILevelDataCheck
{
    /// <summary>How control points follow when one of them is moved.</summary>
    public enum ControlMode
    {
        /// <summary>Smooth control points made from the anchors where level data gives none; moved ones stay free.</summary>
        Automatic = 0,

        /// <summary>Moving a control point turns the other one of its anchor to stay in line (keeping its length).</summary>
        Aligned = 1,

        /// <summary>Every control point moves on its own.</summary>
        Free = 2,
    }

    [Group("Path")]
    [Tooltip("World positions of the anchors, in order; at least two")]
    public List<Vector3> anchors = [];

    [Tooltip("Control points, two per segment in path order; leave empty for smooth ones made from the anchors")]
    public List<Vector3> controls = [];

    [Tooltip("Joins the last anchor back to the first")]
    public bool closed;

    public ControlMode controlMode = ControlMode.Automatic;

    [ValueRange(0.05f, 1f)]
    [Tooltip("Length of automatic control points, as a fraction of the distance to the neighbouring anchor")]
    public float autoControlLength = 0.35f;

    [Group("Vertex Path")]
    public PathSpace space = PathSpace.Xyz;

    [ValueRange(0.005f, 100f)]
    [Tooltip("Longest distance between two vertices, in world units")]
    public float spacing = 0.25f;

    [ValueRange(0.05f, 45f)]
    [Tooltip("Largest turn of the curve between two vertices, in degrees")]
    public float angleError = 3f;

    [Tooltip("The path's up in full 3D; the first normal is taken square to it")]
    public Vector3 up = Vector3.UnitY;

    [Tooltip("Turns every normal about the tangent, in degrees")]
    public float normalAngle;

    [Group("Overlay")]
    [Tooltip("Draws the path in the F1 overlay")]
    public bool drawInOverlay = true;

    private Vector3[] points = [];
    private bool pointsRead;
    private int version;
    private int builtVersion = -1;
    private readonly VertexPath vertexPath = new();

    /// <summary>Raised when a point moves with its notification on; the argument is the point's index.</summary>
    public event Action<int>? PointMoved;

    /// <summary>Raised by <see cref="NotifyPathUpdated"/>.</summary>
    public event Action? PathUpdated;

    /// <summary>Number of Bézier points (anchors and control points).</summary>
    public int NumPoints
    {
        get
        {
            EnsurePoints();
            return points.Length;
        }
    }

    /// <summary>Number of anchors.</summary>
    public int NumAnchors => NumPoints == 0 ? 0 : (closed ? points.Length / 3 : (points.Length + 2) / 3);

    /// <summary>How many times the vertex path has been built; a still path does not add to it.</summary>
    public int BuildCount { get; private set; }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetPoint(int index)
    {
        EnsurePoints();
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, points.Length);
        return points[index];
    }

    /// <summary>True for points 0, 3, 6, ….</summary>
    public static bool IsAnchor(int index) => index % 3 == 0;

    /// <summary>
    /// Moves point <paramref name="index"/> to a world position. An anchor carries its adjoining
    /// control points by the same offset; in <see cref="ControlMode.Aligned"/> a moved control point
    /// turns the anchor's other one into line. A point set where it already is changes nothing.
    /// </summary>
    public void SetPoint(int index, Vector3 position, bool notify = true)
    {
        EnsurePoints();
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, points.Length);
        if (points[index] == position) return;
        Vector3 offset = position - points[index];
        points[index] = position;
        if (IsAnchor(index))
        {
            ShiftIfControl(index - 1, offset);
            ShiftIfControl(index + 1, offset);
        }
        else if (controlMode == ControlMode.Aligned)
        {
            AlignOpposite(index);
        }
        WriteBack();
        version++;
        if (notify) PointMoved?.Invoke(index);
    }

    /// <summary>Tells listeners that the path has been updated (the paste sends it every active frame).</summary>
    public void NotifyPathUpdated() => PathUpdated?.Invoke();

    /// <summary>Reads the points again from <see cref="anchors"/> and <see cref="controls"/> after code changed them or a setting.</summary>
    public void ReloadPoints()
    {
        pointsRead = false;
        version++;
    }

    /// <summary>The sampled path, built again first if a point or a setting changed since the last build.</summary>
    public VertexPath Vertices
    {
        get
        {
            EnsurePoints();
            int settings = HashCode.Combine(closed, space, spacing, angleError, up, normalAngle);
            if (builtVersion != version || settings != builtSettings)
            {
                vertexPath.Build(points, closed, space, spacing, angleError, up, normalAngle);
                builtVersion = version;
                builtSettings = settings;
                BuildCount++;
            }
            return vertexPath;
        }
    }

    private int builtSettings;

    void ILevelDataCheck.CheckLevelData(List<string> problems)
    {
        if (anchors.Count < 2) problems.Add($"BezierPath on {SceneObject.Path} has {anchors.Count} anchor(s); a path needs at least two");
        for (int i = 0; i < anchors.Count; i++)
        {
            if (!IsFinite(anchors[i])) problems.Add($"anchor {i} of BezierPath on {SceneObject.Path} is not a finite point");
        }
        for (int i = 0; i < controls.Count; i++)
        {
            if (!IsFinite(controls[i])) problems.Add($"control point {i} of BezierPath on {SceneObject.Path} is not a finite point");
        }
        int segments = closed ? anchors.Count : Math.Max(0, anchors.Count - 1);
        if (controls.Count != 0 && controls.Count != 2 * segments)
            problems.Add($"BezierPath on {SceneObject.Path} has {controls.Count} control points; {(closed ? "a closed" : "an open")} path of {anchors.Count} anchors takes {2 * segments} (two a segment), or none for smooth ones");
        if (anchors.Count >= 2 && anchors.TrueForAll(IsFinite) && anchors.TrueForAll(a => a == anchors[0]) && controls.TrueForAll(c => c == anchors[0]))
            problems.Add($"BezierPath on {SceneObject.Path} has length 0: all its points lie at one place");
    }

    protected override void OnAfterFrame()
    {
        if (drawInOverlay && Debug.Visible) DrawInOverlay();
    }

    private void ShiftIfControl(int index, Vector3 offset)
    {
        if (closed) index = (index + points.Length) % points.Length;
        if (index >= 0 && index < points.Length && !IsAnchor(index)) points[index] += offset;
    }

    private void AlignOpposite(int index)
    {
        // The anchor of a control point is the one it sits next to; the other control is across it.
        int anchor = index % 3 == 1 ? index - 1 : index + 1;
        int opposite = index % 3 == 1 ? index - 2 : index + 2;
        if (closed)
        {
            anchor = (anchor + points.Length) % points.Length;
            opposite = (opposite + points.Length) % points.Length;
        }
        if (anchor < 0 || anchor >= points.Length || opposite < 0 || opposite >= points.Length) return;
        Vector3 dir = MathX.NormalizeOrZero(points[anchor] - points[index]);
        if (dir == Vector3.Zero) return;
        float length = (points[opposite] - points[anchor]).Length();
        points[opposite] = points[anchor] + dir * length;
    }

    private void WriteBack()
    {
        int n = NumAnchors;
        if (anchors.Count != n) return;
        for (int a = 0; a < n; a++) anchors[a] = points[3 * a];
        int controlCount = points.Length - n;
        if (controls.Count != controlCount)
        {
            controls.Clear();
            for (int i = 0; i < controlCount; i++) controls.Add(Vector3.Zero);
        }
        int k = 0;
        for (int i = 0; i < points.Length; i++)
        {
            if (!IsAnchor(i)) controls[k++] = points[i];
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
