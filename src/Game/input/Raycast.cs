using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>Finds the collider under a point on the screen: the one way the stages learn what the finger touches.</summary>
public static class Raycast
{
    /// <summary>
    /// Casts from <paramref name="camera"/> through <paramref name="checkScreenPosition"/> (pixels; z is
    /// ignored) against <paramref name="layerMask"/> and writes the nearest hit into
    /// <paramref name="raycastHit"/>; the record is cleared on a miss or without a camera.
    /// </summary>
    public static void CheckCameraRay(Camera? camera, Vector3 checkScreenPosition, ref RaycastHit raycastHit, LayerMask layerMask)
    {
        if (!camera.Exists())
        {
            raycastHit = default;
            return;
        }
        Ray ray = camera.ScreenPointToRay(new Vector3(checkScreenPosition.X, checkScreenPosition.Y, 0f));
        camera.Debug.Ray(ray.Origin, ray.Direction * float.MaxValue, Color.Red);
        camera.Physics.Raycast(ray, out raycastHit, float.MaxValue, layerMask);
    }
}
