using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Player.Backend;

namespace Fizzbottle.Player.Tests.Backend;

public class MeshDetailTests
{
    private const int Width = 540, Height = 960;

    private static (ViewVolume Volume, Camera Camera) Look(bool orthographic = false)
    {
        var world = new World();
        world.Screen.Width = Width;
        world.Screen.Height = Height;
        Camera camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.nearClipPlane = 0.3f;
        camera.orthographic = orthographic;
        camera.orthographicSize = 2f;
        Matrix4x4 projection = SceneRenderer.Projection(camera, Width, Height);
        Matrix4x4 worldToClip = Matrix4x4.CreateScale(1f, 1f, -1f) * RaylibConvert.ViewToGl(camera.ViewMatrix) * projection;
        return (new ViewVolume(worldToClip, camera.ViewMatrix, camera, Height), camera);
    }

    // The pearl (radius 0.075, 20 slices, 14 bands) seen along the axis of a 50° camera on a
    // 960-pixel-high screen. Its coarser versions have 19, 17, 15, 14, 12, 10, 8 and 6 slices; -1 is
    // the full mesh. Near, it is drawn in full; the farther, the fewer slices, never with a step of
    // more than half a pixel. A copy scaled twice as large counts as one twice as near.
    [Theory]
    [InlineData(0.35f, 1f, -1)]
    [InlineData(1f, 1f, -1)]
    [InlineData(3f, 1f, -1)]
    [InlineData(5f, 1f, 0)]
    [InlineData(6f, 1f, 1)]
    [InlineData(8f, 1f, 3)]
    [InlineData(15f, 1f, 4)]
    [InlineData(25f, 1f, 6)]
    [InlineData(60f, 1f, 7)]
    [InlineData(12f, 2f, 1)]
    [InlineData(6f, 2f, -1)]
    public void A_copy_takes_the_coarsest_version_whose_step_on_screen_stays_within_half_a_pixel(float distance, float scale, int expected)
    {
        (ViewVolume volume, _) = Look();
        Mesh pearl = MeshFactory.Sphere(0.075f, 20, 14);
        float reach = 0.075f * scale * MathF.Sqrt(3f);
        float pixelsPerUnit = volume.PixelsPerUnit(new Vector3(0f, 0f, distance), reach) * scale;
        Assert.Equal(8, pearl.CoarserCount);
        Mesh chosen = MeshDetail.Choose(pearl, pixelsPerUnit);
        Assert.Same(expected < 0 ? pearl : pearl.Coarser(expected), chosen);
        if (expected >= 0) Assert.InRange(pearl.CoarserError(expected) * pixelsPerUnit, 0f, MeshDetail.MostErrorPixels);
        if (expected < pearl.CoarserCount - 1) Assert.True(pearl.CoarserError(expected + 1) * pixelsPerUnit > MeshDetail.MostErrorPixels);
    }

    [Fact]
    public void Off_the_axis_a_copy_counts_as_larger_and_an_orthographic_camera_sees_the_same_size_everywhere()
    {
        (ViewVolume volume, _) = Look();
        float ahead = volume.PixelsPerUnit(new Vector3(0f, 0f, 6f), 0.1f);
        float aside = volume.PixelsPerUnit(new Vector3(2.5f, 0f, 6f), 0.1f);
        Assert.True(aside > ahead * 1.05f, $"{aside} px a unit aside, {ahead} ahead");
        Assert.Equal(float.PositiveInfinity, volume.PixelsPerUnit(new Vector3(0f, 0f, 0.35f), 0.1f));

        (ViewVolume flat, _) = Look(orthographic: true);
        Assert.Equal(Height / 4f, flat.PixelsPerUnit(new Vector3(0f, 0f, 1f), 0.1f), 3);
        Assert.Equal(Height / 4f, flat.PixelsPerUnit(new Vector3(1f, 1f, 50f), 0.1f), 3);
    }

    // Only what lies wholly outside is dropped: a ball straddling an edge, or the near plane, stays.
    [Theory]
    [InlineData(0f, 0f, 5f, 0.2f, false)]
    [InlineData(0f, 0f, -1f, 0.2f, true)]
    [InlineData(0f, 0f, 0.2f, 0.2f, false)]
    [InlineData(0f, 0f, 2000f, 0.2f, true)]
    [InlineData(0f, 2.6f, 5f, 0.2f, true)]
    [InlineData(0f, 2.4f, 5f, 0.2f, false)]
    [InlineData(1.7f, 0f, 5f, 0.2f, true)]
    [InlineData(1.7f, 0f, 5f, 0.5f, false)]
    [InlineData(-1.7f, 0f, 5f, 0.2f, true)]
    public void Only_copies_wholly_outside_the_view_are_culled(float x, float y, float z, float radius, bool outside)
    {
        (ViewVolume volume, _) = Look();
        Assert.Equal(outside, volume.Outside(new Vector3(x, y, z), radius));
    }
}
