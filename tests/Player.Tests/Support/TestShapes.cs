/*
 * Builds the mesh that goes with a short name, so a shape test can state its shape as a string and
 * leave the sizes to one table.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Player.Tests.Support;

/// <summary>The meshes the renderer's shape tests ask for by name: the game's extras and bottle, and plain solids.</summary>
internal static class TestShapes
{
    /// <summary>
    /// Names match exactly, case and spaces included; any other name throws ArgumentException
    /// carrying that name.
    /// </summary>
    public static Mesh Named(string name) => name switch
    {
        "box" => MeshFactory.Box(new Vector3(0.15f, 0.15f, 0.15f)),
        "flat box" => MeshFactory.Box(new Vector3(2f, 0.1f, 1f)),
        "pearl" => MeshFactory.Sphere(0.075f, 20, 14),
        "coarse pearl" => MeshFactory.Sphere(0.075f, 6, 4),
        "mallow" => MeshFactory.Capsule(0.07f, 0.21f, 18, 5),
        "cylinder" => MeshFactory.Cylinder(0.5f, 1f),
        "cone" => MeshFactory.Cone(0.5f, 1f),
        "slim cone" => MeshFactory.Cone(0.3f, 0.5f, 20),
        "torus" => MeshFactory.Torus(1f, 0.25f),
        "bottle" => MeshFactory.Lathe([new(0f, 0f), new(0.3f, 0f), new(0.3f, 0.6f), new(0.12f, 0.8f), new(0.12f, 1f), new(0f, 1f)]),
        _ => throw new ArgumentException(name),
    };
}
