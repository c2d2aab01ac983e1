using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>Asks the camera on its object for a depth-and-normals texture (the renderer does not draw one yet, so nothing changes on screen).</summary>
public sealed class EnableCameraDepth : Component
{
    protected override void OnCreated()
    {
        Camera? camera = GetComponent<Camera>();
        if (camera is null)
        {
            Log.Error("EnableCameraDepth needs a Camera on " + Name, SceneObject);
            return;
        }
        camera.depthTextureMode = Camera.DepthTextureMode.DepthNormals;
    }
}
