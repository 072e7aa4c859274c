using System.Diagnostics;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>
/// The start of the game: the splash plays while the first stage scene is prepared frame by
/// frame, then the stage comes in. Reports the longest frames and the switch frame, which is
/// where a player would see a stall.
/// </summary>
public sealed class SplashBench : IBenchmark
{
    public string Name => "splash";
    public string Description => "frame times from the splash to the first stage (preparation steps and the switch)";

    public void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        // As the host does: the game's code compiles in the background while the splash plays.
        if (!args.Contains("cold")) CodeWarmer.WarmInBackground(typeof(GameEntry).Assembly, typeof(World).Assembly, typeof(Jitter2.World).Assembly);
        for (int run = 0; run < runs; run++)
        {
            var log = new Log(keep: false) { Console = false };
            using var w = new World(new WorldOptions
            {
                Seed = 1,
                Log = log,
                Resources = new Resources(Path.Combine(AppContext.BaseDirectory, "content")),
            });
            GameEntry.Register(w);
            var sw = Stopwatch.StartNew();
            GameEntry.Start(w);
            double startMs = sw.Elapsed.TotalMilliseconds;

            var frames = new List<(long frame, double ms, string scene)>();
            string before = w.Scenes.ActiveName;
            long switchFrame = -1;
            double switchMs = 0;
            while (w.Time < 4.0)
            {
                sw.Restart();
                w.Step(1f / 60);
                double ms = sw.Elapsed.TotalMilliseconds;
                frames.Add((w.FrameCount, ms, w.Scenes.ActiveName));
                if (switchFrame < 0 && w.Scenes.ActiveName != before) { switchFrame = w.FrameCount; switchMs = ms; }
            }
            var worst = frames.OrderByDescending(f => f.ms).Take(3)
                .Select(f => $"#{f.frame} {f.ms:0.00} ms").ToArray();
            var splashFrames = frames.Where(f => f.scene == before).Select(f => f.ms).OrderBy(x => x).ToList();
            Console.WriteLine($"run {run + 1}: splash built {startMs:0.00} ms, splash frames median {splashFrames[splashFrames.Count / 2]:0.000} ms, " +
                              $"switch at #{switchFrame} {switchMs:0.00} ms, worst {string.Join(", ", worst)}");
        }
    }
}
