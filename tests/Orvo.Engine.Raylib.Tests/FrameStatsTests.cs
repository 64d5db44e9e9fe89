/*
 * Feeds FrameStats known frame times and draw calls and checks its percentiles and counters when
 * empty, after 100 frames and after 5000 more.
 */
using Orvo.Engine.Raylib;

namespace Orvo.Engine.Raylib.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Percentiles_are_nearest_rank_over_the_latest_frames_and_draw_calls_over_drawn_frames_only()
    {
        var stats = new FrameStats();
        Assert.Equal(0, stats.Percentile(99));
        // Times 1 to 100 make each percentile its own number; the 50 even frames carry 20 to 1000
        // calls, so the median is the 25th, 500.
        for (var i = 1; i <= 100; i++) stats.Add(i, drawCalls: i * 10, drawn: i % 2 == 0);
        Assert.Equal((50, 95, 99, 100), (stats.Percentile(50), stats.Percentile(95), stats.Percentile(99), stats.Percentile(100)));
        Assert.Equal((500, 1000), (stats.DrawCallPercentile(50), stats.DrawCallPercentile(100)));
        Assert.Equal((100, 50), (stats.Frames, stats.Drawn));
        // Only the latest few thousand count: an old slow start stops weighing on p99.
        for (var i = 0; i < 5000; i++) stats.Add(1, 0, drawn: false);
        Assert.Equal(1, stats.Percentile(99));
    }
}
