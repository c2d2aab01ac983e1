using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Builds a tube through a list of points, one ring of <see cref="tubeEdgeCount"/> points at each,
/// into one mesh on a holder object it keeps. Each ring turns about a direction taken from the
/// points: towards the next point, or in the delayed mode along a chord reaching back over
/// <see cref="delayPosition"/> points, so the cross-sections lag behind sharp turns.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "Level files write the field tubeBuildType, of the type TubeBuildType.")]
public sealed partial class TubeMaker : Component
{
    /// <summary>How ring directions are taken from the points.</summary>
    public enum TubeBuildType
    {
        AsIs = 0,
        PositionsDelay = 1,
    }

    [Group("General")]
    [Tooltip("Parent of the mesh holder; none leaves the holder at the top of the scene")]
    public Transform? meshParent;

    [Group("Tube Settings")]
    public TubeBuildType tubeBuildType = TubeBuildType.AsIs;

    [Tooltip("Close the tube at the last point with a cap")]
    public bool addEdge;

    public float tubeRadius = 0.1f;

    [Tooltip("Points per ring; the last one closes the ring onto the first")]
    [Limit(TubeTopology.MaxEdgeCount)]
    public int tubeEdgeCount = 5;

    public Material? tubeMaterial;

    [Group("Tube Positions Delay Values")]
    [Tooltip("Ranged from 1 to position.count - 1 (Higher number = more delay)")]
    public int delayPosition = 10;

    [LevelData]
    private SceneObject? meshHolder;

    private MeshFilter? meshFilter;
    private MeshRenderer? meshRenderer;
    private Mesh? mesh;
    private readonly TubeRings tubePoints = new();
    private bool canAssignNewMesh;
    private int currentDelay;

    public SceneObject? MeshHolder => meshHolder;

    [SuppressMessage("Style", "IDE1006", Justification = "The game's own names for the builder's parts.")]
    public MeshFilter? _MeshFilter => meshFilter;

    [SuppressMessage("Style", "IDE1006", Justification = "The game's own names for the builder's parts.")]
    public MeshRenderer? _MeshRenderer => meshRenderer;

    [SuppressMessage("Style", "IDE1006", Justification = "The game's own names for the builder's parts.")]
    public Mesh? _Mesh => mesh;

    /// <summary>The delay in effect for the last build.</summary>
    public int CurrentDelay => currentDelay;

    /// <summary>True when the last build made a new holder.</summary>
    public bool CanAssignNewMesh => canAssignNewMesh;

    /// <summary>The rings of the last build by point number (the cap centre not swapped in).</summary>
    public IReadOnlyDictionary<int, Vector3[]> TubePoints => tubePoints.Shown;

    /// <summary>
    /// Prepares the holder and the material and builds the tube through <paramref name="positons"/>
    /// (world positions, oldest first). Fewer than two points leave the mesh as it was.
    /// </summary>
    public void CreateMesh(Vector3[]? positons) => CreateMesh(positons.AsSpan());

    /// <inheritdoc cref="CreateMesh(Vector3[])"/>
    public void CreateMesh(ReadOnlySpan<Vector3> positons)
    {
        AssignMeshComponents();
        AssignMaterials();
        CreateTubeMeshFromPoints(positons);
    }

    private void AssignMeshComponents() =>
        canAssignNewMesh = MeshHolders.Prepare(this, "Tube", meshParent, ref meshHolder, ref meshFilter, ref meshRenderer, ref mesh);

    private void AssignMaterials()
    {
        if (tubeMaterial is null || !meshRenderer.Exists()) return;
        if (meshRenderer.sharedMaterials.Length == 1 && ReferenceEquals(meshRenderer.sharedMaterials[0], tubeMaterial)) return;
        meshRenderer.sharedMaterials = [tubeMaterial];
    }
}
