/*
 * Checks which analytics events EventsManager sends, in what order and with which parameters, by
 * reading them back from the recorder. Most tests start from Ready, which adds the component and
 * steps the world until the dependency check on a worker has ended; tests about the time before
 * that, or about a failed check, use Create. EventsManager.instance and EventsManager.Time are
 * static, so the class belongs to the PublisherStatics collection, whose classes xUnit does not
 * run in parallel.
 */
using System.Globalization;
using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game.Tests.Services;

[Collection(PublisherStatics.Name)]
public sealed class EventsManagerTests : ServiceTest
{
    EventsManager Create(string name = "Events")
    {
        // The Build scope is closed before the static instance is read on the next line.
        using (world.Build()) world.CreateObject(name).AddComponent<EventsManager>();
        return EventsManager.instance!;
    }

    EventsManager Ready()
    {
        var m = Create();
        RunUntilWorkerDone(() => m.IsReady);
        return m;
    }

    [Fact]
    public void FirstRun_TryStage1_SendsTryWithStage1AndDay0_ThenTheLevelStart()
    {
        var m = Ready();
        Assert.True(world.Store.HasKey(Retention.KEY));
        m.TryStage(1);

        // The recorder is shared by several SDKs, so the list is narrowed to "events" before its
        // exact order is compared.
        var sent = Recorder.Events.Where(e => e.Sdk == "events").Select(e => e.Name).ToArray();
        Assert.Equal(new[] { "set_user_id", EventAnalyticsSdk.EventAppOpen, "Try", EventAnalyticsSdk.EventLevelStart }, sent);
        Assert.Equal(new[] { "Stage=Stage 1", "Retention=Day 0" }, Params(Sent("Try").Single()));
        Assert.Equal(new[] { "level_name=Stage 1" }, Params(Sent(EventAnalyticsSdk.EventLevelStart).Single()));
        Assert.Equal(Ledgerly.CustomUserID, EventAnalyticsSdk.For(world).UserId);
        Assert.NotNull(m.App);
    }

    [Fact]
    public void ClearStage_SendsClearAndTheLevelEnd_WithTheDayOfTheRun()
    {
        // The first day is stored as the text of DateTime.ToBinary. From 7 March to 10 March, both
        // local, makes "Day 3"; the late hour of 18:00 must not round it up. Store and clock are
        // set before the manager is created.
        world.Store.SetString(Retention.KEY, new DateTime(2025, 3, 7, 0, 0, 0, DateTimeKind.Local).ToBinary().ToString(CultureInfo.InvariantCulture));
        var wall = new WallClock();
        EventsManager.Time = wall;
        wall.SetUtcNow(new DateTime(2025, 3, 10, 18, 0, 0, DateTimeKind.Local).ToUniversalTime());
        var m = Ready();
        m.ClearStage(7);
        Assert.Equal(new[] { "Stage=Stage 7", "Retention=Day 3" }, Params(Sent("Clear").Single()));
        Assert.Equal(new[] { "level_name=Stage 7" }, Params(Sent(EventAnalyticsSdk.EventLevelEnd).Single()));
    }

    [Fact]
    public void AStageEventBeforeTheDependencyCheckEnds_IsDropped_NotQueued()
    {
        // Create rather than Ready: the stage event has to come while the check is still running.
        var m = Create();
        m.TryStage(1);
        RunUntilWorkerDone(() => m.IsReady);
        Assert.Empty(Sent("Try"));
    }

    [Fact]
    public void FailedDependencyCheck_LogsTheStatus_AndNothingIsEverSent()
    {
        settings.Set("analytics.failDependencies", "true");
        var m = Create();
        // IsReady stays false in this run, so Ready would wait in vain; the logged status marks
        // the end of the check. Five more frames then leave room for anything sent late.
        RunUntilWorkerDone(() => LogCount(nameof(DependencyStatus.Missing)) > 0);
        Frames(5);
        Assert.False(m.IsReady);
        Assert.Contains(world.Log.Kept!, l => l.level == LogLevel.Error && l.text.Contains(nameof(DependencyStatus.Missing)));
        m.TryStage(1);
        m.ClearStage(1);
        m.LogCustomEvent("Custom", new Dictionary<string, string> { ["a"] = "b" });
        m.TrackBannerAdRevenue("unit", new AdInfo("unit", AdFormat.Banner, "Net", 0.001));
        Assert.DoesNotContain(Recorder.Events, e => e.Sdk == "events");
        // The app-activation SDK is separate and still starts.
        Assert.Equal(1, AppActivationSdk.For(world).Activations);
    }

    [Fact]
    public void FailedAppActivationStart_IsOnlyLogged()
    {
        settings.Set("activation.failInit", "true");
        var m = Ready();
        // The activation start may fail after the manager is ready, hence the extra frames before
        // the log is read.
        Frames(2);
        Assert.Contains(world.Log.Kept!, l => l.level == LogLevel.Error && l.text.Contains("app-activation"));
        m.TryStage(2);
        Assert.Single(Sent("Try"));
    }

    [Fact]
    public void ADuplicateManager_WarnsAndRemovesItsWholeObject_TheFirstKeepsSending()
    {
        var first = Ready();
        SceneObject second;
        using (world.Build())
        {
            second = world.CreateObject("Later scene services");
            second.AddComponent<EventsManager>();
        }
        Assert.Contains(world.Log.Kept!, l => l.level == LogLevel.Warning && l.text == "Duplicate EventsManager! Please make sure to keep only one object in the game");
        Frames(1);
        // The variable still holds a reference; SceneObject's own == reports a destroyed object as
        // null, which Assert.Null would not see. The check comes after a frame has passed.
        Assert.True(second == null);
        Assert.Same(first, EventsManager.instance);
        first.TryStage(3);
        Assert.Single(Sent("Try"));
        // Still one app-open event: the duplicate was removed without sending its own.
        Assert.Single(Sent(EventAnalyticsSdk.EventAppOpen));
    }

    [Fact]
    public void LogCustomEvent_SendsTheParametersInTheMapsOrder()
    {
        var m = Ready();
        // The keys are out of alphabetical order on purpose of the check: a sorted or reversed
        // list would fail.
        m.LogCustomEvent("Custom", new Dictionary<string, string> { ["z"] = "1", ["a"] = "2", ["m"] = "3" });
        Assert.Equal(new[] { "z=1", "a=2", "m=3" }, Params(Sent("Custom").Single()));
    }

    /// <summary>
    /// No placement is set by the test, so "IS" and "RV" are what the manager sends by default. The
    /// rewarded format goes out as "Rewarded Video", not as its enum name.
    /// </summary>
    public static TheoryData<AdFormat, string[]> RevenueRows => new()
    {
        { AdFormat.Interstitial, new[] { "ad_platform=MAX", "ad_source=Lantern Media", "ad_format=Interstitial", "ad_placement=IS", "currency=USD", "value=0.0125" } },
        { AdFormat.Rewarded, new[] { "ad_platform=MAX", "ad_source=Lantern Media", "ad_format=Rewarded Video", "ad_placement=RV", "currency=USD", "value=0.0125" } },
        { AdFormat.Banner, new[] { "ad_platform=MAX", "ad_source=Lantern Media", "ad_format=Banner", "currency=USD", "value=0.0125" } },
    };

    [Theory]
    [MemberData(nameof(RevenueRows))]
    public void RevenueEvent_CarriesItsParametersInOrder_BannerWithoutPlacement(AdFormat format, string[] expected)
    {
        var m = Ready();
        var info = new AdInfo("unit", format, "Lantern Media", 0.0125);
        if (format == AdFormat.Interstitial) m.TrackInterstitialAdRevenue("unit", info);
        else if (format == AdFormat.Rewarded) m.TrackRewardedAdRevenue("unit", info);
        else m.TrackBannerAdRevenue("unit", info);

        var e = Sent("ad_impression").Single();
        Assert.Equal(expected, Params(e));
        // Params turns values into text, where 0.0125 as a string would look the same; the types
        // are therefore checked on the event itself.
        Assert.IsType<double>(e["value"]);
        Assert.All(e.Parameters.Where(p => p.Name != "value"), p => Assert.IsType<string>(p.Value));
    }

    [Fact]
    public void RevenueFromTheAdSdk_ReachesTheHandlers_WithThePlacementOfTheLastShow()
    {
        var m = Ready();
        m.rewardedPlacement = "Continue";
        // The SDK's own event, as a paid rewarded impression raises it.
        var ads = Ads;
        // Each step needs the one before: key, start, load, show, with frames stepped until the
        // SDK reports that it is ready.
        ads.SetSdkKey("k");
        ads.InitializeSdk();
        RunUntil(() => ads.IsInitialized);
        ads.LoadRewardedAd("rv");
        RunUntil(() => ads.IsRewardedAdReady("rv"));
        ads.ShowRewardedAd("rv");
        Frames(2);
        var e = Sent("ad_impression").Single();
        Assert.Equal("Rewarded Video", e["ad_format"]);
        Assert.Equal("Continue", e["ad_placement"]);
        // The SDK sets the amount of a paid impression itself, so only its range can be checked.
        Assert.InRange((double)e["value"]!, 0.0001, 0.05);
    }
}
