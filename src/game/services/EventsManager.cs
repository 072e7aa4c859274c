using System.Globalization;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>
/// Reports stage starts and clears with the retention day, the app opening, and the revenue of
/// every paid ad impression. Nothing is sent (or queued) until the analytics service reports
/// its dependencies available.
/// </summary>
public sealed class EventsManager : Behaviour
{
    // One a thread: worlds played side by side (the stage tools' proofs) each have their own.
    [ThreadStatic] public static EventsManager? instance;

    // A manager left over in another world (an earlier test, a restarted game) does not count.
    bool InstanceIsLive => instance != null && instance.Object.World == World;

    public string rewardedPlacement = "RV";
    public string interstitialPlacement = "IS";
    public Retention? retentionTracker;

    bool analyticsReady = true;
    AnalyticsApp? analyticsApp;
    bool revenueSubscribed;

    /// <summary>The clock the retention day is counted on (tests move it).</summary>
    internal static TimeProvider Time = TimeProvider.System;

    public bool IsReady => analyticsReady;
    public AnalyticsApp? App => analyticsApp;

    public int retention
    {
        get
        {
            retentionTracker ??= new Retention(World.Store, Time, World.Log);
            return retentionTracker.Day;
        }
    }

    protected override void OnCreated()
    {
        if (!InstanceIsLive)
        {
            instance = this;
            Initialize();
        }
        else
        {
            Log.Warning("Duplicate EventsManager! Please make sure to keep only one object in the game");
            Remove(Object);
        }
    }

    protected override void OnRemoved()
    {
        if (revenueSubscribed)
        {
            var ads = MediationSdk.For(World);
            ads.Interstitial.RevenuePaid -= TrackInterstitialAdRevenue;
            ads.Rewarded.RevenuePaid -= TrackRewardedAdRevenue;
            ads.Banners.RevenuePaid -= TrackBannerAdRevenue;
            revenueSubscribed = false;
        }
    }

    public void Initialize()
    {
        retentionTracker = new Retention(World.Store, Time, World.Log);
        analyticsReady = false;

        var world = World;
        // The check ends off the frame thread; its result is taken up on the next frame so the
        // store and the scene are only touched there. A stage event sent before then is dropped.
        EventAnalyticsSdk.For(world).CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            if (!IsAlive) return;
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.Other;
            if (status == DependencyStatus.Available)
            {
                analyticsApp = EventAnalyticsSdk.For(world).DefaultApp;
                OnInitialized();
            }
            else world.Log.Error($"Could not resolve all analytics dependencies: {status}");
        }, MainThreadQueue.For(world).Scheduler);

        var activation = AppActivationSdk.For(world);
        if (activation.IsInitialized) activation.ActivateApp();
        else activation.Init(InitCallback);
    }

    public void InitCallback()
    {
        var activation = AppActivationSdk.For(World);
        if (activation.IsInitialized) activation.ActivateApp();
        else Log.Error("Failed to Initialize the app-activation SDK");
    }

    public void OnInitialized()
    {
        analyticsReady = true;
        var analytics = EventAnalyticsSdk.For(World);
        analytics.SetUserId(Ledgerly.CustomUserID);
        analytics.LogEvent(EventAnalyticsSdk.EventAppOpen);

        var ads = MediationSdk.For(World);
        ads.Interstitial.RevenuePaid += TrackInterstitialAdRevenue;
        ads.Rewarded.RevenuePaid += TrackRewardedAdRevenue;
        ads.Banners.RevenuePaid += TrackBannerAdRevenue;
        revenueSubscribed = true;
    }

    public void TryStage(int stageNum) => SendStage("Try", EventAnalyticsSdk.EventLevelStart, stageNum);

    public void ClearStage(int stageNum) => SendStage("Clear", EventAnalyticsSdk.EventLevelEnd, stageNum);

    void SendStage(string customEvent, string levelEvent, int stageNum)
    {
        if (!analyticsReady) return;
        var stage = StageText(stageNum);
        var day = DayText(retention);
        var analytics = EventAnalyticsSdk.For(World);
        analytics.LogEvent(customEvent, new EventParameter("Stage", stage), new EventParameter("Retention", day));
        analytics.LogEvent(levelEvent, new EventParameter(EventAnalyticsSdk.ParameterLevelName, stage));
    }

    // A stage's clear is sent in the frame it ends: its texts were made when it was tried.
    int stageTextFor = int.MinValue, dayTextFor = int.MinValue;
    string stageText = "", dayText = "";

    string StageText(int stageNum)
    {
        if (stageNum != stageTextFor) { stageTextFor = stageNum; stageText = string.Format(CultureInfo.InvariantCulture, "Stage {0}", stageNum); }
        return stageText;
    }

    string DayText(int day)
    {
        if (day != dayTextFor) { dayTextFor = day; dayText = string.Format(CultureInfo.InvariantCulture, "Day {0}", day); }
        return dayText;
    }

    public void LogCustomEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
    {
        if (!analyticsReady) return;
        var ps = new EventParameter[parameters.Count];
        int i = 0;
        foreach (var (key, value) in parameters) ps[i++] = new EventParameter(key, value);
        EventAnalyticsSdk.For(World).LogEvent(eventName, ps);
    }

    public void TrackInterstitialAdRevenue(string adUnitID, AdInfo info) =>
        TrackRevenue(info, "Interstitial", interstitialPlacement);

    public void TrackRewardedAdRevenue(string adUnitID, AdInfo info) =>
        TrackRevenue(info, "Rewarded Video", rewardedPlacement);

    public void TrackBannerAdRevenue(string adUnitID, AdInfo info)
    {
        if (!analyticsReady) return;
        // Five parameters, the banner having no placement; a banner pays every half minute, in frames of play.
        EventAnalyticsSdk.For(World).LogEvent("ad_impression",
            new EventParameter("ad_platform", "MAX"),
            new EventParameter("ad_source", info.NetworkName),
            new EventParameter("ad_format", "Banner"),
            new EventParameter("currency", "USD"),
            new EventParameter("value", info.Revenue));
    }

    void TrackRevenue(AdInfo info, string format, string placement)
    {
        if (!analyticsReady) return;
        EventAnalyticsSdk.For(World).LogEvent("ad_impression",
            new EventParameter("ad_platform", "MAX"),
            new EventParameter("ad_source", info.NetworkName),
            new EventParameter("ad_format", format),
            new EventParameter("ad_placement", placement),
            new EventParameter("currency", "USD"),
            new EventParameter("value", info.Revenue));
    }
}

/// <summary>
/// Days since the first start of the app on this device. Day zero is stamped once, at 0 o'clock
/// local time of the first start, in the runtime's packed local date form.
/// </summary>
public sealed class Retention
{
    public const string KEY = "retentionStamp";

    public int day = -1;

    readonly IKeyValueStore store;
    readonly TimeProvider time;
    readonly Log? log;

    public Retention(IKeyValueStore store, TimeProvider? time = null, Log? log = null)
    {
        this.store = store;
        this.time = time ?? TimeProvider.System;
        this.log = log;
        day = -1;
        StampDayZero();
        UpdateDay();
    }

    /// <summary>Computed again while it is negative (a clock set before day zero).</summary>
    public int Day
    {
        get
        {
            if (day < 0) UpdateDay();
            return day;
        }
    }

    /// <summary>
    /// Stamps day zero on the first run; a stamp once written is kept for ever. A stamp that
    /// cannot be read (not a packed local date) counts as none: kept, it would leave the day
    /// uncounted for good and every event would say "Day -1". It is replaced by today, with a
    /// warning, so the count starts again rather than never.
    /// </summary>
    public void StampDayZero()
    {
        if (store.HasKey(KEY))
        {
            var raw = store.GetString(KEY, "");
            if (TryReadStamp(raw, out _)) return;
            log?.Warning($"retention: the stored day zero '{Shorten(raw)}' cannot be read; counting from today instead");
        }
        store.SetString(KEY, GetToday(0).ToBinary().ToString(CultureInfo.InvariantCulture));
    }

    public void UpdateDay()
    {
        if (!TryReadStamp(store.GetString(KEY, ""), out var dayZero)) return;
        day = (int)(Now() - dayZero).TotalDays;
    }

    /// <summary>A decimal 64-bit number with the local-time mark (bit 63) whose instant is a real date.</summary>
    static bool TryReadStamp(string raw, out DateTime dayZero)
    {
        dayZero = default;
        if (!long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var packed) || packed >= 0) return false;
        try { dayZero = DateTime.FromBinary(packed); }
        catch (ArgumentException) { return false; }
        return true;
    }

    static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";

    /// <summary>Now, local time, moved to <paramref name="hour"/> o'clock with the minutes at 0.</summary>
    public DateTime GetToday(int hour)
    {
        var now = Now();
        return now.AddHours(hour - now.Hour).AddMinutes(-now.Minute);
    }

    DateTime Now() => time.GetUtcNow().UtcDateTime.ToLocalTime();
}
