/*
 * Checks which value a renderer draws with when a property block, its own material copy and a
 * shared material compete. Two renderers, first and second, hold the same material, so a change
 * that leaks shows up on the other one or on the material itself. Values travel from a block
 * through SetPropertyBlock into the renderer and are read back with GetDrawnFloat, GetDrawnColor
 * or GetPropertyBlock. Reading material or mesh, unlike sharedMaterial or sharedMesh, swaps in a
 * private copy.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Rendering;

public class PropertyBlockTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the world, material and
    /// renderers start fresh every time.
    /// </summary>
    private readonly World world = new();
    /// <summary>
    /// No level is set here, so the 0.5 that the tests expect for _LiquidLevel is what the material
    /// starts with.
    /// </summary>
    private readonly Material shared = new(ShaderNames.Liquid) { Name = "juice" };
    private readonly MeshRenderer first;
    private readonly MeshRenderer second;

    public PropertyBlockTests()
    {
        first = Make("First");
        second = Make("Second");
    }

    /// <summary>
    /// Assigns through sharedMesh and sharedMaterial on purpose: going through material would give
    /// the renderer its own copy, and the sharing under test would be gone.
    /// </summary>
    private MeshRenderer Make(string name)
    {
        SceneObject obj = world.CreateObject(name);
        obj.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Box(System.Numerics.Vector3.One);
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        return r;
    }

    [Fact]
    public void A_block_overrides_one_renderer_and_leaves_the_shared_material_alone()
    {
        var block = new MaterialPropertyBlock();
        block.SetFloat("_LiquidLevel", 0.9f);
        first.SetPropertyBlock(block);
        Assert.Equal(0.9f, first.GetDrawnFloat(shared, "_LiquidLevel"));
        Assert.Equal(0.5f, second.GetDrawnFloat(shared, "_LiquidLevel"));
        Assert.Equal(0.5f, shared.GetFloat("_LiquidLevel"));
        // Properties the block does not hold still come from the material.
        Assert.Equal(shared.GetColor("_colorA"), first.GetDrawnColor(shared, "_colorA", Color.Black));
    }

    [Fact]
    public void Reading_changing_one_property_and_writing_back_keeps_the_others()
    {
        // The liquid's pattern: set the level, later the colours, each through a fresh read.
        var block = new MaterialPropertyBlock();
        // No block has been set on the renderer yet, so this read also covers the empty case.
        first.GetPropertyBlock(block);
        block.SetFloat("_LiquidLevel", 0.3f);
        first.SetPropertyBlock(block);

        var other = new MaterialPropertyBlock();
        // Planted before the read, to show that reading replaces the contents of a block and does
        // not merge into them.
        other.SetFloat("_stale", 1f);
        first.GetPropertyBlock(other);
        Assert.False(other.HasFloat("_stale"), "reading into a block must replace what it held");
        other.SetColor("_colorA", Color.Red);
        other.SetColor("_colorB", Color.Blue);
        // Writing replaces the renderer's whole block. The level of 0.3 survives only because the
        // read above brought it into this block first.
        first.SetPropertyBlock(other);

        Assert.Equal(0.3f, first.GetDrawnFloat(shared, "_LiquidLevel"));
        Assert.Equal(Color.Red, first.GetDrawnColor(shared, "_colorA", Color.White));
        Assert.Equal(Color.Blue, first.GetDrawnColor(shared, "_colorB", Color.White));
        Assert.False(second.HasPropertyBlock);
    }

    [Fact]
    public void The_renderer_keeps_a_copy_so_later_edits_of_the_callers_block_do_not_leak()
    {
        var block = new MaterialPropertyBlock();
        block.SetFloat("_freezeAmount", 0.25f);
        first.SetPropertyBlock(block);
        // Edited after being handed over: first must stay at 0.25, while second receives the new
        // value of 1.
        block.SetFloat("_freezeAmount", 1f);
        second.SetPropertyBlock(block);
        Assert.Equal(0.25f, first.GetDrawnFloat(shared, "_freezeAmount"));
        Assert.Equal(1f, second.GetDrawnFloat(shared, "_freezeAmount"));
    }

    [Fact]
    public void A_cleared_block_with_only_textures_replaces_what_was_there()
    {
        // The sachet print: clear, set both texture slots, apply.
        var print = TextureFactory.Solid(Color.Green);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_LiquidLevel", 0.1f);
        first.SetPropertyBlock(block);
        // Brings the level of 0.1 back into the block, so that Clear has something to remove
        // before the textures go in.
        first.GetPropertyBlock(block);
        block.Clear();
        block.SetTexture("_MainTex", print);
        block.SetTexture("_EmissionMap", print);
        first.SetPropertyBlock(block);
        var read = new MaterialPropertyBlock();
        first.GetPropertyBlock(read);
        Assert.Same(print, read.GetTexture("_MainTex"));
        Assert.Same(print, read.GetTexture("_EmissionMap"));
        Assert.False(read.HasFloat("_LiquidLevel"));
        // With the override gone, the drawn value falls back to the material's 0.5.
        Assert.Equal(0.5f, first.GetDrawnFloat(shared, "_LiquidLevel"));
    }

    [Fact]
    public void Asking_for_the_material_gives_an_own_copy_once()
    {
        // The first read makes the copy and installs it in the renderer. Later reads return that
        // same object, and first.sharedMaterial now refers to it as well.
        Material own = first.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, first.material);
        own.SetFloat("_LiquidLevel", 0.75f);
        own.mainTextureScale = new System.Numerics.Vector2(1f, 4f);
        Assert.Equal(0.5f, shared.GetFloat("_LiquidLevel"));
        Assert.Same(shared, second.sharedMaterial);
        // Setting the shared main texture scale changes every holder of that material.
        shared.mainTextureScale = new System.Numerics.Vector2(2f, 2f);
        Assert.Equal(2f, second.sharedMaterial!.mainTextureScale.X);
        // The copy keeps its own scale of (1, 4), so the shared change to (2, 2) does not reach
        // it.
        Assert.Equal(1f, first.sharedMaterial!.mainTextureScale.X);
    }

    [Fact]
    public void A_copied_renderer_and_filter_get_their_own_copies_on_first_access()
    {
        SceneObject copy = world.Instantiate(first.SceneObject);
        MeshRenderer copied = copy.GetComponent<MeshRenderer>()!;
        // Instantiating alone copies no material; the private copy appears only when material is
        // read on the next line.
        Assert.Same(shared, copied.sharedMaterial);
        copied.material!.SetFloat("_LiquidLevel", 0.1f);
        Assert.Same(shared, first.sharedMaterial);
        Assert.Equal(0.5f, shared.GetFloat("_LiquidLevel"));

        MeshFilter original = first.GetComponent<MeshFilter>()!, copiedFilter = copy.GetComponent<MeshFilter>()!;
        Assert.Same(original.sharedMesh, copiedFilter.sharedMesh);
        // The filter follows the same rule as the renderer: reading mesh replaces the shared mesh
        // with a copy owned by this filter.
        Mesh own = copiedFilter.mesh;
        Assert.NotSame(original.sharedMesh, own);
        own.Clear();
        Assert.True(original.sharedMesh!.VertexCount > 0, "clearing the copy's own mesh emptied the shared one");
        // The renderer draws whatever mesh its filter holds now, so the swap needs no call on the
        // renderer.
        Assert.Same(own, copied.DrawnMesh);
    }

    [Fact]
    public void Animated_material_properties_go_through_the_block()
    {
        Assert.True(first.TrySetAnimatedFloat("_LiquidLevel", 0.8f));
        Assert.True(first.TrySetAnimatedColor("_colorB", Color.Yellow));
        // An unknown property is reported by returning false, not by throwing.
        Assert.False(first.TrySetAnimatedFloat("_noSuchProperty", 1f));
        Assert.Equal(0.8f, first.GetDrawnFloat(shared, "_LiquidLevel"));
        Assert.Equal(0.5f, shared.GetFloat("_LiquidLevel"));
        var read = new MaterialPropertyBlock();
        // Reading the block back shows that the animated colour was stored there and not in a
        // material.
        first.GetPropertyBlock(read);
        Assert.Equal(Color.Yellow, read.GetColor("_colorB"));
    }
}
