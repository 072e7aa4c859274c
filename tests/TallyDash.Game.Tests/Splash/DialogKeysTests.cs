using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests.Splash;

/// <summary>The dialogs (the review prompt, an ad) by keys and pad, and one of them on screen at a time.</summary>
[Collection(PublisherStatics.Name)]
public class DialogKeysTests
{
    static (World w, StoreReviewService store) Prompted()
    {
        var w = ServiceWorld.Make();
        CustomReviewManager m;
        using (w.Build()) m = w.CreateObject("services").AddComponent<CustomReviewManager>();
        var store = StoreReviewService.For(w);
        m.StoreReview();
        w.StepUntil(() => store.OpenDialog is { IsClosed: false });
        w.Frames(1);
        return (w, store);
    }

    static bool OnScreen(World w, UiElement element)
    {
        var items = new List<UiItem>();
        UiSystem.Of(w).LayoutScreen(items);
        return items.Any(i => ReferenceEquals(i.Element, element));
    }

    [Theory]
    // what the player presses, in order, and the stars given (0: declined, "Not now")
    [InlineData(new[] { "Escape" }, 0)]
    [InlineData(new[] { "Enter" }, 0)]
    [InlineData(new[] { "pad B" }, 0)]
    [InlineData(new[] { "Up", "Enter" }, 5)]
    [InlineData(new[] { "Up", "Left", "Left", "pad A" }, 3)]
    [InlineData(new[] { "Tab", "Enter" }, 1)] // round past the last: the first star
    public void TheReviewPrompt_AnswersKeysAndThePad_EscDeclines(string[] presses, int stars)
    {
        var (w, store) = Prompted();
        using var _ = w;
        Assert.Same(store.OpenDialog!.NotNow, UiSystem.Of(w).Focused);
        w.Input.SetPadConnected(true);
        foreach (var p in presses)
        {
            if (p.StartsWith("pad ", StringComparison.Ordinal)) w.Input.TapPad(Enum.Parse<PadButton>(p[4..]));
            else w.Input.TapKey(Enum.Parse<Key>(p));
            w.Frames(1);
        }
        Assert.True(store.OpenDialog.IsClosed);
        Assert.Equal(stars == 0 ? Array.Empty<int>() : new[] { stars }, store.Ratings);
        if (stars == 0) Assert.Contains("store review: not now", w.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.Enter, true)]
    public void AnAd_ClosesByKey_OnlyOnceItMayBeClosed(Key key, bool rewarded)
    {
        var settings = new Settings();
        settings.Set("ads.fillPattern", "1");
        settings.Set("ads.closableAfterSeconds", "2");
        settings.Set("ads.interstitialSeconds", "30");
        settings.Set("ads.rewardedSeconds", "30");
        using var w = ServiceWorld.Make(settings: settings);
        var sdk = MediationSdk.For(w);
        sdk.SetSdkKey("key");
        sdk.InitializeSdk();
        w.StepUntil(() => sdk.IsInitialized);
        int clicks = 0;
        sdk.Interstitial.Clicked += (_, _) => clicks++;
        sdk.Rewarded.Clicked += (_, _) => clicks++;
        if (rewarded) sdk.LoadRewardedAd("rv"); else sdk.LoadInterstitial("is");
        w.StepUntil(() => rewarded ? sdk.IsRewardedAdReady("rv") : sdk.IsInterstitialReady("is"));
        if (rewarded) sdk.ShowRewardedAd("rv"); else sdk.ShowInterstitial("is");
        w.Frames(2);
        Assert.True(sdk.Screens!.CoverScreen.IsShown);
        Assert.Equal(rewarded ? "Skip in 2" : "Close in 2", sdk.Screens.CloseButton.Object.GetComponentInChildren<Text>()!.Value);

        w.Input.TapKey(key);
        w.Frames(2);
        Assert.True(sdk.IsShowingFullScreenAd); // too soon: the close control is not up yet

        w.StepUntil(() => sdk.Overlay.MayClose);
        w.Frames(1);
        Assert.Same(sdk.Screens.CloseButton, UiSystem.Of(w).Focused);
        w.Input.TapKey(key);
        w.Frames(2);
        Assert.False(sdk.IsShowingFullScreenAd);
        Assert.Equal(0, clicks); // no key ever clicked the ad itself
    }

    /// <summary>Level 5's ending with something else up; the prompt comes at the ending's start, behind it.</summary>
    [Theory]
    [InlineData("pause menu")]
    [InlineData("interstitial")]
    public void TheReviewPromptAtLevelFive_NeverShowsWhileAnotherDialogIsUp_AndShowsOnceItCloses(string other)
    {
        var settings = new Settings();
        settings.Set("ads.fillPattern", "1");
        settings.Set("ads.interstitialSeconds", "30");
        using var w = ServiceWorld.Make(settings: settings);
        w.Store.SetInt(StageLevelKey, 5);
        GameEntry.Register(w);
        GameEntry.Start(w);
        w.StepUntil(() => instance != null && instance.Object.World == w);
        w.Frames(2);
        var gm = instance;
        var store = StoreReviewService.For(w);
        var ads = MediationSdk.For(w);
        var pause = GamePause.Of(w);

        if (other == "pause menu") pause.Pause();
        else
        {
            w.StepUntil(() => AdsManager.instance!.IsInterstitialReady(), limit: 1200);
            AdsManager.instance!.ShowInterstitial("IS");
            w.StepUntil(() => ads.Screens is { CoverScreen.IsShown: true });
        }

        gm.state = State.Fail;
        w.Frames(60); // the request ends: the prompt is launched, but behind
        Assert.Equal(1, store.LaunchCount);
        var prompt = store.OpenDialog!;
        Assert.False(prompt.IsClosed);
        Assert.True(prompt.Screen.IsHeldBack);
        Assert.False(OnScreen(w, prompt.NotNow));
        Assert.NotSame(prompt.Screen, UiSystem.Of(w).TopScreen);

        // The other one closes (Esc resumes; the ad's close once it may), and the prompt is up.
        if (other == "interstitial") w.StepUntil(() => ads.Overlay.MayClose);
        w.Input.TapKey(Key.Escape);
        w.Frames(2);
        Assert.False(pause.IsPaused);
        Assert.False(ads.IsShowingFullScreenAd);
        Assert.False(prompt.Screen.IsHeldBack);
        Assert.True(OnScreen(w, prompt.NotNow));
        Assert.Same(prompt.Screen, UiSystem.Of(w).TopScreen);

        // Enter declines it; the next Enter, once the fail panel is up, reaches the panel.
        w.Input.TapKey(Key.Enter);
        w.Frames(1);
        Assert.True(prompt.IsClosed);
        w.StepUntil(() => gm.Fail_Panel.ActiveSelf);
        w.Frames(1);
        w.Input.TapKey(Key.Enter);
        w.Frames(1);
        Assert.Equal(State.Ready, gm.state);
        Assert.Equal(1, store.RequestCount);
    }

    [Fact]
    public void ThePauseMenu_StandsAboveAPromptThatIsUp_WhichWaitsAndComesBackAfter()
    {
        var (w, store) = Prompted();
        using var _ = w;
        // A lost focus pauses; a stage scene's menu would come up. A plain one stands in here.
        var menu = w.CreateObject("menu");
        var screen = menu.AddComponent<UiScreen>();
        screen.Modal = true;
        screen.Layer = PauseMenuBuilder.ScreenLayer;
        w.Frames(1);
        Assert.True(store.OpenDialog!.Screen.IsHeldBack);
        Assert.False(OnScreen(w, store.OpenDialog.NotNow));
        menu.SetActive(false);
        w.Frames(1);
        Assert.False(store.OpenDialog.Screen.IsHeldBack);
        Assert.True(OnScreen(w, store.OpenDialog.NotNow));
        Assert.False(store.OpenDialog.IsClosed);
    }
}
