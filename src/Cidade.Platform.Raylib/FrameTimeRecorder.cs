namespace Cidade.Platform.Raylib;

/// <summary>Keeps the last N frame times and reports their median and 95th percentile.</summary>
public sealed class FrameTimeRecorder
{
    private readonly double[] ring;
    private double[] scratch = [];
    private int next, count;

    public FrameTimeRecorder(int capacity = 600) => ring = new double[Math.Max(1, capacity)];

    public int Capacity => ring.Length;
    public int Count => count;

    /// <summary>Records one frame; non-finite or negative times are ignored.</summary>
    public void Add(double milliseconds)
    {
        if (!double.IsFinite(milliseconds) || milliseconds < 0) return;
        ring[next] = milliseconds;
        next = (next + 1) % ring.Length;
        if (count < ring.Length) count++;
    }

    public void Clear()
    {
        next = 0;
        count = 0;
    }

    /// <summary>Median and p95 (nearest rank) of the frames held; zeros when empty.</summary>
    public FrameStats Snapshot()
    {
        if (count == 0) return new FrameStats(0, 0, 0);
        if (scratch.Length < count) scratch = new double[ring.Length];
        Array.Copy(ring, scratch, count);
        Array.Sort(scratch, 0, count);
        double median = count % 2 == 1 ? scratch[count / 2] : 0.5 * (scratch[count / 2 - 1] + scratch[count / 2]);
        int rank = (int)Math.Ceiling(0.95 * count) - 1;
        return new FrameStats(median, scratch[Math.Clamp(rank, 0, count - 1)], count);
    }
}
