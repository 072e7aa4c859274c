namespace TallyDash.Game;

/// <summary>
/// Where the stage controller meets the publisher's services (banner, analytics, interstitial
/// pacing, audio ads, review prompt). Each call goes to the service's <c>instance</c> when that
/// service is part of the build and alive; a game without them plays on unchanged.
/// </summary>
internal static class PublisherCalls
{
    // Pending: AdsManager.instance.ShowBanner() once the ad manager is in the build.
    public static void ShowBanner() { }

    // Pending: EventsManager.instance.TryStage(level) once analytics are in the build.
    public static void TryStage(int level) { }

    // Pending: EventsManager.instance.ClearStage(level).
    public static void ClearStage(int level) { }

    // Pending: TimeInterstitialShower.instance.CheckTimeAndShowInterstitial(placement).
    public static void CheckTimeAndShowInterstitial(string placement) { }

    // Pending: AudioAdsManager.instance.CustomShowAudioAd(), its flag ignored.
    public static void CustomShowAudioAd() { }

    // Pending: CustomReviewManager.instance.StoreReview().
    public static void StoreReview() { }

    // Pending: the mediation SDK's interstitial-hidden event, registered once per controller.
    public static void ListenInterstitialHidden(GameManager controller) { }

    public static void StopListeningInterstitialHidden(GameManager controller) { }
}
