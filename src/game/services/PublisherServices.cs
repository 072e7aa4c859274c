using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>The scene object that carries the publisher's service behaviours.</summary>
public static class PublisherServices
{
    /// <summary>
    /// Makes the "Services" object with the analytics manager, the ad manager and the
    /// interstitial pacing, in that order (the ad manager writes the analytics manager's
    /// placements). The pacing interval is the setting "ads.interstitialInterval" (30 s).
    /// Call it inside the scene's build scope; keeping the object across scenes is the scene's choice.
    /// </summary>
    public static SceneObject CreateServiceObject(World world, SceneObject? parent = null)
    {
        using var build = world.Build();
        var o = world.CreateObject("Services", parent);
        o.AddComponent<EventsManager>();
        o.AddComponent<AdsManager>();
        var pacing = o.AddComponent<TimeInterstitialShower>();
        pacing.interval = world.Settings.GetFloat("ads.interstitialInterval", 30f);
        return o;
    }
}

/// <summary>Prints what the analytics stand-ins recorded (the host's --print-events), one JSON object a line.</summary>
public static class EventPrinter
{
    // Offers the printer to the host, which runs it when started with --print-events.
    [StartupHook]
    static void OfferToHost(World world) => HostHooks.Of(world).PrintEvents.Add(output => Attach(world, output));

    /// <summary>Prints the events recorded so far in the world's data folder, then each new one as it is recorded.</summary>
    public static void Attach(World world, TextWriter output)
    {
        var recorder = AnalyticsRecorder.For(world);
        if (SdkStandIns.DataDirOf(world) is { } dir) Print(dir, output);
        else foreach (var e in recorder.Events) output.WriteLine(AnalyticsRecorder.ToJson(e));
        recorder.Recorded += e => output.WriteLine(AnalyticsRecorder.ToJson(e));
    }

    /// <summary>Writes one JSON object per recorded event, oldest first; returns how many.</summary>
    public static int Print(string dataDir, TextWriter output)
    {
        var lines = AnalyticsRecorder.ReadLines(dataDir);
        foreach (var line in lines) output.WriteLine(line);
        return lines.Count;
    }
}
