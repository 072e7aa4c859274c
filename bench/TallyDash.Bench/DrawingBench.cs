using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TallyDash.Desktop;
using TallyDash.Desktop.Rendering;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>
/// The biggest fight drawn: the first stage with a runner of 999 against a boss of 999, in a window
/// of 540 x 960 as the game opens it, seen through the game's own camera (it takes the fight view
/// itself), fixed 1/60 s frames. Run it under the virtual screen: xvfb-run -a -s "-screen 0
/// 1280x1400x24" dotnet run -c Release --project bench/TallyDash.Bench -- drawing.
/// Two figures: (1) the frame work (step, draw, present) of the steady fight frames, against one
/// 60 fps budget, with draw and present apart; (2) what the fighters' figures add to a frame,
/// against a plain instanced draw of as many cubes in the same place: the world frozen at the end
/// of the steady window, frames drawn in turn with the figures, without them, and without them but
/// with the cubes. On software OpenGL (Mesa llvmpipe) drawing happens when the frame is presented
/// and its speed follows the core count, so both are reported. The frames run in the window's
/// order: on a software rasteriser the picture is described while Jitter steps on a thread of its
/// own and painted while the frame ends (TALLY_OVERLAP=0 steps first, then draws and presents;
/// TALLY_OVERLAP=1 draws alongside the step on any renderer). Other ways of drawing to compare
/// with the game's: see <see cref="DrawingWays"/> (TALLY_BAKED=0, TALLY_FLUSH=0).
/// </summary>
public sealed class DrawingBench : IBenchmark
{
    const int Crowd = FightBench.Crowd;
    const float Dt = 1f / 60f;
    const float Meeting = 0.5f, SteadySpan = 2f;
    static readonly Vector2 Screen = new(540, 960);

    public string Name => "drawing";
    public string Description => "a 999-against-999 fight drawn at 540 x 960 (under xvfb-run): frame work against 60 fps, the figures' cost against plain instanced cubes";

    public void Run(string[] args)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("no screen: the drawing figures need xvfb-run (see --help)");
            Aims.Add("fight-drawn-60fps", double.NaN, "ms", double.NaN, 1.0, "no screen");
            Aims.Add("figures-draw-cost", double.NaN, "ms", double.NaN, 1.3, "no screen");
            return;
        }
        // The physics workers as the game's window has them (JITTER_WORKERS=N tries another count).
        int workersBefore = PhysicsWorld.WorkerThreads;
        PhysicsWorld.WorkerThreads = Environment.GetEnvironmentVariable("JITTER_WORKERS") is { } workers && int.TryParse(workers, out int w)
            ? w : PhysicsWorld.DrawnWorkerThreads(Environment.ProcessorCount);
        Console.WriteLine($"physics workers: {PhysicsWorld.WorkerThreads} (of {workersBefore} headless)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow((int)Screen.X, (int)Screen.Y, "Tally Dash drawing bench");
        Raylib.SetTargetFPS(0);
        var renderer = GpuInfo.Renderer();
        try
        {
            using var fonts = new FontSet(new Log(keep: false) { Console = false });
            using var scene = new SceneRenderer();
            using var ways = DrawingWays.FromEnvironment(scene);
            var ui = new UiRenderer(fonts);
            paintWhileStepping = Environment.GetEnvironmentVariable("TALLY_OVERLAP") is { } overlap ? overlap != "0" : GpuInfo.IsSoftware(renderer);
            Console.WriteLine($"{Environment.ProcessorCount} cores, {renderer ?? "unknown renderer"}, 540 x 960, MSAA off, {(paintWhileStepping ? "described while Jitter steps, painted while the frame ends (as the window on a software rasteriser)" : "stepped, then drawn and presented")}; {ways.Description}");
            // A warm-up fight, then the measured one, each in a world of its own.
            Fight(scene, ways, ui, seed: 100, report: false);
            int at = Array.IndexOf(args, "--screenshot");
            Fight(scene, ways, ui, seed: 1, report: true, at >= 0 && at + 1 < args.Length ? args[at + 1] : null);
        }
        finally
        {
            Raylib.CloseWindow();
            PhysicsWorld.WorkerThreads = workersBefore;
        }
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static void Fight(SceneRenderer scene, DrawingWays ways, UiRenderer ui, int seed, bool report, string? screenshot = null)
    {
        // The host gives the crowd meshes their stand-ins at start-up.
        MeshDetail.AttachDefaults();
        using var world = FightBench.StageOf999(seed, Screen);
        while (!scene.Warm(world, double.MaxValue)) Thread.Sleep(1);
        var gm = GameManager.instance;
        var player = gm.Player.GetComponent<PlayerMove>()!;
        gm.Start_Stage();
        world.Step(Dt);
        player.Number = Crowd;
        float goalZ = gm.Stage_obj.GetComponentInChildren<GoalLine>()!.Transform.Position.Z;
        gm.Player.Position = new Vector3(0, gm.Player.Position.Y, goalZ - 1f);

        var work = new FrameTimeStats(60);
        var step = new List<double>(); var draw = new List<double>(); var present = new List<double>();
        // The renderer's own times: gathering, the sky, each pass, and of all that the written copies' drawing.
        var names = new List<string> { "gathering the scene", "sky" };
        foreach (var pass in scene.Passes) names.Add(pass.Name);
        names.Add("of these, sending and drawing written copies");
        var stages = new List<double>[names.Count];
        for (int k = 0; k < stages.Length; k++) stages[k] = new List<double>();
        var rest = new List<double>();
        long firstPairing = -1, steadyFrom = -1;
        int overOne = 0;
        for (int i = 0; i < 60 * 60; i++)
        {
            int left = Count(world);
            var (s, d, p) = Frame(world, scene, ui, step: true);
            bool fighting = gm.state == GameManager.State.Fight && player.TeamReleased;
            if (firstPairing < 0 && fighting && Count(world) < left) firstPairing = world.FrameCount;
            if (firstPairing < 0 || (world.FrameCount - firstPairing) * Dt < Meeting) continue;
            if (!fighting) break;
            if (steadyFrom < 0) steadyFrom = world.FrameCount;
            if ((world.FrameCount - steadyFrom) * Dt >= SteadySpan) break;
            work.Add(s + d + p);
            if (s + d + p > work.BudgetMs) overOne++;
            step.Add(s); draw.Add(d); present.Add(p);
            double inScene = 0;
            for (int k = 0; k < stages.Length; k++) { stages[k].Add(scene.StageMs[k]); if (k < stages.Length - 1) inScene += scene.StageMs[k]; }
            rest.Add(d - inScene);
        }
        if (!report) return;
        if (screenshot is not null)
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, Path.GetFullPath(screenshot));
            Raylib.UnloadImage(image);
        }

        Console.WriteLine($"steady 999-against-999 fight frames drawn ({work.Count}, from half a second after the first pair went; {Count(world)} ones left at the end)");
        Row("  frame work (step + draw + present)", work);
        Console.WriteLine($"  {"frames over one 60 fps budget",-46} {overOne} of {work.Count}; over two {work.OverTwoBudgets}");
        Row(paintWhileStepping ? "  step (what the drawing alongside left over)" : "  step", step);
        Row(paintWhileStepping ? "  draw (commands, while Jitter steps)" : "  draw (commands)", draw);
        for (int k = 0; k < stages.Length; k++) Row($"    {names[k]}", stages[k]);
        Row("    screen canvases (the UI)", rest);
        Row("  present (software rasterising, buffer swap)", present);
        var (full, low, cut) = ways.DetailCounts;
        Console.WriteLine($"  last frame: {full} figures in full ({MeshLibrary.SmallOne.Positions.Length} vertices each), {low} with the stand-in ({MeshDetail.SmallOneLow.Positions.Length}), {cut} as cut-outs (4); {ways.ParticlesDrawn} particles");
        double p99 = work.Percentile(99);
        Aims.Add("fight-drawn-60fps", p99, "ms", p99 / work.BudgetMs, 1.0,
            $"99th percentile frame work of a drawn 999-against-999 fight / one 60 fps budget; max {work.MaxMs:0.0} ms, {Environment.ProcessorCount} cores, llvmpipe");

        FiguresAgainstCubes(world, scene, ways, ui);
    }

    /// <summary>The world stands still; frames are drawn with the figures, without them, and without them with cubes, in turn.</summary>
    static void FiguresAgainstCubes(World world, SceneRenderer scene, DrawingWays ways, UiRenderer ui)
    {
        var figures = new List<MeshRenderer>();
        foreach (var tag in new[] { CrowdFighter.TeamTag, CrowdFighter.EnemyTag })
        {
            var crowd = world.FindAllWithTag(tag);
            for (int i = 0; i < crowd.Count; i++)
                if (crowd[i].Transform.ChildCount > 0 && crowd[i].Transform.GetChild(0).Object.GetComponent<MeshRenderer>() is { } r) figures.Add(r);
        }
        // The cubes stand where the figures stand, as big.
        var cubes = new MeshBatch(BasicMeshes.Box("cube", Vector3.One));
        foreach (var r in figures) cubes.Add(r.Transform.LocalToWorld, Platform.Color.FromHex("#2F7BFF"));

        var with = new List<double>(); var without = new List<double>(); var withCubes = new List<double>();
        var drawOf = new[] { new List<double>(), new List<double>(), new List<double>() };
        for (int round = -1; round < 30; round++)
        {
            foreach (int kind in new[] { 0, 1, 2 })
            {
                foreach (var r in figures) r.Enabled = kind == 0;
                ways.Cubes = kind == 2 ? cubes : null;
                var (_, d, p) = Frame(world, scene, ui, step: false);
                if (round >= 0) { (kind == 0 ? with : kind == 1 ? without : withCubes).Add(d + p); drawOf[kind].Add(d); }
            }
        }
        foreach (var r in figures) r.Enabled = true;
        ways.Cubes = null;
        double m(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        double figureCost = m(with) - m(without), cubeCost = m(withCubes) - m(without);
        Console.WriteLine($"what {figures.Count} fighters' figures add to a drawn frame, the world standing still (medians of 30 frames each, in turn)");
        Console.WriteLine($"  {"frame drawn and presented with the figures",-46} {m(with),9:0.000} ms");
        Console.WriteLine($"  {"without them",-46} {m(without),9:0.000} ms");
        Console.WriteLine($"  {"without them, with as many plain cubes",-46} {m(withCubes),9:0.000} ms");
        Console.WriteLine($"  {"the figures add",-46} {figureCost,9:0.000} ms (in drawing commands {m(drawOf[0]) - m(drawOf[1]):0.000}, the rest in presenting)");
        Console.WriteLine($"  {"the cubes add (one instanced call)",-46} {cubeCost,9:0.000} ms (in drawing commands {m(drawOf[2]) - m(drawOf[1]):0.000}, the rest in presenting)");
        Aims.Add("figures-draw-cost", figureCost, "ms", figureCost / cubeCost, 1.3,
            $"what {figures.Count} figures add to a drawn frame / what as many instanced cubes add");
    }

    static int Count(World world) => world.FindAllWithTag(CrowdFighter.TeamTag).Count + world.FindAllWithTag(CrowdFighter.EnemyTag).Count;

    /// <summary>Whether frames are painted while the world steps, as the window does on a software rasteriser (TALLY_OVERLAP=0 or 1 to choose).</summary>
    static bool paintWhileStepping;

    static World? paintedWorld;
    static SceneRenderer? paintedScene;
    static UiRenderer? paintedUi;

    // Made once, as the window's is: the picture described and sent on to the rasteriser.
    static readonly Action PaintAlongside = () =>
    {
        Raylib.BeginDrawing();
        WindowRunner.DrawWorld(paintedWorld!, paintedScene!, paintedUi!, Screen, hostCard: false);
        Rlgl.DrawRenderBatchActive();
        GpuInfo.Flush();
    };

    /// <summary>
    /// One frame as the window runs it: step (unless standing still), draw, present; or, on a
    /// software rasteriser, the picture described while Jitter steps, then presented.
    /// Milliseconds of each (the step's without the drawing done alongside it).
    /// </summary>
    static (double step, double draw, double present) Frame(World world, SceneRenderer scene, UiRenderer ui, bool step)
    {
        if (paintWhileStepping)
        {
            paintedWorld = world; paintedScene = scene; paintedUi = ui;
            long a = Stopwatch.GetTimestamp();
            double paintedMs;
            if (step)
            {
                world.Step(Dt, PaintAlongside);
                paintedMs = world.Probe.Ms(FrameTimings.Picture);
            }
            else paintedMs = WindowRunner.Timed(PaintAlongside) * 1000;
            long c = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long d = Stopwatch.GetTimestamp();
            return (Ms(c - a) - paintedMs, paintedMs, Ms(d - c));
        }
        long t0 = Stopwatch.GetTimestamp();
        if (step) world.Step(Dt);
        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        WindowRunner.DrawWorld(world, scene, ui, Screen, hostCard: false);
        long t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        return (Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2));
    }

    static void Row(string label, FrameTimeStats f) =>
        Console.WriteLine($"{label,-48} mean {f.MeanMs,7:0.00} ms  p95 {f.Percentile(95),7:0.00}  p99 {f.Percentile(99),7:0.00}  max {f.MaxMs,7:0.00}");

    static void Row(string label, List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        if (s.Count == 0) { Console.WriteLine($"{label,-48} none"); return; }
        Console.WriteLine($"{label,-48} median {s[s.Count / 2],7:0.00} ms  p95 {s[(int)(s.Count * 0.95)],7:0.00}  max {s[^1],7:0.00}");
    }
}
