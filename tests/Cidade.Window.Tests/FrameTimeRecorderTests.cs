/*
 * Feeds known frame times to FrameTimeRecorder and checks the median, 95th percentile and count of
 * its snapshot.
 */
using Cidade.Platform.Raylib;

namespace Cidade.Window.Tests;

public class FrameTimeRecorderTests
{
    [Fact]
    public void Reports_median_and_nearest_rank_p95()
    {
        var r = new FrameTimeRecorder(100);
        // The median is (10 + 11) / 2 = 10.5, and the nearest rank is 0.95 × 20 = 19.
        for (int i = 1; i <= 20; i++) r.Add(i);
        var s = r.Snapshot();
        Assert.Equal(20, s.Count);
        Assert.Equal(10.5, s.MedianMs, 9);
        Assert.Equal(19, s.P95Ms, 9);
    }

    [Fact]
    public void Keeps_only_the_most_recent_frames()
    {
        var r = new FrameTimeRecorder(5);
        // Room for five drops the three 100s; rank 4.75 rounds up to 5, the largest value left.
        foreach (var ms in new double[] { 100, 100, 100, 1, 2, 3, 4, 5 }) r.Add(ms);
        var s = r.Snapshot();
        Assert.Equal(5, s.Count);
        Assert.Equal(3, s.MedianMs, 9);
        Assert.Equal(5, s.P95Ms, 9);
    }

    [Fact]
    public void Ignores_nonsense_and_starts_empty()
    {
        var r = new FrameTimeRecorder(10);
        Assert.Equal(new FrameStats(0, 0, 0), r.Snapshot());
        r.Add(double.NaN);
        r.Add(double.PositiveInfinity);
        r.Add(-1);
        r.Add(7);
        Assert.Equal(new FrameStats(7, 7, 1), r.Snapshot());
    }
}
