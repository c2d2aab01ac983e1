/*
 * Checks that the registry's lists follow objects and components as they are switched off,
 * destroyed or unloaded, with renderers in creation order.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void Only_active_renderers_cameras_and_lights_are_listed()
    {
        var world = new World();
        SceneObject a = world.CreateObject("A");
        MeshRenderer ra = a.AddComponent<MeshRenderer>();
        SceneObject b = world.CreateObject("B");
        MeshRenderer rb = b.AddComponent<MeshRenderer>();
        Camera cam = world.CreateObject("Camera").AddComponent<Camera>();
        world.CreateObject("Sun").AddComponent<Light>();
        RenderRegistry reg = world.GetSystem<RenderRegistry>();
        Assert.Equal([ra, rb], reg.Renderers);
        Assert.Same(cam, reg.MainCamera);
        Assert.NotNull(reg.KeyLight);

        b.SetActive(false);
        Assert.Equal([ra], reg.Renderers);
        ra.Enabled = false;
        Assert.Empty(reg.Renderers);
        // Reactivated first, so that b is a live entry when it is destroyed. The step lets the
        // destruction take effect, and ra is still disabled, so the list must end up empty.
        b.SetActive(true);
        world.Destroy(b);
        world.Step(0.02f);
        Assert.Empty(reg.Renderers);
        world.UnloadScene();
        Assert.Null(reg.MainCamera);
        Assert.Null(reg.KeyLight);
    }
}
