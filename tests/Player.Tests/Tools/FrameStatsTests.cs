using Fizzbottle.Player.Tools;

namespace Fizzbottle.Player.Tests.Tools;

public class FrameStatsTests
{
    [Fact]
    public void The_summary_counts_slow_frames_and_spikes_after_the_first_and_ranks_the_frame_times()
    {
        var file = new StringWriter();
        using var stats = new FrameStats(file);
        // Frame 1 is the slow first frame; then 16 frames of 10 ms, one of 20 ms, one 40 ms spike (frame 19), one of 12 ms.
        stats.Add(1, 50, 10, 30, 10, 4096);
        for (int i = 2; i <= 17; i++) stats.Add(i, 2, 1, 5, 2, 0);
        stats.Add(18, 5, 5, 5, 5, 0);
        stats.Add(19, 10, 10, 10, 10, 128);
        stats.Add(20, 3, 1, 6, 2, 0);

        Assert.Equal(
            "Frame stats: 20 frames; median 10.00 ms, 95th percentile 40.00 ms, max 100.00 ms (frame 1); over 16.7 ms: 3; over 33 ms: 2 (1 after the first frame)",
            stats.Summary());
        string[] lines = file.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("1 50.000 10.000 30.000 10.000 4096", lines[1].TrimEnd('\r'));
        Assert.Equal(21, lines.Length);
    }
}
