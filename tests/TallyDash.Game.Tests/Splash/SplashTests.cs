/*
 * Checks when the splash logo shows and how it hands over to the stage scene, by stepping a
 * simulated world one fixed frame time after another. Start builds a world with the splash loaded
 * and a stage whose loading lasts a chosen number of frames. Run steps that world and records one
 * FrameState per frame, and the tests search the list for turning points. Nothing may step the
 * world between the two, since list positions are matched to frame numbers.
 */
using Quillbay;
using TallyDash.Platform;

namespace TallyDash.Game.Tests.Splash;

[Collection(PublisherStatics.Name)]
public class SplashTests
{
    /// <summary>A stage scene whose preparation takes a given number of frames.</summary>
    sealed class SlowStage(int prepareFrames) : ISceneBuilder
    {
        public string Name => "Stage_Easy";
        public int BuildIndex => 1;
        public long PreparedAtFrame = -1;

        public IEnumerable<float> Prepare(World world)
        {
            // Each yield is one step of loading: 10 steps report 0, 0.1 and so on up to 0.9, not
            // 1. PreparedAtFrame changes from -1 only when the caller asks for another value after
            // the last one.
            for (int i = 0; i < prepareFrames; i++) yield return i / (float)prepareFrames;
            PreparedAtFrame = world.FrameCount;
        }

        public void Build(World world) => world.CreateObject("StageRoot");
    }

    sealed record FrameState(double Time, float LogoAlpha, float WordAlpha, string Scene, bool Allowed, bool CanvasAlive, float CanvasAlpha);

    static (World w, SlowStage stage) Start(int prepareFrames)
    {
        var w = ServiceWorld.Make();
        var stage = new SlowStage(prepareFrames);
        w.Scenes.Register(new SplashScene());
        w.Scenes.Register(stage);
        w.Scenes.LoadNow(SplashScene.Index);
        return (w, stage);
    }

    static List<FrameState> Run(World w, float dt, double seconds)
    {
        // Everything is looked up before the first step, because the transfer object is gone once
        // the stage is in and the canvas once it has faded.
        var logo = w.FindObjectOfType<QuillbaySplash>()!;
        var image = logo.image!;
        var group = logo.canvasGroup!;
        var transfer = w.FindObjectOfType<AsyncSceneTransfer>()!;
        var word = logo.Object.GetComponentInChildren<Text>()!;
        Assert.Equal("Quillbay", word.Value);
        SceneLoad? op = null;
        var states = new List<FrameState>();
        while (w.Time < seconds)
        {
            w.Step(dt);
            // The first load operation seen is kept, so AllowActivation can still be read after
            // the transfer object has gone.
            op ??= transfer.asyncOp;
            states.Add(new FrameState(w.Time, image.Color.a, word.Color.a, w.Scenes.ActiveName, op?.AllowActivation ?? false,
                group.Object.IsAlive, group.Alpha));
        }
        return states;
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 30)]
    [InlineData(1f / 50)]
    public void Logo_IsFullyVisibleFrom0_91To1_91_AndHandsOverAt2_57(float dt)
    {
        var (w, _) = Start(prepareFrames: 10);
        using var _w = w;
        var states = Run(w, dt, 4.0);

        const double eps = 1e-4;
        foreach (var s in states)
        {
            // Frames within eps of an edge go unchecked, as summed frame times are inexact. At
            // 1/50 s a frame, 0.90 s must be below full alpha and 0.92 s at it.
            bool shouldBeFull = s.Time >= 0.91 + eps && s.Time <= 1.91 - eps;
            bool outside = s.Time < 0.91 - eps || s.Time > 1.91 + eps;
            if (shouldBeFull) Assert.True(s.LogoAlpha == 1f, $"logo alpha {s.LogoAlpha} at {s.Time:0.000}");
            if (outside) Assert.True(s.LogoAlpha < 1f, $"logo fully visible at {s.Time:0.000}");
        }
        Assert.True(states.First(s => s.Time >= 0.25 + dt).LogoAlpha > 0f, "fade-in starts after the first pause");
        Assert.Equal(0f, states.First(s => s.Time < 0.25 - eps).LogoAlpha);
        // The word fades with the roundel.
        Assert.Equal(0f, states[0].WordAlpha);
        Assert.Equal(1f, states.First(s => s.Time > 1.4).WordAlpha);
        Assert.Equal(0f, states.First(s => s.Time > 2.57 + 2 * dt).WordAlpha);

        // The hand-over: the first frame at or after 2.57 s lets the loaded scene in.
        var firstAllowed = states.FindIndex(s => s.Allowed);
        // Two neighbouring frames bracket the moment, so one frame early or late fails. The ten
        // loading frames are long over by then, so the scene changes in the very frame that allows
        // it.
        Assert.True(states[firstAllowed].Time >= 2.57 - eps);
        Assert.True(states[firstAllowed - 1].Time < 2.57 - eps);
        Assert.Equal("Splash", states[firstAllowed - 1].Scene);
        Assert.Equal("Stage_Easy", states[firstAllowed].Scene);
    }

    [Fact]
    public void Canvas_OutlivesTheSwitch_FadesOverTheStage_ThenGoes_ServicesStay()
    {
        var (w, _) = Start(prepareFrames: 10);
        using var _w = w;
        var states = Run(w, 1f / 60, 4.0);

        var afterSwitch = states.Where(s => s.Scene == "Stage_Easy").ToList();
        Assert.NotEmpty(afterSwitch);
        var overStage = afterSwitch.Where(s => s.CanvasAlive).ToList();
        Assert.Contains(overStage, s => s.CanvasAlpha is > 0f and < 1f);
        // Gone once its 0.66 s fade is over, and not before.
        Assert.True(overStage.Last().Time < 2.57 + 0.66 + 2f / 60);
        Assert.True(overStage.Last().Time > 2.57 + 0.6);
        Assert.False(states.Last().CanvasAlive);

        Assert.NotNull(w.FindObjectOfType<DonDestroyObj>());
        Assert.NotNull(w.FindObjectOfType<AudioAdsManager>());
        Assert.NotNull(w.FindObjectOfType<CustomReviewManager>());
        Assert.Null(w.FindObjectOfType<AsyncSceneTransfer>());
        Assert.NotNull(w.Roots.FirstOrDefault(r => r.Name == "StageRoot"));
    }

    [Fact]
    public void SlowLoad_SwitchWaitsForLoading_AfterTheCanvasHasBegunToFade()
    {
        // Five seconds of preparation at 60 frames a second: longer than the whole logo sequence.
        var (w, stage) = Start(prepareFrames: 300);
        using var _w = w;
        var states = Run(w, 1f / 60, 6.0);

        var switched = states.FindIndex(s => s.Scene == "Stage_Easy");
        Assert.True(switched > 0, "the stage scene never came");
        // Entry 0 is recorded after frame 1, so entry n belongs to frame n + 1.
        Assert.Equal(stage.PreparedAtFrame, switched + 1); // the frame loading finished
        Assert.All(states.Take(switched), s => Assert.Equal("Splash", s.Scene));

        var allowed = states.First(s => s.Allowed);
        Assert.InRange(allowed.Time, 2.57 - 1e-4, 2.57 + 1f / 60);
        // Permission comes near 2.57 s and loading ends near 5 s, so the canvas fades without
        // waiting for the scene.
        Assert.Contains(states.Take(switched), s => s.CanvasAlive && s.CanvasAlpha < 1f);
    }

    [Fact]
    public void Transfer_BeforeTheLoadStarted_IsKept()
    {
        using var w = ServiceWorld.Make();
        w.Scenes.Register(new SlowStage(3));
        AsyncSceneTransfer t;
        using (w.Build()) t = w.CreateObject("t").AddComponent<AsyncSceneTransfer>();
        // The request comes before any frame is stepped. Five frames then cover the three of
        // loading, so the stage appears only if the early request was remembered.
        t.Transfer();
        w.Frames(5);
        Assert.Equal("Stage_Easy", w.Scenes.ActiveName);
    }
}
