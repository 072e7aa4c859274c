using TallyDash.Platform;
using Xunit;

namespace TallyDash.Platform.Tests.Services;

public class FrameTimeStatsTests
{
    [Fact]
    public void OneLongFrameAmongAHundred_ShowsInTheMaximumAndTheCount_NotInTheNinetyFifth()
    {
        var s = new FrameTimeStats(60);
        for (int i = 0; i < 99; i++) s.Add(16.6);
        s.Add(50.0);
        Assert.Equal(100, s.Count);
        Assert.Equal(50.0, s.MaxMs, 6);
        Assert.Equal(1, s.OverTwoBudgets);
        // 16.6 ms lies in the bucket that ends at 16.65 ms.
        Assert.Equal(16.65, s.Percentile(95), 6);
        Assert.Equal(16.65, s.Percentile(99), 6);
        Assert.Equal(50.0, s.Percentile(100), 6);
        Assert.Equal(16.934, s.MeanMs, 3);
    }

    [Theory]
    // Two budgets at 60 frames a second are 33.33 ms; at 30, 66.67 ms.
    [InlineData(60, 33.3, 0)]
    [InlineData(60, 33.4, 1)]
    [InlineData(30, 60.0, 0)]
    [InlineData(30, 70.0, 1)]
    public void AFrameCountsAsDropped_OnlyPastTwoBudgets(int fps, double ms, int over)
    {
        var s = new FrameTimeStats(fps);
        s.Add(ms);
        Assert.Equal(over, s.OverTwoBudgets);
    }

    [Fact]
    public void Percentiles_FollowTheRankOfTheFrames()
    {
        var s = new FrameTimeStats(60);
        // Ten frames of 1, 2, ... 10 ms: the 95th and the 99th are both the tenth frame, the 50th the fifth.
        for (int i = 1; i <= 10; i++) s.Add(i);
        Assert.Equal(5.05, s.Percentile(50), 6);
        Assert.Equal(10.0, s.Percentile(95), 6);
        Assert.Equal(10.0, s.Percentile(99), 6);
    }

    [Fact]
    public void AFrameBeyondTheLastBucket_IsStillCountedAndItsLengthKept()
    {
        var s = new FrameTimeStats(60);
        s.Add(900.0);
        Assert.Equal(900.0, s.MaxMs, 6);
        Assert.Equal(900.0, s.Percentile(99), 6);
    }

    [Fact]
    public void NoFrames_ReadAsZero()
    {
        var s = new FrameTimeStats(60);
        Assert.Equal(0, s.Percentile(95));
        Assert.Equal(0, s.MaxMs);
        Assert.Equal(0, s.MeanMs);
    }
}
