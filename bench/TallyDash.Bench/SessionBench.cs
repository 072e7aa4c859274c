using System.Diagnostics;
using System.Numerics;
using TallyDash.Desktop;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>
/// The longest frame of a whole run, as a player meets it: the game started as the host starts it
/// (the splash, the first stage scene loaded behind it), the bot playing on, every stage load and
/// the switch from the easy scene to the main one included. Two runs, each three times (the
/// machine is shared; the median of the three longest frames is the figure): all fifty levels
/// headless from a fresh data folder, and drawn at 540 x 960 from level 4 (stored in the bench's
/// own data folder) to the end of level 8, across the switch after level 5. Every frame after the
/// first is counted (the first is the start-up's: `firstframe` measures it). Frames over two budgets
/// are traced: where their time went, and what switched or loaded in them.
/// </summary>
public sealed class SessionBench : IBenchmark
{
    public string Name => "session";
    public string Description => "the longest frame of a whole run: 50 levels headless, and levels 4 to 8 drawn across the scene switch (under xvfb-run)";

    public const int Runs = 3, HeadlessLevels = 50, DrawnFrom = 4, DrawnTo = 8;

    public sealed class RunResult
    {
        public readonly FrameTimeStats Frames = new(60);
        public readonly List<string> LongFrames = new();
        public int LevelsPlayed;
        public double WallSeconds;
        /// <summary>The longest load frame (a stage placed or a scene switched), and the longest other frame.</summary>
        public double LongestLoadMs, LongestPlayMs;
    }

    public void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : Runs;
        bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        var headless = new List<RunResult>();
        var drawn = new List<RunResult>();
        // In turn, so a busy minute on the machine falls on both kinds of run alike.
        for (int r = 0; r < runs; r++)
        {
            headless.Add(Report("headless", Play(window: false, startLevel: 1, lastLevel: HeadlessLevels, seed: 7 + r)));
            if (window) drawn.Add(Report("drawn", Play(window: true, startLevel: DrawnFrom, lastLevel: DrawnTo, seed: 7 + r)));
        }
        AddAim("session-longest-frame-headless", headless, $"longest frame of {HeadlessLevels} levels headless from the splash, median of {runs} runs / two 60 fps budgets");
        if (window) AddAim("session-longest-frame-drawn", drawn, $"longest frame drawn from level {DrawnFrom} to {DrawnTo} across the scene switch, median of {runs} runs / two 60 fps budgets");
        else
        {
            Console.WriteLine("no screen: the drawn run needs xvfb-run (see --help)");
            Aims.Add("session-longest-frame-drawn", double.NaN, "ms", double.NaN, 1.0, "no screen");
        }
    }

    static void AddAim(string name, List<RunResult> runs, string note)
    {
        var longest = runs.Select(r => r.Frames.MaxMs).OrderBy(x => x).ToList();
        double median = longest[longest.Count / 2];
        Aims.Add(name, median, "ms", median / (2 * runs[0].Frames.BudgetMs), 1.0, $"{note}; runs {string.Join(", ", longest.Select(x => x.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))} ms");
    }

    static RunResult Report(string how, RunResult r)
    {
        var f = r.Frames;
        Console.WriteLine($"{how}: {r.LevelsPlayed} levels in {r.WallSeconds:0} s, {f.Count} frames: mean {f.MeanMs:0.00} ms, p99 {f.Percentile(99):0.00}, longest {f.MaxMs:0.0} " +
                          $"(longest load frame {r.LongestLoadMs:0.0}, longest other {r.LongestPlayMs:0.0}), over two budgets {f.OverTwoBudgets}");
        foreach (var line in r.LongFrames.Take(12)) Console.WriteLine("  " + line);
        if (r.LongFrames.Count > 12) Console.WriteLine($"  ... and {r.LongFrames.Count - 12} more");
        return r;
    }

    /// <summary>
    /// One run as the host starts it (no --scene: the splash first), the bot playing from
    /// <paramref name="startLevel"/> until level <paramref name="lastLevel"/> has ended and the next is placed.
    /// </summary>
    internal static RunResult Play(bool window, int startLevel, int lastLevel, int seed)
    {
        var dir = Directory.CreateTempSubdirectory("tallydash-bench-");
        int workers = PhysicsWorld.WorkerThreads;
        var result = new RunResult();
        try
        {
            if (startLevel > 1)
            {
                using var store = KeyValueStore.Open(dir.FullName, new Log(keep: false) { Console = false });
                store.SetInt(GameManager.StageLevelKey, startLevel);
            }
            var args = new List<string> { "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.FullName, "--frames", "1" };
            if (!window) args.Add("--headless");
            var options = HostOptions.Parse(args, out var error) ?? throw new InvalidOperationException(error);
            using var s = HostSession.Start(options, out error) ?? throw new InvalidOperationException(error ?? "the game did not start");
            using var drawing = window ? new BenchWindow(s.World) : null;
            // As the window does before its first frame.
            if (window) s.AwaitMeshes();
            Loop(s, drawing, result, lastLevel);
        }
        finally
        {
            PhysicsWorld.WorkerThreads = workers;
            try { dir.Delete(true); } catch (IOException) { }
        }
        return result;
    }

    static void Loop(HostSession s, BenchWindow? drawing, RunResult result, int lastLevel)
    {
        var world = s.World;
        var wall = Stopwatch.StartNew();
        var watch = new Stopwatch();
        int firstLevel = -1;
        // Long enough for every level to be played twice over; a run that takes longer has stalled.
        long limit = (long)(lastLevel + 1) * 60 * 60 * 2;
        for (long frame = 0; frame < limit; frame++)
        {
            var gm = Live(world);
            var placed = gm != null ? gm.Stage_obj : null;
            int sceneBefore = world.Scenes.ActiveIndex;
            // The level is read from the store in the controller's first frame: count from its first stage.
            if (gm != null && firstLevel < 0 && gm.Stage_obj != null) firstLevel = gm.Stage_Level;
            if (gm != null && gm.Stage_Level > lastLevel) break;
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2), asked0 = world.LoadCollections;
            var pause0 = GC.GetTotalPauseDuration();
            watch.Restart();
            var (stepMs, drawMs, presentMs) = drawing is null ? (Step(world), 0, 0) : drawing.Frame();
            double ms = watch.Elapsed.TotalMilliseconds;
            if (frame == 0) continue;
            var after = Live(world);
            bool switched = sceneBefore != world.Scenes.ActiveIndex;
            // A stage's collection comes in the frame after the one that placed it: a load's frame too.
            bool load = switched || after != gm || (after != null && after.Stage_obj != placed) || world.LoadCollections != asked0;
            result.Frames.Add(ms);
            if (load) result.LongestLoadMs = Math.Max(result.LongestLoadMs, ms);
            else result.LongestPlayMs = Math.Max(result.LongestPlayMs, ms);
            if (ms > 2 * result.Frames.BudgetMs)
            {
                string what = (switched ? $"scene switched to '{world.Scenes.ActiveName}'" : load ? (world.LoadCollections != asked0 ? "the load's collection" : "stage placed") : gm == null ? "loading" : gm.state.ToString())
                              + (after != null ? $", level {after.Stage_Level}" : "");
                result.LongFrames.Add(PhasesBench.Trace(world, (int)frame, what, ms, stepMs, drawMs, presentMs,
                    (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds, GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2, switched));
            }
        }
        var last = Live(world);
        result.LevelsPlayed = last != null && firstLevel > 0 ? last.Stage_Level - firstLevel : 0;
        result.WallSeconds = wall.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// This run's stage controller, once its scene has made one: the static still names the one
    /// of the run before (a process plays one run after another here), already past the last level.
    /// </summary>
    static GameManager? Live(World world) => GameManager.instance is { } gm && gm.Object.World == world ? gm : null;

    static double Step(World world)
    {
        long t = Stopwatch.GetTimestamp();
        world.Step(1f / 60f);
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
}
