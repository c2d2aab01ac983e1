/*
 * Loads the shipped content into a world of a chosen screen size and checks that interface
 * rectangles and stage props fit that screen and keep clear of one another. Level builds the world
 * and steps it once; Rect and Corners then measure it in screen pixels, and Inside and Overlap
 * compare rectangles. Stages that a fresh level keeps hidden are switched on by hand and stepped
 * once more before they are measured. The last test runs the player as its own process and looks
 * for the expected colours in its screenshot, at the places the in-process layout gives.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests;

/// <summary>The levels on phone shapes from 9:21 to a 16:9 desktop window: what the player must see stays on the screen.</summary>
public class LayoutTests
{
    private static readonly string[] Buttons = ["Level/UI/Pause Button", "Level/UI/Restart Button"];
    /// <summary>
    /// Spreads Buttons into the list, and static fields are initialised in textual order, so
    /// Buttons has to stay declared above this line.
    /// </summary>
    private static readonly string[] Cards = ["Level/UI/Start Card", "Level/UI/Level Label", .. Buttons];
    private static readonly string[] PowderProps = ["PowderStage/SachetA", "PowderStage/SachetB", "PowderStage/SachetC", "PowderStage/Playable"];
    private static readonly string[] BottleProps = ["BottleStage/Stage/Bottle", "BottleStage/Stage/Jars"];

    /// <summary>
    /// The screen size is set before the scene loads, so no frame runs at another size, and any
    /// content problem fails the test before something is measured.
    /// </summary>
    private static World Level(string scene, int width, int height)
    {
        var world = new World();
        world.Screen.Width = width;
        world.Screen.Height = height;
        ContentProject project = ContentProject.Load(PlayerProcess.ContentFolder, GameContent.Types);
        Assert.Empty(project.Problems.All);
        project.Register(world);
        world.LoadScene(world.Scenes.IndexOf(scene));
        world.Step(1f / 60f);
        return world;
    }

    private static ScreenRect Rect(World world, string path) => world.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// The edges count as inside: on a 420 wide screen a rectangle at X 400 with width 20 ends at
    /// 420 and still passes.
    /// </summary>
    private static bool Inside(World world, ScreenRect r) => r.X >= 0f && r.Y >= 0f && r.X + r.Width <= world.Screen.Width && r.Y + r.Height <= world.Screen.Height;

    /// <summary>
    /// Strict comparisons let neighbours touch: a rectangle from 0 to 100 and one starting at 100
    /// do not overlap, since 100 &lt; 100 is false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Every corner of the drawn meshes under <paramref name="path"/>, on the screen.</summary>
    private static IEnumerable<(string Name, Vector3 Screen)> Corners(World world, string path)
    {
        Camera camera = world.Find("Level/Main Camera")!.GetComponent<Camera>()!;
        foreach (Transform t in world.Find(path)!.Transform.Descendants(includeSelf: true))
        {
            // Inactive objects are skipped, so a prop whose stage is switched off yields no
            // corners at all.
            if (t.SceneObject.GetComponent<Renderer>() is not { } renderer || !t.SceneObject.ActiveInHierarchy) continue;
            // These are the corners of the renderer's bounding box, not mesh vertices, so they can
            // lie outside the drawn shape and ask for a little more room than it takes.
            Bounds b = renderer.bounds;
            for (int i = 0; i < 8; i++)
            {
                Vector3 corner = b.Corner(i);
                yield return (t.SceneObject.Name, camera.WorldToScreenPoint(corner));
            }
        }
    }

    [Theory]
    [InlineData("Level1", 540, 960)]
    [InlineData("Level1", 420, 1000)]
    [InlineData("Level1", 411, 960)]
    [InlineData("Level1", 1280, 720)]
    [InlineData("Level2", 420, 1000)]
    [InlineData("Level2", 1280, 720)]
    [InlineData("Level5", 420, 1000)]
    public void Cards_buttons_sachets_bottle_and_jars_fit_the_screen(string scene, int width, int height)
    {
        World world = Level(scene, width, height);
        foreach (string card in Cards) Assert.True(Inside(world, Rect(world, card)), $"{card} at {Rect(world, card)} leaves the {width}x{height} screen");
        foreach (string button in Buttons) Assert.False(Overlap(Rect(world, button), Rect(world, "Level/UI/Level Label")), $"{button} touches the level label");

        // Both stages are shown together without playing up to them, because Corners passes over
        // hidden objects.
        world.Find("PowderStage")!.SetActive(true);
        world.Find("BottleStage/Stage")!.SetActive(true);
        world.Step(1f / 60f);
        foreach (string prop in PowderProps.Concat(BottleProps))
        {
            List<(string Name, Vector3 Screen)> corners = [.. Corners(world, prop)];
            // An empty list would let the loop below pass without checking anything.
            Assert.True(corners.Count > 0, $"{prop} draws nothing");
            // Z is the depth in front of the camera; a point behind it could still project to X
            // and Y values within the screen, so depth is checked too.
            foreach ((string name, Vector3 s) in corners)
                Assert.True(s.Z > 0f && s.X >= 0f && s.X <= width && s.Y >= 0f && s.Y <= height, $"{prop} ({name}) reaches {s} on the {width}x{height} screen");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(420, 1000)]
    [InlineData(1280, 720)]
    public void The_celebration_leaves_the_race_tally_in_sight(int width, int height)
    {
        World world = Level("Level1", width, height);
        world.Find("RaceStage/Hud")!.SetActive(true);
        world.Find("Level/UI/Well Done")!.SetActive(true);
        world.Step(1f / 60f);

        ScreenRect tally = Rect(world, "RaceStage/Hud/Count");
        Assert.True(Inside(world, tally), $"the tally at {tally} leaves the {width}x{height} screen");
        foreach (string part in new[] { "Level/UI/Well Done/Card", "Level/UI/Well Done/Next Button" })
            Assert.False(Overlap(Rect(world, part), tally), $"{part} at {Rect(world, part)} covers the tally at {tally}");
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(420, 1000)]
    [InlineData(1280, 720)]
    public void The_window_draws_the_start_card_and_top_buttons_where_the_layout_puts_them(int width, int height)
    {
        // The fresh name keeps cases from reading or deleting one another's screenshots.
        string shot = Path.Combine(Path.GetTempPath(), $"fizzbottle-layout-{Guid.NewGuid():N}.png");
        try
        {
            (int code, string output, string errors) = PlayerProcess.Run(
                ["--scene", "Level1", "--size", $"{width}x{height}", "--screenshot", shot, "--frames", "20", "--frame-time", "0.016667", "--mute", "--content", PlayerProcess.ContentFolder], underXvfb: true);
            Assert.True(code == 0, $"player exited with {code}\n{output}\n{errors}");
            PngImage png = PngImage.Load(shot);
            // The samples below use layout pixels as image pixels, which holds only when the two
            // sizes agree.
            Assert.Equal((width, height), (png.Width, png.Height));

            World world = Level("Level1", width, height);
            foreach ((string path, string colour) in new[] { ("Level/UI/Pause Button", "#7f6bd9"), ("Level/UI/Restart Button", "#ff8a7a") })
            {
                // The layout measures Y up from the bottom while image rows run down from the top,
                // so rows are flipped below: on a 960 high screen, a layout Y of 820 is row 960 -
                // 1 - 820 = 139.
                ScreenRect r = Rect(world, path);
                Assert.True(Engine.Color.TryParseHex(colour, out Engine.Color want));
                // Off the label in the button's middle.
                (float R, float G, float B) got = png.Average((int)(r.X + r.Width * 0.5f), height - 1 - (int)(r.Y + r.Height * 0.2f), 2);
                // Sums the differences of the three channels, so 0.06 off in each (0.18) passes
                // and 0.07 in each (0.21) fails.
                float distance = MathF.Abs(got.R - want.R) + MathF.Abs(got.G - want.G) + MathF.Abs(got.B - want.B);
                Assert.True(distance < 0.2f, $"{path} at {r} is drawn as {got}, not {colour}");
            }
            ScreenRect card = Rect(world, "Level/UI/Start Card");
            (float R, float G, float B) white = png.Average((int)(card.X + card.Width * 0.1f), height - 1 - (int)(card.Y + card.Height * 0.5f), 2);
            Assert.True(white.R > 0.9f && white.G > 0.9f && white.B > 0.9f, $"the start card at {card} is drawn as {white}");
        }
        finally
        {
            // Deleting a file that does not exist raises no error, so a player that failed before
            // writing its screenshot still reports its own assertion.
            File.Delete(shot);
        }
    }
}
