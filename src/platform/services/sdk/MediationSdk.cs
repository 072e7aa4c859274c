namespace TallyDash.Platform.Sdk;

/// <summary>
/// Stand-in for the ad mediation SDK: interstitial, rewarded and banner units that take time to
/// load and may not fill, full-screen ads the player sees and closes, and revenue for every
/// impression. It runs on the real clock (ads go on while the game is paused) and raises all its
/// events on the frame thread at the start of a frame, never inside the call that caused them.
/// Settings: "ads.initSeconds", "ads.loadSeconds", "ads.fillPattern", "ads.fillRate", "ads.seed",
/// "ads.interstitialSeconds", "ads.rewardedSeconds", "ads.closableAfterSeconds", "ads.bannerRefreshSeconds".
/// </summary>
public sealed class MediationSdk
{
    static readonly string[] Networks = { "Lantern Media", "Harbor Exchange", "Meadow Ads", "Kestrel Network" };

    /// <summary>The networks whose ads this stand-in serves.</summary>
    public static IReadOnlyList<string> NetworkNames => Networks;

    readonly World world;
    readonly Random random;
    // Events wait here for the next tick. Ads load, show and pay in frames of play, so what is
    // waiting is a plain record (no closure per event), and both lists keep their room.
    readonly List<Outgoing> outbox = new(16);
    readonly List<Outgoing> due = new(16);
    readonly List<KeyValuePair<string, Banner>> bannerScratch = new(PreparedUnits);
    readonly List<PendingLoad> loads = new(8);
    // Room for a game's few units, and their ad records made ahead: the formats start a few
    // seconds into play.
    const int PreparedUnits = 4;
    readonly Dictionary<(AdFormat, string), AdInfo> loaded = new(PreparedUnits, UnitKeys.Instance);
    readonly Dictionary<(AdFormat, string), AdSlot> slots = new(PreparedUnits, UnitKeys.Instance);
    readonly Stack<AdSlot> spareSlots = new(PreparedUnits);
    // The banner is created as the SDK reports ready, in a frame of play.
    Banner? spareBanner = new();
    readonly Dictionary<string, Banner> banners = new(PreparedUnits, StringComparer.Ordinal);
    double initDue = double.NaN;
    int fillIndex;
    // One full-screen ad shows at a time: its record is kept and filled again for the next.
    readonly Showing shown = new();
    Showing? showing;
    AdScreens? screens;

    /// <summary>Room for this many calls before the kept list of calls first grows (hours of play).</summary>
    public const int PreparedRequests = 2048;
    readonly List<AdRequest> requests = new(PreparedRequests);

    static readonly AdError NotInitialisedError = new(AdError.NotInitialised, "SDK not initialised");
    static readonly AdError AlreadyShowingError = new(AdError.AlreadyShowing, "another ad is showing");
    static readonly AdError NotReadyError = new(AdError.NotReady, "ad not ready");
    static readonly AdError NoFillError = new(AdError.NoFill, "no fill");

    /// <summary>A unit of a format as a key, compared without the runtime's default comparer (made on first use, in play).</summary>
    sealed class UnitKeys : IEqualityComparer<(AdFormat Format, string Unit)>
    {
        public static readonly UnitKeys Instance = new();
        public bool Equals((AdFormat Format, string Unit) x, (AdFormat Format, string Unit) y) => x.Format == y.Format && string.Equals(x.Unit, y.Unit, StringComparison.Ordinal);
        public int GetHashCode((AdFormat Format, string Unit) k) => HashCode.Combine((int)k.Format, StringComparer.Ordinal.GetHashCode(k.Unit));
    }

    readonly record struct PendingLoad(AdFormat Format, string Unit, double Due);

    enum Raise : byte { Initialized, LoadFailed, DisplayFailed, DisplayedAndPaid, Clicked, RevenuePaid }

    /// <summary>An event waiting for the next tick.</summary>
    readonly record struct Outgoing(Raise What, AdFormat Format, string Unit, AdInfo? Info = null, AdError? Error = null);

    sealed class Showing
    {
        public AdFormat Format;
        public string Unit = "";
        public AdInfo Info = null!;
        public double Started, Duration, ClosableAfter;
        public bool CloseRequested;
    }

    /// <summary>
    /// The ad records of one unit. A load fills the one not handed out last, so the record of
    /// the ad before stays as it was until the ad after it loads (see <see cref="AdInfo"/>).
    /// </summary>
    sealed class AdSlot
    {
        readonly AdInfo a = new("", AdFormat.Banner, "", 0), b = new("", AdFormat.Banner, "", 0);
        bool nextIsB;

        public AdSlot For(string unit, AdFormat format)
        {
            a.AdUnitIdentifier = b.AdUnitIdentifier = unit;
            a.Format = b.Format = format;
            return this;
        }

        public AdInfo Next(string network, double revenue)
        {
            var info = nextIsB ? b : a;
            nextIsB = !nextIsB;
            info.Fill(network, revenue);
            return info;
        }
    }

    sealed class Banner
    {
        public BannerPosition Position;
        public bool Visible, ImpressionPaid;
        public AdInfo? Ad;
        public double NextLoad;
    }

    public MediationSdk(World world)
    {
        this.world = world;
        random = new Random(world.Settings.GetInt("ads.seed", 1));
        Interstitial = new AdEvents(world);
        Rewarded = new AdEvents(world);
        Banners = new AdEvents(world);
        Overlay = new AdOverlay(this);
        for (int i = 0; i < PreparedUnits; i++) spareSlots.Push(new AdSlot());
        // The ad screens are made during a frame's input hooks; the UI's own hook must be in place
        // by then, as a hook cannot be added while they run.
        UiSystem.Of(world);
        world.AddInputHook(Tick);
    }

    public static MediationSdk For(World world) => world.Services.GetOrAdd(world, static w => new MediationSdk(w));

    public AdEvents Interstitial { get; }
    public AdEvents Rewarded { get; }
    public AdEvents Banners { get; }

    /// <summary>What the player sees of the ads right now.</summary>
    public AdOverlay Overlay { get; }

    /// <summary>The ads on screen as UI (made the first time an ad shows); null until then.</summary>
    public AdScreens? Screens => screens;

    /// <summary>Every load, show and banner call made of the SDK, with the real time it came (diagnostics, tests).</summary>
    public IReadOnlyList<AdRequest> Requests => requests;

    public string SdkKey { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public bool HasUserConsent { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>Raised on a frame after <see cref="InitializeSdk"/>, when the SDK is ready.</summary>
    public event Action? Initialized;

    public void SetSdkKey(string key) => SdkKey = key ?? "";
    public void SetUserId(string id) => UserId = id ?? "";
    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    /// <summary>
    /// Starts initialisation; a missing key leaves the SDK off for the run. Once initialised, a
    /// further call raises <see cref="Initialized"/> again on the next frame (a manager made later
    /// still hears it).
    /// </summary>
    public void InitializeSdk(string[]? adUnitIds = null)
    {
        if (IsInitialized) { Later(new Outgoing(Raise.Initialized, default, "")); return; }
        if (!double.IsNaN(initDue)) return;
        if (string.IsNullOrEmpty(SdkKey))
        {
            world.Log.Error("ad SDK: no SDK key set; ads stay off");
            return;
        }
        initDue = Now + Seconds("ads.initSeconds", 0.5f);
    }

    // ------------------------------------------------------------------ full-screen units

    public void LoadInterstitial(string unit) => RequestLoad(AdFormat.Interstitial, unit);
    public bool IsInterstitialReady(string unit) => IsInitialized && loaded.ContainsKey((AdFormat.Interstitial, unit ?? ""));
    public void ShowInterstitial(string unit) => Show(AdFormat.Interstitial, unit);

    public void LoadRewardedAd(string unit) => RequestLoad(AdFormat.Rewarded, unit);
    public bool IsRewardedAdReady(string unit) => IsInitialized && loaded.ContainsKey((AdFormat.Rewarded, unit ?? ""));
    public void ShowRewardedAd(string unit) => Show(AdFormat.Rewarded, unit);

    void RequestLoad(AdFormat format, string unit)
    {
        unit ??= "";
        requests.Add(new AdRequest("load", format, unit, Now));
        if (!IsInitialized) { Later(new Outgoing(Raise.LoadFailed, format, unit, Error: NotInitialisedError)); return; }
        SlotOf(format, unit);
        loads.Add(new PendingLoad(format, unit, Now + Seconds("ads.loadSeconds", 1f)));
    }

    void Show(AdFormat format, string unit)
    {
        unit ??= "";
        requests.Add(new AdRequest("show", format, unit, Now));
        var failed = !IsInitialized ? NotInitialisedError : showing is not null ? AlreadyShowingError : null;
        AdInfo? info = null;
        if (failed is null && !loaded.Remove((format, unit), out info)) failed = NotReadyError;
        if (failed is not null)
        {
            Later(new Outgoing(Raise.DisplayFailed, format, unit, new AdInfo(unit, format, "", 0), failed));
            return;
        }
        shown.Format = format;
        shown.Unit = unit;
        shown.Info = info!;
        shown.Started = Now;
        shown.Duration = format == AdFormat.Interstitial
            ? Seconds("ads.interstitialSeconds", 5f)
            : Seconds("ads.rewardedSeconds", 6f);
        shown.ClosableAfter = Seconds("ads.closableAfterSeconds", 2f);
        shown.CloseRequested = false;
        showing = shown;
        Later(new Outgoing(Raise.DisplayedAndPaid, format, unit, info));
    }

    /// <summary>The player closed the full-screen ad (a rewarded video closed early earns nothing).</summary>
    internal void Close()
    {
        if (showing is not null) showing.CloseRequested = true;
    }

    /// <summary>The player tapped the ad on screen.</summary>
    internal void Click()
    {
        // A player may tap an ad again and again: each tap is heard.
        if (showing is { } s) Later(new Outgoing(Raise.Clicked, s.Format, s.Unit, s.Info));
    }

    // ------------------------------------------------------------------ banners

    public void CreateBanner(string unit, BannerPosition position)
    {
        unit ??= "";
        requests.Add(new AdRequest("create", AdFormat.Banner, unit, Now));
        if (banners.TryGetValue(unit, out var b)) { b.Position = position; return; }
        b = spareBanner ?? new Banner();
        spareBanner = null;
        b.Position = position;
        b.NextLoad = Now + Seconds("ads.loadSeconds", 1f);
        banners[unit] = b;
    }

    public void ShowBanner(string unit)
    {
        requests.Add(new AdRequest("show", AdFormat.Banner, unit ?? "", Now));
        if (!banners.TryGetValue(unit ?? "", out var b)) { world.Log.Warning($"ad SDK: banner '{unit}' shown before it was created"); return; }
        b.Visible = true;
        PayBannerImpression(unit!, b);
    }

    public void HideBanner(string unit)
    {
        requests.Add(new AdRequest("hide", AdFormat.Banner, unit ?? "", Now));
        if (banners.TryGetValue(unit ?? "", out var b)) b.Visible = false;
    }

    void PayBannerImpression(string unit, Banner b)
    {
        if (!b.Visible || b.Ad is null || b.ImpressionPaid) return;
        b.ImpressionPaid = true;
        Later(new Outgoing(Raise.RevenuePaid, AdFormat.Banner, unit, b.Ad));
    }

    // ------------------------------------------------------------------ the frame

    double Now => world.RealTime;

    float Seconds(string key, float fallback) => MathF.Max(0f, world.Settings.GetFloat(key, fallback));

    void Later(in Outgoing e) => outbox.Add(e);

    void Send(in Outgoing e)
    {
        var events = EventsOf(e.Format);
        switch (e.What)
        {
            case Raise.Initialized: RaiseInitialized(); break;
            case Raise.LoadFailed: events.RaiseLoadFailed(e.Unit, e.Error!); break;
            case Raise.DisplayFailed: events.RaiseDisplayFailed(e.Unit, e.Error!, e.Info!); break;
            case Raise.DisplayedAndPaid:
                events.RaiseDisplayed(e.Unit, e.Info!);
                events.RaiseRevenuePaid(e.Unit, e.Info!);
                break;
            case Raise.Clicked: events.RaiseClicked(e.Unit, e.Info!); break;
            case Raise.RevenuePaid: events.RaiseRevenuePaid(e.Unit, e.Info!); break;
        }
    }

    AdSlot SlotOf(AdFormat format, string unit)
    {
        if (!slots.TryGetValue((format, unit), out var slot))
            slots[(format, unit)] = slot = (spareSlots.Count > 0 ? spareSlots.Pop() : new AdSlot()).For(unit, format);
        return slot;
    }

    AdEvents EventsOf(AdFormat f) => f switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        _ => Banners,
    };

    void Tick()
    {
        double now = Now;
        if (outbox.Count > 0)
        {
            // Raised ones may queue more: those wait for the next tick.
            due.Clear();
            due.AddRange(outbox);
            outbox.Clear();
            for (int i = 0; i < due.Count; i++) Send(due[i]);
            due.Clear();
        }

        if (!IsInitialized && !double.IsNaN(initDue) && now >= initDue)
        {
            IsInitialized = true;
            initDue = double.NaN;
            RaiseInitialized();
        }

        for (int i = 0; i < loads.Count; i++)
        {
            var l = loads[i];
            if (now < l.Due) continue;
            loads.RemoveAt(i--);
            var events = EventsOf(l.Format);
            if (NextFill())
            {
                var info = MakeAd(l.Format, l.Unit);
                loaded[(l.Format, l.Unit)] = info;
                events.RaiseLoaded(l.Unit, info);
            }
            else events.RaiseLoadFailed(l.Unit, NoFillError);
        }

        bannerScratch.Clear();
        if (IsInitialized) foreach (var entry in banners) bannerScratch.Add(entry);
        for (int i = 0; i < bannerScratch.Count; i++)
        {
            var (unit, b) = bannerScratch[i];
            if (now < b.NextLoad) continue;
            b.NextLoad = now + Math.Max(1f, Seconds("ads.bannerRefreshSeconds", 30f));
            if (NextFill())
            {
                b.Ad = MakeAd(AdFormat.Banner, unit);
                b.ImpressionPaid = false;
                Banners.RaiseLoaded(unit, b.Ad);
                PayBannerImpression(unit, b);
            }
            else if (b.Ad is null) Banners.RaiseLoadFailed(unit, NoFillError);
        }
        bannerScratch.Clear();

        EndFullScreen(now);
        SyncScreens();
    }

    /// <summary>
    /// Makes the ad screens now, hidden until an ad shows, instead of in the frame of play where
    /// the first banner appears. The host calls it while it starts up.
    /// </summary>
    public void PrepareScreens()
    {
        if (screens is null || !screens.IsAlive) screens = AdScreens.Make(world, Overlay);
        screens.Sync();
    }

    void SyncScreens()
    {
        if (showing is null && !Overlay.BannerVisible && screens is null) return;
        // A scene that removed the screens by hand gets them back.
        if (screens is null || !screens.IsAlive) screens = AdScreens.Make(world, Overlay);
        screens.Sync();
    }

    void EndFullScreen(double now)
    {
        if (showing is { } s)
        {
            var events = EventsOf(s.Format);
            bool over = now - s.Started >= s.Duration;
            if (s.Format == AdFormat.Rewarded && over && !s.CloseRequested)
            {
                showing = null;
                events.RaiseRewardReceived(s.Unit, new AdReward("reward", 1), s.Info);
                events.RaiseHidden(s.Unit, s.Info);
            }
            else if (s.CloseRequested || over)
            {
                showing = null;
                events.RaiseHidden(s.Unit, s.Info);
            }
        }
    }

    void RaiseInitialized()
    {
        if (Initialized is not { } handlers) return;
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try { d(); }
            catch (Exception e) { world.ReportCallbackError(d.Target ?? d.Method, e); }
        }
    }

    /// <summary>
    /// Whether the next load fills: "ads.fillPattern" (for example "0001", repeated; '1' fills)
    /// when set, else "ads.fillRate" (0..1) drawn from the SDK's own seeded random source, so
    /// ads never disturb the game's random draws.
    /// </summary>
    bool NextFill()
    {
        var pattern = world.Settings.GetString("ads.fillPattern", "");
        if (pattern.Length > 0) return pattern[fillIndex++ % pattern.Length] == '1';
        return random.NextDouble() < Math.Clamp(world.Settings.GetFloat("ads.fillRate", 0.9f), 0f, 1f);
    }

    AdInfo MakeAd(AdFormat format, string unit)
    {
        // Plausible eCPM-like ranges per impression, in US dollars.
        var (lo, hi) = format switch
        {
            AdFormat.Banner => (0.0002, 0.002),
            AdFormat.Interstitial => (0.003, 0.02),
            _ => (0.005, 0.03),
        };
        var network = Networks[random.Next(Networks.Length)];
        return SlotOf(format, unit).Next(network, Math.Round(lo + random.NextDouble() * (hi - lo), 6));
    }

    /// <summary>An interstitial or a rewarded video covers the window now.</summary>
    public bool IsShowingFullScreenAd => showing is not null;

    internal (AdFormat format, string unit, AdInfo info, double left)? Current =>
        showing is { } s ? (s.Format, s.Unit, s.Info, Math.Max(0, s.Duration - (Now - s.Started))) : null;

    /// <summary>Seconds until the player may close the full-screen ad on show (0: now, or none shows).</summary>
    internal double SecondsUntilClosable => showing is { } s ? Math.Max(0, s.ClosableAfter - (Now - s.Started)) : 0;

    internal (string unit, BannerPosition position, AdInfo ad)? VisibleBanner
    {
        get
        {
            // Asked a few times every frame while a banner shows: straight over the table, no copy.
            foreach (var (unit, b) in banners)
                if (b.Visible && b.Ad is not null) return (unit, b.Position, b.Ad);
            return null;
        }
    }
}
