/*
 * Tests of how a world changes scenes, run on small fake scenes that count the work asked of them.
 * A test registers scenes, makes A current with LoadNow, then asks for another scene in the
 * foreground, in the background or ahead of time. Nothing asked for that way moves until the world
 * runs frames, so the assertions sit before and after calls to Frames. The counters in the fakes
 * show whether work was spread over frames, repeated at the switch or dropped.
 */
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// With prepareSteps at 3 the reported progress is 1/3, 2/3 and 1. Build tags its root object
    /// with the scene's name, which is how a test tells by FindWithTag whose objects are in the
    /// world.
    /// </summary>
    sealed class TestScene(int index, string name, int prepareSteps = 1) : ISceneBuilder
    {
        public string Name => name;
        public int BuildIndex => index;
        public int Prepared;

        /// <summary>
        /// Being an iterator, this runs only as far as its caller pulls it, so Prepared counts the
        /// steps really taken and not the calls made.
        /// </summary>
        public IEnumerable<float> Prepare(World world)
        {
            for (int i = 0; i < prepareSteps; i++)
            {
                Prepared++;
                yield return (i + 1f) / prepareSteps;
            }
        }

        public void Build(World world) => world.CreateObject($"{name}-root").Tag = name;
    }

    /// <summary>
    /// Both scenes are registered but neither is loaded, so a test still has to call LoadNow before
    /// it has an active scene. The caller owns the world and disposes it.
    /// </summary>
    static World WithScenes(out TestScene a, out TestScene b, int bSteps = 1)
    {
        var w = TestWorld.Make();
        a = new TestScene(1, "A");
        b = new TestScene(2, "B", bSteps);
        w.Scenes.Register(a);
        w.Scenes.Register(b);
        return w;
    }

    [Fact]
    public void Load_TakesEffectAtTheEndOfTheFrame_KeepingSurvivors()
    {
        using var w = WithScenes(out _, out _);
        w.Scenes.LoadNow(1);
        var survivor = w.CreateObject("services");
        w.KeepAcrossScenes(survivor);
        var loose = w.CreateObject("loose");
        w.Scenes.Load("B");
        // Load only files the request: A must stay active until the frame has run.
        Assert.Equal("A", w.Scenes.ActiveName);
        w.Frames(1);
        Assert.Equal(("B", 2), (w.Scenes.ActiveName, w.Scenes.ActiveIndex));
        Assert.True(survivor.IsAlive);
        // The comparison uses == and not Assert.Null, because the variable still holds a
        // reference; it is the object's own operator that makes a destroyed object equal null.
        Assert.True(loose == null);
        Assert.Null(w.FindWithTag("A"));
        Assert.NotNull(w.FindWithTag("B"));
    }

    [Fact]
    public void BackgroundLoad_WaitsForActivation_AndSwitchesAtOnceWhenAllowedAfterLoading()
    {
        using var w = WithScenes(out _, out var b, bSteps: 3);
        w.Scenes.LoadNow(1);
        var op = w.Scenes.LoadInBackground(2);
        // Ten frames are far more than B's three steps need, so only the missing permission can be
        // holding the switch back.
        w.Frames(10);
        Assert.True(op.IsLoaded);
        Assert.False(op.IsDone);
        Assert.Equal(3, b.Prepared);
        Assert.Equal("A", w.Scenes.ActiveName);
        op.AllowActivation = true;
        w.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal("B", w.Scenes.ActiveName);
        Assert.Equal(3, b.Prepared); // prepared once, not again at the switch
    }

    [Fact]
    public void BackgroundLoad_AllowedEarly_SwitchesWhenLoadingFinishes_AndReportsProgress()
    {
        using var w = WithScenes(out _, out _, bSteps: 4);
        w.Scenes.LoadNow(1);
        var op = w.Scenes.LoadInBackground("B");
        op.AllowActivation = true;
        var progress = new List<float>();
        // The limit of 20 makes a load that never finishes fail on the count below instead of
        // looping for ever.
        while (!op.IsDone && progress.Count < 20)
        {
            w.Frames(1);
            progress.Add(op.Progress);
        }
        Assert.Equal(5, progress.Count); // four steps of work, then the frame that finds it finished
        // Comparing the list with its sorted self proves that progress never goes backwards; equal
        // neighbours are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal("B", w.Scenes.ActiveName);
    }

    /// <summary>A scene with a lighter preparation ahead: steps of its own, and what is left for the switch.</summary>
    sealed class AheadScene(int index, string name, int aheadSteps, bool failAhead = false) : ISceneBuilder, IPreparesAhead
    {
        public string Name => name;
        public int BuildIndex => index;
        public int AheadDone, Prepared;
        /// <summary>
        /// Holds the frame number of each step, so two steps taken in one frame show up as a
        /// duplicate.
        /// </summary>
        public readonly List<long> AheadFrames = new();

        public IEnumerable<float> PrepareAhead(World world)
        {
            for (int i = 0; i < aheadSteps; i++)
            {
                // The throw comes when the first step is pulled, not when PrepareAhead is called,
                // since an iterator's body does not start before that.
                if (failAhead) throw new InvalidOperationException("a broken file");
                AheadDone++;
                AheadFrames.Add(world.FrameCount);
                yield return (i + 1f) / aheadSteps;
            }
        }

        public IEnumerable<float> Prepare(World world)
        {
            if (failAhead) throw new InvalidOperationException("a broken file");
            Prepared++;
            yield return 1f;
        }

        public void Build(World world) => world.CreateObject($"{name}-root").Tag = name;
    }

    [Theory]
    // the switch comes after the work ahead is done, or in the middle of it
    [InlineData(10)]
    [InlineData(2)]
    public void PreparingAhead_TakesAStepAFrameWithoutSwitching_AndTheSwitchFinishesWhatIsLeft(int framesBefore)
    {
        using var w = WithScenes(out _, out _);
        var c = new AheadScene(3, "C", aheadSteps: 3);
        w.Scenes.Register(c);
        w.Scenes.LoadNow(1);
        w.Scenes.PrepareAhead("C");
        w.Frames(framesBefore);
        Assert.Equal("A", w.Scenes.ActiveName);
        // With 10 frames all 3 steps are done and nothing is pending; with 2 frames 2 are done and
        // the third is left for the switch.
        Assert.Equal(Math.Min(framesBefore, 3), c.AheadDone);
        Assert.Equal(c.AheadFrames.Distinct().Count(), c.AheadFrames.Count); // one step a frame
        Assert.Equal(0, c.Prepared);
        Assert.Equal(framesBefore < 3, w.Scenes.PreparingAhead);

        w.Scenes.Load("C");
        w.Frames(1);
        Assert.Equal("C", w.Scenes.ActiveName);
        Assert.Equal(3, c.AheadDone); // each step once, the rest at the switch
        Assert.Equal(1, c.Prepared);
        Assert.False(w.Scenes.PreparingAhead);
    }

    [Fact]
    public void PreparingAhead_ABrokenScene_PlaysOn_AndItsOwnLoadSaysWhy()
    {
        using var w = WithScenes(out _, out _);
        w.Scenes.Register(new AheadScene(3, "C", aheadSteps: 3, failAhead: true));
        w.Scenes.LoadNow(1);
        w.Scenes.PrepareAhead("C");
        w.Frames(5);
        Assert.Equal("A", w.Scenes.ActiveName);
        Assert.False(w.Scenes.PreparingAhead);
        w.Scenes.Load("C");
        // The failure met while preparing ahead was swallowed and play went on. Asking for the
        // scene itself brings it out, from the frame that does the switch and not from Load.
        var e = Assert.Throws<SceneLoadException>(() => w.Frames(1));
        Assert.Equal("C", e.Scene);
        Assert.Contains("a broken file", e.Message);
    }

    [Fact]
    public void PreparingAhead_IsDroppedBySwitchingElsewhere_AndWaitsWhileABackgroundLoadRuns()
    {
        using var w = WithScenes(out _, out var b, bSteps: 4);
        var c = new AheadScene(3, "C", aheadSteps: 5);
        w.Scenes.Register(c);
        w.Scenes.LoadNow(1);
        var op = w.Scenes.LoadInBackground("B");
        w.Scenes.PrepareAhead("C");
        w.Frames(3);
        Assert.Equal(0, c.AheadDone); // the background load has the frames' work first
        op.AllowActivation = true;
        // B has had three of its four steps by now, so these frames finish it, switch to it and
        // drop the wish for C before C gets a single step.
        w.Frames(3);
        Assert.Equal("B", w.Scenes.ActiveName);
        Assert.Equal(0, c.AheadDone);
        Assert.False(w.Scenes.PreparingAhead);
        Assert.Equal(4, b.Prepared);
    }

    [Fact]
    public void UnknownScene_IsAClearError()
    {
        using var w = WithScenes(out _, out _);
        // An unknown name is refused by Load itself, with no frame needed.
        var e = Assert.Throws<ArgumentException>(() => w.Scenes.Load("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }
}
