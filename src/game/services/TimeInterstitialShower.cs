using System.Globalization;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>
/// Keeps interstitials apart: a request is passed to the ad manager only when more than
/// <see cref="interval"/> real seconds have gone by since the last interstitial closed, the last
/// rewarded video paid out, or the pacing started. Game pauses and slow motion do not count.
/// </summary>
public sealed class TimeInterstitialShower : Behaviour
{
    // One a thread: worlds played side by side (the stage tools' proofs) each have their own.
    [ThreadStatic] public static TimeInterstitialShower? instance;

    // A manager left over in another world (an earlier test, a restarted game) does not count.
    bool InstanceIsLive => instance != null && instance.Object.World == World;

    /// <summary>Minimum seconds between interstitials.</summary>
    public float interval = 30f;
    public float lastShown;

    bool subscribed;

    float Now => (float)World.RealTime;

    protected override void OnCreated()
    {
        if (InstanceIsLive)
        {
            Remove(this);
            return;
        }
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        lastShown = Now;
        var sdk = MediationSdk.For(World);
        sdk.Interstitial.Hidden += ResetTime;
        sdk.Rewarded.RewardReceived += ResetTime;
        subscribed = true;
    }

    protected override void OnRemoved()
    {
        if (!subscribed) return;
        var sdk = MediationSdk.For(World);
        sdk.Interstitial.Hidden -= ResetTime;
        sdk.Rewarded.RewardReceived -= ResetTime;
        subscribed = false;
    }

    public void CheckTimeAndShowInterstitial(string placement)
    {
        float elapsed = Now - lastShown;
        if (!(interval < elapsed)) return;
        if (AdsManager.instance != null) AdsManager.instance.ShowInterstitial(placement);
        // Made on the stack: the check comes with a tap on Next, in a frame of play. (The span's
        // interpolated TryWrite with a culture makes 24 B a call; the number's own TryFormat makes none.)
        Span<char> line = stackalloc char[64];
        Interval.CopyTo(line);
        if ((Now - lastShown).TryFormat(line[Interval.Length..], out int digits, default, CultureInfo.InvariantCulture))
            Log.Info(line[..(Interval.Length + digits)]);
        else
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Interval}{Now - lastShown}"));
    }

    const string Interval = "====Interval  ";

    public void SetInterval(float newInterval) => interval = newInterval;

    public void ResetTime() => lastShown = Now;

    public void ResetTime(string adUnitID, AdInfo info) => ResetTime();

    public void ResetTime(string adUnitId, AdReward reward, AdInfo info) => ResetTime();
}
