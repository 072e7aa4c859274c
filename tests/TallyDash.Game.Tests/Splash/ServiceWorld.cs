using Quillbay;
using TallyDash.Platform;

namespace TallyDash.Game.Tests.Splash;

/// <summary>A headless world with the shipped content, a quiet log and fixed frames.</summary>
static class ServiceWorld
{
    public static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    public static World Make(int seed = 7, Settings? settings = null)
    {
        // Service behaviours claim static instances; a world of an earlier test must not keep them.
        AdsManager.instance = null;
        EventsManager.instance = null;
        TimeInterstitialShower.instance = null;
        AudioAdsManager.instance = null;
        CustomReviewManager.instance = null;
        Ledgerly.Reset();
        var log = new Log { Console = false };
        return new World(new WorldOptions
        {
            Seed = seed,
            Log = log,
            Settings = TestServices.Shipped(settings),
            Resources = new Resources(Content),
            ThrowOnCallbackError = true,
        }).Offline();
    }

    public static void Frames(this World w, int n, float dt = 1f / 60)
    {
        for (int i = 0; i < n; i++) w.Step(dt);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="limit"/> frames.</summary>
    public static void StepUntil(this World w, Func<bool> condition, int limit = 2000, float dt = 1f / 60)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return;
            w.Step(dt);
        }
        Assert.Fail($"condition not met within {limit} frames");
    }

    public static IEnumerable<string> Lines(this World w, LogLevel level) =>
        w.Log.Kept!.Where(l => l.level == level).Select(l => l.text);
}
