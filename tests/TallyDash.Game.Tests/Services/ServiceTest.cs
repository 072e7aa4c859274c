using System.Net;
using Microsoft.Extensions.Time.Testing;
using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game.Tests.Services;

/// <summary>
/// A headless world with the SDK stand-ins, a fake clock for the access report and the retention
/// day, and the service statics cleared before and after each test.
/// </summary>
public abstract class ServiceTest : IDisposable
{
    /// <summary>Frames of 1/16 s add up exactly, so times can be compared without tolerance.</summary>
    protected const float Dt = 1f / 16f;

    protected readonly World world;
    protected readonly FakeTimeProvider clock;
    protected readonly Settings settings = TestServices.Shipped();

    protected ServiceTest(string? dataDir = null)
    {
        ResetStatics();
        clock = new FakeTimeProvider(new DateTimeOffset(2025, 3, 10, 9, 30, 15, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.Local);
        settings.Set("ads.initSeconds", "0.25");
        settings.Set("ads.loadSeconds", "0.5");
        settings.Set("ads.fillPattern", "1");
        settings.Set("device.region", "DE");
        world = new World(new WorldOptions
        {
            Seed = 1,
            Settings = settings,
            Resources = new Resources(Path.Combine(AppContext.BaseDirectory, "content")),
            ThrowOnCallbackError = true,
        });
        world.Log.Console = false;
        world.Offline();
        SdkStandIns.Install(world, dataDir);
        // No test but the access report's own talks to a server.
        Ledgerly.Use(world, clock, new HttpClient(new AnswerOk()));
        EventsManager.Time = clock;
    }

    static void ResetStatics()
    {
        AdsManager.instance = null;
        EventsManager.instance = null;
        TimeInterstitialShower.instance = null;
        EventsManager.Time = TimeProvider.System;
        Ledgerly.Reset();
    }

    public virtual void Dispose()
    {
        ResetStatics();
        world.Dispose();
        GC.SuppressFinalize(this);
    }

    protected MediationSdk Ads => MediationSdk.For(world);
    protected AnalyticsRecorder Recorder => AnalyticsRecorder.For(world);

    protected void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) world.Step(dt);
    }

    /// <summary>Steps until <paramref name="seconds"/> more of real time have passed.</summary>
    protected void RunFor(double seconds, float dt = Dt)
    {
        double end = world.RealTime + seconds - 1e-9;
        while (world.RealTime < end) world.Step(dt);
    }

    /// <summary>Steps until the condition holds; fails after a frame limit.</summary>
    protected void RunUntil(Func<bool> condition, int maxFrames = 2000, float dt = Dt)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            world.Step(dt);
        }
        Assert.Fail("condition not reached");
    }

    /// <summary>
    /// Steps until a condition that hangs on a worker thread (the analytics start-up check) holds,
    /// giving that thread real time between frames; fails after ten real seconds.
    /// </summary>
    protected void RunUntilWorkerDone(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("the worker never finished");
            Thread.Sleep(1);
            world.Step(Dt);
        }
    }

    protected IEnumerable<RecordedEvent> Sent(string name) => Recorder.Events.Where(e => e.Sdk == "events" && e.Name == name);

    protected static string[] Params(RecordedEvent e) => e.Parameters.Select(p => p.ToString()).ToArray();

    protected int LogCount(string fragment) => world.Log.Kept!.Count(l => l.text.Contains(fragment));

    sealed class AnswerOk : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
    }
}

/// <summary>A clock that is simply set, forward or back (a player changing the device's date).</summary>
public sealed class WallClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2025, 3, 10, 9, 30, 15, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public void SetUtcNow(DateTimeOffset now) => Now = now;
}
