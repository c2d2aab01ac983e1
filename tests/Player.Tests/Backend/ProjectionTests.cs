using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Player.Backend;

namespace Fizzbottle.Player.Tests.Backend;

public class ProjectionTests
{
    // Clip planes a level file (with a warning) or an animated field can give: the window still
    // draws what lies ahead, instead of stopping at its first frame.
    [Theory]
    [InlineData(0f, 1000f, false)]
    [InlineData(-1f, 1000f, false)]
    [InlineData(float.NaN, 1000f, false)]
    [InlineData(float.NaN, 1000f, true)]
    public void A_camera_with_clip_planes_no_projection_takes_still_sees_what_is_ahead(float near, float far, bool orthographic)
    {
        var world = new World();
        Camera camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.nearClipPlane = near;
        camera.farClipPlane = far;
        camera.orthographic = orthographic;

        Matrix4x4 projection = SceneRenderer.Projection(camera, 540, 960);

        // GL looks along −z: a point five units ahead.
        Vector4 clip = Vector4.Transform(new Vector4(0.2f, -0.1f, -5f, 1f), projection);
        Assert.True(float.IsFinite(clip.X) && float.IsFinite(clip.Y) && float.IsFinite(clip.Z) && clip.W > 0f, $"clip {clip}");
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
        Assert.InRange(clip.X / clip.W, -1f, 1f);
    }
}
