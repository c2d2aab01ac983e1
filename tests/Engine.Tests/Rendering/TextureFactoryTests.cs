/*
 * Checks generated textures by sampling pixels on either side of each pattern's edges, noise by
 * comparing seeds, and file textures by the paths they accept.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Rendering;

public class TextureFactoryTests
{
    [Fact]
    public void Patterns_put_their_colours_where_they_belong()
    {
        // Two cells across four pixels make each cell 2 pixels wide, so x = 2 starts the next
        // colour and (2, 2) is back to the first.
        Texture checker = TextureFactory.Checker(Color.White, Color.Black, cells: 2, width: 4, height: 4);
        Assert.Equal(Color.White, checker.GetPixel(0, 0));
        Assert.Equal(Color.Black, checker.GetPixel(2, 0));
        Assert.Equal(Color.White, checker.GetPixel(2, 2));

        // Rows are stored from the top: the bottom colour is on the last row.
        Texture gradient = TextureFactory.Gradient(Color.Black, Color.White, 2, 16);
        Assert.True(gradient.GetPixel(0, 0).R > 0.9f);
        Assert.True(gradient.GetPixel(0, 15).R < 0.1f);

        // Two stripe pairs over 8 pixels take 4 pixels each: two red, two blue, then red again at
        // x = 4.
        Texture stripes = TextureFactory.Stripes(Color.Red, Color.Blue, count: 2, width: 8, height: 1);
        Assert.Equal([Color.Red, Color.Red, Color.Blue, Color.Blue, Color.Red], Enumerable.Range(0, 5).Select(x => stripes.GetPixel(x, 0)));

        Texture dots = TextureFactory.Dots(Color.White, Color.Red, count: 1, radius: 0.3f, width: 32, height: 32);
        Assert.Equal(Color.Red, dots.GetPixel(16, 16));
        Assert.Equal(Color.White, dots.GetPixel(1, 1));
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_differs_for_another()
    {
        byte[] a = TextureFactory.Noise(Color.Black, Color.White, 4f, seed: 3).Pixels.ToArray();
        byte[] b = TextureFactory.Noise(Color.Black, Color.White, 4f, seed: 3).Pixels.ToArray();
        byte[] c = TextureFactory.Noise(Color.Black, Color.White, 4f, seed: 4).Pixels.ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // Flat output would pass the equal-seed check too, so the number of distinct values is
        // tested as well.
        Assert.True(a.Distinct().Count() > 20, "noise should have many grey levels");
    }

    [Fact]
    public void File_textures_must_stay_inside_content()
    {
        Assert.Throws<ArgumentException>(() => Texture.FromFile("../secret.png"));
        Assert.Throws<ArgumentException>(() => Texture.FromFile("/etc/passwd"));
        // Backslashes become forward slashes in the stored path. A texture backed by a file then
        // refuses direct pixel writes.
        Texture t = Texture.FromFile("textures\\label.png");
        Assert.Equal("textures/label.png", t.ContentPath);
        Assert.Throws<InvalidOperationException>(() => t.SetPixels([]));
    }
}
