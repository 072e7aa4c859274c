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

/// <summary>Prints what the analytics stand-ins recorded in a data folder (the host's --print-events).</summary>
public static class EventPrinter
{
    /// <summary>Writes one JSON object per recorded event, oldest first; returns how many.</summary>
    public static int Print(string dataDir, TextWriter output)
    {
        var lines = AnalyticsRecorder.ReadLines(dataDir);
        foreach (var line in lines) output.WriteLine(line);
        return lines.Count;
    }
}
