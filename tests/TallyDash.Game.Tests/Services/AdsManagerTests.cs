/*
 * Drives the ad manager against a simulated ad SDK and reads the SDK's list of requests, each with
 * its kind, format and time. Create builds the manager and notes when the SDK reports itself
 * initialised; FirstRequest measures from that moment, Times gives world times. The tests cover
 * the start-up order and its pauses, retries after failed loads, showing and closing ads, and what
 * happens with no key, no unit record, two records or two managers. Manager instances are static,
 * while settings, log and SDK belong to a world, so settings are changed before the manager is
 * created.
 */
using System.Text.Json;
using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;
using static Quillbay.AdsManager;

namespace TallyDash.Game.Tests.Services;

[Collection(PublisherStatics.Name)]
public sealed class AdsManagerTests : ServiceTest
{
    /// <summary>
    /// A test can blank one format's unit to keep that format out of the requests, as the retry
    /// tests do.
    /// </summary>
    static AdUnitID Units(string inter = "is-unit", string rewarded = "rv-unit", string banner = "bn-unit") =>
        new() { AOS_IS_AdUnitID = inter, AOS_RV_AdUnitID = rewarded, AOS_BN_AdUnitID = banner, iOS_IS_AdUnitID = "ios-is" };

    /// <summary>
    /// NaN until the SDK has initialised. A start time computed too early is then NaN too and
    /// equals no expected value.
    /// </summary>
    double initAt = double.NaN;

    AdsManager Create(AdUnitID? units, Action<AdsManager>? configure = null)
    {
        // Subscribed before the manager exists so that the event cannot be missed; only the first
        // one sets the time.
        Ads.Initialized += () => { if (double.IsNaN(initAt)) initAt = world.RealTime; };
        // Units and options are set while the Build scope is open, so they are in place when it
        // closes and the manager is read back from the static instance.
        using (world.Build())
        {
            var m = world.CreateObject("Ads").AddComponent<AdsManager>();
            m.adUnitIDs = units;
            configure?.Invoke(m);
        }
        return AdsManager.instance!;
    }

    /// <summary>
    /// Seconds from initialisation to the first such request. First throws when there is none, so a
    /// format that never starts fails the test here.
    /// </summary>
    double FirstRequest(string kind, AdFormat format) =>
        Ads.Requests.First(r => r.Kind == kind && r.Format == format).RealTime - initAt;

    /// <summary>
    /// Evaluated lazily over the live request list: each enumeration sees requests added since.
    /// Callers that index into the result take an array first.
    /// </summary>
    IEnumerable<double> Times(string kind, AdFormat format) =>
        Ads.Requests.Where(r => r.Kind == kind && r.Format == format).Select(r => r.RealTime);

    /// <summary>The mediation key the game ships with, as the publisher gave it.</summary>
    const string ShippedKey = "Zk3mQ8vRt2LwYp9Hs4Nd-Xc7Bf1Gj6Ue0Ka5Ti8Oy2Mb4Vr7Cq3Wn9Es1Dl6Ph0Ju5Fx8Ag2Zo4Rm7_Ks1Ty3N";

    [Fact]
    public void Creation_PassesTheKeyTheUserIdAndConsent_AndHandsTheIdToAttribution()
    {
        Create(Units());
        var id = Ledgerly.CustomUserID;
        Assert.Equal(ShippedKey, Ads.SdkKey);
        Assert.Equal(id, Ads.UserId);
        Assert.True(Ads.HasUserConsent);
        Assert.Equal(id, AttributionSdk.For(world).CustomUserId);
    }

    [Fact]
    public void WithNoKeySetting_TheSdkStaysOff_AndNoAdIsEverAsked()
    {
        // The key lives in the settings file only: a game built without one shows no ads.
        world.Settings = new Settings();
        // With no pause between formats, all three would have been asked for well within the ten
        // seconds, so an empty list means that the SDK is off and not merely slow.
        var m = Create(Units(), x => x.delayPerAdType = 0);
        RunFor(10);
        Assert.Equal("", Ads.SdkKey);
        Assert.False(Ads.IsInitialized);
        Assert.Contains(world.Log.Kept!, l => l.level == LogLevel.Error && l.text == "ad SDK: no SDK key set; ads stay off");
        // Explicit shows are tried as well, since a show of an ad that is not loaded would
        // normally ask for a load.
        m.ShowInterstitial("IS");
        m.ShowRewardedVideo(null, "RV");
        m.ShowBanner();
        RunFor(5);
        Assert.DoesNotContain(Ads.Requests, r => r.Kind is "load" or "show" or "create");
    }

    [Fact]
    public void TheKeySetting_ReplacesTheDefault()
    {
        settings.Set("ads.sdkKey", "another-key");
        Create(Units());
        Assert.Equal("another-key", Ads.SdkKey);
    }

    // The order as an authored scene stores it: one byte, three 2-bit format numbers, first in
    // the lowest bits (0 banner, 1 interstitial, 2 rewarded). 36 = 0b10_01_00: banner, then
    // interstitial, then rewarded.
    public static TheoryData<byte, string, AdFormat[]> Orders => new()
    {
        { 36, "Banner_Inter_Reward", new[] { AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded } },
        { 24, "Banner_Reward_Inter", new[] { AdFormat.Banner, AdFormat.Rewarded, AdFormat.Interstitial } },
        { 9, "Inter_Reward_Banner", new[] { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.Banner } },
        { 33, "Inter_Banner_Reward", new[] { AdFormat.Interstitial, AdFormat.Banner, AdFormat.Rewarded } },
        { 6, "Reward_Inter_Banner", new[] { AdFormat.Rewarded, AdFormat.Interstitial, AdFormat.Banner } },
        { 18, "Reward_Banner_Inter", new[] { AdFormat.Rewarded, AdFormat.Banner, AdFormat.Interstitial } },
    };

    /// <summary>
    /// The cast turns the stored byte straight into the enum, and ToString proves that the value
    /// has a name. Read from the low bits, 24 = 0b01_10_00 gives banner (0), rewarded (2),
    /// interstitial (1).
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void TheFormatsStart_InTheirOrder_At0_3And6SecondsAfterInitialisation(byte stored, string name, AdFormat[] expected)
    {
        var order = (AdLoadingOrder)stored;
        Assert.Equal(name, order.ToString());
        Create(Units(), m => m.adLoadingOrder = order);
        // The third format starts at 6 s, so eight seconds cover all three.
        RunFor(8);
        for (int i = 0; i < 3; i++)
        {
            // A banner starts with a "create" request, the two full-screen formats with a "load".
            var kind = expected[i] == AdFormat.Banner ? "create" : "load";
            Assert.Equal(3.0 * i, FirstRequest(kind, expected[i]));
        }
    }

    [Fact]
    public void DefaultOrder_IsBannerInterstitialRewarded_ThreeSecondsApart()
    {
        var m = Create(Units());
        Assert.Equal(AdLoadingOrder.Banner_Inter_Reward, m.adLoadingOrder);
        RunFor(8);
        Assert.Equal(0.0, FirstRequest("create", AdFormat.Banner));
        Assert.True(m.isBannerCreated);
        Assert.Equal(3.0, FirstRequest("load", AdFormat.Interstitial));
        Assert.Equal(6.0, FirstRequest("load", AdFormat.Rewarded));
        // After the third format the loader has finished and says so.
        Assert.False(m.IsLoadingFormats);
    }

    [Fact]
    public void WithNoDelay_TheThreeFormatsStartTogether()
    {
        Create(Units(), m => m.delayPerAdType = 0);
        RunFor(1);
        Assert.Equal(0.0, FirstRequest("create", AdFormat.Banner));
        Assert.Equal(0.0, FirstRequest("load", AdFormat.Interstitial));
        Assert.Equal(0.0, FirstRequest("load", AdFormat.Rewarded));
    }

    [Fact]
    public void TheLoaderReadsTheOrderAndTheDelayOnce_WhenItStarts()
    {
        var m = Create(Units());
        // The banner is first in the default order, so once it exists the loader is in its first
        // pause and has read its options.
        RunUntil(() => m.isBannerCreated);
        // Changed while the loader waits: the formats still to come keep their order and their pause.
        m.adLoadingOrder = AdLoadingOrder.Banner_Reward_Inter;
        m.delayPerAdType = 0;
        RunFor(7);
        // The new order would have put the rewarded ad second, and the new delay would have cut
        // the second pause to nothing.
        Assert.Equal(3.0, FirstRequest("load", AdFormat.Interstitial));
        Assert.Equal(6.0, FirstRequest("load", AdFormat.Rewarded));
        Assert.Single(Times("create", AdFormat.Banner));
    }

    [Fact]
    public void TheSdkReportingInitialised_DeclaresConsentOnceMore()
    {
        Create(Units());
        // Consent was already given at creation. Withdrawing it here means that the true found
        // below can only come from a second declaration.
        Ads.SetHasUserConsent(false);
        RunUntil(() => Ads.IsInitialized);
        Assert.True(Ads.HasUserConsent);
    }

    [Theory]
    [InlineData("Banner")]
    [InlineData("Interstitial")]
    [InlineData("Rewarded")]
    public void AnInitialiserRunBeforeTheSdkIsReady_OnlyWarns(string format)
    {
        var m = Create(Units());
        // Creation may log warnings of its own; these are counted first and skipped, so that
        // Single sees only what the initialiser logged.
        int warningsBefore = world.Log.Kept!.Count(l => l.level == LogLevel.Warning);
        if (format == "Banner") m.InitializeBannerAds();
        else if (format == "Interstitial") m.InitializeInterstitialAds();
        else m.InitializeRewardedAds();

        var warning = Assert.Single(world.Log.Kept!.Where(l => l.level == LogLevel.Warning).Skip(warningsBefore));
        Assert.Contains(format, warning.text);
        Assert.Empty(Ads.Requests);
        Assert.False(m.isBannerCreated);
    }

    [Fact]
    public void ALoadAskedBeforeInitialisation_WaitsForIt_ThenInitialisesTheFormatAndLoads()
    {
        // With the default order the interstitial would start 3 s and the rewarded 6 s after initialisation.
        var m = Create(Units());
        // Unlike the initialisers, these calls neither warn nor give up when the SDK is not ready:
        // the request is held and goes out at time 0 instead of 3 or 6.
        m.LoadInterstitialAtFirst();
        m.LoadRewardedAdAtFirst();
        Assert.Empty(Ads.Requests);
        Assert.DoesNotContain(world.Log.Kept!, l => l.level == LogLevel.Warning);

        RunUntil(() => m.IsInterstitialReady() && m.IsRewardedReady());
        Assert.Equal(0.0, FirstRequest("load", AdFormat.Interstitial));
        Assert.Equal(0.0, FirstRequest("load", AdFormat.Rewarded));
        // The early load subscribed the handlers too: a shown and closed ad is reloaded.
        m.ShowInterstitial("IS");
        Frames(1);
        Ads.Overlay.Close();
        Frames(1);
        // The reload carries the current time, so it went out in the very frame that handled the
        // closing.
        Assert.Equal(world.RealTime, Times("load", AdFormat.Interstitial).Last());
    }

    /// <summary>
    /// Each digit of the pattern decides one load, 0 for a failure and 1 for a fill. Loads one to
    /// three fail, the fourth fills, and the fifth, made after the ad is closed, fails again.
    /// </summary>
    [Fact]
    public void FailedLoads_RetryAfter2_4_8Seconds_AndASuccessResetsTheDelay()
    {
        // Only the interstitial has a unit, so every fill decision below is the interstitial's.
        settings.Set("ads.fillPattern", "00010");
        var failedAt = new List<double>();
        Ads.Interstitial.LoadFailed += (_, _) => failedAt.Add(world.RealTime);
        var m = Create(Units(rewarded: "", banner: ""), x => x.delayPerAdType = 0);
        RunUntil(() => m.IsInterstitialReady(), maxFrames: 1000);
        Assert.Equal(0, m.retryAttempt_IS);
        var loads = Times("load", AdFormat.Interstitial).ToArray();
        Assert.Equal(4, loads.Length);
        // Each wait runs from the failure, not from the request before it, so the time a load
        // takes does not count: failure n is followed by 2^n seconds.
        Assert.Equal(new[] { 2.0, 4.0, 8.0 }, new[] { loads[1] - failedAt[0], loads[2] - failedAt[1], loads[3] - failedAt[2] });

        // Show and close it: the reload fails once more, and waits 2 s again, not 16.
        m.ShowInterstitial("IS");
        Frames(1);
        Ads.Overlay.Close();
        // The fourth failure belongs to the reload after closing. The counter is at 1 again, so
        // the fill has reset it.
        RunUntil(() => failedAt.Count == 4);
        Assert.Equal(1, m.retryAttempt_IS);
        RunFor(3);
        Assert.Equal(2.0, Times("load", AdFormat.Interstitial).Last() - failedAt[3]);
    }

    [Fact]
    public void FailedLoads_KeepDoubling_WithNoUpperBound()
    {
        // Every load fails: ten failures in a row wait 2 s, 4 s, … up to 1024 s, over half an hour.
        settings.Set("ads.fillPattern", "0");
        var failedAt = new List<double>();
        Ads.Interstitial.LoadFailed += (_, _) => failedAt.Add(world.RealTime);
        var m = Create(Units(rewarded: "", banner: ""), x => x.delayPerAdType = 0);
        // Eleven failures enclose ten waits, which add up to 2046 s; the frame limit is raised to
        // let that much world time pass.
        RunUntil(() => failedAt.Count == 11, maxFrames: 40_000);
        var loads = Times("load", AdFormat.Interstitial).ToArray();
        var waits = Enumerable.Range(0, 10).Select(i => loads[i + 1] - failedAt[i]).ToArray();
        Assert.Equal(new[] { 2.0, 4.0, 8.0, 16.0, 32.0, 64.0, 128.0, 256.0, 512.0, 1024.0 }, waits);
        Assert.Equal(11, m.retryAttempt_IS);
    }

    [Fact]
    public void RewardedFailures_CountOnTheirOwn()
    {
        settings.Set("ads.fillPattern", "0");
        var m = Create(Units(banner: ""), x => x.delayPerAdType = 0);
        // By now each format has failed once. A counter shared by both would stand at 2 already.
        RunFor(0.75);
        Assert.Equal(1, m.retryAttempt_IS);
        Assert.Equal(1, m.retryAttempt_RV);
        // Enough for the 2 s wait and the second failure, but not for the 4 s wait that follows,
        // so both counters stop at 2.
        RunFor(2.6);
        Assert.Equal(2, m.retryAttempt_IS);
        Assert.Equal(2, m.retryAttempt_RV);
    }

    /// <summary>
    /// In the second order the banner comes last, after two pauses of 3 s. The request to show it
    /// has to survive until then.
    /// </summary>
    [Theory]
    [InlineData(AdLoadingOrder.Banner_Inter_Reward, 0.0)]
    [InlineData(AdLoadingOrder.Inter_Reward_Banner, 6.0)]
    public void ShowBannerBeforeTheBannerExists_ShowsItTheMomentItIsCreated(AdLoadingOrder order, double createdAt)
    {
        var m = Create(Units(), x => x.adLoadingOrder = order);
        Assert.False(m.showBannerOnLoad);
        m.ShowBanner();
        // The early call leaves only a flag behind; the banner is shown when it is created, so
        // both requests carry the same time.
        Assert.True(m.showBannerOnLoad);
        Assert.False(m.isBannerCreated);
        RunFor(7.5);
        Assert.Equal(createdAt, FirstRequest("create", AdFormat.Banner));
        Assert.Equal(createdAt, FirstRequest("show", AdFormat.Banner));
        Assert.True(Ads.Overlay.BannerVisible);
        Assert.Equal(BannerPosition.BottomCenter, Ads.Overlay.BannerPosition);

        m.HideBannder();
        Assert.False(Ads.Overlay.BannerVisible);
    }

    [Fact]
    public void AShowWhileNotLoaded_OnlyLoads_AndTheNextRequestShows()
    {
        // The probe comes first, so that an event manager is there to take the placement when the
        // ad is shown.
        var events = new EventsManagerProbe(world);
        var panel = world.CreateObject("Loading");
        panel.SetActive(false);
        var m = Create(Units(), x => { x.delayPerAdType = 0; x.pannelLoading = panel; });
        RunUntil(() => Ads.IsInitialized);
        Frames(1);
        // Counted after the loader has made its own first request, so the one extra load below is
        // the one that ShowInterstitial asked for.
        int loadsBefore = Times("load", AdFormat.Interstitial).Count();
        m.ShowInterstitial("Next");
        Assert.Empty(Times("show", AdFormat.Interstitial));
        Assert.Equal(loadsBefore + 1, Times("load", AdFormat.Interstitial).Count());
        Assert.False(Ads.Overlay.InterstitialShowing);

        RunUntil(() => m.IsInterstitialReady());
        m.ShowInterstitial("Next");
        Assert.True(Ads.Overlay.InterstitialShowing);
        // The loading panel is up while the ad is on screen and goes away once the ad is closed.
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Next", events.Manager.interstitialPlacement);

        Ads.Overlay.Close();
        Frames(1);
        Assert.False(panel.ActiveSelf);
        // A closed interstitial loads the next one at once.
        Assert.Equal(world.RealTime, Times("load", AdFormat.Interstitial).Last());
    }

    [Fact]
    public void RewardedVideo_RunsItsCallbackOnceWhenWatched_AndNotWhenClosedEarly()
    {
        var events = new EventsManagerProbe(world);
        var m = Create(Units(), x => x.delayPerAdType = 0);
        RunUntil(() => m.IsRewardedReady());
        int rewards = 0;
        m.ShowRewardedVideo(() => rewards++, "Revive");
        Assert.Equal("Revive", events.Manager.rewardedPlacement);
        Assert.True(Ads.Overlay.RewardedShowing);
        // Long enough for the ad to play out and close by itself. The callback is cleared after
        // its one call, so it cannot pay twice.
        RunFor(6.5);
        Assert.Equal(1, rewards);
        Assert.Null(m.onRewarded);
        Assert.False(Ads.Overlay.RewardedShowing);

        RunUntil(() => m.IsRewardedReady());
        m.ShowRewardedVideo(() => rewards++, "Revive");
        RunFor(1);
        Ads.Overlay.Close();
        // Waits longer than a full ad lasts, so that a reward arriving late after the early close
        // would still be counted.
        RunFor(7);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void BeforeInitialisation_ShowsWarnAndDropTheCallback()
    {
        var m = Create(Units());
        bool rewarded = false;
        m.ShowInterstitial("IS");
        m.ShowRewardedVideo(() => rewarded = true, "RV");
        Assert.Equal(2, world.Log.Kept!.Count(l => l.level == LogLevel.Warning && l.text.Contains("must be initialized")));
        // The callback is not kept for later: even after the SDK has come up, in the ten seconds
        // below, it is not run.
        Assert.Null(m.onRewarded);
        Assert.DoesNotContain(Ads.Requests, r => r.Kind == "show");
        Assert.False(m.IsInterstitialReady());
        Assert.False(m.IsRewardedReady());
        RunFor(10);
        Assert.False(rewarded);
    }

    /// <summary>
    /// With two records the manager chooses neither and leaves its units null. The shows and the
    /// hide are then called to prove that they do nothing, instead of throwing on the missing
    /// record.
    /// </summary>
    [Fact]
    public void TwoLoadedAdUnitRecords_LogTheError_AndNoFormatEverLoads()
    {
        AdUnitID.Register(world, Units());
        AdUnitID.Register(world, Units());
        var m = Create(null, x => x.delayPerAdType = 0);
        Assert.Contains(world.Log.Kept!, l => l.level == LogLevel.Error && l.text == "There should only be 1 Ad unit ID object");
        Assert.Null(m.adUnitIDs);
        RunFor(2);
        foreach (var format in new[] { "Interstitial", "Rewarded", "Banner" })
            Assert.Contains(world.Log.Kept!, l => l.text == $"Trying to initialize <color=blue>{format}</color> Ad with EMPTY Ad Unit ID!");
        m.ShowInterstitial("IS");
        m.ShowRewardedVideo(null, "RV");
        m.ShowBanner();
        m.HideBannder();
        RunFor(5);
        Assert.DoesNotContain(Ads.Requests, r => r.Kind is "load" or "show" or "create");
    }

    [Fact]
    public void WithNoRecordInTheScene_TheShippedAssetIsLoaded()
    {
        var m = Create(null);
        Assert.NotNull(m.adUnitIDs);
        Assert.All(new[] { m.adUnitIDs!.interstitialAdUnitId, m.adUnitIDs.rewardedAdUnitId, m.adUnitIDs.bannerAdUnitId,
                           m.adUnitIDs.iOS_IS_AdUnitID, m.adUnitIDs.iOS_RV_AdUnitID, m.adUnitIDs.iOS_BN_AdUnitID },
                   id => Assert.False(string.IsNullOrWhiteSpace(id)));
        // The general ids resolve to the AOS ones here; the iOS ids are only checked for being
        // filled in.
        Assert.Equal(m.adUnitIDs.AOS_IS_AdUnitID, m.adUnitIDs.interstitialAdUnitId);
        // Loading also registers the record with the world, exactly once, which matters because
        // two records would be refused.
        Assert.Same(m.adUnitIDs, Assert.Single(AdUnitID.AllLoaded(world)));
    }

    [Fact]
    public void ADuplicateManager_RemovesOnlyItsComponent_AndTheFirstStaysInCharge()
    {
        // The later manager gets units of its own, x, y and z, so that a request made by it could
        // be told from the first one's.
        var first = Create(Units());
        SceneObject later;
        using (world.Build())
        {
            later = world.CreateObject("Later scene services");
            later.AddComponent<AdsManager>().adUnitIDs = Units("x", "y", "z");
        }
        Frames(1);
        Assert.Same(first, AdsManager.instance);
        // Only the surplus component goes. The object that carried it stays, since a scene may
        // have other services on it.
        Assert.True(later != null);
        Assert.Null(later.GetComponent<AdsManager>());
        RunFor(7);
        // One "create" in the whole run: the second manager did not start a loader of its own.
        Assert.Single(Ads.Requests, r => r.Kind == "create");
        Assert.DoesNotContain(Ads.Requests, r => r.Unit is "x" or "y" or "z");
    }

    [Fact]
    public void ManagersLeftInAnotherWorld_DoNotStopTheNewOnesFromTakingOver()
    {
        // Leaves the static instances pointing into the first world, which is not disposed before
        // the second one creates its services.
        PublisherServices.CreateServiceObject(world);
        using var next = new World(new WorldOptions { Settings = settings, Log = new Log { Console = false } });
        SdkStandIns.Install(next, null);
        Ledgerly.Use(next, clock, new HttpClient(new NoAnswer()));
        var o = PublisherServices.CreateServiceObject(next);
        next.Step(Dt);
        // An instance from another world must not count as a duplicate; otherwise the new managers
        // would remove themselves and the new world would have none.
        Assert.Same(next, AdsManager.instance!.Object.World);
        Assert.Same(next, EventsManager.instance!.Object.World);
        Assert.Same(next, TimeInterstitialShower.instance!.Object.World);
        Assert.NotNull(o.GetComponent<AdsManager>());
    }

    sealed class NoAnswer : HttpMessageHandler
    {
        /// <summary>
        /// Answers each request at once with status 200, so nothing goes out to the network.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK));
    }

    [Fact]
    public void ShippedSettings_CarryBothKeysAndTheEndpoints_AsFlatStrings()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "settings.json"));
        // Reading into a map of strings is a check in itself: a number or a nested object in the
        // file would make the deserialiser throw.
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
        Assert.Equal(ShippedKey, values[AdsManager.SdkKeySetting]);
        Assert.Equal("9a41d07e-3b2f-4e18-b6c5-7f02a9e3d814", values[AudioAdsManager.KeySetting]);
        Assert.Equal("access.quillbay.example", values["ledgerly.endpointHost"]);
        Assert.Equal("127.0.0.1", values["ledgerly.testEndpointHost"]);
        Assert.Equal("8888", values["ledgerly.testEndpointPort"]);
        Assert.Equal("20", values["ledgerly.timeoutSeconds"]);
    }

    [Fact]
    public void Shows_HandTheSdkOnlyTheUnit_ThePlacementStaysWithTheRevenueEvents()
    {
        // The SDK's show calls take the unit alone; the placement is the analytics manager's.
        foreach (var name in new[] { nameof(MediationSdk.ShowInterstitial), nameof(MediationSdk.ShowRewardedAd) })
        {
            // Single also rules out overloads, so there is no second form of the call that takes a
            // placement.
            var show = Assert.Single(typeof(MediationSdk).GetMethods(), mi => mi.Name == name);
            Assert.Equal(new[] { typeof(string) }, show.GetParameters().Select(p => p.ParameterType));
        }
        var events = new EventsManagerProbe(world);
        var m = Create(Units(), x => x.delayPerAdType = 0);
        // The event manager has to be ready first, so that the impressions of both ads are sent.
        RunUntilWorkerDone(() => events.Manager.IsReady);
        RunUntil(() => m.IsInterstitialReady() && m.IsRewardedReady());
        m.ShowInterstitial("Next");
        Frames(2);
        Ads.Overlay.Close();
        // The next full-screen ad waits until the first has left the screen and the rewarded one
        // is loaded.
        RunUntil(() => !Ads.Overlay.FullScreenShowing && m.IsRewardedReady());
        m.ShowRewardedVideo(null, "Revive");
        Frames(2);
        // Banner impressions carry no placement.
        var placements = Sent("ad_impression").Select(e => e["ad_placement"]).OfType<string>();
        // OfType drops the null that an impression without a placement gives, so only the two
        // full-screen shows remain, in the order they were made.
        Assert.Equal(new[] { "Next", "Revive" }, placements);
    }

    /// <summary>An analytics manager in the scene, to see the placements the ad manager writes.</summary>
    sealed class EventsManagerProbe
    {
        public readonly EventsManager Manager;
        public EventsManagerProbe(World world)
        {
            // The Build scope closes at the end of this statement, before the instance is read.
            using (world.Build()) world.CreateObject("Events").AddComponent<EventsManager>();
            Manager = EventsManager.instance!;
        }
    }
}
