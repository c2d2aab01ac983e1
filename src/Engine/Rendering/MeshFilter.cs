using System.Diagnostics.CodeAnalysis;

namespace Fizzbottle.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private bool ownsMesh;

    /// <summary>The mesh, shared with whoever else holds it.</summary>
    public Mesh? sharedMesh;

    /// <summary>This filter's own mesh: on first access a copy of the shared one (or a new empty mesh) replaces it.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Level files call this by its lower-case name.")]
    public Mesh mesh
    {
        get
        {
            if (!ownsMesh || sharedMesh is null)
            {
                sharedMesh = sharedMesh is null ? new Mesh() : new Mesh(sharedMesh);
                ownsMesh = true;
            }
            return sharedMesh;
        }
        set
        {
            sharedMesh = value;
            ownsMesh = true;
        }
    }
}
