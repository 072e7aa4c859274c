using System.Globalization;
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>
/// Whether play ever stops for a garbage collection: the bot plays fifty levels headless and five
/// drawn (under the virtual screen), and every collection is counted where it began, in a frame
/// that placed a stage or switched the scene, or in a frame of play. Collections at stage loads
/// are fine; one in play is a hitch the player may see.
/// </summary>
public sealed class CollectionsBench : IBenchmark
{
    public string Name => "collections";
    public string Description => "garbage collections in play and at stage loads over 50 levels headless and 5 drawn (under xvfb-run)";

    public const int HeadlessLevels = 50, DrawnLevels = 5;

    public void Run(string[] args)
    {
        int levels = args.Length > 0 && int.TryParse(args[0], out int n) ? n : HeadlessLevels;
        bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        var gc = GC.GetConfigurationVariables();
        Console.WriteLine($"the runtime's young generation may take up to {MB(gc, "GCGen0MaxBudget")} between collections on this machine (it follows the processor's cache); arrays from {MB(gc, "LOHThreshold")} go to the large-object heap");
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var headless = PhasesBench.Play(false, levels);
        Print("headless", headless);
        Console.WriteLine($"  collections by generation over the headless run: {GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2} (gen 0/1/2)");
        PhasesBench.Result? drawn = null;
        if (window)
        {
            drawn = PhasesBench.Play(true, DrawnLevels);
            Print("drawn", drawn);
        }
        else Console.WriteLine("no screen: the drawn levels need xvfb-run (see --help)");
        int inPlay = headless.PlayCollections + (drawn?.PlayCollections ?? 0);
        Aims.Add("no-collection-in-play", drawn is null ? double.NaN : inPlay, "collections", drawn is null ? double.NaN : inPlay, 0,
            $"{headless.LevelsPlayed} levels headless {headless.PlayCollections}, {drawn?.LevelsPlayed ?? 0} drawn {(drawn is null ? "not run: no screen" : drawn.PlayCollections.ToString(CultureInfo.InvariantCulture))}; at stage loads {headless.LoadCollections + (drawn?.LoadCollections ?? 0)}");
    }

    static void Print(string how, PhasesBench.Result r)
    {
        Console.WriteLine($"{how}: {r.LevelsPlayed} levels, collections in play {r.PlayCollections}, at stage loads {r.LoadCollections}; the most one stage's play allocated {r.MostStageBytes / 1024.0 / 1024.0:0.00} MB");
        if (r.LoadPauseMs.Count > 0)
            Console.WriteLine($"  load frames that collected: {r.LoadPauseMs.Count}, collection pause median {Median(r.LoadPauseMs):0.00} ms max {r.LoadPauseMs.Max():0.00}, frame median {Median(r.LoadFrameMs):0.0} ms max {r.LoadFrameMs.Max():0.0}");
        foreach (var line in r.InPlay.Take(20)) Console.WriteLine("  in play: " + line);
        if (r.InPlay.Count > 20) Console.WriteLine($"  ... and {r.InPlay.Count - 20} more");
    }

    static string MB(IReadOnlyDictionary<string, object> gc, string key) =>
        gc.TryGetValue(key, out var v) && v is long or ulong or int ? $"{Convert.ToDouble(v, CultureInfo.InvariantCulture) / (1024 * 1024):0.##} MB" : "?";

    static double Median(List<double> v)
    {
        var sorted = v.OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }
}
