using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game;

/// <summary>
/// Fills a box collider's space with a grid of empty, named place holders under a chosen parent, a
/// given number along each of the box's directions. A level-editing tool: the edit verb runs
/// <see cref="CreateRows"/> and saves what it made.
/// </summary>
public sealed class PutGOonBoxCollider : Component
{
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    [Tooltip("The box whose space the grid fills")]
    public BoxCollider? boxCollider;

    [Tooltip("Parent of every place holder; none: they stand at the top of the scene")]
    public Transform? parent;

    [Tooltip("Base of the names: the base, a space and 1, 2, 3 … in creation order")]
    public string goName = "Place Holder";

    [Group("Rows Values")]
    public int objXaxisCount;

    public int objYaxisCount;

    public int objZaxisCount;

    private float spacingX;
    private float spacingY;
    private float spacingZ;
    private float sizeX;
    private float sizeY;
    private float sizeZ;
    private SceneObject? lastPlaceHolder;

    /// <summary>The place holder made last, or none.</summary>
    public SceneObject? LastPlaceHolder => lastPlaceHolder;

    /// <summary>
    /// Makes objXaxisCount × objYaxisCount × objZaxisCount place holders over the box, x fastest,
    /// then z, then y. Earlier ones stay; a grid past the scene's object cap is refused.
    /// </summary>
    public void CreateRows()
    {
        if (!boxCollider.Exists()) return;
        if (objXaxisCount <= 0 || objYaxisCount <= 0 || objZaxisCount <= 0) return;
        // Three int counts can pass a long's range; Int128 holds their product.
        Int128 total = (Int128)objXaxisCount * objYaxisCount * objZaxisCount;
        if (total > World.MaxSceneObjects)
        {
            Log.Error($"CreateRows on {SceneObject.Name} would make {total} place holders ({objXaxisCount} × {objYaxisCount} × {objZaxisCount}), more than a scene's {World.MaxSceneObjects} objects; lower the counts", SceneObject);
            return;
        }
        int room = World.ObjectBudget - World.ObjectCount;
        if (total > room)
        {
            Log.Error($"CreateRows on {SceneObject.Name} would make {total} place holders, but the world has room for only {room} more objects; nothing was made", SceneObject);
            return;
        }
        Transform b = boxCollider.Transform;
        Vector3 p = b.Position, right = b.Right, up = b.Up, forward = b.Forward, scale = b.LossyScale;
        sizeX = boxCollider.size.X * scale.X;
        sizeY = boxCollider.size.Y * scale.Y;
        sizeZ = boxCollider.size.Z * scale.Z;
        spacingX = objXaxisCount >= 2 ? sizeX / (objXaxisCount - 1) : 0f;
        spacingY = objYaxisCount >= 2 ? sizeY / (objYaxisCount - 1) : 0f;
        spacingZ = objZaxisCount >= 2 ? sizeZ / (objZaxisCount - 1) : 0f;
        Vector3 startX = p - right * (sizeX * 0.5f);
        Vector3 startY = p - up * (sizeY * 0.5f);
        Vector3 startZ = p - forward * (sizeZ * 0.5f);
        Transform? under = parent.Exists() ? parent : null;
        int n = 0;
        Vector3 rowY = startY;
        for (int i = 0; i < objYaxisCount; i++)
        {
            Vector3 rowZ = startZ;
            for (int j = 0; j < objZaxisCount; j++)
            {
                Vector3 column = startX;
                for (int k = 0; k < objXaxisCount; k++)
                {
                    SceneObject holder = World.CreateObject(goName + " " + (n + k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    holder.Transform.SetPositionAndRotation(new Vector3(column.X, rowY.Y, rowZ.Z), Quaternion.Identity);
                    if (under is not null) holder.Transform.SetParent(under, keepWorldPlacement: true);
                    lastPlaceHolder = holder;
                    column += right * spacingX;
                }
                n += objXaxisCount;
                rowZ += forward * spacingZ;
            }
            rowY += up * spacingY;
        }
    }
}
