using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game;

/// <summary>
/// Where the stage controller meets the publisher's services (banner, analytics, interstitial
/// pacing, audio ads, review prompt). Each call goes to the service's <c>instance</c>; a world
/// without that service plays on unchanged.
/// </summary>
internal static class PublisherCalls
{
    public static void ShowBanner()
    {
        if (AdsManager.instance != null) AdsManager.instance.ShowBanner();
    }

    public static void TryStage(int level)
    {
        if (EventsManager.instance != null) EventsManager.instance.TryStage(level);
    }

    public static void ClearStage(int level)
    {
        if (EventsManager.instance != null) EventsManager.instance.ClearStage(level);
    }

    public static void CheckTimeAndShowInterstitial(string placement)
    {
        if (TimeInterstitialShower.instance != null) TimeInterstitialShower.instance.CheckTimeAndShowInterstitial(placement);
    }

    public static void CustomShowAudioAd()
    {
        if (AudioAdsManager.instance != null) AudioAdsManager.instance.CustomShowAudioAd();
    }

    public static void StoreReview()
    {
        if (CustomReviewManager.instance != null) CustomReviewManager.instance.StoreReview();
    }

    /// <summary>Registers the controller's handler once on the interstitial-hidden event.</summary>
    public static void ListenInterstitialHidden(GameManager controller)
    {
        var hidden = MediationSdk.For(controller.World).Interstitial;
        hidden.Hidden -= controller.AudioAdsEvent;
        hidden.Hidden += controller.AudioAdsEvent;
    }

    public static void StopListeningInterstitialHidden(GameManager controller) =>
        MediationSdk.For(controller.World).Interstitial.Hidden -= controller.AudioAdsEvent;

    /// <summary>
    /// Makes the publisher's service objects, kept across scene loads, unless this world has them
    /// already (the splash makes them when the game starts there).
    /// </summary>
    public static void EnsureServices(World world)
    {
        if (!LiveIn(EventsManager.instance, world))
            PublisherServices.CreateServiceObject(world).AddComponent<DonDestroyObj>();
        if (!LiveIn(AudioAdsManager.instance, world) && !LiveIn(CustomReviewManager.instance, world))
        {
            var extras = world.CreateObject("QuillbayServices");
            extras.AddComponent<DonDestroyObj>();
            extras.AddComponent<AudioAdsManager>();
            extras.AddComponent<CustomReviewManager>();
        }
    }

    static bool LiveIn(Behaviour? service, World world) => service != null && service.Object.World == world;
}
