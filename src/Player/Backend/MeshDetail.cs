using EngineMesh = Fizzbottle.Engine.Mesh;

namespace Fizzbottle.Player.Backend;

/// <summary>Which version of a mesh to draw at its size on screen: the coarsest whose outline stays within half a pixel of the full mesh's.</summary>
internal static class MeshDetail
{
    /// <summary>The most a coarser version's surface may stray on screen, in pixels.</summary>
    public const float MostErrorPixels = 0.5f;

    /// <summary>
    /// The version of <paramref name="mesh"/> to draw where one of its own units covers
    /// <paramref name="pixelsPerUnit"/> pixels: a coarser one if its error fits, else the mesh itself.
    /// </summary>
    public static EngineMesh Choose(EngineMesh mesh, float pixelsPerUnit)
    {
        for (int i = mesh.CoarserCount - 1; i >= 0; i--)
        {
            if (mesh.CoarserError(i) * pixelsPerUnit <= MostErrorPixels) return mesh.Coarser(i);
        }
        return mesh;
    }
}
