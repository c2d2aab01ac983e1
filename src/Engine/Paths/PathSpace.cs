namespace Fizzbottle.Engine;

/// <summary>Where a path's normals come from: rotation-minimising frames in full 3D, or the plane of a 2D path.</summary>
public enum PathSpace
{
    /// <summary>Full 3D: normals carried along the curve without twisting.</summary>
    Xyz = 0,

    /// <summary>A path drawn in the screen plane: normals lie in the xy plane, its up faces the camera (−z).</summary>
    Xy = 1,

    /// <summary>A path laid on the ground: normals lie in the xz plane, its up is +y.</summary>
    Xz = 2,
}
