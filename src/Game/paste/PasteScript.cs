using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The squeezed paste: keeps its Bézier path on its marker objects, grows a tube along the path up
/// to <see cref="FillValue"/> percent of its length, and carries the bottle's extras inside it.
/// Level data calls <see cref="Enable"/> and drives <see cref="FillValue"/>.
/// </summary>
public sealed partial class PasteScript : Component
{
    [Group("Path Creator Values")]
    public BezierPath? pathCreator;

    public PathMeshCreator? pathMeshCreator;

    [ValueRange(0f, 100f)]
    public float FillValue;

    [Group("Handles Values")]
    public List<PathPoint?>? handlePoints;

    public List<PathPoint?>? anchorPoints;

    [Group("Exstars Values")]
    [ValueRange(0f, 1f)]
    public float minExstraRadiusPercentage = 0.2f;

    [ValueRange(0f, 1f)]
    public float maxExstraRadiusPercentage = 0.5f;

    private List<int>? handlesIndexs;
    private List<int>? anchorsIndexs;
    private bool active;
    private float lastFillValue = -1f;
    private bool didMove;
    private Vector3 pathStartPos;
    private Dictionary<int, Vector3> exstrasOffSet = [];
    private float radiusMaxLength;
    private float radiusMinLength;

    /// <summary>Whether the per-frame work runs.</summary>
    public bool IsActive => active;

    /// <summary>The Bézier indices of the anchors, as the marker tool numbered them.</summary>
    public IReadOnlyList<int>? AnchorsIndexs => anchorsIndexs;

    /// <summary>The Bézier indices of the control points, as the marker tool numbered them.</summary>
    public IReadOnlyList<int>? HandlesIndexs => handlesIndexs;

    public void Enable() => active = true;

    public void Disable() => active = false;

    protected override void OnCreated() => Initializer();

    // The tube over the whole path is made room for while the level loads, not as the paste starts.
    protected override void OnSceneLoaded()
    {
        if (pathMeshCreator.Exists()) pathMeshCreator.ReserveTube();
    }

    private void Initializer()
    {
        if (!pathCreator.Exists()) Log.Error("pathCreator is null on " + Name, SceneObject);
        else pathStartPos = pathCreator.GetPoint(0);
        if (!pathMeshCreator.Exists())
        {
            Log.Error("pathMeshCreator is null on " + Name, SceneObject);
        }
        else
        {
            radiusMaxLength = pathMeshCreator.tubeRadius * maxExstraRadiusPercentage;
            radiusMinLength = pathMeshCreator.tubeRadius * minExstraRadiusPercentage;
        }
        exstrasOffSet = [];
    }

    protected override void OnAfterFrame()
    {
        if (!active) return;
        MoveAnchorHandles();
        FillPath(FillValue);
        if (pathCreator.Exists()) pathCreator.NotifyPathUpdated();
    }

    private void MoveAnchorHandles()
    {
        if (!pathCreator.Exists() || anchorPoints is null || handlePoints is null) return;
        didMove = false;
        Follow(anchorPoints);
        Follow(handlePoints);
    }

    private void Follow(List<PathPoint?> markers)
    {
        BezierPath path = pathCreator!;
        int count = path.NumPoints;
        foreach (PathPoint? marker in markers)
        {
            if (!marker.Exists()) continue;
            // A marker numbered past the path (after the path lost points) has nothing to drive.
            if ((uint)marker.index >= (uint)count) continue;
            Vector3 at = marker.Transform.Position;
            if (!didMove && !MathX.ApproximatelyEqual(path.GetPoint(marker.index), at)) didMove = true;
            path.SetPoint(marker.index, at);
        }
    }

    private void FillPath(float value)
    {
        if (!pathCreator.Exists() || !pathMeshCreator.Exists()) return;
        value = MathX.Clamp(value, 0f, 100f);
        if (value == lastFillValue && !didMove) return;
        Transform? parent = pathMeshCreator.meshParent;
        if (value == 0f)
        {
            if (parent.Exists()) parent.SceneObject.SetActive(false);
        }
        else
        {
            if (parent.Exists()) parent.SceneObject.SetActive(true);
            float length = MathX.Lerp(0f, pathCreator.Vertices.Length, value / 100f);
            MoveExtrasOnPath(length, length);
            pathMeshCreator.CreateMesh(PathMeshCreator.Create.Tube, length);
        }
        lastFillValue = value;
    }

    private void MoveExtrasOnPath(float value, float currentPathLength)
    {
        _ = value;
        if (!pathCreator.Exists() || !pathMeshCreator.Exists()) return;
        BottlePouring? bottle = LevelManager.Instance.bottlePouring;
        if (!bottle.Exists()) return;
        Transform?[]? extras = bottle.ExtrasTransform;
        Vector3[]? starts = bottle.ExstrasStartPos;
        if (extras is null || starts is null) return;
        VertexPath path = pathCreator.Vertices;
        float s = 0f;
        for (int k = 0; k < extras.Length; k++)
        {
            Transform? extra = extras[k];
            // An empty entry, or one without a recorded start, has nowhere to ride from.
            if (!extra.Exists() || k >= starts.Length) continue;
            float d = Vector3.Distance(starts[k], pathStartPos);
            if (!(currentPathLength > d)) continue;
            if (!exstrasOffSet.TryGetValue(k, out Vector3 offset))
            {
                float angle = Random.Range(0f, 360f);
                Vector3 tangent = path.GetTangentAtDistance(s);
                Vector3 normal = path.GetNormalAtDistance(s);
                offset = Vector3.Transform(normal, MathX.AngleAxis(angle, tangent)) * Random.Range(radiusMinLength, radiusMaxLength);
                exstrasOffSet[k] = offset;
            }
            s = currentPathLength - d;
            extra.Position = path.GetPointAtDistance(s) + offset;
        }
    }
}
