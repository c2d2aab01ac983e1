using System.Diagnostics.CodeAnalysis;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Builds a road (top, underside and sides in three sub-meshes) or a tube along the vertex path of
/// a Bézier path, over the whole path or from its start to a distance. The mesh lives on a holder
/// object of its own: one holder and one mesh reused while playing, a fresh holder per build while
/// the level is edited.
/// </summary>
public sealed partial class PathMeshCreator : Component
{
    /// <summary>What to build.</summary>
    public enum Create
    {
        Road = 0,
        Tube = 1,
    }

    [Group("General")]
    public Transform? meshParent;

    [Group("Road settings")]
    public float roadWidth = 0.4f;

    [ValueRange(0f, 0.5f)]
    public float thickness = 0.15f;

    public bool flattenSurface;

    public Material? roadMaterial;

    public Material? undersideMaterial;

    [Group("Tube Settings")]
    public bool addEdge;

    public float tubeRadius = 0.1f;

    [Limit(TubeTopology.MaxEdgeCount)]
    public int tubeEdgeCount = 5;

    public Material? tubeMaterial;

    public float textureTiling = 1f;

    [LevelData]
    private SceneObject? meshHolder;

    private BezierPath? pathCreator;
    private MeshFilter? meshFilter;
    private MeshRenderer? meshRenderer;
    private Mesh? mesh;
    private VertexPath? path;
    private bool canAssignNewMesh;
    private bool warnedEdgeCount;
    private float[] samples = [];

    [SuppressMessage("Style", "IDE1006", Justification = "The game's own names for the builder's parts.")]
    public BezierPath? _PathCreator => pathCreator;

    public SceneObject? MeshHolder => meshHolder;

    [SuppressMessage("Style", "IDE1006", Justification = "The game's own names for the builder's parts.")]
    public MeshFilter? _MeshFilter => meshFilter;

    [SuppressMessage("Style", "IDE1006", Justification = "The game's own names for the builder's parts.")]
    public MeshRenderer? _MeshRenderer => meshRenderer;

    [SuppressMessage("Style", "IDE1006", Justification = "The game's own names for the builder's parts.")]
    public Mesh? _Mesh => mesh;

    /// <summary>True when the last build made a new holder.</summary>
    public bool CanAssignNewMesh => canAssignNewMesh;

    protected override void OnCreated() => Initializer();

    private void Initializer()
    {
        if (!pathCreator.Exists()) pathCreator = FindPath();
    }

    private BezierPath? FindPath() => GetComponent<BezierPath>() ?? GetComponentInChildren<BezierPath>(includeInactive: true);

    /// <summary>Builds the mesh from the path's start to <paramref name="pathEndPoint"/> world units (negative: the whole path; 0: nothing).</summary>
    public void CreateMesh(Create create, float pathEndPoint)
    {
        if (!pathCreator.Exists()) pathCreator = FindPath();
        if (pathCreator is null) return;
        path = pathCreator.Vertices;
        AssignMeshComponents(create);
        AssignMaterials(create);
        if (create == Create.Road) CreateRoadMesh(pathEndPoint);
        else CreateTubeMesh(pathEndPoint);
    }

    /// <summary>Level-editing tool: the road over the whole path.</summary>
    public void CreateEditorRoadMesh()
    {
        CreateMesh(Create.Road, -1f);
        SaveChangesPrefabInEditMode();
    }

    /// <summary>Level-editing tool: the tube over the whole path.</summary>
    public void CreateEditorTubeMesh()
    {
        CreateMesh(Create.Tube, -1f);
        SaveChangesPrefabInEditMode();
    }

    public void SaveChangesPrefabInEditMode() => Log.Info("baruh hashem", SceneObject);

    private void AssignMeshComponents(Create create) =>
        canAssignNewMesh = MeshHolders.Prepare(this, create == Create.Road ? "Road" : "Tube", meshParent, ref meshHolder, ref meshFilter, ref meshRenderer, ref mesh);

    private void AssignMaterials(Create create)
    {
        if (tubeMaterial is null || meshRenderer is null) return;
        if (create == Create.Tube)
        {
            meshRenderer.sharedMaterials = [tubeMaterial];
            return;
        }
        if (roadMaterial is null || undersideMaterial is null) return;
        meshRenderer.sharedMaterials = [roadMaterial, undersideMaterial, undersideMaterial];
        roadMaterial.mainTextureScale = new System.Numerics.Vector2(1f, textureTiling);
    }

    /// <summary>
    /// The samples up to <paramref name="pathEndPoint"/> (below 0: the whole path) for a build; false
    /// when there is nothing to build: an end of 0, or fewer than two samples (one would be spread
    /// over 0 ÷ 0).
    /// </summary>
    private bool TryGetSamples(float pathEndPoint, out ReadOnlySpan<float> at)
    {
        at = default;
        if (pathEndPoint == 0f) return false;
        if (pathEndPoint < 0f) pathEndPoint = path!.Length;
        at = GetPathPoints(pathEndPoint);
        return at.Length >= 2;
    }

    /// <summary>
    /// The distances of the samples: about as many as the vertex path has vertices over that
    /// stretch, spread evenly from 0 to <paramref name="pathEndPoint"/>. None on a path of length 0.
    /// </summary>
    private ReadOnlySpan<float> GetPathPoints(float pathEndPoint)
    {
        VertexPath p = path!;
        int vertexCount = p.NumPoints;
        float length = p.Length;
        // A path of length 0 has no stretch to sample (and would divide by zero).
        if (!(length > 0f)) return [];
        int n = (int)MathX.Lerp(0f, vertexCount, pathEndPoint / length) + 1;
        if (n > vertexCount) n = vertexCount;
        TubeTopology.EnsureCapacity(ref samples, n);
        for (int i = 0; i < n; i++) samples[i] = MathX.Lerp(0f, pathEndPoint, (float)i / (n - 1));
        return samples.AsSpan(0, n);
    }
}
