/*
 * Checks that Liquid drives one renderer through its property block and leaves the shared material
 * and other renderers alone. Scene builds two renderers on one material and puts a Liquid either
 * beside the first or on a separate object. Tests change level and colours through UpdateLiquid
 * and UpdateColor, step the world, then read the result back with BlockOf. Values placed on the
 * block by other effects must survive each write, so a Liquid that replaced the block with a fresh
 * one would fail.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Bottle;

public class LiquidTests
{
    private static readonly Color Amber = new(1f, 0.6f, 0.1f);
    private static readonly Color Cream = new(1f, 0.95f, 0.8f);

    /// <summary>
    /// Two renderers share one liquid material; the liquid drives the first, whose block already
    /// holds a frost value set by another effect.
    /// </summary>
    private static (TestWorld T, Liquid Liquid, MeshRenderer Own, MeshRenderer Other, Material Shared) Scene(Action<Liquid>? setUp = null, bool onOtherObject = false)
    {
        var t = new TestWorld();
        var shared = new Material(ShaderNames.Liquid);
        shared.SetColor(Liquid.ColorAProperty, Amber);
        shared.SetColor(Liquid.ColorBProperty, Cream);
        // Zero differs from the levels the tests apply, so a level written to the shared material
        // instead of the block would show.
        shared.SetFloat(Liquid.LiquidLevelProperty, 0f);
        t.AddLevel("L1", w =>
        {
            SceneObject fluid = w.CreateObject("Fluid");
            MeshRenderer own = fluid.AddComponent<MeshRenderer>();
            own.sharedMaterial = shared;
            var frost = new MaterialPropertyBlock();
            frost.SetFloat("_freezeAmount", 0.7f);
            own.SetPropertyBlock(frost);
            w.CreateObject("OtherFluid").AddComponent<MeshRenderer>().sharedMaterial = shared;
            SceneObject holder = onOtherObject ? w.CreateObject("LiquidDriver") : fluid;
            Liquid liquid = holder.AddComponent<Liquid>();
            // On a separate object the renderer is supplied through level data. Otherwise rend is
            // left unset, and the liquid has to end up with the renderer on its own object.
            if (onOtherObject) TestWorld.SetLevelData(liquid, "rend", own);
            // Runs while the level is still being built, so values set here are starting values
            // rather than later changes.
            setUp?.Invoke(liquid);
        }).Load();
        Liquid l = t.World.Find(onOtherObject ? "LiquidDriver" : "Fluid")!.GetComponent<Liquid>()!;
        return (t, l, t.Get<MeshRenderer>("Fluid"), t.Get<MeshRenderer>("OtherFluid"), shared);
    }

    /// <summary>
    /// Reads the renderer's values into a separate block. To change the renderer, a test must hand
    /// the block back with SetPropertyBlock, as the glow step does.
    /// </summary>
    private static MaterialPropertyBlock BlockOf(Renderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Creation_applies_the_starting_level_and_the_materials_colours_to_its_renderer_only(bool onOtherObject)
    {
        (TestWorld t, Liquid liquid, MeshRenderer own, MeshRenderer other, Material shared) = Scene(l =>
        {
            l.fillAmt = 0.2f;
            // Green is a decoy: creation must replace it with the material's Amber, both in the
            // field and on the block.
            l.colorA = Color.Green;
        }, onOtherObject);
        using TestWorld scope = t;
        t.Step();

        MaterialPropertyBlock block = BlockOf(own);
        Assert.Equal(0.2f, block.GetFloat(Liquid.LiquidLevelProperty));
        Assert.Equal(Amber, block.GetColor(Liquid.ColorAProperty));
        Assert.Equal(Cream, block.GetColor(Liquid.ColorBProperty));
        Assert.Equal(0.7f, block.GetFloat("_freezeAmount"));
        Assert.Equal((Amber, Cream), (liquid.colorA, liquid.colorB));
        Assert.False(other.HasPropertyBlock, "the other renderer sharing the material must not change");
        Assert.Equal(0f, shared.GetFloat(Liquid.LiquidLevelProperty));
        Assert.Equal(["oopdate ;]"], t.Log.Messages.Where(m => m == "oopdate ;]"));
    }

    [Fact]
    public void Level_and_colour_writes_keep_what_other_effects_put_on_the_block()
    {
        (TestWorld t, Liquid liquid, MeshRenderer own, _, Material shared) = Scene();
        using TestWorld scope = t;
        // Lets the creation work finish first, so that glow is added to a block already holding
        // level, colours and frost.
        t.Step();
        var glow = BlockOf(own);
        glow.SetFloat("_glow", 2f);
        own.SetPropertyBlock(glow);

        liquid.UpdateLiquid(0.5f);
        t.Step();
        liquid.UpdateColor(Color.Red, Color.Blue);
        liquid.UpdateColor(Color.Red, Color.Blue);
        // A level slightly above 1 must arrive as it is, on the block and in fillAmt, which rules
        // out clamping to 1.
        liquid.UpdateLiquid(1.02f);
        t.Step();

        MaterialPropertyBlock block = BlockOf(own);
        Assert.Equal(1.02f, block.GetFloat(Liquid.LiquidLevelProperty));
        Assert.Equal(1.02f, liquid.fillAmt);
        Assert.Equal((Color.Red, Color.Blue), (block.GetColor(Liquid.ColorAProperty), block.GetColor(Liquid.ColorBProperty)));
        Assert.Equal((2f, 0.7f), (block.GetFloat("_glow"), block.GetFloat("_freezeAmount")));
        // UpdateColor changes the block only; the fields keep the colours taken from the material
        // at creation.
        Assert.Equal((Amber, Cream), (liquid.colorA, liquid.colorB));
        Assert.Equal(Amber, shared.GetColor(Liquid.ColorAProperty));
        // Creation and four later calls give three lines, not five, so the log does not get one
        // line for each call.
        Assert.Equal(3, t.Log.Messages.Count(m => m == "oopdate ;]"));
        // The drawn colour is Red although the material still says Amber: the block's value wins
        // over the material's.
        Assert.Equal(Color.Red, own.GetDrawnColor(own.sharedMaterial, Liquid.ColorAProperty, Color.White));
    }

    [Fact]
    public void Without_a_renderer_it_reports_once_and_changes_nothing()
    {
        using var t = new TestWorld();
        t.AddLevel("L1", w => w.CreateObject("Fluid").AddComponent<Liquid>().fillAmt = 0.3f).Load();
        Liquid liquid = t.Get<Liquid>("Fluid");

        liquid.UpdateLiquid(0.8f);
        liquid.UpdateColor(Color.Red, Color.Blue);
        t.Step(2);

        // Without a renderer the level is refused outright: fillAmt stays at 0.3 rather than
        // remembering 0.8 for later.
        Assert.Equal(0.3f, liquid.fillAmt);
        Assert.Contains("rend is null on Fluid", t.Log.Errors);
        Assert.DoesNotContain("oopdate ;]", t.Log.Messages);
    }
}
