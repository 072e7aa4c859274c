/*
 * Tests the access report Ledgerly posts when the game starts: its exact body, the one-a-day rule,
 * retries, the timeout, and the user, device and advertising ids. Requests go to an AccessServer
 * on a local port or into one of the nested HttpMessageHandlers, and Pump steps frames until the
 * awaited result shows. Ledgerly is static: Use gives it the world, clock and client before the
 * start hook runs, and Reset drops its objects while the store keeps its keys, which plays a new
 * start of the app. Retry pauses and timeouts run on the test's clock and are advanced by hand.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game.Tests.Services;

[Collection(PublisherStatics.Name)]
public sealed class LedgerlyTests : ServiceTest
{
    /// <summary>
    /// Set by Serve and closed in Dispose; null in tests that use a handler or a socket of their
    /// own.
    /// </summary>
    AccessServer? server;

    /// <summary>
    /// Answers the posts with the given statuses in turn, and the last one repeats: Serve(503, 200)
    /// fails once and then succeeds, Serve(500) fails every post. The port setting is written
    /// before Ledgerly gets its client, so it is in place when the accessor is made.
    /// </summary>
    AccessServer Serve(params int[] statuses)
    {
        server = new AccessServer(statuses);
        settings.Set("ledgerly.testEndpointPort", server.Port.ToString(CultureInfo.InvariantCulture));
        Ledgerly.Use(world, clock, new HttpClient());
        return server;
    }

    public override void Dispose()
    {
        // The world is taken down first, while the server can still answer a request under way.
        base.Dispose();
        server?.Dispose();
    }

    IKeyValueStore Store => world.Store;
    /// <summary>
    /// The UTC day in the current culture's short form, the same text the accessor stores. It is
    /// worked out at each use, so it changes once the clock passes midnight UTC.
    /// </summary>
    string Today => clock.GetUtcNow().UtcDateTime.ToString("d", CultureInfo.CurrentCulture);

    // The request runs on a real socket: frames go on (with tiny real pauses) until it is answered.
    void Pump(Func<bool> until)
    {
        // The deadline uses real time, since the test's clock stands still here and could never
        // end the wait.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!until())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("the report did not get that far");
            world.Step(Dt);
            Thread.Sleep(1);
        }
    }

    void Start()
    {
        // Checked by name first: if the hook were no longer found, RunAll would skip it and the
        // test would only fail later, as a timeout in Pump.
        Assert.Contains(StartupHooks.Find(typeof(Ledgerly).Assembly), m => m.DeclaringType == typeof(Ledgerly) && m.Name == nameof(Ledgerly.AfterSceneLoad));
        StartupHooks.RunAll(world, typeof(Ledgerly).Assembly);
    }

    // A device of known id, met first at 2025-03-10 09:30:15 UTC (1741599015 s after 1970):
    // its custom user id is the MD5 of "5c1f0e9a7b3d42e8a6f4d2c0b8e61a371741599015", worked out
    // apart from the game (md5sum gives the same).
    const string KnownDevice = "5c1f0e9a7b3d42e8a6f4d2c0b8e61a37";
    const string KnownDevicesUserId = "e1331967314d657e404f356aa5c6d1a2";

    [Fact]
    public void FirstStart_PostsOneInstallReport_WithTheExactBodyAndHeader()
    {
        var srv = Serve(200);
        Device.For(world).UniqueIdentifier = KnownDevice;
        Start();
        // The date is stored only after a successful answer, so the appearance of its key marks
        // the end of the report.
        Pump(() => Store.HasKey(Accessor.LAST_ACCESS));

        var idfv = KnownDevice;
        var cuid = KnownDevicesUserId;
        var expected = "{\"cc\":\"DE\",\"platform\":\"unknown\",\"packageName\":\"com.quillbay.tallydash\"," +
                       $"\"cuid\":\"{cuid}\",\"idfv\":\"{idfv}\",\"idfa\":\"\",\"accessType\":\"install\"}}";
        var r = Assert.Single(srv.Requests);
        Assert.Equal("POST", r.Method);
        Assert.Equal("/client/access", r.Path);
        Assert.Equal("application/json", r.ContentType);
        // Compared byte for byte, so the order of the fields and the empty "idfa" count as well.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), r.Body);

        Assert.Equal(cuid, Store.GetString("PREF_IDCU"));
        // The default of 7 tells a stored 0 from a missing key, which would read as 7.
        Assert.Equal(0, Store.GetInt("PREF_TRACKING_ENABLED", 7));
        Assert.Equal(Today, Store.GetString(Accessor.LAST_ACCESS));
        // The body is kept only for retries and is dropped once a report succeeds.
        Assert.Null(Ledgerly.accessor!.bodyBuffer);
        var lines = world.Log.Kept!.Select(l => l.text).Where(t => t.StartsWith("[LEDGERLY] ", StringComparison.Ordinal)).ToArray();
        // The whole list is compared, so an extra line, a missing one or a changed order fails.
        Assert.Equal(new[]
        {
            "[LEDGERLY] INIT",
            "[LEDGERLY] ACCESSOR",
            "[LEDGERLY] Did Access Today? False",
            $"[LEDGERLY] Posting V2 http://127.0.0.1:{srv.Port}/client/access",
            "[LEDGERLY] SUCCESSFUL: 200",
        }, lines);
    }

    [Theory]
    [InlineData(false)] // the last report was yesterday
    [InlineData(true)]  // already reported today: a test start reports again all the same
    public void LaterStart_SendsAccess_AndKeepsTheCustomUserId(bool reportedToday)
    {
        var srv = Serve(200);
        Store.SetString("PREF_IDCU", "0123456789abcdef0123456789abcdef");
        Store.SetString(Accessor.LAST_ACCESS, reportedToday ? Today : clock.GetUtcNow().AddDays(-1).UtcDateTime.ToString("d", CultureInfo.CurrentCulture));
        Start();
        // Off a device, the start overwrites an existing date with "TEST". That matches no day, so
        // the report goes out even if one was sent today; and since the key still exists, the
        // report is an "access", not an "install".
        Assert.Equal("TEST", Store.GetString(Accessor.LAST_ACCESS));
        Pump(() => Store.GetString(Accessor.LAST_ACCESS) == Today);

        var body = Encoding.UTF8.GetString(Assert.Single(srv.Requests).Body);
        Assert.Contains("\"cuid\":\"0123456789abcdef0123456789abcdef\"", body);
        Assert.EndsWith("\"accessType\":\"access\"}", body);
    }

    [Fact]
    public void FailedReport_RetriesThreeTimes_ThreeSecondsApart_ThenFallsSilent_WithoutStoringADate()
    {
        var srv = Serve(500);
        Start();
        var accessor = Ledgerly.accessor!;
        // The counter goes up with each post that has ended, the first one included, so it stands
        // at retry + 1 after each retry.
        Pump(() => accessor.finished == 1);
        for (int retry = 1; retry <= 3; retry++)
        {
            Assert.Equal(retry, LogCount("[LEDGERLY] ERROR: 500"));
            // The pause runs on the clock, not on the frame: frames go on and nothing is sent early.
            long frame = world.FrameCount;
            // One millisecond short of the 3000 ms pause: thirty frames must pass with no new
            // post, and the last millisecond then releases it.
            clock.Advance(TimeSpan.FromMilliseconds(2999));
            Frames(30);
            Assert.Equal(frame + 30, world.FrameCount);
            Assert.Equal(retry, srv.Count);
            clock.Advance(TimeSpan.FromMilliseconds(1));
            Pump(() => accessor.finished == retry + 1);
            Assert.Equal(retry + 1, srv.Count);
        }
        clock.Advance(TimeSpan.FromSeconds(30));
        Frames(30);
        Assert.Equal(4, srv.Count);
        // Four posts fail but only three are logged: the error line goes with a coming retry, and
        // the last failure is silent.
        Assert.Equal(3, LogCount("[LEDGERLY] ERROR: "));
        Assert.Equal(0, LogCount("[LEDGERLY] SUCCESSFUL"));
        Assert.False(Store.HasKey(Accessor.LAST_ACCESS));
        // Every retry carries the same body.
        Assert.All(srv.Requests, r => Assert.Equal(srv.Requests[0].Body, r.Body));
    }

    [Fact]
    public void DateIsStoredOnlyWhenAReportSucceeds()
    {
        var srv = Serve(503, 200);
        Start();
        var accessor = Ledgerly.accessor!;
        Pump(() => accessor.finished == 1);
        // After the 503 there is no date, and the body is still held for the retry.
        Assert.False(Store.HasKey(Accessor.LAST_ACCESS));
        Assert.NotNull(accessor.bodyBuffer);

        clock.Advance(TimeSpan.FromMilliseconds(Accessor.RETRY_DELAY_MILLISECOND));
        Pump(() => accessor.finished == 2);
        Assert.Equal(Today, Store.GetString(Accessor.LAST_ACCESS));
        Assert.Equal(2, srv.Count);
        Assert.Equal(1, LogCount("[LEDGERLY] ERROR: 503"));
        Assert.Equal(1, LogCount("[LEDGERLY] SUCCESSFUL: 200"));
    }

    [Fact]
    public void NoServer_CountsAsATransportError_WithCodeZero()
    {
        // A port held by a socket that does not listen: the connection is refused, and no other
        // program can take the port meanwhile.
        using var refusing = new RefusingPort();
        settings.Set("ledgerly.testEndpointPort", refusing.Port.ToString(CultureInfo.InvariantCulture));
        Ledgerly.Use(world, clock, new HttpClient());
        Start();
        Pump(() => Ledgerly.accessor!.finished == 1);
        // A refused connection brings no HTTP status, so the logged code is 0.
        Assert.Equal(1, LogCount("[LEDGERLY] ERROR: 0"));
    }

    [Fact]
    public void CustomUserIdReadBeforeTheHook_StartsTheFlow_AndTheHookDoesNotReportAgain()
    {
        var srv = Serve(200);
        // Reading the id is enough to create the accessor and begin the report, before any hook
        // has run.
        var id = Ledgerly.CustomUserID;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotNull(Ledgerly.accessor);
        Start();
        Pump(() => Store.HasKey(Accessor.LAST_ACCESS));
        // Ten more frames give a second report the chance to appear before the posts are counted.
        Frames(10);
        Assert.Equal(1, srv.Count);
    }

    [Fact]
    public void CustomUserId_KeepsItsFirstValue_WhenTheClockMovesOn()
    {
        var first = Ledgerly.CustomUserID;
        clock.Advance(TimeSpan.FromDays(40));
        // Reset forgets the id held in memory, so the second read has to come from the store. An
        // id made anew would differ, because the time of the first meeting is part of what is
        // hashed.
        Ledgerly.Reset();
        Ledgerly.Use(world, clock, new HttpClient(new NeverAnswers()));
        Assert.Equal(first, Ledgerly.CustomUserID);
    }

    // Two sessions in one process (the benchmarks play several): the library follows the world
    // that runs, never the closed store of one that ended.
    [Fact]
    public void AWorldThatEnds_IsLetGo_AndTheNextWorldKeepsItsOwnUserId()
    {
        Ledgerly.Reset();
        World Session(int seed)
        {
            var w = new World(new WorldOptions { Seed = seed, Settings = settings, Store = new MemoryKeyValueStore() }).Offline();
            w.Log.Console = false;
            return w;
        }
        // Use is not called for these worlds: after the Reset, the library has to find the running
        // one by itself.
        using (var first = Session(2))
        {
            Assert.Matches("^[0-9a-f]{32}$", Ledgerly.CustomUserID);
            Assert.True(first.Store.HasKey("PREF_IDCU"));
            Assert.NotNull(Ledgerly.identifier);
        }
        // Ending the world clears the identifier; otherwise the next session would go on with a
        // store that is closed.
        Assert.Null(Ledgerly.identifier);

        using var second = Session(3);
        Assert.Matches("^[0-9a-f]{32}$", Ledgerly.CustomUserID);
        Assert.True(second.Store.HasKey("PREF_IDCU"));
    }

    [Fact]
    public void DeviceId_IsStableLowercaseHex_AndDoesNotExposeTheMachineId()
    {
        var id = Device.For(world).UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A second Device, built separately, must arrive at the same id, so nothing random may go
        // into it.
        Assert.Equal(id, new Device(world, null).UniqueIdentifier);
        // Looks for the first eight characters of the machine id inside the device id. The file
        // exists on many Linux systems; elsewhere this check is skipped.
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim()[..8], id);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")] // a first byte below 0x10 keeps its leading 0
    public void HashMd5_IsLowercaseHex_TwoDigitsPerByte(string text, string hash) =>
        Assert.Equal(hash, Identifier.HashMd5(text));

    [Theory]
    [InlineData(true, "ad-id-1", "ad-id-1")]
    [InlineData(false, "ad-id-1", "")]
    public void AdvertisingId_IsSentOnlyWhenTrackingIsAllowed(bool tracking, string adId, string sent)
    {
        var capture = new Capture();
        Ledgerly.Use(world, clock, new HttpClient(capture));
        Ledgerly.initialize();
        Frames(3);
        // Plays the platform's answer by hand, then posts again so that a body is built from the
        // new values. In the second row an id is given but tracking is refused, so "idfa" must be
        // empty.
        Ledgerly.identifier!.RequestAdvertisingIDCallback(adId, tracking, "");
        Ledgerly.accessor!.CreateFormAndPostV2();
        Frames(3);
        // The last body is the one that counts: an earlier report may have been built before the
        // callback.
        var body = Encoding.UTF8.GetString(capture.Bodies.Last());
        Assert.Contains($"\"idfa\":\"{sent}\",", body);
        Assert.Equal(tracking ? 1 : 0, Store.GetInt("PREF_TRACKING_ENABLED"));
    }

    [Fact]
    public void UnsupportedAdvertisingId_AnswersAtOnce_WithNoTracking()
    {
        // With a server that stays silent, and without a single frame stepped, readiness can come
        // only from the identifier itself.
        Ledgerly.Use(world, clock, new HttpClient(new NeverAnswers()));
        Ledgerly.initialize();
        Assert.True(Ledgerly.identifier!.IsIdentifierReady);
        Assert.Equal("", Ledgerly.identifier.ForAdvertising);
        Assert.False(Ledgerly.identifier.TrackingEnabled);
        Assert.True(Ledgerly.IsReadyToAccess());
    }

    [Fact]
    public void OnADevice_TheDayTurnsAtMidnightUtc_AndTheStoredDateIsKept()
    {
        // Set before the accessor is built, because its address, its platform name and its
        // treatment of the stored date depend on it. On a device the date stays as it is and is
        // not replaced by "TEST".
        Device.For(world).Platform = DevicePlatform.Android;
        clock.SetUtcNow(new DateTimeOffset(2025, 3, 10, 23, 59, 59, TimeSpan.Zero));
        Store.SetString(Accessor.LAST_ACCESS, Today);
        var accessor = new Accessor();
        Assert.Equal(Today, Store.GetString(Accessor.LAST_ACCESS));
        Assert.Equal("https://access.quillbay.example/client/access", accessor.URL);
        Assert.Equal("android", accessor.Platform);
        Assert.True(accessor.DidAccessToday());
        // A stored date means that the install was reported before.
        Assert.False(accessor.isInstall);

        // One second takes 23:59:59 to 00:00:00 on 11 March, and the stored 10 March no longer
        // counts as today.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(accessor.DidAccessToday());
    }

    /// <summary>The next start of the app: the library forgets its objects, the store keeps its keys.</summary>
    Answers Restart(params int[] statuses)
    {
        // A new handler for each start, so its list holds only the posts of that start.
        var answers = new Answers(statuses);
        Ledgerly.Reset();
        Ledgerly.Use(world, clock, new HttpClient(answers));
        Ledgerly.AfterSceneLoad();
        return answers;
    }

    [Fact]
    public void OnADevice_TwoStartsOnOneUtcDay_SendOneReport_LocalMidnightDoesNotCount()
    {
        Device.For(world).Platform = DevicePlatform.Android;
        // Nine hours ahead of UTC: local midnight comes long before the UTC day ends.
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("UTC+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9"));
        clock.SetUtcNow(new DateTimeOffset(2025, 3, 10, 14, 30, 0, TimeSpan.Zero)); // 23:30 local
        var first = Restart(200);
        Pump(() => Store.HasKey(Accessor.LAST_ACCESS));
        Assert.EndsWith("\"accessType\":\"install\"}", Encoding.UTF8.GetString(Assert.Single(first.Bodies)));

        clock.SetUtcNow(new DateTimeOffset(2025, 3, 10, 15, 30, 0, TimeSpan.Zero)); // 00:30 local, the next local day
        var second = Restart(200);
        // Nothing will arrive to wait for, so a fixed number of frames is stepped before the list
        // is found empty.
        Frames(10);
        Assert.Empty(second.Bodies);
        Assert.Equal(1, LogCount("[LEDGERLY] Did Access Today? True"));

        clock.SetUtcNow(new DateTimeOffset(2025, 3, 11, 0, 0, 1, TimeSpan.Zero));
        var third = Restart(200);
        // The key is left over from the first start, so its mere presence proves nothing; the wait
        // is for the new day's date.
        Pump(() => third.Bodies.Count == 1 && Store.GetString(Accessor.LAST_ACCESS) == Today);
        Assert.EndsWith("\"accessType\":\"access\"}", Encoding.UTF8.GetString(third.Bodies[0]));
        Assert.Equal("https://access.quillbay.example/client/access", third.Urls[0]);
    }

    /// <summary>
    /// A device retries up to ten times, a desktop run three. With the first post that makes 11 or
    /// 4 bodies, but only 10 or 3 error lines.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, 10)]
    [InlineData(DevicePlatform.IOS, 10)]
    [InlineData(DevicePlatform.Desktop, 3)]
    public void AfterEveryRetryFailed_TheRunEndsWithoutADate_AndTheNextStartPostsTheInstallAgain(DevicePlatform platform, int retries)
    {
        Device.For(world).Platform = platform;
        var failing = Restart(500);
        var accessor = Ledgerly.accessor!;
        Pump(() => accessor.finished == 1);
        for (int retry = 1; retry <= retries; retry++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(Accessor.RETRY_DELAY_MILLISECOND));
            Pump(() => accessor.finished == retry + 1);
        }
        // A minute is twenty retry pauses, so a retry beyond the limit would show up in the count.
        clock.Advance(TimeSpan.FromMinutes(1));
        Frames(30);
        Assert.Equal(retries + 1, failing.Bodies.Count);
        Assert.Equal(retries, accessor.retryCount);
        Assert.Equal(retries, LogCount("[LEDGERLY] ERROR: 500"));
        Assert.False(Store.HasKey(Accessor.LAST_ACCESS));

        // No date was stored, so this start still counts as the first and reports an "install"
        // again.
        var next = Restart(200);
        Pump(() => Store.HasKey(Accessor.LAST_ACCESS));
        Assert.EndsWith("\"accessType\":\"install\"}", Encoding.UTF8.GetString(Assert.Single(next.Bodies)));
    }

    // A retry comes in a frame of play: its wait, its log line and its new request belong to a
    // worker, and nothing of it is handed back to the frame.
    [Fact]
    public void Retries_AreSentFromAWorker_AndNothingOfThemWaitsForAFrame()
    {
        var threads = new ThreadsSeen(500);
        Ledgerly.Reset();
        Ledgerly.Use(world, clock, new HttpClient(threads));
        Ledgerly.AfterSceneLoad();
        var accessor = Ledgerly.accessor!;
        var queue = MainThreadQueue.For(world);
        int frameThread = Environment.CurrentManagedThreadId;
        Pump(() => accessor.finished == 1);
        for (int retry = 1; retry <= 3; retry++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(Accessor.RETRY_DELAY_MILLISECOND));
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            // No frame is stepped: a retry that needed one would never go out.
            while (Volatile.Read(ref accessor.finished) < retry + 1)
            {
                Assert.True(DateTime.UtcNow < deadline, $"retry {retry} did not go out without frames");
                // An empty main-thread queue shows that no part of the retry waits to be run by a
                // frame.
                Assert.Equal(0, queue.Pending);
                Thread.Sleep(1);
            }
        }
        var sent = threads.Seen;
        Assert.Equal(4, sent.Count);
        // The first post leaves from the thread that ran the hook; the three retries must leave
        // from other threads.
        Assert.Equal(frameThread, sent[0]);
        Assert.All(sent.Skip(1), t => Assert.NotEqual(frameThread, t));
        Assert.Equal(3, LogCount("[LEDGERLY] ERROR: 500"));
    }

    /// <summary>Answers every request with one status, noting the thread each was sent from.</summary>
    sealed class ThreadsSeen(int status) : HttpMessageHandler
    {
        /// <summary>
        /// Workers add to the queue while the test's thread may read it, hence a concurrent one,
        /// read through a copy.
        /// </summary>
        readonly ConcurrentQueue<int> seen = new();
        public IReadOnlyList<int> Seen => seen.ToArray();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            seen.Enqueue(Environment.CurrentManagedThreadId);
            return Task.FromResult(new HttpResponseMessage((System.Net.HttpStatusCode)status));
        }
    }

    [Fact]
    public void Referrer_StoresAGivenNetwork_AndIgnoresAnEmptyOne()
    {
        var referrer = new Referrer(() => { });
        Assert.False(referrer.AlreadyHasReferrer());
        referrer.Network = Network.Pangle;
        // Assigning null must neither clear the network nor overwrite the stored number.
        referrer.Network = null;
        Assert.Equal(Network.Pangle, referrer.Network);
        Assert.True(referrer.AlreadyHasReferrer());
        Assert.Equal((int)Network.Pangle, Store.GetInt("PREF_REFERRER"));
    }

    public static TheoryData<int> NetworkNumbers => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 };

    [Theory]
    [MemberData(nameof(NetworkNumbers))]
    public void EveryStoredNetworkNumber_FromOneToThirteen_ReadsAsANamedNetwork_AndWritesBackTheSame(int stored)
    {
        Store.SetInt("PREF_REFERRER", stored);
        var network = new Referrer(() => { }).Network;
        Assert.NotNull(network);
        Assert.True(Enum.IsDefined(network.Value), $"{stored} names no network");
        // The key is removed between the two halves, so the final number must come from the write
        // and not from the value set above.
        Store.DeleteKey("PREF_REFERRER");
        new Referrer(() => { }).Network = network;
        Assert.Equal(stored, Store.GetInt("PREF_REFERRER"));
    }

    [Fact]
    public void NoNetworkIsNumberedZero()
    {
        // 0 is what a missing integer reads as: it must never pass for a network.
        Assert.False(Enum.IsDefined((Network)0));
        // 14 is the first number past the named ones; together with the theory above, this fixes
        // the range at 1 to 13.
        Assert.False(Enum.IsDefined((Network)14));
    }

    // A Linux player's locale, as the system gives it to the game.
    [Theory]
    [InlineData("de region", "de_DE.UTF-8", "DE")]
    [InlineData("gb region", "en_GB", "GB")]
    [InlineData("br region, modifier", "pt_BR@latin", "BR")]
    [InlineData("bare C locale", "C", "")]
    [InlineData("C with codeset", "C.UTF-8", "")]
    [InlineData("language alone", "en", "")]
    [InlineData("no locale at all", null, "")]
    public void TheReportsRegion_IsTheLocalesCountry_OrEmptyWhereItHasNone(string what, string? lang, string cc)
    {
        // Emptied so that the region comes from ReadRegion, which here sees only LANG. For
        // "pt_BR@latin" the part between the underscore and the modifier gives "BR"; "en" has no
        // such part, so the field is empty.
        settings.Set("device.region", "");
        Device.For(world).ReadRegion = () => UserRegion.FromEnvironment(name => name == "LANG" ? lang : null);
        var capture = new Capture();
        Ledgerly.Use(world, clock, new HttpClient(capture));
        Start();
        Frames(3);
        var body = Encoding.UTF8.GetString(Assert.Single(capture.Bodies));
        Assert.True(body.StartsWith($"{{\"cc\":\"{cc}\",\"platform\":", StringComparison.Ordinal), $"{what}: {body}");
    }

    [Theory]
    [InlineData(null, 20.0)]  // the shipped setting
    [InlineData("5", 5.0)]
    [InlineData("0.5", 0.5)]
    public void AServerThatAcceptsAndNeverAnswers_CountsAsFailedAfterTheTimeout_AndIsRetried(string? setting, double seconds)
    {
        using var silent = AccessServer.Silent();
        // The silent server belongs to this method's using, so Dispose has nothing to close.
        server = null;
        settings.Set("ledgerly.testEndpointPort", silent.Port.ToString(CultureInfo.InvariantCulture));
        if (setting is not null) settings.Set(Accessor.TimeoutSetting, setting);
        // A real socket; the time limit runs on the test's clock, so it is stepped, not waited out.
        Ledgerly.Use(world, clock, new HttpClient());
        Start();
        var accessor = Ledgerly.accessor!;
        // The request must have reached the server before the clock moves, so that the time limit
        // is already running.
        Pump(() => silent.Count == 1);

        // With the shipped 20 s this stops at 19.999 s: the post must still be open and nothing
        // logged. The millisecond below completes the limit.
        clock.Advance(TimeSpan.FromSeconds(seconds) - TimeSpan.FromMilliseconds(1));
        Frames(30);
        Assert.Equal(0, accessor.finished);
        Assert.Equal(0, LogCount("[LEDGERLY] ERROR"));

        clock.Advance(TimeSpan.FromMilliseconds(1));
        Pump(() => accessor.finished == 1);
        // A timeout is logged with code 0, like a refused connection, since no status came back.
        Assert.Equal(1, LogCount("[LEDGERLY] ERROR: 0"));
        Assert.False(Store.HasKey(Accessor.LAST_ACCESS));

        // The retry goes out 3 s later, to meet the same silence.
        clock.Advance(TimeSpan.FromMilliseconds(Accessor.RETRY_DELAY_MILLISECOND));
        Pump(() => silent.Count == 2);
        Assert.Equal(silent.Requests[0].Body, silent.Requests[1].Body);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("NaN")]
    [InlineData("soon")]
    public void ATimeoutSettingThatCannotWork_FallsBackToTwentySeconds(string setting)
    {
        // "soon" is not a number, and NaN, 0 and -3 are no usable length of time. Each gives the
        // default of 20 s instead of an error or a limit that ends at once.
        settings.Set(Accessor.TimeoutSetting, setting);
        Ledgerly.Use(world, clock, new HttpClient(new NeverAnswers()));
        Ledgerly.initialize();
        Assert.Equal(TimeSpan.FromSeconds(20), Ledgerly.accessor!.Timeout);
    }

    /// <summary>
    /// Answers every post with 200 and keeps its body, which is read while the request is being
    /// sent and so does not depend on what becomes of the request later.
    /// </summary>
    sealed class Capture : HttpMessageHandler
    {
        public readonly List<byte[]> Bodies = new();
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Bodies.Add(await request.Content!.ReadAsByteArrayAsync(ct));
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK);
        }
    }

    /// <summary>Answers with the next status of its list (the last one repeats), keeping what each request carried.</summary>
    sealed class Answers(params int[] statuses) : HttpMessageHandler
    {
        readonly ConcurrentQueue<(string url, byte[] body)> received = new();
        public IReadOnlyList<byte[]> Bodies => received.Select(r => r.body).ToArray();
        public IReadOnlyList<string> Urls => received.Select(r => r.url).ToArray();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var body = await request.Content!.ReadAsByteArrayAsync(ct);
            // The index is taken before the request is added, so the first one gets statuses[0].
            // With 503 and 200 the indexes 0, 1 and 5 give 503, 200 and 200. At least one status
            // is needed: an empty list would lead to index -1.
            int i = received.Count;
            received.Enqueue((request.RequestUri!.AbsoluteUri, body));
            return new HttpResponseMessage((System.Net.HttpStatusCode)statuses[Math.Min(i, statuses.Length - 1)]);
        }
    }

    sealed class NeverAnswers : HttpMessageHandler
    {
        /// <summary>
        /// The delay has no end of its own, so the task stays open until the token is cancelled.
        /// The continuation then runs as well and yields a plain response rather than a cancelled
        /// task.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Task.Delay(Timeout.Infinite, ct).ContinueWith(_ => new HttpResponseMessage(), TaskScheduler.Default);
    }
}
