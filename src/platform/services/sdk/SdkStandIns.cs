namespace TallyDash.Platform.Sdk;

/// <summary>
/// Sets up the SDK stand-ins of one world. The host calls <see cref="Install"/> once, before the
/// start-up hooks, with the user's data folder; without it each stand-in is made on first use
/// and the analytics are kept in memory only.
/// </summary>
public static class SdkStandIns
{
    sealed class Environment(string? dataDir) { public readonly string? DataDir = dataDir; }

    public static void Install(World world, string? dataDir)
    {
        world.Services.Add(new Environment(dataDir));
        MainThreadQueue.For(world);
        var recorder = new AnalyticsRecorder(dataDir);
        world.Services.Add(recorder);
        world.Services.Add(new Device(world, dataDir));
        world.Services.Add(new EventAnalyticsSdk(world, recorder));
        world.Services.Add(new AppActivationSdk(world, recorder));
        world.Services.Add(new AttributionSdk(recorder));
        MediationSdk.For(world);
        WebClient.For(world);
    }

    /// <summary>
    /// Makes what the stand-ins show on screen (the ad screens, the review dialog), hidden until
    /// needed, so none of it is built in a frame of play. The host calls it after <see cref="Install"/>;
    /// a stand-in used alone makes its screens on first need.
    /// </summary>
    public static void PrepareScreens(World world)
    {
        MediationSdk.For(world).PrepareScreens();
        StoreReviewService.For(world).PrepareDialog();
    }

    static SettingRule Seconds(string key, string what, double min = 0, double max = 600) =>
        new(key, SettingKind.Number, what + ", in seconds") { Min = min, Max = max };

    static SettingRule Switch(string key, string what) => new(key, SettingKind.Bool, what);

    /// <summary>The settings the stand-ins read, with what each may hold.</summary>
    public static readonly IReadOnlyList<SettingRule> SettingRules = new[]
    {
        Seconds("ads.initSeconds", "how long the ad network takes to start"),
        Seconds("ads.loadSeconds", "how long an ad takes to load"),
        new SettingRule("ads.fillPattern", SettingKind.Text, "which loads fill, in turn (e.g. 0001; wins over ads.fillRate)")
            // Read at every ad load, in play: checked over the text's span, with no enumerator.
            { Accept = v => !v.AsSpan().ContainsAnyExcept('0', '1'), AllowedText = "a row of 0 and 1 (or nothing)" },
        new SettingRule("ads.fillRate", SettingKind.Number, "the share of loads that fill") { Min = 0, Max = 1 },
        new SettingRule("ads.seed", SettingKind.Int, "the ad network's own random seed"),
        Seconds("ads.interstitialSeconds", "how long an interstitial stays up"),
        Seconds("ads.rewardedSeconds", "how long a rewarded video runs"),
        Seconds("ads.closableAfterSeconds", "how long a full-screen ad shows before the player may close it"),
        Seconds("ads.bannerRefreshSeconds", "how often the banner changes", min: 1, max: 3600),
        Switch("analytics.failDependencies", "the analytics start-up fails"),
        Switch("activation.failInit", "the activation analytics fail to start"),
        new SettingRule("app.packageName", SettingKind.Text, "the app's package name")
            { Accept = v => v.Length is > 0 and <= 200 && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_'), AllowedText = "letters, digits, dots and underscores" },
        new SettingRule("device.region", SettingKind.Text, "the device's region (empty: the system's)")
            { Accept = v => v.Length == 0 || (v.Length == 2 && v.All(char.IsAsciiLetter)), AllowedText = "two letters, or nothing" },
        Seconds("audioAds.initSeconds", "how long the audio-ad network takes to start"),
        Seconds("audioAds.loadSeconds", "how long the next audio ad takes to load"),
        Seconds("audioAds.adSeconds", "how long an audio ad plays", min: 0.1),
        Switch("audioAds.fill", "audio ads are available"),
        Switch("review.failRequest", "the review request fails"),
        new SettingRule("review.errorCode", SettingKind.Int, "the error code of a failed review request"),
        Seconds("review.requestSeconds", "how long the review request takes"),
    };

    /// <summary>The data folder given to <see cref="Install"/>, or null.</summary>
    public static string? DataDirOf(World world) => world.Services.Get<Environment>()?.DataDir;
}
