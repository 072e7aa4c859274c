using System.Diagnostics;
using System.Numerics;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>
/// How the costs grow, in three curves, each a fresh world per point, medians of a few runs:
/// (1) the steady fight frame's cost per fighter at 100, 300, 1,000 and 2,000 a side (past the
/// game's cap of 1,000 a side as a stress case: the bench spawns the rest of the runner's crowd
/// beside the game's own thousand, on the same spiral), physics, the fighters' behaviours and tag
/// searches, per fighter standing at the frame's start; (2) a stage's load (made from its items,
/// placed, its first frame) per item at 100, 1,000 and 10,000 items, built in code past the stage
/// files' limits from the kinds the test map holds; (3) a headless run's frame cost against the
/// number of track items in the camera's depth of view ahead, on stages of a fixed length with
/// more and more items.
/// </summary>
public sealed class ScalingBench : IBenchmark
{
    public string Name => "scaling";
    public string Description => "how costs grow: per fighter at 100 to 2,000 a side, a stage's load per item at 100 to 10,000, a run's frame against the items in view";

    const float Dt = 1f / 60f;
    static readonly int[] Sides = { 100, 300, 1000, 2000 };
    static readonly int[] LoadItems = { 100, 1000, 10000 };
    static readonly int[] RunItems = { 25, 100, 400, 1600 };

    public void Run(string[] args)
    {
        int runs = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } given ? int.Parse(given, System.Globalization.CultureInfo.InvariantCulture) : 3;
        // One curve alone: fighters, load or run.
        bool all = !args.Any(a => a is "fighters" or "load" or "run");
        if (all || args.Contains("fighters")) Fighters(runs);
        if (all || args.Contains("load")) Loads(runs);
        if (all || args.Contains("run")) RunFrames();
    }

    // ---------------------------------------------------------------- fighters

    void Fighters(int runs)
    {
        Console.WriteLine($"the steady fight frame by crowd size ({runs} fights each; physics multithreaded, workers awake, as headless play runs it)");
        Console.WriteLine($"  {"a side",7} {"standing",9} {"frame ms",9} {"physics",8} {"fighters",9} {"searches",9} {"us per fighter",15}");
        FightOnce(100, seed: 99); // warm-up
        var perFighter = new Dictionary<int, double>();
        foreach (int side in Sides)
        {
            var results = Enumerable.Range(0, runs).Select(r => FightOnce(side, seed: 1 + r)).ToList();
            double M(Func<FightResult, double> f) => Median(results.Select(f).ToList());
            perFighter[side] = M(x => x.UsPerFighter);
            Console.WriteLine($"  {side,7} {M(x => x.Standing),9:0} {M(x => x.FrameMs),9:0.000} {M(x => x.PhysicsMs),8:0.000} {M(x => x.FightersMs),9:0.000} {M(x => x.TagMs),9:0.000} {perFighter[side],15:0.000}");
        }
        double ratio = perFighter[2000] / perFighter[300];
        Aims.Add("scaling-fighters", perFighter[2000], "us", ratio, 1.3, $"steady fight frame per fighter at 2,000 a side / at 300 a side ({perFighter[300]:0.000} us)");
    }

    sealed record FightResult(double Standing, double FrameMs, double PhysicsMs, double FightersMs, double TagMs, double UsPerFighter);

    static FightResult FightOnce(int side, int seed)
    {
        using var world = FightBench.StageOf999(seed);
        var gm = GameManager.instance;
        var player = gm.Player.GetComponent<PlayerMove>()!;
        // Exactly this many ones a side: the boss spawns its number whatever its digits can show.
        gm.Boss.Number = side;
        gm.Start_Stage();
        world.Step(Dt);
        player.Number = Math.Min(side, PlayerMove.MaxTeamOnes);
        float goalZ = gm.Stage_obj.GetComponentInChildren<GoalLine>()!.Transform.Position.Z;
        gm.Player.Position = new Vector3(0, gm.Player.Position.Y, goalZ - 1f);

        var frames = new List<(double standing, double frame, double physics, double fighters, double tags)>();
        long firstPairing = -1;
        bool topped = false;
        var watch = new Stopwatch();
        for (int i = 0; i < 60 * 60; i++)
        {
            int standing = gm.Team.Count + gm.Enemy.Count;
            long steps0 = world.Physics.StepCount, rebuild0 = world.Tags.RebuildTicks;
            watch.Restart();
            world.Step(Dt);
            double ms = watch.Elapsed.TotalMilliseconds;
            // Past the game's cap, the rest of the runner's crowd on the same spiral, in the frame after the game's own.
            if (!topped && player.TeamOnesSpawned > 0)
            {
                topped = true;
                var point = world.FindWithTag("Team_One_Spawn_Point")!.Transform;
                for (int k = player.TeamOnesSpawned; k < side; k++)
                {
                    var one = world.Spawn(player.Small_One_Team_Obj!, Spiral.Place(point, k, player._angle, player.Dis_interval, player.Dis_offset), Quaternion.Identity);
                    one.GetComponent<Fight_Plus_One>()!.Position_z = point.Position.Z + 15f;
                }
            }
            int left = gm.Team.Count + gm.Enemy.Count;
            if (firstPairing < 0 && topped && gm.state == GameManager.State.Fight && left < standing && standing > 0) firstPairing = world.FrameCount;
            if (gm.state is GameManager.State.Clear or GameManager.State.Fail) break;
            if (firstPairing < 0 || (world.FrameCount - firstPairing) * Dt < 0.5f) continue;
            if ((world.FrameCount - firstPairing) * Dt >= 2.5f) break;
            // Frames with one physics step, as the fight bench counts them.
            if (world.Physics.StepCount - steps0 != 1 || standing < side / 2) continue;
            var p = world.Probe;
            long tagTicks = world.Tags.RebuildTicks - rebuild0;
            double physics = Ms(p.StepTicks - p[StepTimings.Contacts]);
            double fighters = Ms(p[FrameTimings.Routines] + p[StepTimings.Contacts] + p[FrameTimings.Behaviours] - tagTicks);
            frames.Add((standing, ms, physics, fighters, Ms(tagTicks)));
        }
        if (frames.Count == 0) return new FightResult(double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);
        return new FightResult(Median(frames.Select(f => f.standing).ToList()), Median(frames.Select(f => f.frame).ToList()),
            Median(frames.Select(f => f.physics).ToList()), Median(frames.Select(f => f.fighters).ToList()), Median(frames.Select(f => f.tags).ToList()),
            Median(frames.Select(f => (f.physics + f.fighters + f.tags) * 1000.0 / f.standing).ToList()));
    }

    // ---------------------------------------------------------------- stage loads

    void Loads(int runs)
    {
        Console.WriteLine($"a stage's load by its items (built in code from the test map's kinds; {runs} loads each, a fresh world each; collections' pauses in brackets)");
        Console.WriteLine($"  {"items",7} {"objects",8} {"made ms",16} {"placed ms",16} {"again ms",16} {"us per item (made + placed)",28} {"again",8}");
        LoadOnce(100, seed: 99); // warm-up
        var perItem = new Dictionary<int, double>();
        foreach (int items in LoadItems)
        {
            var results = Enumerable.Range(0, runs).Select(r => LoadOnce(items, seed: 1 + r)).ToList();
            double M(Func<LoadResult, double> f) => Median(results.Select(f).ToList());
            string T(Func<LoadResult, Part> f) => $"{M(x => f(x).Ms),7:0.00} ({M(x => f(x).PauseMs),5:0.0})";
            perItem[items] = M(x => (x.Made.Ms + x.Placed.Ms) * 1000.0 / items);
            Console.WriteLine($"  {items,7} {M(x => x.Objects),8:0} {T(x => x.Made),16} {T(x => x.Placed),16} {T(x => x.Again),16} {perItem[items],28:0.00} {M(x => x.Again.Ms * 1000.0 / items),8:0.00}");
        }
        double ratio = perItem[10000] / perItem[100];
        Aims.Add("scaling-load", perItem[10000], "us", ratio, 1.5, $"a stage's load (made, placed, its first frame) per item at 10,000 items / at 100 ({perItem[100]:0.00} us)");
    }

    readonly record struct Part(double Ms, double PauseMs);

    sealed record LoadResult(double Objects, Part Made, Part Placed, Part Again);

    static Part Timed(Action work)
    {
        var pause0 = GC.GetTotalPauseDuration();
        var watch = Stopwatch.StartNew();
        work();
        return new Part(watch.Elapsed.TotalMilliseconds, (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds);
    }

    static LoadResult LoadOnce(int items, int seed)
    {
        using var world = FightBench.StageOf999(seed);
        // Spinning workers between steps would share the cores with the loads measured.
        world.Physics.KeepWorkersAwake = false;
        var gm = GameManager.instance;
        var stage = Stage(items, spacing: 2f);
        SceneObject template = null!;
        // Each part starts from a collected heap, so the one before leaves it no garbage to collect.
        GC.Collect();
        var made = Timed(() => template = StageTemplates.Build(stage));
        gm.Stage[0] = template;
        GC.Collect();
        var placed = Timed(() => Placing(world, gm));
        // Again, as a retry places it: the old copy goes, a new one comes.
        GC.Collect();
        var again = Timed(() => Placing(world, gm));
        return new LoadResult(Count(template), made, placed, again);
    }

    /// <summary>
    /// The stage controller placing its level's stage, and the frames until the load's collection
    /// has run (the old copy's removal, its objects' first frames, the collection in the frame after).
    /// </summary>
    static void Placing(World world, GameManager gm)
    {
        int collected = world.LoadCollections;
        gm.Stage_Initialize();
        for (int i = 0; i < 3 && world.LoadCollections == collected; i++) world.Step(Dt);
    }

    static int Count(SceneObject o)
    {
        int n = 1;
        for (int i = 0; i < o.Transform.ChildCount; i++) n += Count(o.Transform.GetChild(i).Object);
        return n;
    }

    /// <summary>
    /// A stage of <paramref name="items"/> track items made in code: the test map's own kinds in
    /// turn (those without partners), <paramref name="spacing"/> apart along the road, then its
    /// goal, boss and markers beyond the last.
    /// </summary>
    static StageFile Stage(int items, float spacing)
    {
        var map = StageFile.Load(Path.Combine(AppContext.BaseDirectory, "content", "stages", "test_map.json"));
        var kinds = map.Items.OfType<TrackItem>().Where(t => t.Id is null && t.Partners.Count == 0).ToList();
        float goal = 20f + items * spacing;
        float shift = goal - map.Single<GoalItem>().Z;
        var list = new List<StageItem> { new RoadItem(0, -20f, goal + 60f) };
        for (int i = 0; i < items; i++)
            list.Add(kinds[i % kinds.Count] with { Index = list.Count, Z = 10f + i * spacing });
        foreach (var end in map.Items.Where(i => i is GoalItem or BossItem or MarkerItem))
        {
            list.Add(end switch
            {
                GoalItem g => g with { Index = list.Count, Z = g.Z + shift },
                BossItem b => b with { Index = list.Count, Z = b.Z + shift },
                MarkerItem m => m with { Index = list.Count, Z = m.Z + shift },
                _ => end,
            });
        }
        return new StageFile($"items_{items}", goal + 60f, list);
    }

    // ---------------------------------------------------------------- a run's frames

    void RunFrames()
    {
        const float Length = 1000f;
        Console.WriteLine($"a headless run's frame by the track items in view (stages {Length:0} long, the bot steering, the runner kept at 999; frames of the run phase)");
        Console.WriteLine($"  {"items",7} {"in view",8} {"frame ms",9} {"behaviours",11} {"physics",8} {"(poses in",10} {"Jitter",7} {"poses out)",11} {"touching",9} {"us per item in view",20}");
        RunOnce(RunItems[0], Length); // warm-up
        foreach (int items in RunItems)
        {
            var r = RunOnce(items, Length);
            Console.WriteLine($"  {items,7} {r.InView,8:0} {r.FrameMs,9:0.000} {r.BehavioursMs,11:0.000} {r.PhysicsMs,8:0.000} {r.PushMs,10:0.000} {r.JitterMs,7:0.000} {r.PullMs,11:0.000} {r.Touching,9:0} {(r.InView > 0 ? r.FrameMs * 1000.0 / r.InView : double.NaN),20:0.00}");
        }
    }

    sealed record RunResult(double InView, double FrameMs, double BehavioursMs, double PhysicsMs, double PushMs, double JitterMs, double PullMs, double Touching);

    static RunResult RunOnce(int items, float length)
    {
        using var world = FightBench.StageOf999(seed: 5);
        var gm = GameManager.instance;
        var stage = Stage(items, spacing: (length - 20f) / items);
        gm.Stage[0] = StageTemplates.Build(stage);
        gm.Stage_Initialize();
        world.Step(Dt);
        Bot.Attach(world);
        var player = gm.Player.GetComponent<PlayerMove>()!;
        var camera = world.FindObjectOfType<Camera>()!;
        var zs = stage.Items.OfType<TrackItem>().Select(t => t.Z).OrderBy(z => z).ToArray();
        var frames = new List<(double inView, double ms, double behaviours, double physics, double push, double jitter, double pull, double touching)>();
        var watch = new Stopwatch();
        for (int i = 0; i < 60 * 120; i++)
        {
            if (gm.state is GameManager.State.Run or GameManager.State.Push && player.Number < 999) player.Number = 999;
            float camZ = camera.Transform.Position.Z;
            int inView = CountBetween(zs, camZ, camZ + camera.Far);
            watch.Restart();
            world.Step(Dt);
            double ms = watch.Elapsed.TotalMilliseconds;
            if (gm.state != GameManager.State.Run) { if (frames.Count > 0) break; continue; }
            var p = world.Probe;
            frames.Add((inView, ms, p.Ms(FrameTimings.Behaviours) + p.Ms(FrameTimings.Routines), Ms(p.StepTicks), p.Ms(StepTimings.PushPoses), p.Ms(StepTimings.Jitter), p.Ms(StepTimings.PullPoses), world.Physics.OverlapPairs));
        }
        return new RunResult(Median(frames.Select(f => f.inView).ToList()), Median(frames.Select(f => f.ms).ToList()),
            Median(frames.Select(f => f.behaviours).ToList()), Median(frames.Select(f => f.physics).ToList()),
            Median(frames.Select(f => f.push).ToList()), Median(frames.Select(f => f.jitter).ToList()), Median(frames.Select(f => f.pull).ToList()), Median(frames.Select(f => f.touching).ToList()));
    }

    static int CountBetween(float[] sorted, float from, float to)
    {
        int lo = LowerBound(sorted, from), hi = LowerBound(sorted, to);
        return hi - lo;
    }

    static int LowerBound(float[] sorted, float value)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (sorted[mid] < value) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
