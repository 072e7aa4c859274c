using System.Runtime.CompilerServices;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

/// <summary>Collections are for the whole process: these run on their own, after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoadCollectionGroup { public const string Name = "load collections"; }

[Collection(LoadCollectionGroup.Name)]
public class LoadCollectionTests
{
    sealed class Lit : ISceneBuilder
    {
        public string Name => "Lit";
        public int BuildIndex => 1;
        public IEnumerable<float> Prepare(World world) { yield return 1f; }
        public void Build(World world) => world.CreateObject("lamp");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Litter() => new(new byte[256]);

    // Asks in order: "end" for this frame's end (CollectAfterLoad), "next" for the next frame's.
    [Theory]
    [InlineData("twice for this frame's end", "end end", 1)]
    [InlineData("for the next frame's end", "next", 2)]
    [InlineData("for the next frame's, then this one's: the sooner holds", "next end", 1)]
    [InlineData("for this frame's, then the next one's: the sooner holds", "end next", 1)]
    public void AskingForALoadCollection_CollectsTheYoungOnesOnceAtTheFrameEndAsked(string _, string asks, int frames)
    {
        using var w = TestWorld.Make();
        w.Frames(1);
        foreach (var ask in asks.Split(' '))
        {
            if (ask == "end") w.CollectAfterLoad();
            else w.CollectAfterNextFrame();
        }
        w.Frames(frames - 1);
        Assert.Equal(0, w.LoadCollections);
        // Made just before the frame that collects: a collection of the process's own in between
        // (a test's leftover thread allocating) would make it old, and a young collection keeps it.
        var litter = Litter();
        int young = GC.CollectionCount(0);
        w.Frames(1);
        Assert.Equal(1, w.LoadCollections);
        Assert.True(GC.CollectionCount(0) > young, "the frame collected nothing");
        if (GC.CollectionCount(0) == young + 1) Assert.False(litter.IsAlive);
        w.Frames(5);
        Assert.Equal(1, w.LoadCollections);
    }

    [Fact]
    public void AWorldPlayedSideBySide_CollectsNothingAtItsLoads()
    {
        using var w = TestWorld.Make();
        w.CollectsAtLoads = false;
        w.Scenes.Register(new Lit());
        w.Scenes.LoadNow(1);
        w.CollectAfterLoad();
        w.Frames(2);
        Assert.Equal(0, w.LoadCollections);
    }

    [Theory]
    [InlineData("at the frame end", false)]
    [InlineData("at once", true)]
    public void ASceneSwitch_AsksForItsCollection(string _, bool now)
    {
        using var w = TestWorld.Make();
        w.Scenes.Register(new Lit());
        if (now) w.Scenes.LoadNow(1);
        else w.Scenes.Load(1);
        w.Frames(1);
        Assert.Equal("Lit", w.Scenes.ActiveName);
        Assert.Equal(1, w.LoadCollections);
        w.Frames(3);
        Assert.Equal(1, w.LoadCollections);
    }
}
