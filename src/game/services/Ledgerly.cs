using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>
/// The publisher's device identity and daily access report. Runs without a scene object: the
/// start-up hook builds the identity, then posts the report once per UTC day in the background.
/// The report is started on the frame thread; its waits, retries and its ending run on worker
/// threads, so a retry in a frame of play costs that frame nothing (the store and the log are
/// safe from any thread, and the report touches nothing else).
/// </summary>
public static class Ledgerly
{
    public static Identifier? identifier;
    public static Referrer? referrer;
    public static Accessor? accessor;

    static World? boundWorld;
    static TimeProvider? timeProvider;
    static HttpClient? httpClient;
    static CancellationTokenSource life = new();

    internal static World World =>
        boundWorld ?? World.Current ?? throw new InvalidOperationException("Ledgerly needs a running world");
    internal static TimeProvider Time => timeProvider ?? TimeProvider.System;
    internal static HttpClient Http => httpClient ?? WebClient.For(World).Http;
    internal static CancellationToken Life => life.Token;
    internal static Device Device => Device.For(World);
    /// <summary>What every line of the access report opens with.</summary>
    public const string LinePrefix = "[LEDGERLY] ";

    internal static void Log(string text) => World.Log.Info(LinePrefix + text);

    /// <summary>Binds the library to a world, a clock and an HTTP client (tests and the host).</summary>
    internal static void Use(World world, TimeProvider? time = null, HttpClient? http = null)
    {
        Bind(world);
        timeProvider = time;
        httpClient = http;
    }

    /// <summary>
    /// The library keeps to one world, and forgets everything when that world ends: a later world
    /// in the same process (a second session) reads its own store and makes its own report, never
    /// the ended world's closed store.
    /// </summary>
    static void Bind(World world)
    {
        boundWorld = world;
        world.Services.GetOrAdd(world, static w => new LetGoAtEnd(w));
    }

    sealed class LetGoAtEnd(World world) : IDisposable
    {
        public void Dispose() { if (boundWorld == world) Reset(); }
    }

    /// <summary>Forgets everything, stopping any report still waiting to retry.</summary>
    internal static void Reset()
    {
        life.Cancel();
        life = new CancellationTokenSource();
        identifier = null;
        referrer = null;
        accessor = null;
        boundWorld = null;
        timeProvider = null;
        httpClient = null;
    }

    /// <summary>
    /// The start-up hook. Reading <see cref="CustomUserID"/> earlier already started the flow;
    /// then this does nothing, so a run never posts two reports.
    /// </summary>
    [StartupHook]
    public static void AfterSceneLoad()
    {
        if (identifier is not null) return;
        initialize();
    }

    public static void initialize()
    {
        if (boundWorld is null && World.Current is { } current) Bind(current);
        MainThreadQueue.For(World).RunHere(() =>
        {
            Log("INIT");
            identifier = new Identifier(OnIdentifierReady);
            referrer = new Referrer(OnReferrerReady);
            accessor = new Accessor();
            identifier.initialize();
            referrer.initialize();
        });
    }

    /// <summary>The persistent custom user id, 32 lowercase hexadecimal digits.</summary>
    public static string CustomUserID
    {
        get
        {
            if (identifier is null) initialize();
            return identifier!.CustomUser;
        }
    }

    public static void OnIdentifierReady() { if (IsReadyToAccess()) OnAccessReady(); }
    public static void OnReferrerReady() { if (IsReadyToAccess()) OnAccessReady(); }
    public static void TryToSetAccessReady() { if (IsReadyToAccess()) OnAccessReady(); }

    public static bool IsReadyToAccess() =>
        identifier is not null && referrer is not null && identifier.IsIdentifierReady && referrer.IsReferrerReady;

    public static void OnAccessReady() => accessor?.Access();
}

/// <summary>The custom user id, the device id, the advertising id and the tracking flag.</summary>
public sealed class Identifier
{
    const string IDCU = "PREF_IDCU";
    const string TRACKING = "PREF_TRACKING_ENABLED";

    bool isIdentifierReady;
    readonly Action onIdentifierReady;
    string forAdvertising = "";

    public Identifier(Action onIdentifierReady) { this.onIdentifierReady = onIdentifierReady; }

    public bool IsIdentifierReady => isIdentifierReady;
    public string ForVendor => Ledgerly.Device.UniqueIdentifier;
    public string ForAdvertising => forAdvertising;

    public bool TrackingEnabled
    {
        get => Ledgerly.World.Store.GetInt(TRACKING, 1) == 1;
        set => Ledgerly.World.Store.SetInt(TRACKING, value ? 1 : 0);
    }

    /// <summary>Made once from the device id and the clock, then kept for ever.</summary>
    public string CustomUser
    {
        get
        {
            var store = Ledgerly.World.Store;
            if (!store.HasKey(IDCU))
            {
                long seconds = Ledgerly.Time.GetUtcNow().ToUnixTimeSeconds();
                store.SetString(IDCU, HashMd5(ForVendor + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
            return store.GetString(IDCU);
        }
    }

    public void initialize()
    {
        var device = Ledgerly.Device;
        if (!device.RequestAdvertisingIdentifierAsync(RequestAdvertisingIDCallback))
            RequestAdvertisingIDCallback("", false, string.Format(CultureInfo.InvariantCulture, "{0} does not support Advertising Identifiers.", device.PlatformName));
    }

    public void RequestAdvertisingIDCallback(string advertisingId, bool trackingEnabled, string errorMsg)
    {
        forAdvertising = advertisingId ?? "";
        TrackingEnabled = trackingEnabled;
        isIdentifierReady = true;
        onIdentifierReady?.Invoke();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The user id is the MD5 digest the publisher's servers know it by; it guards no secret.")]
    public static string HashMd5(string strToEncrypt)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt));
        var sb = new StringBuilder(32);
        foreach (var b in hash) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString().PadLeft(32, '0');
    }
}

/// <summary>The install-source network slot. Nothing in the game finds a network, so the step ends at once.</summary>
public sealed class Referrer
{
    bool isReferrerReady;
    readonly Action onReferrerReady;

    public readonly string referrer = "PREF_REFERRER";

    public Referrer(Action onReferrerReady) { this.onReferrerReady = onReferrerReady; }

    public bool IsReferrerReady => isReferrerReady;

    public Network? Network
    {
        get
        {
            var store = Ledgerly.World.Store;
            return store.HasKey(referrer) ? (Network)store.GetInt(referrer) : null;
        }
        set
        {
            if (value is { } n) Ledgerly.World.Store.SetInt(referrer, (int)n);
        }
    }

    public void initialize() => CompleteFind();

    public void CompleteFind()
    {
        isReferrerReady = true;
        onReferrerReady?.Invoke();
    }

    public bool AlreadyHasReferrer() => Network.HasValue;
}

/// <summary>The ad network that brought the install.</summary>
public enum Network
{
    AdColony = 1, AppLovin = 2, Chartboost = 3, Facebook = 4, Google = 5, InMobi = 6, IronSource = 7,
    Mintegral = 8, Pangle = 9, Tapjoy = 10, UnityAds = 11, Vungle = 12, Fyber = 13,
}

/// <summary>The daily access report: decides whether today's report is due, posts it, retries.</summary>
public sealed class Accessor
{
    public const string LAST_ACCESS = "PREF_LAST_ACCESS_DATE";
    public const int RETRY_DELAY_MILLISECOND = 3000;

    public readonly int RETRY_THRESHOLD;
    public readonly string URL;

    /// <summary>The setting for how long one request may take before it counts as failed.</summary>
    public const string TimeoutSetting = "ledgerly.timeoutSeconds";
    public const float DefaultTimeoutSeconds = 20f;

    /// <summary>
    /// How long one request may go unanswered. A server that accepts the connection and then
    /// says nothing would otherwise hold the report for ever: this is what sends it to a retry.
    /// </summary>
    public readonly TimeSpan Timeout;
    public bool isInstall;
    public int retryCount;
    public byte[]? bodyBuffer;

    /// <summary>
    /// Requests that have come back, failed or not (tests wait on it). Counted once everything the
    /// request's ending does is done: its log line, the stored date, the next retry's wait begun.
    /// </summary>
    internal int finished;

    // The report's ending runs off the frame thread, and may outlive the library's hold on its
    // world (a session that ends): it keeps the world it was made in.
    readonly World world;
    readonly System.Globalization.CultureInfo culture = System.Globalization.CultureInfo.CurrentCulture;

    public Accessor()
    {
        world = Ledgerly.World;
        Ledgerly.Log("ACCESSOR");
        var settings = Ledgerly.World.Settings;
        if (Ledgerly.Device.Platform is DevicePlatform.Android or DevicePlatform.IOS)
        {
            RETRY_THRESHOLD = 10;
            URL = $"https://{settings.GetString("ledgerly.endpointHost", "access.quillbay.example")}/client/access";
        }
        else
        {
            RETRY_THRESHOLD = 3;
            URL = $"http://{settings.GetString("ledgerly.testEndpointHost", "127.0.0.1")}:{settings.GetInt("ledgerly.testEndpointPort", 8888)}/client/access";
            // A test start always reports, as a later access.
            var store = Ledgerly.World.Store;
            if (store.HasKey(LAST_ACCESS)) store.SetString(LAST_ACCESS, "TEST");
        }
        Timeout = TimeSpan.FromSeconds(ReadTimeout(settings));
    }

    static float ReadTimeout(Settings settings)
    {
        float seconds = settings.GetFloat(TimeoutSetting, DefaultTimeoutSeconds);
        if (float.IsFinite(seconds) && seconds > 0f && seconds <= 3600f) return seconds;
        Ledgerly.World.Log.Warning($"[LEDGERLY] {TimeoutSetting} must be above 0 and at most 3600 seconds; using {DefaultTimeoutSeconds}");
        return DefaultTimeoutSeconds;
    }

    public string CountryCode => Ledgerly.Device.RegionCode;

    public string Platform => Ledgerly.Device.Platform switch
    {
        DevicePlatform.Android => "android",
        DevicePlatform.IOS => "ios",
        _ => "unknown",
    };

    public void Access()
    {
        Ledgerly.Log("Did Access Today? " + DidAccessToday());
        if (!DidAccessToday()) CreateFormAndPostV2();
    }

    public bool DidAccessToday()
    {
        var last = Ledgerly.World.Store.GetString(LAST_ACCESS, "new");
        if (last == "new") isInstall = true;
        return Today() == last;
    }

    // Written and compared the same way on one device, so any stable format would do. The date
    // is written from a worker thread, so the culture is the one the report was made under.
    string Today() => Today(Ledgerly.Time);
    string Today(TimeProvider time) => time.GetUtcNow().UtcDateTime.ToString("d", culture);

    public void CreateFormAndPostV2()
    {
        Ledgerly.Log("Posting V2 " + URL);
        var identifier = Ledgerly.identifier ?? new Identifier(() => { });
        var form = new AccessForm
        {
            cc = CountryCode,
            platform = Platform,
            packageName = Ledgerly.Device.PackageName,
            cuid = identifier.CustomUser,
            idfv = identifier.ForVendor,
            // Without tracking the advertising id is sent as "", the key itself always present.
            idfa = identifier.TrackingEnabled ? identifier.ForAdvertising : "",
            accessType = isInstall ? "install" : "access",
        };
        bodyBuffer = JsonSerializer.SerializeToUtf8Bytes(form, AccessFormJson.Default.AccessForm);
        PostAccessV2();
    }

    /// <summary>
    /// Sends the report. The first post goes out from the caller's thread (the start-up hook's);
    /// nothing after its first wait comes back to the frame thread: retries are posted from the
    /// worker that waited for them. One request is in flight at a time, each retry started by the
    /// ending of the one before.
    /// </summary>
    public void PostAccessV2()
    {
        if (bodyBuffer is null) return;
        var request = new AccessRequest(URL, bodyBuffer);
        _ = SendAndComplete(request, Ledgerly.Http, Ledgerly.Time, Ledgerly.Life);
    }

    async Task SendAndComplete(AccessRequest request, HttpClient http, TimeProvider time, CancellationToken life)
    {
        try
        {
            await request.SendAsync(http, Timeout, time, life).ConfigureAwait(false);
            await onWebRequestComplete(request, time, life).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { request.Dispose(); }
        // The world ended while the request was out: its store is closed, and the run is over.
        catch (ObjectDisposedException) { request.Dispose(); }
        catch (Exception e)
        {
            // The report never disturbs play; an unexpected fault ends this run's attempt.
            request.Dispose();
            world.Log.Warning("[LEDGERLY] " + e.Message);
        }
    }

    public Task onWebRequestComplete(AccessRequest request) => onWebRequestComplete(request, Ledgerly.Time, Ledgerly.Life);

    async Task onWebRequestComplete(AccessRequest request, TimeProvider time, CancellationToken life)
    {
        bool failed = request.IsTransportError || request.IsHttpError;
        long code = request.ResponseCode;
        request.Dispose();
        if (failed)
        {
            if (retryCount >= RETRY_THRESHOLD) { Interlocked.Increment(ref finished); return; }
            retryCount++;
            world.Log.Info("[LEDGERLY] ERROR: " + code);
            // The pause is begun before the ending is counted, so a clock moved on once the
            // ending is seen always ends the pause.
            var pause = Task.Delay(TimeSpan.FromMilliseconds(RETRY_DELAY_MILLISECOND), time, life);
            Interlocked.Increment(ref finished);
            await pause.ConfigureAwait(false);
            PostAccessV2();
            return;
        }
        world.Log.Info("[LEDGERLY] SUCCESSFUL: " + code);
        bodyBuffer = null;
        world.Store.SetString(LAST_ACCESS, Today(time));
        Interlocked.Increment(ref finished);
    }
}

/// <summary>The seven fields of the report, in wire order.</summary>
sealed class AccessForm
{
    [JsonPropertyOrder(0)] public string cc { get; set; } = "";
    [JsonPropertyOrder(1)] public string platform { get; set; } = "";
    [JsonPropertyOrder(2)] public string packageName { get; set; } = "";
    [JsonPropertyOrder(3)] public string cuid { get; set; } = "";
    [JsonPropertyOrder(4)] public string idfv { get; set; } = "";
    [JsonPropertyOrder(5)] public string idfa { get; set; } = "";
    [JsonPropertyOrder(6)] public string accessType { get; set; } = "";
}

/// <summary>The report's body: compact, the fields in their order.</summary>
[JsonSerializable(typeof(AccessForm))]
sealed partial class AccessFormJson : JsonSerializerContext
{
}

/// <summary>One POST of the report: the request, and how it ended.</summary>
public sealed class AccessRequest : IDisposable
{
    readonly HttpRequestMessage message;
    HttpResponseMessage? response;

    public AccessRequest(string url, byte[] body)
    {
        message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
    }

    public bool IsTransportError { get; private set; }
    public bool IsHttpError { get; private set; }
    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>The answer's body, received and kept but not read.</summary>
    public byte[]? ResponseBody { get; private set; }

    /// <summary>
    /// Sends the request and reads the answer, all within <paramref name="timeout"/> on
    /// <paramref name="time"/>'s clock; running out of time counts as a transport error.
    /// </summary>
    internal async Task SendAsync(HttpClient http, TimeSpan timeout, TimeProvider time, CancellationToken cancel)
    {
        using var timer = new CancellationTokenSource(timeout, time);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancel, timer.Token);
        try
        {
            response = await http.SendAsync(message, either.Token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            IsHttpError = ResponseCode >= 400;
            ResponseBody = await response.Content.ReadAsByteArrayAsync(either.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException) { IsTransportError = true; }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { IsTransportError = true; }
    }

    public void Dispose()
    {
        response?.Dispose();
        message.Dispose();
    }
}
