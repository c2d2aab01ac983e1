/*
 * Plays the showcase scene with scripted input: a tap on the fizz button, then a drag on the level
 * slider. Each gesture is queued and the world is stepped until nothing is pending; the test then
 * compares components with their state before the gesture and with the values the renderers draw.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests;

/// <summary>The shipped showcase scene, played headless through the frame as the player plays it.</summary>
public class ShowcaseSceneTests
{
    [Fact]
    public void Tapping_fizz_bursts_bubbles_and_pops_and_dragging_the_slider_pours()
    {
        var input = new ScriptedInput();
        var world = new World { Input = { Source = input } };
        var log = new LogRecorder();
        // The sink is in place before the load, so the last check covers warnings from loading as
        // well.
        world.Log.AddSink(log);
        ContentProject project = ContentProject.Load(PlayerProcess.ContentFolder, GameContent.Types);
        Assert.Empty(project.Problems.All);
        project.Register(world);
        world.LoadScene(world.Scenes.IndexOf("Showcase"));
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);

        ParticleSystem fizz = world.Find("Bottle/Fizz")!.GetComponent<ParticleSystem>()!;
        AudioSource pop = world.Find("Bottle/Fizz")!.GetComponent<AudioSource>()!;
        Assert.True(fizz.IsPlaying);
        Assert.False(pop.IsPlaying);
        // The fizz is already playing, so the burst is measured as growth over this count.
        int before = fizz.ParticleCount;
        Vector2 button = world.Find("UI/Fizz Button")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        input.Tap(button, heldFrames: 2);
        while (input.Pending > 0) world.Step(1f / 60f);
        Assert.True(fizz.ParticleCount >= before + 24, $"{fizz.ParticleCount} bubbles after the tap, {before} before");
        Assert.True(pop.IsPlaying);

        Slider slider = world.Find("UI/Level Panel/Level Slider")!.GetComponent<Slider>()!;
        MeshRenderer liquid = world.Find("Bottle/Liquid")!.GetComponent<MeshRenderer>()!;
        MeshRenderer glass = world.Find("Bottle/Glass")!.GetComponent<MeshRenderer>()!;
        // The liquid must match the slider before anyone touches it, not only after a drag.
        Assert.Equal(slider.Value, liquid.GetDrawnFloat(liquid.sharedMaterial, "_LiquidLevel"));
        ScreenRect track = slider.ScreenRect;
        // The drag runs level from the track's centre to its right edge, where the slider should
        // reach its maximum.
        input.Drag(track.Center, new Vector2(track.X + track.Width, track.Center.Y), 6);
        while (input.Pending > 0) world.Step(1f / 60f);
        // Compared to three decimals, because the value comes from a screen position through float
        // arithmetic.
        Assert.Equal(slider.maxValue, slider.Value, 3);
        Assert.Equal(slider.maxValue, liquid.GetDrawnFloat(liquid.sharedMaterial, "_LiquidLevel"), 3);
        Assert.Equal(0.22f, glass.GetDrawnFloat(glass.sharedMaterial, "_freezeAmount"));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
