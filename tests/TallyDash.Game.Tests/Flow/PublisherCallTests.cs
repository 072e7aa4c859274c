/*
 * Checks the calls that leave the stage controller for analytics, store review and ads.
 * WithServicesReady starts the services in a fresh world and waits for them, after which a test
 * loads a scene and either sets an ending state or closes an ad. What arrived is read from the
 * recorders and counters of the services. Services have to be ready before Load, as they are when
 * the game comes from its splash.
 */
using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

/// <summary>The stage controller's calls into the publisher's services, with the real service behaviours and SDK stand-ins.</summary>
public class PublisherCallTests
{
    /// <summary>A world whose services have started (as they have when the game comes from the splash).</summary>
    static GameWorld WithServicesReady(Action<IKeyValueStore>? stored = null)
    {
        var g = new GameWorld(stored);
        // Short loading times, set before the services are created, so that the half second below
        // is enough for the ads to start.
        g.World.Settings.Set("ads.initSeconds", "0.1");
        g.World.Settings.Set("ads.loadSeconds", "0.1");
        g.World.Settings.Set("audioAds.loadSeconds", "0");
        using (g.World.Build()) PublisherCalls.EnsureServices(g.World);
        g.StepSeconds(0.5f);
        // The analytics start-up check ends on a worker thread; frames go on until its answer is in.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // The worker thread runs on real time, not on game frames, so the limit is a clock
        // deadline of 10 seconds and each round sleeps briefly before the next frame.
        while (!EventsManager.instance!.IsReady)
        {
            Assert.True(DateTime.UtcNow < deadline, "the analytics check never finished");
            Thread.Sleep(1);
            g.Step();
        }
        return g;
    }

    static IEnumerable<RecordedEvent> Custom(GameWorld g, string name) =>
        AnalyticsRecorder.For(g.World).Events.Where(e => e.Name == name);

    [Fact]
    public void FirstLaunch_ReportsTheTryOfStageOneOnce()
    {
        using var g = WithServicesReady();
        g.Load(1);
        // Half a second of frames gives a second report the chance to appear, which Assert.Single
        // would then catch.
        g.StepSeconds(0.5f);
        var tries = Custom(g, "Try").ToList();
        Assert.Single(tries);
        Assert.Equal("Stage 1", tries[0]["Stage"]);
    }

    [Fact]
    public void ClearEnding_ReportsTheClearOfTheLevel()
    {
        // Level 3 differs from a first launch's level 1, so the reported name must come from the
        // stored level.
        using var g = WithServicesReady(s => s.SetInt(StageLevelKey, 3));
        g.Load(1);
        g.Gm.state = State.Clear;
        g.StepSeconds(1.2f);
        var clear = Assert.Single(Custom(g, "Clear"));
        Assert.Equal("Stage 3", clear["Stage"]);
    }

    [Theory]
    [InlineData(5, State.Clear, 1)]
    [InlineData(5, State.Fail, 1)]
    [InlineData(5, State.Die, 1)]
    [InlineData(4, State.Clear, 0)]
    [InlineData(6, State.Fail, 0)]
    public void AnEndingAtLevelFive_AsksForTheReviewOnce(int level, State ending, int requests)
    {
        using var g = WithServicesReady(s => s.SetInt(StageLevelKey, level));
        g.Load(level < 6 ? 1 : 2);
        // The ending is set directly, so the request depends only on the level and the kind of
        // ending: 5 asks once, 4 and 6 do not.
        g.Gm.state = ending;
        g.Step();
        Assert.Equal(requests, StoreReviewService.For(g.World).RequestCount); // as the ending starts, not when its panel shows
        g.StepSeconds(1.5f);
        Assert.Equal(requests, StoreReviewService.For(g.World).RequestCount);
    }

    [Fact]
    public void EveryOtherInterstitialClose_IsFollowedByAnAudioAd()
    {
        using var g = WithServicesReady();
        g.Load(1);
        g.StepSeconds(2f);
        var unit = AudioAdsManager.instance!.adUnit!;
        // Without a loaded ad no show could be counted, and the test would fail for the wrong
        // reason.
        Assert.True(unit.IsAdAvailable);

        var shows = new List<int>();
        for (int close = 1; close <= 4; close++)
        {
            // The close handler is called directly, so no interstitial has to be shown. The 1st
            // and 3rd calls show an audio ad and the 2nd and 4th do not, which gives 1, 1, 2, 2.
            g.Gm.AudioAdsEvent("unit", new AdInfo("unit", AdFormat.Interstitial, "net", 0));
            shows.Add(unit.ShowCount);
            // Ends the current audio ad before the next close is reported.
            unit.Hide();
            g.Step();
        }
        Assert.Equal(new[] { 1, 1, 2, 2 }, shows);
        Assert.Equal(4, g.Gm.adCount);
    }

    [Fact]
    public void AClosedInterstitial_ReachesTheControllerOnce()
    {
        using var g = WithServicesReady(s => s.SetInt(StageLevelKey, 7));
        g.World.Settings.Set("ads.interstitialInterval", "1");
        g.Load(2);
        TimeInterstitialShower.instance!.interval = 1f;
        g.StepSeconds(4f); // the interstitial unit loads a few seconds after the banner

        g.Gm.Next_Stage();
        g.Step(3);
        var sdk = MediationSdk.For(g.World);
        // An ad must really be showing, or closing it would test nothing.
        Assert.True(sdk.Overlay.InterstitialShowing);
        sdk.Overlay.Close();
        g.Step(3);

        // A handler attached twice would count the one close as 2.
        Assert.Equal(1, g.Gm.adCount);
    }
}
