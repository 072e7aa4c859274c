using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Numerics;
using Raylib_cs;
using TallyDash.Desktop;
using TallyDash.Desktop.Rendering;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>
/// Bytes a frame allocates in each steady phase of play: the bot plays the first five levels
/// from a fresh data folder (Ready, the run, a push — the push doors come on level 5 —, the boss
/// phase, the fight, the celebration, with a pause card held for two seconds during the first
/// run). Frame times are those of the first three levels. Every phase's steady frames are work
/// done per object per frame (the runner, the fighters and small ones, the physics, drawing, the
/// HUD), which must make no garbage, except the event frames: those that started a routine,
/// waited on background work or read the next scene's stage files ahead, which may make a little and are counted apart. With --window every frame is
/// also drawn as the window draws it (scene, world labels and screen canvases); run it under the
/// virtual screen: xvfb-run -a -s "-screen 0 1280x1400x24" dotnet run -c Release --project
/// bench/TallyDash.Bench -- phases --window. Jitter's own step and removals are left out of the count; the
/// first frames of every phase (its set-up) and its last one (the change) are not steady.
/// --why names the types allocated (sampled every 100 KB by the runtime).
/// </summary>
public sealed class PhasesBench : IBenchmark
{
    public string Name => "phases";
    public string Description => "bytes per frame in every steady phase of five levels played by the bot, frame times of the first three (--window: drawn too, under xvfb-run)";

    public const int SkipFirst = 10;
    /// <summary>Levels played: level 5 is the first with push doors.</summary>
    public const int Levels = 5;
    /// <summary>The levels whose frames count in the frame times.</summary>
    public const int TimedLevels = 3;

    /// <summary>
    /// A phase's steady frames: those of per-frame work only, and the event frames, those that
    /// started a routine, waited on background work or read a stage file ahead (a gate, a pickup, a hit, a door, a panel's
    /// entrance, the winners' hops, the store's review prompt).
    /// </summary>
    public sealed class PhaseCount
    {
        public readonly List<long> Bytes = new();
        public readonly List<long> EventBytes = new();
        public double EventMean => EventBytes.Count == 0 ? 0 : EventBytes.Average();
        public long Total => Bytes.Sum();
        public double Mean => Bytes.Count == 0 ? 0 : Bytes.Average();
        public long Max => Bytes.Count == 0 ? 0 : Bytes.Max();
        public int Allocating => Bytes.Count(b => b > 0);
    }

    public sealed class Result
    {
        public readonly Dictionary<string, PhaseCount> Phases = new();
        public readonly FrameTimeStats Frames = new(60);
        public bool Windowed;
        public int LevelsPlayed;
        /// <summary>Every frame over two budgets, with where its time went.</summary>
        public readonly List<string> LongFrames = new();
        public string? Renderer;
        /// <summary>Collections (of any generation) that began in frames of play, and in the frames that placed a stage or switched the scene.</summary>
        public int PlayCollections, LoadCollections;
        /// <summary>Each collection in play: where it fell.</summary>
        public readonly List<string> InPlay = new();
        /// <summary>The most bytes the whole process allocated in one stage's play, from the frame after it was placed to the next placement.</summary>
        public long MostStageBytes;
        /// <summary>The collection pauses of the load frames that collected, and those frames' lengths, in ms.</summary>
        public readonly List<double> LoadPauseMs = new(), LoadFrameMs = new();
    }

    public static readonly string[] PhaseOrder = { "Ready", "run", "push", "boss phase", "fight", "celebration", "pause card" };

    public void Run(string[] args)
    {
        bool why = args.Contains("--why");
        // Under 'all' the drawn run follows the headless one whenever there is a screen to draw on.
        bool window = args.Contains("--window") || Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        using var types = why ? new AllocationTypes() : null;
        var headless = Play(false, Levels, types);
        Print(headless);
        foreach (var line in headless.LongFrames) Console.WriteLine("  over two budgets: " + line);
        AddAims(headless);
        if (window)
        {
            Console.WriteLine();
            using var drawnTypes = why ? new AllocationTypes() : null;
            var drawn = Play(true, Levels, drawnTypes);
            Print(drawn);
            drawnTypes?.Print();
            AddAims(drawn);
            var f = drawn.Frames;
            Console.WriteLine($"frame times drawn (work only, unpaced): mean {f.MeanMs:0.00} ms, p95 {f.Percentile(95):0.00}, p99 {f.Percentile(99):0.00}, max {f.MaxMs:0.00}, over two budgets {f.OverTwoBudgets} of {f.Count}");
            foreach (var line in drawn.LongFrames) Console.WriteLine("  " + line);
            Aims.Add("longest-frame-three-levels", f.MaxMs, "ms", f.MaxMs / (2 * f.BudgetMs), 1.0, "windowed autoplay of three levels, longest frame / two 60 fps budgets");
        }
        else Console.WriteLine("no screen: the drawn phases and the longest drawn frame need xvfb-run (see --help)");
        if (types is not null) types.Print();
    }

    static void AddAims(Result r)
    {
        foreach (var name in PhaseOrder)
        {
            var id = "zero-bytes-" + name.Replace(' ', '-') + (r.Windowed ? "-drawn" : "");
            if (r.Phases.TryGetValue(name, out var p)) Aims.Add(id, p.Mean, "B", p.Mean, 0, $"mean per steady frame of per-frame work over {p.Bytes.Count}; {p.EventBytes.Count} event frames apart");
            else Aims.Add(id, double.NaN, "B", double.NaN, 0, "phase not reached");
        }
    }

    public static void Print(Result r)
    {
        Console.WriteLine($"{(r.Windowed ? "windowed, drawn at 540 x 960" + (r.Renderer is null ? "" : " on " + r.Renderer) : "headless")}; {r.LevelsPlayed} levels played by the bot; main thread, outside Jitter's step and removals");
        Console.WriteLine("per-frame work must make no garbage; an event frame (one that started a routine, waited on background work or read a stage file ahead) may make a little");
        Console.WriteLine($"{"phase",-14} {"steady frames",13} {"mean B/frame",13} {"max B",8} {"frames allocating",18} {"event frames",13} {"mean B/event",13}");
        foreach (var name in PhaseOrder)
        {
            if (!r.Phases.TryGetValue(name, out var p)) { Console.WriteLine($"{name,-14} {"not reached",13}"); continue; }
            Console.WriteLine($"{name,-14} {p.Bytes.Count,13} {p.Mean,13:0.0} {p.Max,8} {p.Allocating,18} {p.EventBytes.Count,13} {p.EventMean,13:0.0}");
        }
    }

    /// <summary>The bot plays <paramref name="levels"/> levels; every frame is counted in its phase.</summary>
    internal static Result Play(bool window, int levels, AllocationTypes? types = null, Action<HostSession>? prepare = null)
    {
        var dir = Directory.CreateTempSubdirectory("tallydash-bench-");
        // A windowed session gives the physics fewer workers; the benchmarks after this one get them back.
        int workers = PhysicsWorld.WorkerThreads;
        var args = new List<string> { "--autoplay", "--seed", "7", "--data-dir", dir.FullName, "--scene", "Stage_Easy", "--frames", "1" };
        if (!window) args.Add("--headless");
        var options = HostOptions.Parse(args, out var error) ?? throw new InvalidOperationException(error);
        var s = HostSession.Start(options, out error) ?? throw new InvalidOperationException(error ?? "the stage scene did not load");
        prepare?.Invoke(s);
        var result = new Result { Windowed = window };
        SceneRenderer? scene = null; DrawingWays? ways = null; UiRenderer? ui = null; FontSet? fonts = null;
        try
        {
            var screen = new Vector2(540, 960);
            if (window)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.InitWindow(540, 960, "Tally Dash bench");
                if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window: run under xvfb-run");
                Raylib.SetTargetFPS(0);
                result.Renderer = GpuInfo.Renderer();
                fonts = new FontSet(s.World.Log);
                scene = new SceneRenderer();
                ways = DrawingWays.FromEnvironment(scene);
                if (!ways.AreTheGames) Console.WriteLine(ways.Description);
                ui = new UiRenderer(fonts);
                // The game gets its meshes up while the splash plays; this run starts at the stage.
                while (!scene.Warm(s.World, double.MaxValue)) Thread.Sleep(1);
            }
            Loop(s, result, levels, screen, scene, ui, types);
        }
        finally
        {
            ways?.Dispose();
            scene?.Dispose();
            fonts?.Dispose();
            if (window) Raylib.CloseWindow();
            s.Dispose();
            PhysicsWorld.WorkerThreads = workers;
            try { dir.Delete(true); } catch (IOException) { }
        }
        return result;
    }

    static void Loop(HostSession s, Result result, int levels, Vector2 screen, SceneRenderer? scene, UiRenderer? ui, AllocationTypes? types)
    {
        var world = s.World;
        var pause = GamePause.Of(world);
        string? phase = null;
        int inPhase = 0, startLevel = -1, runFrames = 0;
        bool pausedOnce = false;
        long pending = -1;
        string? pendingPhase = null;
        var watch = new Stopwatch();
        // The window's order of work on a software rasteriser (TALLY_OVERLAP=0 or 1 to choose).
        bool alongside = scene is not null && (Environment.GetEnvironmentVariable("TALLY_OVERLAP") is { } overlap ? overlap != "0" : GpuInfo.IsSoftware(result.Renderer));
        // Made once, as the window's is.
        Action? paint = scene is null ? null : () =>
        {
            Raylib.BeginDrawing();
            WindowRunner.DrawWorld(world, scene, ui!, screen, hostCard: false);
            Rlgl.DrawRenderBatchActive();
            GpuInfo.Flush();
        };
        if (alongside) Console.WriteLine("the picture described while Jitter steps, as the window on a software rasteriser");
        long stageBytes0 = GC.GetTotalAllocatedBytes();
        bool pendingEvent = false;
        for (int frame = 0; frame < (levels + 1) * 60 * 60 * 1.2; frame++)
        {
            var gm = GameManager.instance;
            var placed = gm != null ? gm.Stage_obj : null;
            int level = gm != null ? gm.Stage_Level : -1;
            if (startLevel < 0 && level > 0) startLevel = level;
            if (level > 0 && level - startLevel >= levels) break;

            // The pause card: two seconds, once, a while into the first run.
            if (gm != null && gm.state == GameManager.State.Run && !pausedOnce && ++runFrames == 240) { pause.Pause(); pausedOnce = true; }
            else if (pause.IsPaused && phase == "pause card" && inPhase > 120) pause.Resume();

            string now = pause.IsPaused ? "pause card" : PhaseOf(gm);
            if (now != phase) { if (Environment.GetEnvironmentVariable("PHASES_DEBUG") is not null) Console.Error.WriteLine($"{frame}: {phase} -> {now} after {inPhase}"); phase = now; inPhase = 0; pending = -1; }
            inPhase++;
            types?.Enter(phase);
            if (types is not null) { types.Frame.Clear(); world.Probe.BytesByOwner = inPhase > SkipFirst ? types.Frame : null; }

            world.Input.ScreenSize = screen;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var pause0 = GC.GetTotalPauseDuration();
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2), asked0 = world.LoadCollections;
            int sceneBefore = world.Scenes.ActiveIndex;
            long started = world.Routines.EventStarts, aheadSteps = world.Scenes.AheadSteps;
            watch.Restart();
            double stepMs, drawMs = 0, presentMs = 0;
            if (scene is not null && alongside)
            {
                // As the window on a software rasteriser: the picture described while Jitter steps.
                world.Step(1f / 60f, paint);
                drawMs = world.Probe.Ms(FrameTimings.Picture);
                stepMs = watch.Elapsed.TotalMilliseconds - drawMs;
                Raylib.EndDrawing();
                presentMs = watch.Elapsed.TotalMilliseconds - stepMs - drawMs;
            }
            else
            {
                world.Step(1f / 60f);
                stepMs = watch.Elapsed.TotalMilliseconds;
                if (scene is not null)
                {
                    long d0 = GC.GetAllocatedBytesForCurrentThread();
                    Raylib.BeginDrawing();
                    WindowRunner.DrawWorld(world, scene, ui!, screen, hostCard: false);
                    drawMs = watch.Elapsed.TotalMilliseconds - stepMs;
                    Raylib.EndDrawing();
                    presentMs = watch.Elapsed.TotalMilliseconds - stepMs - drawMs;
                    world.Probe.Count("(drawing)", GC.GetAllocatedBytesForCurrentThread() - d0);
                }
            }
            double ms = watch.Elapsed.TotalMilliseconds;
            // Before the bench's own bookkeeping (a long frame's trace line is a string).
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0 - world.Probe.JitterBytes - world.Probe.JitterRemovalBytes;
            var after = GameManager.instance;
            // A stage's collection comes in the frame after the one that placed it: a load's frame too.
            bool load = gm == null || after != gm || after.Stage_obj != placed || sceneBefore != world.Scenes.ActiveIndex || world.LoadCollections != asked0;
            int collections = GC.CollectionCount(0) - gc0;
            long total = GC.GetTotalAllocatedBytes();
            if (load)
            {
                result.LoadCollections += collections;
                if (collections > 0)
                {
                    result.LoadPauseMs.Add((GC.GetTotalPauseDuration() - pause0).TotalMilliseconds);
                    result.LoadFrameMs.Add(ms);
                }
                stageBytes0 = total;
            }
            else
            {
                result.MostStageBytes = Math.Max(result.MostStageBytes, total - stageBytes0);
                if (collections > 0)
                {
                    result.PlayCollections += collections;
                    result.InPlay.Add($"frame {frame} level {level} {phase}: {collections} (gen 1 {GC.CollectionCount(1) - gc1}, gen 2 {GC.CollectionCount(2) - gc2}), {(total - stageBytes0) >> 10} KB allocated since the stage was placed");
                }
            }
            if (ms > 2 * result.Frames.BudgetMs) result.LongFrames.Add(Trace(world, frame, phase, ms, stepMs, drawMs, presentMs,
                (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds, GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2,
                sceneBefore != world.Scenes.ActiveIndex));
            if (startLevel < 0 || level - startLevel < TimedLevels) result.Frames.Add(ms);

            // A frame counts once the next one is still in the same phase: the last frame before a change is the change's.
            if (pending >= 0 && pendingPhase == phase) { Count(result, pendingPhase!, pending, pendingEvent); types?.Commit(); }
            pending = inPhase > SkipFirst ? bytes : -1;
            pendingEvent = world.Routines.EventStarts != started || world.Scenes.AheadSteps != aheadSteps;
            pendingPhase = phase;
            if (types is not null && inPhase > SkipFirst) types.EndFrame(phase, frame, bytes);
        }
        var last = GameManager.instance;
        result.LevelsPlayed = last != null && startLevel > 0 ? last.Stage_Level - startLevel : 0;
    }

    /// <summary>Where a long frame's time went: the frame's own phases, drawing and presenting, collections.</summary>
    internal static string Trace(World world, int frame, string phase, double ms, double stepMs, double drawMs, double presentMs, double pauseMs, int g0, int g1, int g2, bool sceneSwitched)
    {
        var t = world.Probe;
        return $"frame {frame} ({phase}{(sceneSwitched ? ", scene switched" : "")}): {ms:0.0} ms = step {stepMs:0.0} " +
               $"[first frames {t.Ms(FrameTimings.FirstFrames):0.0}, physics {t.Ms(FrameTimings.Physics):0.0} (Jitter {t.Ms(StepTimings.Jitter):0.0}), behaviours {t.Ms(FrameTimings.Behaviours):0.0}, " +
               $"routines {t.Ms(FrameTimings.Routines):0.0}, tweens {t.Ms(FrameTimings.Tweens):0.0}, end of frame {t.Ms(FrameTimings.EndOfFrame):0.0}] + draw {drawMs:0.0} + present {presentMs:0.0}; " +
               $"collections {g0}/{g1}/{g2} (gen 0/1/2) pausing {pauseMs:0.0} ms";
    }

    static void Count(Result r, string phase, long bytes, bool startedRoutines)
    {
        if (!r.Phases.TryGetValue(phase, out var p)) r.Phases[phase] = p = new PhaseCount();
        (startedRoutines ? p.EventBytes : p.Bytes).Add(bytes);
    }

    static string PhaseOf(GameManager? gm) => gm == null ? "loading" : gm.state switch
    {
        GameManager.State.Ready => "Ready",
        GameManager.State.Run => "run",
        GameManager.State.Push => "push",
        GameManager.State.BossAni => "boss phase",
        GameManager.State.Fight => "fight",
        GameManager.State.Clear => "celebration",
        GameManager.State.Fail => "fail panel",
        _ => gm.state.ToString(),
    };

    /// <summary>The runtime's allocation samples (one per 100 KB), by phase and type; and the world's own count of who allocated.</summary>
    public sealed class AllocationTypes : EventListener
    {
        readonly Dictionary<(string, string), int> counts = new();
        readonly Dictionary<string, Dictionary<string, long>> owners = new();
        readonly Dictionary<string, List<(int frame, long bytes, string who)>> worst = new();
        internal Dictionary<string, long> ByPhase(string p) => owners.TryGetValue(p, out var d) ? d : owners[p] = new();
        /// <summary>Who allocated in the frame being stepped.</summary>
        internal readonly Dictionary<string, long> Frame = new();

        readonly Dictionary<string, long> pendingOwners = new();
        (string phase, int frame, long bytes)? pendingFrame;

        /// <summary>Keeps the frame's owners until the next frame shows it was a steady one (see <see cref="Commit"/>).</summary>
        internal void EndFrame(string p, int frame, long bytes)
        {
            pendingOwners.Clear();
            foreach (var (who, b) in Frame) pendingOwners[who] = b;
            pendingFrame = (p, frame, bytes);
        }

        /// <summary>The last frame counted: its owners go to its phase, and it may be one of the phase's most allocating frames.</summary>
        internal void Commit()
        {
            if (pendingFrame is not { } f) return;
            pendingFrame = null;
            var d = ByPhase(f.phase);
            foreach (var (who, b) in pendingOwners) d[who] = d.GetValueOrDefault(who) + b;
            if (f.bytes <= 0) return;
            if (!worst.TryGetValue(f.phase, out var w)) worst[f.phase] = w = new();
            if (w.Count < 6 || f.bytes > w[^1].bytes)
            {
                var who = string.Join(", ", pendingOwners.Where(x => x.Value > 0).OrderByDescending(x => x.Value).Take(4).Select(x => $"{x.Key} {x.Value}"));
                w.Add((f.frame, f.bytes, who));
                w.Sort((a, b) => b.bytes.CompareTo(a.bytes));
                if (w.Count > 6) w.RemoveAt(6);
            }
        }
        volatile string phase = "";
        public void Enter(string p) => phase = p;

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs eventData)
        {
            if (eventData.EventName != "GCAllocationTick_V4" || eventData.Payload is null) return;
            int i = eventData.PayloadNames!.IndexOf("TypeName");
            var type = i >= 0 ? eventData.Payload[i] as string ?? "?" : "?";
            lock (counts) { counts.TryGetValue((phase, type), out int n); counts[(phase, type)] = n + 1; }
        }

        public void Print()
        {
            Console.WriteLine("bytes by who allocated them, by phase (its steady frames):");
            foreach (var (p, d) in owners)
                foreach (var (who, b) in d.OrderByDescending(x => x.Value).Take(8))
                    Console.WriteLine($"  {p,-14} {b,10}  {who}");
            Console.WriteLine("the most allocating steady frames of each phase:");
            foreach (var (p, w) in worst)
                foreach (var (frame, bytes, who) in w)
                    Console.WriteLine($"  {p,-14} frame {frame,6} {bytes,8} B  {who}");
            Console.WriteLine("allocation samples by phase and type (each about 100 KB):");
            lock (counts)
                foreach (var ((p, t), n) in counts.OrderBy(x => x.Key.Item1).ThenByDescending(x => x.Value))
                    Console.WriteLine($"  {p,-14} {n,5}  {t}");
        }
    }
}
