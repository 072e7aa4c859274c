/*
 * Checks that a world can hold off garbage collection for a limited time and size, and that the
 * process leaves the no-GC region when the time runs out, the world is disposed or too much is
 * allocated.
 */
using System.Runtime;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

/// <summary>Holding collections is for the whole process: these run on their own, after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeldCollectionsGroup { public const string Name = "held collections"; }

[Collection(HeldCollectionsGroup.Name)]
public class HeldCollectionsTests
{
    [Fact]
    public void HeldCollections_EndAtTheFirstFrameEndAfterTheirTime_AndTheRuntimeCollectsAgain()
    {
        using var w = TestWorld.Make();
        w.HoldCollections(4L << 20, 0.25f);
        Assert.True(w.HoldsCollections);
        Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        // At 60 frames a second, 14 frames are about 0.233 s, just short of 0.25; two more pass
        // it.
        w.Frames(14);
        Assert.True(w.HoldsCollections);
        w.Frames(2);
        Assert.False(w.HoldsCollections);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }

    [Fact]
    public void HeldCollections_EndWithTheirWorld_AndASecondWorldWaitsItsTurn()
    {
        var first = TestWorld.Make();
        using var second = TestWorld.Make();
        first.HoldCollections(4L << 20, 10f);
        // The runtime allows one no-GC region per process, so this request is turned down without
        // an error. It is not queued: the second world must ask again after the first is disposed.
        second.HoldCollections(4L << 20, 10f);
        Assert.True(first.HoldsCollections);
        Assert.False(second.HoldsCollections);
        first.Dispose();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        second.HoldCollections(4L << 20, 0.1f);
        Assert.True(second.HoldsCollections);
        second.Frames(8);
        Assert.False(second.HoldsCollections);
    }

    [Fact]
    public void AllocatingPastTheHold_EndsItQuietly()
    {
        using var w = TestWorld.Make();
        w.HoldCollections(1L << 20, 10f);
        Assert.True(w.HoldsCollections);
        var garbage = new List<byte[]>();
        // 64 arrays of 64 KiB make 4 MiB against a hold of 1 MiB. The frame and the disposal that
        // follow must cope with a region the runtime has already ended.
        for (int i = 0; i < 64; i++) garbage.Add(new byte[64 * 1024]);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        w.Frames(1);
        w.Dispose();
        GC.KeepAlive(garbage);
    }
}
