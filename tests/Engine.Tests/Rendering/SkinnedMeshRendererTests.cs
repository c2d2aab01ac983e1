/*
 * Checks that blend shape weights set by name or by animation path are clamped to 0 to 100 and
 * that unknown names are refused.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Rendering;

public class SkinnedMeshRendererTests
{
    [Fact]
    public void Blend_shape_weights_by_name_clamp_and_raise_the_weights_version()
    {
        var world = new World();
        var skin = world.CreateObject("Sachet").AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = MeshFactory.Sachet(0.6f, 1f, 0.1f);
        skin.sharedMaterial = new Material();
        int version = skin.WeightsVersion;
        // Animation reaches a shape through the prefix blendShape. followed by its name. 140 is
        // accepted but stored as 100, and the version must rise with it.
        Assert.True(skin.TrySetAnimatedFloat("blendShape.open", 140f));
        Assert.Equal(100f, skin.GetBlendShapeWeight(0));
        Assert.True(skin.WeightsVersion > version);
        Assert.True(skin.SetBlendShapeWeight("open", -5f));
        Assert.Equal(0f, skin.GetBlendShapeWeight(0));
        Assert.False(skin.TrySetAnimatedFloat("blendShape.close", 10f));
        Assert.False(skin.SetBlendShapeWeight("close", 10f));
        // Material properties still work on a skinned renderer.
        Assert.True(skin.TrySetAnimatedColor("_Color", Color.Red));
    }
}
