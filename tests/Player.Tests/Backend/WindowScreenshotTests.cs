using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Player.Showcase;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests.Backend;

public class WindowScreenshotTests
{
    private static (float R, float G, float B) C(Color c) => (c.R, c.G, c.B);

    private static float Distance((float R, float G, float B) a, (float R, float G, float B) b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>Where a world point of the showcase lands in a screenshot (y from the top).</summary>
    private static (int X, int Y) OnScreen(World world, Vector3 point)
    {
        Camera cam = world.GetSystem<RenderRegistry>().MainCamera!;
        Vector3 s = cam.WorldToScreenPoint(point);
        var at = ((int)s.X, world.Screen.Height - 1 - (int)s.Y);
        Assert.True(at.Item1 >= 0 && at.Item1 < world.Screen.Width && at.Item2 >= 0 && at.Item2 < world.Screen.Height, $"{point} is off the screen at {at}");
        return at;
    }

    [WindowFact]
    public void The_showcase_draws_its_backdrop_bottle_liquid_sachet_and_table_where_the_camera_puts_them()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"fizzbottle-shot-{Guid.NewGuid():N}.png");
        try
        {
            (int code, string output, string errors) = PlayerProcess.Run(
                ["--screenshot", shot, "--frames", "30", "--frame-time", "0.016667", "--content", PlayerProcess.ContentFolder], underXvfb: true);
            Assert.True(code == 0, $"player exited with {code}\n{output}\n{errors}");
            Assert.Contains("Saved screenshot", output);
            PngImage png = PngImage.Load(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 500, $"only {png.DistinctColours()} colours: the frame looks blank");

            // The same scene, headless, tells where things should be.
            var world = new World();
            ShowcaseScene.Register(world.Scenes);
            world.LoadScene(0);
            Camera cam = world.GetSystem<RenderRegistry>().MainCamera!;

            // Each mesh went to the GPU once, not once a frame.
            int meshes = world.GetSystem<RenderRegistry>().Renderers.Select(r => r.DrawnMesh).Distinct().Count();
            Assert.Contains($"; {meshes} mesh uploads", output);

            var sky = png.Average(png.Width / 2, 6, 4);
            Assert.True(Distance(sky, C(cam.backgroundTop)) < 0.06f, $"top of the backdrop is {sky}, expected {cam.backgroundTop}");

            Vector3 bottle = world.Find("Bottle")!.Transform.Position;
            (int lx, int ly) = OnScreen(world, bottle + new Vector3(0f, 0.3f, -0.35f));
            var liquid = png.Average(lx, ly, 3);
            Assert.True(liquid.R > 0.75f && liquid.R - liquid.B > 0.2f && liquid.R > liquid.G, $"liquid at ({lx}, {ly}) is {liquid}: not the warm juice");

            // In the neck, well above the liquid, the glass is clear: the backdrop shows through, bluish and light.
            (int ex, int ey) = OnScreen(world, bottle + new Vector3(0f, 1.4f, -0.16f));
            var empty = png.Average(ex, ey, 2);
            Assert.True(empty.B > empty.R - 0.05f && empty.B > 0.7f, $"empty glass at ({ex}, {ey}) is {empty}, expected the cool backdrop through glass");

            (int sx, int sy) = OnScreen(world, world.Find("Sachet")!.Transform.Position);
            var sachet = png.Average(sx, sy, 2);
            Assert.True(Distance(sachet, liquid) > 0.2f && sachet.R > 0.5f, $"sachet print at ({sx}, {sy}) is {sachet}");

            (int tx, int ty) = OnScreen(world, new Vector3(0.3f, 0f, -1.9f));
            var table = png.Average(tx, ty, 6);
            Assert.True(table.R > table.B + 0.1f && table.R > 0.6f, $"table at ({tx}, {ty}) is {table}, expected the warm cloth");

            // No harsh black anywhere in the middle of the screen.
            float darkest = 1f;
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
            File.Delete(shot);
        }
    }
}
