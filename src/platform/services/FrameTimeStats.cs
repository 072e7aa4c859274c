namespace TallyDash.Platform;

/// <summary>
/// Frame lengths gathered over a run, for the percentiles, the longest frame and the count of
/// frames over two budgets. Kept as a histogram of fixed 0.05 ms buckets (the last one catches
/// everything from a quarter of a second up), so counting a frame never allocates; the longest
/// frame is kept exactly.
/// </summary>
public sealed class FrameTimeStats
{
    /// <summary>Width of one bucket, in milliseconds.</summary>
    public const double BucketMs = 0.05;
    const int Buckets = 5000;

    readonly int[] counts = new int[Buckets + 1];
    double sumMs;

    /// <summary>One frame's budget in milliseconds (1000 / the frame rate aimed at).</summary>
    public double BudgetMs { get; }

    public long Count { get; private set; }
    public double MaxMs { get; private set; }
    /// <summary>Frames that took longer than two budgets: a frame dropped at least.</summary>
    public long OverTwoBudgets { get; private set; }
    public double MeanMs => Count == 0 ? 0 : sumMs / Count;

    public FrameTimeStats(int targetFrameRate)
    {
        BudgetMs = 1000.0 / Math.Max(1, targetFrameRate);
    }

    public void Add(double ms)
    {
        if (!(ms >= 0)) ms = 0;
        Count++;
        sumMs += ms;
        if (ms > MaxMs) MaxMs = ms;
        if (ms > 2 * BudgetMs) OverTwoBudgets++;
        counts[Math.Min(Buckets, (int)(ms / BucketMs))]++;
    }

    /// <summary>
    /// The frame length that <paramref name="percent"/> % of the frames stay at or below, to the
    /// upper edge of its bucket (never above the longest frame).
    /// </summary>
    public double Percentile(double percent)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(Count * percent / 100.0));
        long seen = 0;
        for (int i = 0; i <= Buckets; i++)
        {
            seen += counts[i];
            if (seen >= rank) return i == Buckets ? MaxMs : Math.Min(MaxMs, (i + 1) * BucketMs);
        }
        return MaxMs;
    }
}
