/*
 * Drives scene switching in a world that holds two small stub scenes, "A" with index 1 and "B"
 * with index 2. WithScenes builds and registers them, and a test then makes A active with LoadNow
 * and asks for B by Load or by LoadInBackground. Frames has to run before such a request shows, so
 * the assertions sit on both sides of it. The stubs count their preparation steps and tag the
 * object they build, which is how a test sees what was prepared and whose objects are present.
 */
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

public class SceneTests
{
    sealed class TestScene(int index, string name, int prepareSteps = 1) : ISceneBuilder
    {
        public string Name => name;
        public int BuildIndex => index;
        public int Prepared;

        /// <summary>
        /// An iterator, so its body advances only as the loader pulls values; Prepared therefore
        /// counts steps really taken. With four steps it yields 0.25, 0.5, 0.75 and 1.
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
        Assert.Equal("A", w.Scenes.ActiveName);
        w.Frames(1);
        Assert.Equal(("B", 2), (w.Scenes.ActiveName, w.Scenes.ActiveIndex));
        Assert.True(survivor.IsAlive);
        // The variable still holds a reference, so this passes only through an == that treats a
        // removed object as null.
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
        // Ten frames are more than the three steps need, so what holds the switch back is the
        // missing permission, not unfinished work.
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
        // The cap of 20 ends the loop with a failed count instead of hanging if the load never
        // completes.
        while (!op.IsDone && progress.Count < 20)
        {
            w.Frames(1);
            progress.Add(op.Progress);
        }
        Assert.Equal(5, progress.Count); // four steps of work, then the frame that finds it finished
        // A list equal to its own sorted form never goes down.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal("B", w.Scenes.ActiveName);
    }

    [Fact]
    public void UnknownScene_IsAClearError()
    {
        using var w = WithScenes(out _, out _);
        var e = Assert.Throws<ArgumentException>(() => w.Scenes.Load("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }
}
