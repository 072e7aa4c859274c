using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>
/// The game's one gateway to the ad mediation SDK: starts it, loads the banner, interstitial
/// and rewarded formats one after another, reloads after every show, retries failed loads
/// with a doubling delay, and shows or hides ads when asked.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>The setting that holds the mediation SDK key. The key ships in the settings file only: without it the SDK stays off.</summary>
    public const string SdkKeySetting = "ads.sdkKey";

    /// <summary>Three 2-bit format indexes, first in the lowest bits: 0 banner, 1 interstitial, 2 rewarded.</summary>
    public enum AdLoadingOrder : byte
    {
        Inter_Reward_Banner = 9,
        Inter_Banner_Reward = 33,
        Reward_Inter_Banner = 6,
        Reward_Banner_Inter = 18,
        Banner_Inter_Reward = 36,
        Banner_Reward_Inter = 24,
    }

    // One a thread: worlds played side by side (the stage tools' proofs) each have their own.
    [ThreadStatic] public static AdsManager? instance;

    // A manager left over in another world (an earlier test, a restarted game) does not count.
    bool InstanceIsLive => instance != null && instance.Object.World == World;

    /// <summary>Show the banner as soon as it has been created.</summary>
    public bool showBannerOnLoad;
    public AdLoadingOrder adLoadingOrder = AdLoadingOrder.Banner_Inter_Reward;
    /// <summary>Seconds between starting one format and the next, 0 to 30.</summary>
    public float delayPerAdType = 3f;
    /// <summary>Shown while an interstitial opens, if there is one.</summary>
    public SceneObject? pannelLoading;
    public AdUnitID? adUnitIDs;
    public Action? onRewarded;

    RoutineHandle delayedLoad;
    public bool isBannerCreated;
    public int retryAttempt_IS;
    public int retryAttempt_RV;

    // The handlers as delegates made once: formats start, fail and retry in frames of play, and
    // subscribing a method afresh would make a delegate each time.
    Action<string, AdInfo> handleInterstitialLoaded = null!;
    Action<string, AdError> handleInterstitialLoadFailed = null!;
    Action<string, AdError, AdInfo> handleInterstitialDisplayFailed = null!;
    Action<string, AdInfo> handleInterstitialHidden = null!;
    Action<string, AdInfo> handleRewardedLoaded = null!;
    Action<string, AdError> handleRewardedLoadFailed = null!;
    Action<string, AdError, AdInfo> handleRewardedDisplayFailed = null!;
    Action<string, AdInfo> handleRewardedDisplayed = null!;
    Action<string, AdInfo> handleRewardedClicked = null!;
    Action<string, AdInfo> handleRewardedHidden = null!;
    Action<string, AdReward, AdInfo> handleRewardedReceived = null!;
    Action loadInterstitial = null!, loadRewardedAd = null!;

    void MakeHandlers()
    {
        handleInterstitialLoaded = OnInterstitialLoaded;
        handleInterstitialLoadFailed = OnInterstitialLoadFailed;
        handleInterstitialDisplayFailed = OnInterstitialDisplayFailed;
        handleInterstitialHidden = OnInterstitialHidden;
        handleRewardedLoaded = OnRewardedLoaded;
        handleRewardedLoadFailed = OnRewardedLoadFailed;
        handleRewardedDisplayFailed = OnRewardedDisplayFailed;
        handleRewardedDisplayed = OnRewardedDisplayed;
        handleRewardedClicked = OnRewardedClicked;
        handleRewardedHidden = OnRewardedHidden;
        handleRewardedReceived = OnRewardedReceived;
        loadInterstitial = LoadInterstitial;
        loadRewardedAd = LoadRewardedAd;
    }

    MediationSdk Sdk => MediationSdk.For(World);
    string InterstitialUnit => adUnitIDs?.interstitialAdUnitId ?? "";
    string RewardedUnit => adUnitIDs?.rewardedAdUnitId ?? "";
    string BannerUnit => adUnitIDs?.bannerAdUnitId ?? "";

    /// <summary>True while the delayed loader is still starting formats.</summary>
    public bool IsLoadingFormats => delayedLoad.IsRunning;

    protected override void OnCreated()
    {
        MakeHandlers();
        if (InstanceIsLive)
        {
            Remove(this);
            return;
        }
        instance = this;

        if (adUnitIDs is null)
        {
            var all = AdUnitID.AllLoaded(World);
            if (all.Count == 1) adUnitIDs = all[0];
            else if (all.Count == 0) adUnitIDs = AdUnitID.Load(World, AdUnitID.ResourceName);
            else Log.Error("There should only be 1 Ad unit ID object");
        }

        var sdk = Sdk;
        sdk.Initialized += OnSdkInitialized;
        var userId = Ledgerly.CustomUserID;
        AttributionSdk.For(World).SetCustomUserId(userId);
        sdk.SetSdkKey(World.Settings.GetString(SdkKeySetting, ""));
        sdk.SetUserId(userId);
        sdk.SetHasUserConsent(true);
        sdk.InitializeSdk();
    }

    protected override void OnRemoved()
    {
        if (instance != this && instance != null) return;
        var sdk = Sdk;
        sdk.Initialized -= OnSdkInitialized;
        sdk.Initialized -= DeferredInterstitial;
        sdk.Initialized -= DeferredRewarded;
        UnsubscribeInterstitial(sdk);
        UnsubscribeRewarded(sdk);
    }

    public void OnSdkInitialized()
    {
        Sdk.SetHasUserConsent(true);
        delayedLoad = StartRoutine(DelayedLoader());
    }

    /// <summary>Starts the formats in the set order, <c>delayPerAdType</c> seconds apart.</summary>
    IEnumerator DelayedLoader()
    {
        // Order and pause are read once, as the loader starts: a change while it waits counts next launch.
        float delay = Math.Clamp(delayPerAdType, 0f, 30f);
        var order = (byte)adLoadingOrder;
        // One wait for both pauses, made now: they end in frames of play.
        var pause = new WaitSeconds(delay);
        for (int started = 0; started < 3; started++)
        {
            RunInitializer((order >> (2 * started)) & 3);
            if (started < 2 && delay > 0f) yield return pause;
        }
        delayedLoad = default;
    }

    void RunInitializer(int format)
    {
        switch (format)
        {
            case 0: InitializeBannerAds(); break;
            case 1: InitializeInterstitialAds(); break;
            case 2: InitializeRewardedAds(); break;
        }
    }

    // ------------------------------------------------------------------ interstitial

    public void InitializeInterstitialAds()
    {
        var sdk = Sdk;
        if (!sdk.IsInitialized) { Log.Warning("The ad SDK must be initialized before the Interstitial format"); return; }
        if (string.IsNullOrEmpty(InterstitialUnit)) { Log.Warning("Trying to initialize <color=blue>Interstitial</color> Ad with EMPTY Ad Unit ID!"); return; }
        // Subscribing twice would answer every event twice.
        UnsubscribeInterstitial(sdk);
        sdk.Interstitial.Loaded += handleInterstitialLoaded;
        sdk.Interstitial.LoadFailed += handleInterstitialLoadFailed;
        sdk.Interstitial.DisplayFailed += handleInterstitialDisplayFailed;
        sdk.Interstitial.Hidden += handleInterstitialHidden;
        LoadInterstitial();
    }

    void UnsubscribeInterstitial(MediationSdk sdk)
    {
        sdk.Interstitial.Loaded -= handleInterstitialLoaded;
        sdk.Interstitial.LoadFailed -= handleInterstitialLoadFailed;
        sdk.Interstitial.DisplayFailed -= handleInterstitialDisplayFailed;
        sdk.Interstitial.Hidden -= handleInterstitialHidden;
    }

    public void LoadInterstitial()
    {
        var sdk = Sdk;
        if (sdk.IsInitialized)
        {
            if (InterstitialUnit.Length > 0) sdk.LoadInterstitial(InterstitialUnit);
        }
        else sdk.Initialized += DeferredInterstitial;
    }

    void DeferredInterstitial()
    {
        Sdk.Initialized -= DeferredInterstitial;
        InitializeInterstitialAds();
        LoadInterstitial();
    }

    void OnInterstitialLoaded(string adUnitId, AdInfo info) => retryAttempt_IS = 0;

    void OnInterstitialLoadFailed(string adUnitId, AdError error)
    {
        retryAttempt_IS++;
        Invoke(loadInterstitial, MathF.Pow(2f, retryAttempt_IS));
    }

    void OnInterstitialDisplayFailed(string adUnitId, AdError error, AdInfo info)
    {
        pannelLoading?.SetActive(false);
        LoadInterstitial();
    }

    void OnInterstitialHidden(string adUnitId, AdInfo info)
    {
        pannelLoading?.SetActive(false);
        LoadInterstitial();
    }

    public bool IsInterstitialReady() => Sdk.IsInitialized && Sdk.IsInterstitialReady(InterstitialUnit);

    public void ShowInterstitial(string placement)
    {
        var sdk = Sdk;
        if (!sdk.IsInitialized) { Log.Warning("The ad SDK must be initialized before an Interstitial is shown"); return; }
        if (!sdk.IsInterstitialReady(InterstitialUnit)) { LoadInterstitial(); return; }
        pannelLoading?.SetActive(true);
        if (EventsManager.instance != null) EventsManager.instance.interstitialPlacement = placement;
        // The placement is ours, kept for the revenue events; the SDK is shown the unit only.
        sdk.ShowInterstitial(InterstitialUnit);
    }

    public void LoadInterstitialAtFirst() => LoadInterstitial();

    // ------------------------------------------------------------------ rewarded

    public void InitializeRewardedAds()
    {
        var sdk = Sdk;
        if (!sdk.IsInitialized) { Log.Warning("The ad SDK must be initialized before the Rewarded format"); return; }
        if (string.IsNullOrEmpty(RewardedUnit)) { Log.Warning("Trying to initialize <color=blue>Rewarded</color> Ad with EMPTY Ad Unit ID!"); return; }
        UnsubscribeRewarded(sdk);
        sdk.Rewarded.Loaded += handleRewardedLoaded;
        sdk.Rewarded.LoadFailed += handleRewardedLoadFailed;
        sdk.Rewarded.DisplayFailed += handleRewardedDisplayFailed;
        sdk.Rewarded.Displayed += handleRewardedDisplayed;
        sdk.Rewarded.Clicked += handleRewardedClicked;
        sdk.Rewarded.Hidden += handleRewardedHidden;
        sdk.Rewarded.RewardReceived += handleRewardedReceived;
        LoadRewardedAd();
    }

    void UnsubscribeRewarded(MediationSdk sdk)
    {
        sdk.Rewarded.Loaded -= handleRewardedLoaded;
        sdk.Rewarded.LoadFailed -= handleRewardedLoadFailed;
        sdk.Rewarded.DisplayFailed -= handleRewardedDisplayFailed;
        sdk.Rewarded.Displayed -= handleRewardedDisplayed;
        sdk.Rewarded.Clicked -= handleRewardedClicked;
        sdk.Rewarded.Hidden -= handleRewardedHidden;
        sdk.Rewarded.RewardReceived -= handleRewardedReceived;
    }

    public void LoadRewardedAd()
    {
        var sdk = Sdk;
        if (sdk.IsInitialized)
        {
            if (RewardedUnit.Length > 0) sdk.LoadRewardedAd(RewardedUnit);
        }
        else sdk.Initialized += DeferredRewarded;
    }

    void DeferredRewarded()
    {
        Sdk.Initialized -= DeferredRewarded;
        InitializeRewardedAds();
        LoadRewardedAd();
    }

    void OnRewardedLoaded(string adUnitId, AdInfo info) => retryAttempt_RV = 0;

    void OnRewardedLoadFailed(string adUnitId, AdError error)
    {
        retryAttempt_RV++;
        Invoke(loadRewardedAd, MathF.Pow(2f, retryAttempt_RV));
    }

    void OnRewardedDisplayFailed(string adUnitId, AdError error, AdInfo info) => LoadRewardedAd();
    void OnRewardedDisplayed(string adUnitId, AdInfo info) { }
    void OnRewardedClicked(string adUnitId, AdInfo info) { }
    void OnRewardedHidden(string adUnitId, AdInfo info) => LoadRewardedAd();

    void OnRewardedReceived(string adUnitId, AdReward reward, AdInfo info)
    {
        // Cleared first: the reward may ask for the next video with a new callback.
        var kept = onRewarded;
        onRewarded = null;
        kept?.Invoke();
    }

    public bool IsRewardedReady() => Sdk.IsInitialized && Sdk.IsRewardedAdReady(RewardedUnit);

    public void ShowRewardedVideo(Action? onRewarded, string placement)
    {
        var sdk = Sdk;
        if (!sdk.IsInitialized) { Log.Warning("The ad SDK must be initialized before a Rewarded video is shown"); return; }
        if (!sdk.IsRewardedAdReady(RewardedUnit)) { LoadRewardedAd(); return; }
        if (EventsManager.instance != null) EventsManager.instance.rewardedPlacement = placement;
        this.onRewarded = onRewarded;
        sdk.ShowRewardedAd(RewardedUnit);
    }

    public void LoadRewardedAdAtFirst() => LoadRewardedAd();

    // ------------------------------------------------------------------ banner

    public void InitializeBannerAds()
    {
        var sdk = Sdk;
        if (!sdk.IsInitialized) { Log.Warning("The ad SDK must be initialized before the Banner format"); return; }
        if (string.IsNullOrEmpty(BannerUnit)) { Log.Warning("Trying to initialize <color=blue>Banner</color> Ad with EMPTY Ad Unit ID!"); return; }
        sdk.CreateBanner(BannerUnit, BannerPosition.BottomCenter);
        isBannerCreated = true;
        if (showBannerOnLoad) ShowBanner();
    }

    public void LoadBannerAtFirst() => InitializeBannerAds();

    public void ShowBanner()
    {
        if (isBannerCreated) Sdk.ShowBanner(BannerUnit);
        else showBannerOnLoad = true;
    }

    public void HideBannder()
    {
        if (BannerUnit.Length > 0) Sdk.HideBanner(BannerUnit);
    }
}

/// <summary>Names a field for the settings editor.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LabelOverride : Attribute
{
    public string label;
    public LabelOverride(string label) { this.label = label; }
}

/// <summary>
/// The ad unit identifiers, an authored settings asset ("AdUnitIDs.asset", JSON with the six
/// fields). The game reads the Android units; the iOS ones are kept for the editor.
/// </summary>
public sealed class AdUnitID
{
    public const string ResourceName = "AdUnitIDs.asset";

    [LabelOverride("iOS Interstitial")] public string iOS_IS_AdUnitID = "";
    [LabelOverride("iOS Rewarded")] public string iOS_RV_AdUnitID = "";
    [LabelOverride("iOS Banner")] public string iOS_BN_AdUnitID = "";
    [LabelOverride("Android Interstitial")] public string AOS_IS_AdUnitID = "";
    [LabelOverride("Android Rewarded")] public string AOS_RV_AdUnitID = "";
    [LabelOverride("Android Banner")] public string AOS_BN_AdUnitID = "";

    public string interstitialAdUnitId => AOS_IS_AdUnitID;
    public string rewardedAdUnitId => AOS_RV_AdUnitID;
    public string bannerAdUnitId => AOS_BN_AdUnitID;

    sealed class Loaded { public readonly List<AdUnitID> Assets = new(); }

    /// <summary>Every record loaded into this world so far.</summary>
    public static IReadOnlyList<AdUnitID> AllLoaded(World world) => world.Services.GetOrAdd(() => new Loaded()).Assets;

    /// <summary>Adds a record to the loaded ones (as loading an asset does).</summary>
    public static void Register(World world, AdUnitID asset) => world.Services.GetOrAdd(() => new Loaded()).Assets.Add(asset);

    public static AdUnitID? Parse(string json) => JsonSerializer.Deserialize(json, AdUnitJson.Default.AdUnitID);

    /// <summary>Loads the named asset from the game's resources; null (with an error line) when missing or unreadable.</summary>
    public static AdUnitID? Load(World world, string name)
    {
        var text = world.Resources.LoadText(name);
        if (text is null) { world.Log.Error($"ad unit ids: resource '{name}' not found"); return null; }
        try
        {
            var asset = Parse(text);
            if (asset is null) { world.Log.Error($"ad unit ids: resource '{name}' is empty"); return null; }
            Register(world, asset);
            return asset;
        }
        catch (JsonException e)
        {
            world.Log.Error($"ad unit ids: resource '{name}' unreadable: {e.Message}");
            return null;
        }
    }
}

/// <summary>How the ad unit asset is read: its six fields by name, comments and trailing commas allowed.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AdUnitID))]
internal sealed partial class AdUnitJson : JsonSerializerContext
{
}
