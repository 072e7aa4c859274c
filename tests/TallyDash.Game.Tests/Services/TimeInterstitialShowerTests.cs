using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game.Tests.Services;

[Collection(PublisherStatics.Name)]
public sealed class TimeInterstitialShowerTests : ServiceTest
{
    TimeInterstitialShower pacing = null!;
    AdsManager ads = null!;

    void CreateServices(float interval = 2f)
    {
        // Invariant culture keeps 2.5 from being written as "2,5" on a machine with another
        // locale.
        settings.Set("ads.interstitialInterval", interval.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PublisherServices.CreateServiceObject(world);
        pacing = TimeInterstitialShower.instance!;
        ads = AdsManager.instance!;
        ads.delayPerAdType = 0;
    }

    void ReadyInterstitial()
    {
        RunUntil(() => ads.IsInterstitialReady() && ads.IsRewardedReady());
    }

    int Shows => Ads.Requests.Count(r => r.Kind == "show" && r.Format == AdFormat.Interstitial);

    [Fact]
    public void AtExactlyTheInterval_NothingIsShown_JustAboveIt_TheAdIs()
    {
        CreateServices(interval: 2f);
        ReadyInterstitial();
        pacing.ResetTime();
        // 32 frames of 1/16 s add up to 2 without rounding, so this hits the boundary itself:
        // elapsed time must exceed the interval, not just equal it.
        Frames(32); // exactly 2 s
        pacing.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(0, Shows);
        Assert.Equal(0, LogCount("====Interval  "));

        world.Step(0.01f);
        pacing.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(1, Shows);
        Assert.True(Ads.Overlay.InterstitialShowing);
        Assert.Contains(world.Log.Kept!, l => l.text.StartsWith("====Interval  2.01", StringComparison.Ordinal));
    }

    [Fact]
    public void InTheFirstIntervalAfterStart_NothingIsAsked()
    {
        CreateServices(interval: 30f);
        ReadyInterstitial();
        int loads = Ads.Requests.Count(r => r.Kind == "load");
        pacing.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(0, Shows);
        Assert.Equal(loads, Ads.Requests.Count(r => r.Kind == "load"));
        // The stamp is 0.0625 s rather than 0, so the first interval is counted from start-up and
        // not from an earlier show.
        Assert.Equal(Dt, pacing.lastShown); // stamped at its first frame
    }

    [Fact]
    public void TheIntervalRestartsWhenTheInterstitialCloses_HoweverLongItWasOnScreen()
    {
        // Ten seconds on screen is five times the interval. Were the stamp taken when the ad
        // opened, the check right after closing would already be due.
        settings.Set("ads.interstitialSeconds", "10");
        CreateServices(interval: 2f);
        ReadyInterstitial();
        RunFor(2.5);
        pacing.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(1, Shows);
        RunUntil(() => !Ads.Overlay.InterstitialShowing, maxFrames: 400);
        // With the next ad loaded, a check that shows nothing can only have been held back by the
        // interval.
        RunUntil(() => ads.IsInterstitialReady());
        double closedAgo = world.RealTime - pacing.lastShown;
        Assert.True(closedAgo < 2, $"the close reset the interval ({closedAgo} s ago)");
        pacing.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(1, Shows);
        // Tops the time since the close up to about 2.1 s, just past the interval.
        RunFor(2.1 - closedAgo);
        pacing.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(2, Shows);
    }

    [Fact]
    public void AGrantedReward_RestartsTheInterval_AClosedEarlyRewardedDoesNot()
    {
        CreateServices(interval: 2f);
        ReadyInterstitial();
        RunFor(2.5);
        ads.ShowRewardedVideo(null, "RV");
        // Left to run out, the video grants its reward and sets a new stamp; without that, the 2.5
        // s already waited would make the next check show an ad.
        RunUntil(() => !Ads.Overlay.RewardedShowing);
        pacing.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(0, Shows);

        RunUntil(() => ads.IsRewardedReady());
        RunFor(2.5);
        ads.ShowRewardedVideo(null, "RV");
        Frames(2);
        // Closed after two frames, 0.125 s in, so no reward is granted and the 2.5 s wait still
        // counts.
        Ads.Overlay.Close();
        Frames(2);
        pacing.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(1, Shows);
    }

    [Fact]
    public void WithNothingLoaded_ADueCheckOnlyLoads_AndStaysDue()
    {
        settings.Set("ads.fillPattern", "0");
        CreateServices(interval: 1f);
        RunFor(1.5);
        int loads = Ads.Requests.Count(r => r.Kind == "load" && r.Format == AdFormat.Interstitial);
        float stamp = pacing.lastShown;
        pacing.CheckTimeAndShowInterstitial("IS");
        pacing.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(0, Shows);
        // No frame passes between the two checks, so both added loads come from the checks
        // themselves.
        Assert.Equal(loads + 2, Ads.Requests.Count(r => r.Kind == "load" && r.Format == AdFormat.Interstitial));
        Assert.Equal(stamp, pacing.lastShown);
    }

    [Fact]
    public void PacingRunsOnTheRealClock_EvenWhileTheGameIsPaused()
    {
        CreateServices(interval: 2f);
        ReadyInterstitial();
        pacing.ResetTime();
        world.TimeScale = 0f;
        // RunFor measures RealTime, which goes on while a TimeScale of 0 holds game time still.
        RunFor(2.25);
        pacing.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(1, Shows);
    }

    [Fact]
    public void SetInterval_TakesEffectAtTheNextCheck_FromTheExistingStamp()
    {
        CreateServices(interval: 10f);
        ReadyInterstitial();
        pacing.ResetTime();
        RunFor(3);
        pacing.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(0, Shows);
        // About 3 s have passed since the reset: too few for 10, enough for 2.5. The new interval
        // is measured from the old stamp, not from this call.
        pacing.SetInterval(2.5f);
        pacing.CheckTimeAndShowInterstitial("IS");
        Assert.Equal(1, Shows);
    }

    [Fact]
    public void ASecondPacingObject_RemovesItself()
    {
        CreateServices();
        var first = pacing;
        SceneObject later;
        using (world.Build())
        {
            later = world.CreateObject("Later");
            later.AddComponent<TimeInterstitialShower>();
        }
        // The duplicate is looked for only after a frame has passed; its scene object stays, and
        // only the component goes.
        Frames(1);
        Assert.Same(first, TimeInterstitialShower.instance);
        Assert.Null(later.GetComponent<TimeInterstitialShower>());
    }
}
