using System.Numerics;

namespace Fizzbottle.Engine.Content;

/// <summary>A "box" mesh asset, centred on its object.</summary>
[AssetKind("box")]
public sealed class BoxMeshParameters : IAssetParameters
{
    [Tooltip("Width, height and depth in units")]
    public Vector3 size = Vector3.One;

    public Asset CreateAsset(AssetContext context) => MeshFactory.Box(size);
}

/// <summary>A "sphere" mesh asset, centred on its object.</summary>
[AssetKind("sphere")]
public sealed class SphereMeshParameters : IAssetParameters
{
    [ValueRange(0.001f, 1000f)]
    public float radius = 0.5f;

    [Tooltip("Slices around the vertical axis")]
    [ValueRange(3f, 256f)]
    public int segments = 24;

    [Tooltip("Bands from pole to pole")]
    [ValueRange(2f, 256f)]
    public int rings = 16;

    public Asset CreateAsset(AssetContext context) => MeshBudget.Check((segments + 1L) * (rings + 1L), () => MeshFactory.Sphere(radius, segments, rings));
}

/// <summary>A "cylinder" mesh asset standing on the y axis, centred on its object.</summary>
[AssetKind("cylinder")]
public sealed class CylinderMeshParameters : IAssetParameters
{
    [ValueRange(0.001f, 1000f)]
    public float radius = 0.5f;

    [ValueRange(0.001f, 1000f)]
    public float height = 1f;

    [Tooltip("Slices around the axis")]
    [ValueRange(3f, 256f)]
    public int segments = 24;

    public Asset CreateAsset(AssetContext context) => MeshBudget.Check(4L * (segments + 1L) + 2L, () => MeshFactory.Cylinder(radius, height, segments));
}

/// <summary>A "capsule" mesh asset along the y axis: a cylinder with round ends.</summary>
[AssetKind("capsule")]
public sealed class CapsuleMeshParameters : IAssetParameters
{
    [ValueRange(0.001f, 1000f)]
    public float radius = 0.25f;

    [Tooltip("Full height, round ends included")]
    [ValueRange(0.001f, 1000f)]
    public float height = 1f;

    [ValueRange(3f, 256f)]
    public int segments = 24;

    [Tooltip("Bands in each round end")]
    [ValueRange(1f, 64f)]
    public int capRings = 8;

    public Asset CreateAsset(AssetContext context) => MeshBudget.Check((segments + 1L) * (2L * capRings + 2L), () => MeshFactory.Capsule(radius, height, segments, capRings));
}

/// <summary>A "cone" mesh asset, tip up.</summary>
[AssetKind("cone")]
public sealed class ConeMeshParameters : IAssetParameters
{
    [Tooltip("Radius of the base")]
    [ValueRange(0.001f, 1000f)]
    public float radius = 0.5f;

    [ValueRange(0.001f, 1000f)]
    public float height = 1f;

    [ValueRange(3f, 256f)]
    public int segments = 24;

    public Asset CreateAsset(AssetContext context) => MeshBudget.Check(3L * (segments + 1L) + 1L, () => MeshFactory.Cone(radius, height, segments));
}

/// <summary>A "torus" mesh asset lying flat (a ring about the y axis).</summary>
[AssetKind("torus")]
public sealed class TorusMeshParameters : IAssetParameters
{
    [Tooltip("From the centre to the middle of the tube")]
    [ValueRange(0.001f, 1000f)]
    public float radius = 0.5f;

    [ValueRange(0.001f, 1000f)]
    public float tubeRadius = 0.15f;

    [Tooltip("Slices around the ring")]
    [ValueRange(3f, 256f)]
    public int segments = 32;

    [Tooltip("Slices around the tube")]
    [ValueRange(3f, 256f)]
    public int sides = 16;

    public Asset CreateAsset(AssetContext context) => MeshBudget.Check((segments + 1L) * (sides + 1L), () => MeshFactory.Torus(radius, tubeRadius, segments, sides));
}

/// <summary>A "lathe" mesh asset: a 2D profile turned about the y axis, for bottles, jars and their liquid.</summary>
[AssetKind("lathe")]
public sealed class LatheMeshParameters : IAssetParameters
{
    [Tooltip("Points [radius, height] from the bottom up; a point at radius 0 closes that end")]
    public Vector2[] profile = [];

    [Tooltip("Slices around the axis")]
    [ValueRange(3f, 256f)]
    public int segments = 24;

    public Asset CreateAsset(AssetContext context) => MeshBudget.Check(2L * profile.Length * (segments + 1L), () => MeshFactory.Lathe(profile, segments));
}

/// <summary>A "sachet" mesh asset: a soft pouch facing −z with the "open" blend shape that parts its top.</summary>
[AssetKind("sachet")]
public sealed class SachetMeshParameters : IAssetParameters
{
    [ValueRange(0.001f, 100f)]
    public float width = 0.72f;

    [ValueRange(0.001f, 100f)]
    public float height = 1.1f;

    [Tooltip("Depth at the fullest point")]
    [ValueRange(0.001f, 100f)]
    public float thickness = 0.16f;

    [ValueRange(1f, 128f)]
    public int columns = 16;

    [ValueRange(1f, 128f)]
    public int rows = 24;

    public Asset CreateAsset(AssetContext context) => MeshBudget.Check(2L * (columns + 1L) * (rows + 1L), () => MeshFactory.Sachet(width, height, thickness, columns, rows));
}

/// <summary>The hard limit on the vertices of a procedural mesh asset, checked before anything is built.</summary>
internal static class MeshBudget
{
    /// <summary>Most vertices a mesh asset may have: the most the window draws in one mesh.</summary>
    public const long MaxVertices = ushort.MaxValue;

    /// <summary>Builds the mesh only when about <paramref name="vertices"/> vertices fit the budget.</summary>
    public static Mesh Check(long vertices, Func<Mesh> build) => vertices <= MaxVertices
        ? build()
        : throw new ArgumentException($"it would have about {vertices} vertices; a mesh has at most {MaxVertices}: use fewer segments, rings or profile points");
}
