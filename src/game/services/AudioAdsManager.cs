using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>
/// Runs the audio-ad network: one logo ad unit whose small button sits at the top left, muted
/// while an interstitial covers the screen. The stage controller asks for an ad after every
/// other interstitial.
/// </summary>
public class AudioAdsManager : Behaviour
{
    /// <summary>The setting that holds the audio-ad key. The key ships in the settings file only: without it no audio ad plays.</summary>
    public const string KeySetting = "audioAds.key";

    // One a thread: worlds played side by side (the stage tools' proofs) each have their own.
    [ThreadStatic] public static AudioAdsManager? instance;
    public AudioAdUnit? adUnit;

    AudioAdSdk? sdk;
    AppLifecycle? lifecycle;
    MediationSdk? mediation;

    protected override void OnCreated()
    {
        if (instance != null && instance.Object.World == World)
        {
            Remove(this);
            return;
        }
        instance = this;

        sdk = AudioAdSdk.For(World);
        sdk.Initialize(World.Settings.GetString(KeySetting, ""), "");
        adUnit = sdk.CreateAdUnit(AudioAdType.Logo);
        SubscribeInterstitialEvents();
        sdk.LogLevel = AudioAdLogLevel.None;
        adUnit.SetInteractButton(ScreenCorner.TopLeft, 0, 150, 64, Color.White, skippable: false);
        // The game's own sound drops to a tenth while the ad talks; the unit restores it after.
        adUnit.SetSoundFading(true, 0.1f);

        lifecycle = AppLifecycle.For(World);
        lifecycle.PauseChanged += OnApplicationPause;
    }

    protected override void OnRemoved()
    {
        if (lifecycle is not null) lifecycle.PauseChanged -= OnApplicationPause;
        UnsubscribeInterstitialEvents();
        if (instance == this) instance = null;
    }

    /// <summary>True when a show was requested; false when the network is not ready or has no ad.</summary>
    public bool CustomShowAudioAd()
    {
        if (sdk is null || adUnit is null || !sdk.IsInitialized || !adUnit.IsAdAvailable) return false;
        adUnit.Show();
        return true;
    }

    public void CustomHideAudioAd() => adUnit?.Hide();

    void OnApplicationPause(bool paused) => sdk?.SetPause(paused);

    void OnInterstitialDisplayed(string unit, AdInfo info) => adUnit?.SetMuted(true);
    void OnInterstitialHidden(string unit, AdInfo info) => adUnit?.SetMuted(false);

    void SubscribeInterstitialEvents()
    {
        mediation = MediationSdk.For(World);
        mediation.Interstitial.Displayed += OnInterstitialDisplayed;
        mediation.Interstitial.Hidden += OnInterstitialHidden;
    }

    void UnsubscribeInterstitialEvents()
    {
        if (mediation is null) return;
        mediation.Interstitial.Displayed -= OnInterstitialDisplayed;
        mediation.Interstitial.Hidden -= OnInterstitialHidden;
    }
}
