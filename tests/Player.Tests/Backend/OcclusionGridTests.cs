using System.Numerics;
using Fizzbottle.Player.Backend;

namespace Fizzbottle.Player.Tests.Backend;

public class OcclusionGridTests
{
    // A 200 × 120 picture; a solid disc of radius 30 round (100, 60) at depth 5.
    private static OcclusionGrid Disc()
    {
        var grid = new OcclusionGrid();
        grid.Reset(200, 120);
        grid.AddDisc(100f, 60f, 30f, 5f);
        return grid;
    }

    [Theory]
    // Well inside the disc, and farther than its depth: hidden.
    [InlineData(90f, 50f, 110f, 70f, 5.5f, true)]
    // As near as the disc, or nearer: it may show in front.
    [InlineData(90f, 50f, 110f, 70f, 5f, false)]
    [InlineData(90f, 50f, 110f, 70f, 4f, false)]
    // Reaching past the disc's edge, across or up: it shows there.
    [InlineData(90f, 50f, 131f, 70f, 9f, false)]
    [InlineData(90f, 50f, 110f, 91f, 9f, false)]
    // One corner a hair outside the rim, where the disc slopes across a cell.
    [InlineData(86f, 50f, 110f, 87f, 9f, false)]
    // The square's corners lie outside the disc even though its sides touch it.
    [InlineData(75f, 35f, 125f, 85f, 9f, false)]
    // Nowhere near the disc.
    [InlineData(10f, 10f, 20f, 20f, 9f, false)]
    public void A_rectangle_is_hidden_only_behind_cells_wholly_inside_the_disc(float minX, float minY, float maxX, float maxY, float nearest, bool hidden)
    {
        Assert.Equal(hidden, Disc().Hides(minX, minY, maxX, maxY, 0f, 0f, float.PositiveInfinity, nearest));
    }

    [Fact]
    public void Only_the_cells_a_copys_own_disc_reaches_count()
    {
        // The square's corners stick out of the covering disc, but a round copy inside the square
        // does not reach them; a disc just larger than the cover does.
        OcclusionGrid grid = Disc();
        Assert.True(grid.Hides(75f, 35f, 125f, 85f, 100f, 60f, 24f, 9f));
        Assert.False(grid.Hides(75f, 35f, 125f, 85f, 100f, 60f, 32f, 9f));
    }

    [Fact]
    public void A_polygon_covers_what_lies_inside_it_and_the_picture_edge_clips_the_rest()
    {
        var grid = new OcclusionGrid();
        grid.Reset(200, 120);
        Assert.False(grid.Hides(0f, 0f, 10f, 10f, 0f, 0f, float.PositiveInfinity, 100f));
        // A quad turned 45 degrees, corners on the picture's middle lines, reaching past its left edge.
        grid.AddConvex([new Vector2(-20f, 60f), new Vector2(60f, 0f), new Vector2(140f, 60f), new Vector2(60f, 120f)], 3f);
        Assert.True(grid.Hides(40f, 45f, 80f, 75f, 0f, 0f, float.PositiveInfinity, 3.5f));
        Assert.False(grid.Hides(40f, 45f, 80f, 75f, 0f, 0f, float.PositiveInfinity, 3f));
        // Off the picture to the left nothing is drawn, so only the part on it counts.
        Assert.True(grid.Hides(-30f, 50f, 10f, 70f, 0f, 0f, float.PositiveInfinity, 3.5f));
        // The quad's top corner region lies outside its sloping sides.
        Assert.False(grid.Hides(110f, 90f, 130f, 110f, 0f, 0f, float.PositiveInfinity, 3.5f));
        // Wholly off the picture: not for the grid to say.
        Assert.False(grid.Hides(-50f, 10f, -40f, 20f, 0f, 0f, float.PositiveInfinity, 3.5f));
    }
}
