/*
 * Drives the ad SDK through its public calls and checks the events it raises, the state of its
 * overlay and the screens it puts up. Most tests write their ads.* settings first, call Started to
 * get an initialised SDK with its events logged in heard, then load, wait for readiness, show, and
 * compare the log. Time moves only when a test asks for it through Frames, RunFor or RunUntil, so
 * an assertion placed straight after a call checks what happens inside that call. Event order is
 * part of the contract, which is why whole lists are compared in many places.
 */
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game.Tests.Services;

/// <summary>The ad stand-in as the player and the host see it.</summary>
[Collection(PublisherStatics.Name)]
public sealed class MediationSdkTests : ServiceTest
{
    /// <summary>
    /// The log that Started's handlers write to, one entry per event, prefixed IS, RV or BN for the
    /// format. xUnit builds a new instance of the class for each test, so it starts empty; tests
    /// clear it once loading is over, to leave just the events of the showing.
    /// </summary>
    readonly List<string> heard = new();

    /// <summary>
    /// Subscribes to the events before initialising, so the log misses nothing and its entry comes
    /// ahead of those from handlers a test adds later. The key has to be set before InitializeSdk,
    /// because without one the SDK logs an error and never becomes initialised, and RunUntil would
    /// wait in vain. Settings are written before this call in the tests that need them.
    /// </summary>
    MediationSdk Started()
    {
        var sdk = Ads;
        foreach (var (name, e) in new[] { ("IS", sdk.Interstitial), ("RV", sdk.Rewarded), ("BN", sdk.Banners) })
        {
            e.Loaded += (u, _) => heard.Add($"{name} loaded");
            e.LoadFailed += (u, err) => heard.Add($"{name} failed {err.Code}");
            e.Displayed += (u, _) => heard.Add($"{name} displayed");
            e.DisplayFailed += (u, err, _) => heard.Add($"{name} display failed {err.Code}");
            e.Hidden += (u, _) => heard.Add($"{name} hidden");
            e.RevenuePaid += (u, _) => heard.Add($"{name} revenue");
            e.RewardReceived += (u, _, _) => heard.Add($"{name} reward");
            e.Clicked += (u, _) => heard.Add($"{name} clicked");
        }
        sdk.SetSdkKey("key");
        sdk.InitializeSdk();
        RunUntil(() => sdk.IsInitialized);
        return sdk;
    }

    [Fact]
    public void AFaultyHandler_NeverKeepsTheOthersFromHearing()
    {
        // With this off, the handler's exception is collected in world.CallbackErrors, which the
        // last assertion reads.
        world.ThrowOnCallbackError = false;
        settings.Set("ads.fillPattern", "1");
        var sdk = Started();
        // Sits between the log's handler and the next one. If the exception stopped the round,
        // "after the faulty one" would be missing from the list.
        sdk.Interstitial.Loaded += (_, _) => throw new InvalidOperationException("faulty handler");
        sdk.Interstitial.Loaded += (_, _) => heard.Add("after the faulty one");
        sdk.LoadInterstitial("is");
        RunFor(1.5);
        Assert.Equal(new[] { "IS loaded", "after the faulty one" }, heard);
        Assert.Contains(world.CallbackErrors, e => e.Message == "faulty handler");
    }

    [Fact]
    public void WithoutAKey_TheSdkNeverStarts()
    {
        var sdk = Ads;
        bool initialised = false;
        sdk.Initialized += () => initialised = true;
        sdk.InitializeSdk();
        RunFor(3);
        // Checks both the property and the event, as either one alone could wrongly report a
        // start.
        Assert.False(sdk.IsInitialized || initialised);
        Assert.Contains(world.Log.Kept!, l => l.level == LogLevel.Error && l.text.Contains("SDK key"));
    }

    [Fact]
    public void EachLoadRequest_GetsExactlyOneAnswer_OnALaterFrame()
    {
        // Each character answers one load request in turn: 1 fills it and 0 fails it with code
        // 204. So "10" gives the first request an ad and the second a failure.
        settings.Set("ads.fillPattern", "10");
        var sdk = Started();
        sdk.LoadInterstitial("is");
        sdk.LoadInterstitial("is");
        Assert.Empty(heard);
        RunFor(0.5);
        Assert.Equal(new[] { "IS loaded", "IS failed 204" }, heard);
        // The failed second request does not take away the ad the first one brought, and readiness
        // is kept per ad unit.
        Assert.True(sdk.IsInterstitialReady("is"));
        Assert.False(sdk.IsInterstitialReady("other"));
    }

    [Fact]
    public void ALoadBeforeInitialisation_Fails()
    {
        // Uses Ads directly, since Started would initialise it, and so has to subscribe for
        // itself.
        var sdk = Ads;
        sdk.Interstitial.LoadFailed += (_, e) => heard.Add($"failed {e.Code}");
        sdk.LoadInterstitial("is");
        Frames(1);
        Assert.Equal(new[] { $"failed {AdError.NotInitialised}" }, heard);
        Assert.False(sdk.IsInterstitialReady("is"));
    }

    [Fact]
    public void AnInterstitial_CoversTheScreen_AndClosesByItself()
    {
        settings.Set("ads.interstitialSeconds", "2");
        var sdk = Started();
        sdk.LoadInterstitial("is");
        RunUntil(() => sdk.IsInterstitialReady("is"));
        heard.Clear();
        sdk.ShowInterstitial("is");
        // Showing takes effect at once on the state: the overlay is up and the ad is used up
        // before the call returns. The events alone wait for the next frame.
        Assert.True(sdk.Overlay.InterstitialShowing);
        Assert.False(sdk.IsInterstitialReady("is"));
        Assert.Empty(heard); // never inside the call
        Frames(1);
        Assert.Equal(new[] { "IS displayed", "IS revenue" }, heard);
        RunFor(1);
        // One frame and one second of the 2 have gone, leaving about 1. The range allows for time
        // moving in whole frames.
        Assert.InRange(sdk.Overlay.SecondsLeft, 0.9f, 1.01f);
        Assert.NotEqual("", sdk.Overlay.NetworkName);
        RunFor(1.1);
        Assert.False(sdk.Overlay.FullScreenShowing);
        Assert.Equal(new[] { "IS displayed", "IS revenue", "IS hidden" }, heard);
    }

    [Fact]
    public void TheCloseControl_EndsTheInterstitialAtTheNextFrame()
    {
        var sdk = Started();
        sdk.LoadInterstitial("is");
        RunUntil(() => sdk.IsInterstitialReady("is"));
        sdk.ShowInterstitial("is");
        Frames(1);
        // Close only asks; the overlay stays up until the next frame handles it. Called on the
        // overlay directly it works one frame into the ad, whereas the tests that press the button
        // wait for MayClose first.
        sdk.Overlay.Close();
        Assert.True(sdk.Overlay.InterstitialShowing);
        Frames(1);
        Assert.False(sdk.Overlay.InterstitialShowing);
        Assert.Equal(1, heard.Count(h => h == "IS hidden"));
    }

    /// <summary>
    /// Revenue comes with the display, so closing early loses the reward and nothing else. The
    /// reward is heard before the ad is hidden.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "RV displayed", "RV revenue", "RV reward", "RV hidden" })]
    [InlineData(true, new[] { "RV displayed", "RV revenue", "RV hidden" })]
    public void ARewardedVideo_CountsDown_AndPaysOnlyWhenWatchedToTheEnd(bool closeEarly, string[] expected)
    {
        settings.Set("ads.rewardedSeconds", "3");
        var sdk = Started();
        sdk.LoadRewardedAd("rv");
        RunUntil(() => sdk.IsRewardedAdReady("rv"));
        heard.Clear();
        sdk.ShowRewardedAd("rv");
        RunFor(1);
        Assert.True(sdk.Overlay.RewardedShowing);
        Assert.InRange(sdk.Overlay.SecondsLeft, 1.9f, 2.01f);
        if (closeEarly) sdk.Overlay.Close();
        // Together with the first second this makes 3.5, past the 3 second video, so the
        // uninterrupted case reaches its reward and closes by itself.
        RunFor(2.5);
        Assert.False(sdk.Overlay.RewardedShowing);
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void ShowingWhatIsNotLoaded_OrOverAnotherAd_FailsToDisplay()
    {
        var sdk = Started();
        sdk.LoadInterstitial("is");
        sdk.LoadRewardedAd("rv");
        RunUntil(() => sdk.IsInterstitialReady("is") && sdk.IsRewardedAdReady("rv"));
        heard.Clear();
        // The three calls share one frame, and their answers arrive in the order of the calls. The
        // first has no ad loaded, the second shows, and the third finds the second on screen.
        sdk.ShowInterstitial("nothing-loaded");
        sdk.ShowInterstitial("is");
        sdk.ShowRewardedAd("rv");
        Frames(1);
        Assert.Equal(new[] { $"IS display failed {AdError.NotReady}", "IS displayed", "IS revenue", $"RV display failed {AdError.AlreadyShowing}" }, heard);
        // An ad refused because another is showing is not used up and can still be shown later.
        Assert.True(sdk.IsRewardedAdReady("rv"));
    }

    [Fact]
    public void TheBanner_SitsAtTheBottomCentreOnceLoaded_AndPaysOncePerLoadWhileVisible()
    {
        settings.Set("ads.bannerRefreshSeconds", "5");
        var sdk = Started();
        sdk.CreateBanner("bn", BannerPosition.BottomCenter);
        // Asked for before the banner has loaded, the showing is remembered and happens when the
        // load completes.
        sdk.ShowBanner("bn");
        RunFor(0.25);
        Assert.False(sdk.Overlay.BannerVisible); // still loading
        RunFor(0.25);
        Assert.True(sdk.Overlay.BannerVisible);
        Assert.Equal(BannerPosition.BottomCenter, sdk.Overlay.BannerPosition);
        RunFor(1);
        Assert.Equal(1, heard.Count(h => h == "BN revenue"));
        RunFor(5);
        Assert.Equal(2, heard.Count(h => h == "BN revenue")); // the refresh is a new impression
        sdk.HideBanner("bn");
        Assert.False(sdk.Overlay.BannerVisible);
        // Long enough for another 5 second refresh to come due, so an unchanged count shows that a
        // hidden banner earns nothing.
        RunFor(5);
        Assert.Equal(2, heard.Count(h => h == "BN revenue"));
    }

    [Fact]
    public void AFillRate_IsDrawnFromTheSdksOwnSeed_SoTheGamesRandomIsUntouched()
    {
        settings.Set("ads.fillPattern", "");
        settings.Set("ads.fillRate", "0.5");
        // The first draw of a fresh generator seeded with 1. world.Random must give the same
        // number at the end, which holds only while it starts from that seed and nothing has drawn
        // from it; a single draw by the SDK would shift the sequence.
        var before = new GameRandom(1).Range(0, 1000);
        var sdk = Started();
        for (int i = 0; i < 20; i++) sdk.LoadInterstitial("is");
        RunFor(1);
        int loaded = heard.Count(h => h == "IS loaded");
        // At a rate of 0.5, all 20 loads filling or none would each come up about once in a
        // million, so this range tells a real draw from a constant answer.
        Assert.InRange(loaded, 1, 19);
        Assert.Equal(before, world.Random.Range(0, 1000));
    }

    [Fact]
    public void OnScreen_TheCoverBlocksTheGame_ItsCloseControlClosesIt_AndTheBannerStripSitsAtTheBottom()
    {
        var sdk = Started();
        Assert.Null(sdk.Screens); // nothing on screen, nothing made
        sdk.LoadInterstitial("is");
        sdk.CreateBanner("bn", BannerPosition.BottomCenter);
        sdk.ShowBanner("bn");
        RunUntil(() => sdk.IsInterstitialReady("is") && sdk.Overlay.BannerVisible);
        Frames(1);
        var screens = sdk.Screens!;
        Assert.True(screens.Banner.ActiveInHierarchy);
        Assert.True(screens.Banner.Transform.LocalPosition.Y < -800);
        Assert.False(screens.Cover.ActiveInHierarchy);

        sdk.ShowInterstitial("is");
        Frames(1);
        Assert.True(screens.Cover.ActiveInHierarchy);
        // The cover needs both this and the sort order below: one keeps taps from reaching the
        // game, the other keeps the game from being drawn on top.
        Assert.True(screens.Cover.Transform.Find("Shade")!.Object.GetComponent<Image>()!.BlocksPointer);
        Assert.True(screens.Root.GetComponent<Canvas>()!.SortOrder >= HostHooks.OverlaySortOrder);
        Assert.False(screens.Banner.ActiveInHierarchy); // covered like everything else
        RunUntil(() => sdk.Overlay.MayClose); // the close control comes up after a moment
        screens.CloseButton.Click();
        Frames(1);
        Assert.False(sdk.Overlay.FullScreenShowing);
        Assert.False(screens.Cover.ActiveInHierarchy);
        // The banner comes back without another ShowBanner call; the cover only suspends it.
        Assert.True(screens.Banner.ActiveInHierarchy);
        Assert.Equal(1, heard.Count(h => h == "IS hidden"));
    }

    // A full-window ad is a phone's card: in a landscape window, fitted into the portrait area, it
    // was a small card with a small Close under it. There it fills the window's height with its
    // Close beside it; in a portrait window it stays as it was. Nothing of the game shows through.
    [Theory]
    [InlineData(540, 960, 0.65f, 55f)]
    [InlineData(800, 600, 0.85f, 40f)]
    [InlineData(1280, 720, 0.85f, 48f)]
    public void TheCover_FillsTheWindowsHeight_WithItsCloseAtHand_AndHidesTheGame(int w, int h, float cardShare, float closeHeight)
    {
        var sdk = Started();
        world.Input.ScreenSize = new System.Numerics.Vector2(w, h);
        sdk.LoadInterstitial("is");
        RunUntil(() => sdk.IsInterstitialReady("is"));
        sdk.ShowInterstitial("is");
        RunUntil(() => sdk.Overlay.MayClose);
        var screens = sdk.Screens!;
        var items = new List<UiItem>();
        // Runs the layout by hand to get each element's centre and size in window pixels, the
        // units the checks below use.
        UiLayout.LayoutScreen(screens.Root.GetComponent<Canvas>()!, world.Input.ScreenSize, items);
        // The object named Panel carries a Button as well as an Image, so the type check is
        // needed: Single throws if more than one item matches.
        var card = items.Single(i => i.Element.Object.Name == "Panel" && i.Element is Image);
        var close = items.Single(i => i.Element == screens.CloseButton);
        // The share is of the window's height: at 1280 x 720 the card must be at least 0.85 x 720
        // = 612 pixels high, at 540 x 960 at least 624.
        Assert.True(card.Size.Y >= cardShare * h, $"the card is {card.Size.Y:0} of {h} pixels high");
        Assert.True(close.Size.Y >= closeHeight, $"Close is {close.Size.Y:0} pixels high");
        foreach (var it in new[] { card, close })
            Assert.True(it.Center.Y - it.Size.Y / 2 >= 0 && it.Center.Y + it.Size.Y / 2 <= h && it.Center.X - it.Size.X / 2 >= 0 && it.Center.X + it.Size.X / 2 <= w,
                $"{it.Element.Object.Name} at {it.Center} ({it.Size}) leaves the {w} x {h} window");
        Assert.False(Overlap(card, close));
        // Anything below full alpha would let the game show through the shade.
        Assert.Equal(1f, screens.Cover.Transform.Find("Shade")!.Object.GetComponent<Image>()!.Color.a);
    }

    /// <summary>
    /// Two boxes overlap when their centres are closer than half their summed sizes on both axes.
    /// Widths of 100 and 50 give 75: centres 74 apart overlap on that axis, while exactly 75 only
    /// touch and do not count.
    /// </summary>
    static bool Overlap(UiItem a, UiItem b) =>
        MathF.Abs(a.Center.X - b.Center.X) < (a.Size.X + b.Size.X) / 2f && MathF.Abs(a.Center.Y - b.Center.Y) < (a.Size.Y + b.Size.Y) / 2f;

    [Fact]
    public void PreparedScreens_StayHidden_UntilAnAdShows_ThenAreTheOnesShown()
    {
        var sdk = Started();
        sdk.PrepareScreens();
        var screens = sdk.Screens!;
        Frames(2);
        Assert.False(screens.Cover.ActiveInHierarchy);
        Assert.False(screens.Banner.ActiveInHierarchy);
        sdk.CreateBanner("bn", BannerPosition.BottomCenter);
        sdk.ShowBanner("bn");
        sdk.LoadInterstitial("is");
        RunUntil(() => sdk.IsInterstitialReady("is") && sdk.Overlay.BannerVisible);
        Frames(1);
        // The prepared screens are reused, not rebuilt, so a reference taken before the ad stays
        // good.
        Assert.Same(screens, sdk.Screens);
        Assert.True(screens.Banner.ActiveInHierarchy);
        sdk.ShowInterstitial("is");
        Frames(1);
        Assert.Same(screens, sdk.Screens);
        Assert.True(screens.Cover.ActiveInHierarchy);
    }

    [Fact]
    public void EveryTapOnTheAd_IsHeardOnce_OnTheNextFrame_AndNoneAfterItCloses()
    {
        var sdk = Started();
        sdk.LoadInterstitial("is");
        RunUntil(() => sdk.IsInterstitialReady("is"));
        sdk.ShowInterstitial("is");
        Frames(1);
        var panel = sdk.Screens!.Cover.Transform.Find("Panel")!.Object.GetComponent<Button>()!;
        panel.Click();
        Assert.Equal(0, heard.Count(h => h == "IS clicked")); // never inside the tap
        Frames(1);
        Assert.Equal(1, heard.Count(h => h == "IS clicked"));
        // Two taps within one frame must give two events, so taps have to be counted, not merely
        // flagged: 1 + 2 = 3.
        panel.Click();
        panel.Click();
        Frames(1);
        Assert.Equal(3, heard.Count(h => h == "IS clicked"));
        RunUntil(() => sdk.Overlay.MayClose);
        sdk.Screens.CloseButton.Click();
        Frames(1);
        // The panel is still held here after the cover has gone, so it can be clicked; the tap
        // must come to nothing even with two frames to arrive.
        panel.Click();
        Frames(2);
        Assert.Equal(3, heard.Count(h => h == "IS clicked"));
    }

    [Fact]
    public void TheRewardedCover_CountsDownInWholeSeconds()
    {
        settings.Set("ads.rewardedSeconds", "3");
        var sdk = Started();
        sdk.LoadRewardedAd("rv");
        RunUntil(() => sdk.IsRewardedAdReady("rv"));
        sdk.ShowRewardedAd("rv");
        Frames(1);
        string Shown() => string.Join("|", AllTexts(sdk.Screens!.Cover));
        Assert.Contains("Reward in 3", Shown());
        // About 1.5 seconds are left and the cover says 2: a part of a second counts as a whole
        // one.
        RunFor(1.5);
        Assert.Contains("Reward in 2", Shown());
        Assert.Contains("Skip", Shown());
    }

    [Theory]
    [InlineData("3", "Reward in 3", "Reward in 2")]
    [InlineData("75", "Reward in 75", "Reward in 74")] // longer than the counts made ahead
    public void TheRewardedCover_CountsDownInWholeSeconds_AtAnyLength(string seconds, string first, string second)
    {
        settings.Set("ads.rewardedSeconds", seconds);
        var sdk = Started();
        sdk.LoadRewardedAd("rv");
        RunUntil(() => sdk.IsRewardedAdReady("rv"));
        sdk.ShowRewardedAd("rv");
        Frames(1);
        string Shown() => string.Join("|", AllTexts(sdk.Screens!.Cover));
        Assert.Contains(first, Shown());
        Assert.Contains("via " + sdk.Overlay.NetworkName, Shown());
        RunFor(1.5);
        // 75 less 1.5 leaves about 73.5, shown as 74, by the same rounding up as in the short
        // case.
        Assert.Contains(second, Shown());
    }

    // Managers subscribe as formats start, in play, and some leave and join again.
    [Fact]
    public void AHandlerThatJoinsOrLeavesDuringAnEvent_CountsFromTheNextOne_AndLeavingTakesOneSubscription()
    {
        // The pattern starts over when it runs out, so "1" fills both loads below.
        settings.Set("ads.fillPattern", "1");
        var sdk = Started();
        heard.Clear();
        // The handlers are kept in variables because -= removes only an equal delegate; writing
        // the same lambda again would make a different one.
        Action<string, AdInfo> late = (_, _) => heard.Add("late");
        Action<string, AdInfo> twice = (_, _) => heard.Add("twice");
        // Assigned in two steps since the lambda refers to its own variable in order to
        // unsubscribe.
        Action<string, AdInfo> leaver = null!;
        leaver = (_, _) =>
        {
            heard.Add("leaver");
            sdk.Interstitial.Loaded -= leaver;
            sdk.Interstitial.Loaded += late;
        };
        sdk.Interstitial.Loaded += leaver;
        sdk.Interstitial.Loaded += twice;
        sdk.Interstitial.Loaded += twice;

        sdk.LoadInterstitial("a");
        RunFor(1.5);
        // late joined while this event was being raised and is not called for it; twice was
        // subscribed twice and is called twice.
        Assert.Equal(new[] { "IS loaded", "leaver", "twice", "twice" }, heard);

        heard.Clear();
        sdk.Interstitial.Loaded -= twice;
        sdk.LoadInterstitial("b");
        RunFor(1.5);
        // leaver is gone, one of the two subscriptions of twice is left, and late comes last
        // because it joined last.
        Assert.Equal(new[] { "IS loaded", "twice", "late" }, heard);
    }

    // The ad records are filled again as later ads load: what a handler was handed stays as it
    // was through its own ad's events and the next ad's loading.
    [Fact]
    public void AnAdsRecord_KeepsItsValues_ThroughItsEvents_AndTheNextAdsLoad()
    {
        settings.Set("ads.fillPattern", "1");
        settings.Set("ads.interstitialSeconds", "1");
        var sdk = Started();
        var infos = new List<AdInfo>();
        // Copies the values at the moment of hiding, so the comparison does not depend on what the
        // record holds afterwards.
        var seenAtHide = new List<(string network, double revenue)>();
        sdk.Interstitial.Loaded += (_, i) => infos.Add(i);
        sdk.Interstitial.Hidden += (_, i) => seenAtHide.Add((i.NetworkName, i.Revenue));

        sdk.LoadInterstitial("is");
        RunUntil(() => sdk.IsInterstitialReady("is"));
        var first = infos[0];
        // The copies are what first is checked against later; comparing the record with itself
        // would prove nothing.
        var (network, revenue) = (first.NetworkName, first.Revenue);
        Assert.Equal("is", first.AdUnitIdentifier);
        Assert.Equal(AdFormat.Interstitial, first.Format);
        Assert.True(revenue > 0);

        sdk.ShowInterstitial("is");
        RunUntil(() => seenAtHide.Count == 1);
        Assert.Equal((network, revenue), seenAtHide[0]);

        sdk.LoadInterstitial("is");
        RunUntil(() => infos.Count == 2);
        // The second load must use a different record, or it would overwrite the one a handler may
        // still hold from the ad before.
        Assert.NotSame(first, infos[1]);
        Assert.Equal((network, revenue), (first.NetworkName, first.Revenue));
        Assert.Equal("is", infos[1].AdUnitIdentifier);
    }

    /// <summary>
    /// Walks the tree depth first, an object's own text before its children's. It does not ask
    /// whether an object is active, so hidden text is returned too.
    /// </summary>
    static IEnumerable<string> AllTexts(SceneObject o)
    {
        if (o.GetComponent<Text>() is { } t) yield return t.Value;
        for (int i = 0; i < o.Transform.ChildCount; i++)
            foreach (var s in AllTexts(o.Transform.GetChild(i).Object)) yield return s;
    }

    [Fact]
    public void ALaterInitialiseCall_RaisesTheInitialisedEventAgain()
    {
        var sdk = Started();
        int heardInit = 0;
        // Joined after Started has finished, so the first initialisation is not counted and the 1
        // below can only come from the second call.
        sdk.Initialized += () => heardInit++;
        sdk.InitializeSdk();
        Assert.Equal(0, heardInit);
        Frames(1);
        Assert.Equal(1, heardInit);
    }
}
