using System.Diagnostics;

namespace TroopRun.Tools;

/// <summary>Frame costs of one stretch of a benchmark, in a buffer sized up front so that recording
/// allocates nothing; percentiles by nearest rank.</summary>
internal sealed class FrameTimes
{
    private readonly double[] ms;

    public FrameTimes(int capacity) => ms = new double[capacity];

    public int Count { get; private set; }

    /// <summary>The <paramref name="index"/>th recorded frame, in milliseconds.</summary>
    public double this[int index] => ms[index];

    public void Add(long ticks)
    {
        if (Count < ms.Length) ms[Count++] = ticks * 1000.0 / Stopwatch.Frequency;
    }

    public void AddMilliseconds(double value)
    {
        if (Count < ms.Length) ms[Count++] = value;
    }

    public double Mean
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < Count; i++) sum += ms[i];
            return Count == 0 ? 0 : sum / Count;
        }
    }

    public double Max
    {
        get
        {
            double max = 0;
            for (int i = 0; i < Count; i++) max = Math.Max(max, ms[i]);
            return max;
        }
    }

    /// <summary>Where the slowest frame is (0: the first recorded); -1 when none was recorded.</summary>
    public int IndexOfMax
    {
        get
        {
            int at = -1;
            for (int i = 0; i < Count; i++) if (at < 0 || ms[i] > ms[at]) at = i;
            return at;
        }
    }

    /// <summary>The value below which <paramref name="fraction"/> of the frames fall (0.5: the median).</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        var sorted = ms.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(fraction * Count) - 1;
        return sorted[Math.Clamp(rank, 0, Count - 1)];
    }

    /// <summary>Frames that took longer than <paramref name="limit"/> milliseconds.</summary>
    public int Over(double limit)
    {
        int n = 0;
        for (int i = 0; i < Count; i++) if (ms[i] > limit) n++;
        return n;
    }
}
