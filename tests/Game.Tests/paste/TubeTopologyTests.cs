/*
 * Checks the index and ring arithmetic of TubeTopology on plain arrays, without a scene, and then
 * the limit on ring points when a scene is loaded. IndexCount gives the size an array needs,
 * FillTriangles writes sides and cap into it, and FillRing places one ring's points. The loader
 * tests feed JSON to SceneLoader and read the problems it reports.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game.Tests.Paste;

public class TubeTopologyTests
{
    [Fact]
    public void Two_rings_of_five_make_a_square_sleeve_and_a_fan_cap_on_the_last_vertex()
    {
        int[] indices = new int[TubeTopology.IndexCount(2, 5, cap: true)];
        TubeTopology.FillTriangles(indices, 2, 5, cap: true);
        // Vertices 0 to 4 are the first ring and 5 to 9 the second. The fourth side closes onto 0
        // and 5 rather than 4 and 9, which leaves 9 free to be the centre of the cap.
        int[] expected =
        [
            5, 0, 6, 0, 1, 6,
            6, 1, 7, 1, 2, 7,
            7, 2, 8, 2, 3, 8,
            8, 3, 5, 3, 0, 5,
            5, 6, 9, 6, 7, 9, 7, 8, 9, 8, 5, 9,
        ];
        Assert.Equal(expected, indices);
    }

    [Theory]
    [InlineData(2, 6, false)]
    [InlineData(5, 6, true)]
    [InlineData(9, 3, true)]
    [InlineData(9, 3, false)]
    [InlineData(4, 4, true)]
    [InlineData(1, 7, true)]
    public void Sides_kept_from_a_tube_of_another_length_fill_as_a_fresh_fill_does(int keptRings, int rings, bool cap)
    {
        const int c = 5;
        // The array has to hold the longer of the two tubes, as the second fill works over the
        // first.
        int[] indices = new int[Math.Max(TubeTopology.IndexCount(keptRings, c, cap), TubeTopology.IndexCount(rings, c, cap))];
        TubeTopology.FillTriangles(indices, keptRings, c, cap);
        int count = TubeTopology.IndexCount(rings, c, cap);

        // The last argument is the ring count whose sides are already in the array. Going from 2
        // to 5 or more rings, new sides must overwrite the old cap at index 24; going from 9 to 3,
        // the cap must land on old sides.
        TubeTopology.FillTriangles(indices.AsSpan(0, count), rings, c, cap, keptRings);

        int[] fresh = new int[count];
        TubeTopology.FillTriangles(fresh, rings, c, cap);
        Assert.Equal(fresh, indices[..count]);
    }

    /// <summary>
    /// The step is 360 / (edges - 1) cut to whole degrees: 360 / 7 = 51.4 gives 51 for 8 edges. A
    /// single point has no gap to divide by and gets 0.
    /// </summary>
    [Theory]
    [InlineData(5, 90f)]
    [InlineData(8, 51f)]
    [InlineData(2, 360f)]
    [InlineData(1, 0f)]
    public void The_angle_step_is_a_whole_number_of_degrees(int edges, float step) => Assert.Equal(step, TubeTopology.AngleStep(edges));

    [Fact]
    public void A_ring_turns_its_start_direction_about_the_axis()
    {
        var ring = new Vector3[5];
        TubeTopology.FillRing(ring, 0, 5, new Vector3(0, 0, 1), Vector3.UnitX, Vector3.UnitZ, 90f, 2f);
        // Steps of 90 degrees at radius 2 run from +x through +y and back, so the fifth point
        // falls on the first.
        Vector3[] expected = [new(2, 0, 1), new(0, 2, 1), new(-2, 0, 1), new(0, -2, 1), new(2, 0, 1)];
        for (int i = 0; i < 5; i++) Assert.True(Vector3.Distance(expected[i], ring[i]) < 1e-5f, $"point {i} at {ring[i]}");
    }
}

public class TubeRingLimitTests
{
    // Each ring point is a vertex of every ring along a path or a trail: a count of thousands
    // would ask for gigabytes while the tube grows.
    [Theory]
    [InlineData("PathMeshCreator", 100000, true)]
    [InlineData("TubeMaker", 100000, true)]
    [InlineData("PathMeshCreator", TubeTopology.MaxEdgeCount, false)]
    [InlineData("TubeMaker", TubeTopology.MaxEdgeCount, false)]
    public void A_ring_of_more_points_than_a_tube_can_hold_is_a_located_error_at_load(string component, int edges, bool refused)
    {
        var world = new World();
        SceneLoadResult result = SceneLoader.LoadFromString(world, $$"""
            {"objects": [{"name": "Tube", "components": [{"type": "{{component}}", "tubeEdgeCount": {{edges}}}]}]}
            """, "Tube.json", new LoadOptions { Types = GameContent.Types });

        // The limit itself still loads without an error; only a count above it is refused.
        if (!refused)
        {
            Assert.Empty(result.Problems.Errors);
            return;
        }
        ContentProblem p = Assert.Single(result.Problems.Errors);
        Assert.Equal("$.objects[0].components[0].tubeEdgeCount", p.JsonPath);
        Assert.Contains($"{component}.tubeEdgeCount is at most {TubeTopology.MaxEdgeCount}", p.Message);
    }
}
