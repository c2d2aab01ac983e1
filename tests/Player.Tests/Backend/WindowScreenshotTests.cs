/*
 * Plays the showcase in a real window and checks its screenshot against the same scene stepped in
 * a headless World. That World says where things should be: OnScreen and OnElement turn its
 * transforms and UI rectangles into pixel positions, and the colours sampled there are held
 * against the scene's own colours or against looser rules of hue. Frame count, frame time and
 * screen size must agree between the player's run and the World, or the samples fall beside their
 * targets.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests.Backend;

public class WindowScreenshotTests
{
    /// <summary>
    /// Used for the player's --frames and for the World's steps alike, so changing it keeps the two
    /// in step. It has to be long enough for more than three bubbles to rise.
    /// </summary>
    private const int Frames = 30;

    private static (float R, float G, float B) C(Color c) => (c.R, c.G, c.B);

    /// <summary>
    /// Straight-line distance in RGB, from 0 to about 1.73. A colour off by 0.03 in each channel is
    /// 0.052 away, just inside the tightest limit used below, 0.06.
    /// </summary>
    private static float Distance((float R, float G, float B) a, (float R, float G, float B) b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>Where a world point of the showcase lands in a screenshot (y from the top).</summary>
    private static (int X, int Y) OnScreen(World world, Vector3 point)
    {
        Camera cam = world.GetSystem<RenderRegistry>().MainCamera!;
        Vector3 s = cam.WorldToScreenPoint(point);
        // World screen y grows upwards and image rows grow downwards, so on a screen 960 high y =
        // 0 becomes row 959. The check after it reports a point that left the view by its world
        // position, instead of a failed pixel read later.
        var at = ((int)s.X, world.Screen.Height - 1 - (int)s.Y);
        Assert.True(at.Item1 >= 0 && at.Item1 < world.Screen.Width && at.Item2 >= 0 && at.Item2 < world.Screen.Height, $"{point} is off the screen at {at}");
        return at;
    }

    /// <summary>A point of a screen element's rectangle, 0 … 1 across and up, in screenshot pixels (y from the top).</summary>
    private static (int X, int Y) OnElement(World world, string path, float u, float v)
    {
        // With X = 50, Width = 200 and u = 0.1 the column is 70. The path must name an element
        // with a RectTransform; the result is not checked against the screen's edges.
        ScreenRect r = world.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;
        return ((int)(r.X + r.Width * u), world.Screen.Height - 1 - (int)(r.Y + r.Height * v));
    }

    [WindowFact]
    public void The_showcase_draws_its_backdrop_bottle_liquid_sachet_table_fizz_and_ui_where_the_scene_puts_them()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"fizzbottle-shot-{Guid.NewGuid():N}.png");
        try
        {
            (int code, string output, string errors) = PlayerProcess.Run(
                ["--scene", "Showcase", "--screenshot", shot, "--frames", $"{Frames}", "--frame-time", "0.016667", "--mute", "--content", PlayerProcess.ContentFolder], underXvfb: true);
            Assert.True(code == 0, $"player exited with {code}\n{output}\n{errors}");
            Assert.Contains("Saved screenshot", output);
            Assert.DoesNotContain("[error]", output);
            PngImage png = PngImage.Load(shot);
            // No --size is passed, so this is the default window size; the World below is given
            // the same numbers.
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 500, $"only {png.DistinctColours()} colours: the frame looks blank");

            // The same scene file, headless and stepped alike, tells where things should be.
            var world = new World();
            world.Screen.Width = 540;
            world.Screen.Height = 960;
            ContentProject project = ContentProject.Load(PlayerProcess.ContentFolder, GameContent.Types);
            Assert.Empty(project.Problems.All);
            project.Register(world);
            world.LoadScene(world.Scenes.IndexOf("Showcase"));
            for (int i = 0; i < Frames; i++) world.Step(0.016667f);
            Camera cam = world.GetSystem<RenderRegistry>().MainCamera!;

            // Each mesh went to the GPU once, not once a frame, and with it the coarser versions a rigid one may be drawn with.
            var drawn = world.GetSystem<RenderRegistry>().Renderers.Where(r => r.DrawnMesh is not null).Select(r => (r.DrawnMesh!, Rigid: r is not SkinnedMeshRenderer)).Distinct().ToList();
            // A mesh shared by several renderers counts once. A rigid mesh with two coarser
            // versions adds 3 uploads, a mesh drawn only skinned adds 1. The "; " in front of the
            // number keeps 12 from matching inside 112.
            int meshes = drawn.Select(d => d.Item1).Distinct().Count() + drawn.Where(d => d.Rigid).Select(d => d.Item1).Distinct().Sum(m => m.CoarserCount);
            Assert.Contains($"; {meshes} mesh uploads", output);

            // Column 270 - 200 = 70 and row 6: close enough to the upper edge for the gradient
            // still to be near backgroundTop.
            var sky = png.Average(png.Width / 2 - 200, 6, 4);
            Assert.True(Distance(sky, C(cam.backgroundTop)) < 0.06f, $"top of the backdrop is {sky}, expected {cam.backgroundTop}");

            Vector3 bottle = world.Find("Bottle")!.Transform.Position;
            (int lx, int ly) = OnScreen(world, bottle + new Vector3(0f, 0.3f, -0.35f));
            var liquid = png.Average(lx, ly, 3);
            // Glass and lighting tint the juice, so its hue is tested and not an exact colour:
            // strong red, ahead of green and well ahead of blue.
            Assert.True(liquid.R > 0.75f && liquid.R - liquid.B > 0.2f && liquid.R > liquid.G, $"liquid at ({lx}, {ly}) is {liquid}: not the warm juice");

            // In the neck, well above the liquid, the glass is clear: the backdrop shows through, bluish and light.
            (int ex, int ey) = OnScreen(world, bottle + new Vector3(0f, 1.4f, -0.16f));
            var empty = png.Average(ex, ey, 2);
            Assert.True(empty.B > empty.R - 0.05f && empty.B > 0.7f, $"empty glass at ({ex}, {ey}) is {empty}, expected the cool backdrop through glass");

            (int sx, int sy) = OnScreen(world, world.Find("Sachet")!.Transform.Position);
            var sachet = png.Average(sx, sy, 2);
            // The distance from the liquid's colour shows that the sachet itself was hit and not
            // the juice around it.
            Assert.True(Distance(sachet, liquid) > 0.2f && sachet.R > 0.5f, $"sachet print at ({sx}, {sy}) is {sachet}");

            (int tx, int ty) = OnScreen(world, new Vector3(0.9f, 0f, -1.2f));
            var table = png.Average(tx, ty, 6);
            Assert.True(table.R > table.B + 0.1f && table.R > 0.6f, $"table at ({tx}, {ty}) is {table}, expected the warm cloth");

            // Fizz rises from the neck: whiter than the sky beside it on the same rows.
            ParticleSystem fizz = world.Find("Bottle/Fizz")!.GetComponent<ParticleSystem>()!;
            // Without bubbles in the World the search below would have nothing to find, and its
            // failure would blame the drawing.
            Assert.True(fizz.ParticleCount > 3, $"{fizz.ParticleCount} bubbles after {Frames} frames");
            (int fx, int fTop) = OnScreen(world, fizz.Transform.Position + new Vector3(0f, 0.45f, 0f));
            (_, int fBottom) = OnScreen(world, fizz.Transform.Position + new Vector3(0f, 0.05f, 0f));
            // The higher world point has the smaller row, so the loop runs from fTop down to
            // fBottom. Each row is compared with the sky 90 pixels to the left, which cancels the
            // backdrop's gradient, and the best of 41 columns is kept, so one bubble is enough.
            float whiter = 0f;
            for (int y = fTop; y <= fBottom; y++)
            {
                var beside = png[fx - 90, y];
                for (int x = fx - 20; x <= fx + 20; x++)
                    whiter = MathF.Max(whiter, png[x, y].R - beside.R);
            }
            Assert.True(whiter > 0.1f, $"above the neck is at most {whiter} redder than the sky beside it: no fizz drawn");

            // Screen UI over the scene: the slider's fill up to its value, its pale track beyond, the button, the title.
            Slider slider = world.Find("UI/Level Panel/Level Slider")!.GetComponent<Slider>()!;
            // The slider's value splits its width, so both samples are derived from it: at t = 0.5
            // the fill is read at 0.2 and the track at 0.85 of the width.
            float t = slider.NormalizedValue;
            (int fillX, int fillY) = OnElement(world, "UI/Level Panel/Level Slider", t * 0.4f, 0.5f);
            var fill = png.Average(fillX, fillY, 2);
            Assert.True(Distance(fill, C(world.Find("UI/Level Panel/Level Slider/Fill")!.GetComponent<Image>()!.color)) < 0.08f, $"slider fill at ({fillX}, {fillY}) is {fill}");
            (int trackX, int trackY) = OnElement(world, "UI/Level Panel/Level Slider", t + (1f - t) * 0.7f, 0.5f);
            var track = png.Average(trackX, trackY, 2);
            Assert.True(Distance(track, C(world.Find("UI/Level Panel/Level Slider")!.GetComponent<Image>()!.color)) < 0.08f, $"slider track at ({trackX}, {trackY}) is {track}");
            (int bx, int by) = OnElement(world, "UI/Fizz Button", 0.1f, 0.5f);
            var button = png.Average(bx, by, 2);
            Assert.True(Distance(button, C(world.Find("UI/Fizz Button")!.GetComponent<Image>()!.color)) < 0.08f, $"button at ({bx}, {by}) is {button}");
            // A UI image names its texture asset: the sachet's print, blue at its top, not the white panel.
            (int px, int py) = OnElement(world, "UI/Level Panel/Print Swatch", 0.5f, 0.9f);
            var print = png.Average(px, py, 1);
            Assert.True(print.B > print.R + 0.15f, $"print swatch at ({px}, {py}) is {print}");
            ScreenRect title = world.Find("UI/Title")!.GetComponent<RectTransform>()!.ScreenRect;
            Color ink = world.Find("UI/Title")!.GetComponent<Text>()!.color;
            // Where the letters fall is not known, so matching pixels are counted over the whole
            // rectangle. Its y runs upwards: Y = 800 and Height = 100 on a screen of 960 cover
            // rows 60 to 159.
            int inked = 0;
            for (int y = world.Screen.Height - (int)(title.Y + title.Height); y < world.Screen.Height - (int)title.Y; y++)
                for (int x = (int)title.X; x < (int)(title.X + title.Width); x++)
                    if (Distance((png[x, y].R, png[x, y].G, png[x, y].B), C(ink)) < 0.1f) inked++;
            Assert.True(inked > 500, $"only {inked} pixels of the title's ink");

            // No harsh black anywhere.
            float darkest = 1f;
            // Every eighth pixel both ways gives 68 × 120 = 8160 samples. Brightness is the
            // largest channel, so a deep but saturated colour still passes.
            for (int y = 0; y < png.Height; y += 8)
                for (int x = 0; x < png.Width; x += 8)
                {
                    var p = png[x, y];
                    darkest = MathF.Min(darkest, MathF.Max(p.R, MathF.Max(p.G, p.B)));
                }
            Assert.True(darkest > 0.25f, $"the darkest sampled pixel has brightness {darkest}");
        }
        finally
        {
            // Deleting a file that was never written does not throw, so a failed run keeps its own
            // message.
            File.Delete(shot);
        }
    }
}
