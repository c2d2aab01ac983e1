using System.Globalization;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

public sealed partial class PasteScript
{
    /// <summary>
    /// Level-editing tool: replaces the marker objects with one per anchor ("Anchor 1", …) and one
    /// per control point ("handle 1", …), each at its Bézier point, as children of this object.
    /// </summary>
    public string SetAllHandleAndAnchorPoints()
    {
        if (!pathCreator.Exists()) return "Error: pathCreator is null";
        // Markers under a stage that waits switched off are still this paste's: leaving them would double them.
        List<PathPoint> old = GetComponentsInChildren<PathPoint>(includeInactive: true);
        for (int i = old.Count - 1; i >= 0; i--) World.Destroy(old[i].SceneObject);
        anchorsIndexs ??= [];
        handlesIndexs ??= [];
        anchorsIndexs.Clear();
        handlesIndexs.Clear();
        int count = pathCreator.NumPoints;
        for (int a = 0; a < count; a += 3)
        {
            anchorsIndexs.Add(a);
            if (a + 1 < count) handlesIndexs.Add(a + 1);
            if (a + 2 < count) handlesIndexs.Add(a + 2);
        }
        anchorPoints ??= [];
        anchorPoints.Clear();
        MakeMarkers(anchorsIndexs, "Anchor ", anchorPoints);
        handlePoints ??= [];
        handlePoints.Clear();
        MakeMarkers(handlesIndexs, "handle ", handlePoints);
        return "Set Points Successfully";
    }

    private void MakeMarkers(List<int> indices, string prefix, List<PathPoint?> into)
    {
        for (int k = 0; k < indices.Count; k++)
        {
            SceneObject marker = World.CreateObject(prefix + (k + 1).ToString(CultureInfo.InvariantCulture));
            marker.Transform.Position = pathCreator!.GetPoint(indices[k]);
            marker.Transform.SetParent(Transform, keepWorldPlacement: true);
            PathPoint point = marker.AddComponent<PathPoint>();
            point.index = indices[k];
            into.Add(point);
        }
    }
}
