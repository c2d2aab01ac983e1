using System.Globalization;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The holder object the mesh builders keep their one mesh on: made at the world origin under a
/// parent, kept while the game runs (also one saved with the level), replaced on every build while
/// the level is being edited.
/// </summary>
internal static class MeshHolders
{
    /// <summary>Makes or reuses the holder, its mesh filter and renderer and the mesh; true when a new holder was made.</summary>
    public static bool Prepare(Component owner, string kind, Transform? parent, ref SceneObject? holder, ref MeshFilter? filter, ref MeshRenderer? renderer, ref Mesh? mesh)
    {
        bool made = false;
        World world = owner.World;
        if (!world.IsPlaying || !holder.Exists())
        {
            made = true;
            if (holder.Exists()) world.Destroy(holder);
            holder = world.CreateObject(string.Format(CultureInfo.InvariantCulture, "{0} - {1} {2}", kind, owner.Name, "Mesh"));
            Transform t = holder.Transform;
            t.Rotation = Quaternion.Identity;
            t.Position = Vector3.Zero;
            t.LocalScale = Vector3.One;
            t.SetParent(parent.Exists() ? parent : null, keepWorldPlacement: true);
        }
        if (!filter.Exists() || filter.SceneObject != holder) filter = holder.GetComponent<MeshFilter>() ?? holder.AddComponent<MeshFilter>();
        if (!renderer.Exists() || renderer.SceneObject != holder) renderer = holder.GetComponent<MeshRenderer>() ?? holder.AddComponent<MeshRenderer>();
        // A mesh made ahead of the holder (room reserved at load) takes the holder's name with it.
        if (mesh is null) mesh = new Mesh { Name = holder.Name };
        else if (made) mesh.Name = holder.Name;
        filter.sharedMesh = mesh;
        return made;
    }
}
