using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>
/// The biggest fight the game has: the first stage played headless with a runner of 999 against a
/// boss of 999, fixed 1/60 s frames, physics multithreaded as the host runs it. Each run is a fresh
/// world; the first run only warms up. Reports, as medians with min and max over the runs:
/// the frames that spawn and lay out the two crowds (against plain Jitter2 creating as many
/// bodies), a steady fight frame split into physics, the fighters' behaviours and tag searches
/// (against a plain Jitter2 step of the same bodies in the same run), the bytes a steady fight
/// frame allocates outside Jitter's own step, and the whole fight's simulated time against its
/// wall time. With JITTER_TIMINGS set, the crowd frames' Jitter steps print Jitter's own timings
/// (its step's phases and its broad phase's).
/// </summary>
public sealed class FightBench : IBenchmark
{
    internal const int Crowd = 999;
    const float Dt = 1f / 60f;
    const double FixedStep = 0.02;
    /// <summary>Steady frames start this long after the first pair went, when the crowds are well into each other.</summary>
    const float Meeting = 0.5f;
    /// <summary>How long the steady window lasts, at most.</summary>
    const float SteadySpan = 2.0f;

    public string Name => "fight";
    public string Description => "999 against 999 on the first stage: crowd spawn frames, a steady fight frame against plain Jitter2, bytes per frame, fight speed";

    sealed class RunResult
    {
        public double EnemyReleaseMs, TeamFormationMs, PlainCreateMs;
        /// <summary>Of both crowd frames together: inside physics, inside Jitter's step, in collections, and what they allocated.</summary>
        public double CrowdFirstMs, CrowdBehavioursMs, CrowdRoutinesMs, CrowdTweensMs, CrowdEndMs;
        public double CrowdJitterBytes;
        public double CrowdPhysicsMs, CrowdJitterMs, CrowdPauseMs, CrowdBytes, CrowdPushMs, CrowdPullMs, CrowdContactMs;
        public int CrowdCollections;
        public double FrameMs, PhysicsMs, JitterMs, FightersMs, TagMs, OtherMs, PlainStepMs;
        public double BytesPerFrame, JitterBytesPerFrame, JitterRemovalBytesPerFrame;
        public double FightSeconds, WallSeconds;
        public int SteadyFrames, LeftAtSteadyEnd;
        public string Ending = "";
        public long Rebuilds;
    }

    public void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        Console.WriteLine($"{runs} runs after one warm-up, {Environment.ProcessorCount} cores, physics multithreaded; frames of 1/60 s, steps of 0.02 s");
        Once(seed: 100);
        var results = new List<RunResult>();
        for (int r = 0; r < runs; r++)
        {
            var x = Once(seed: r + 1);
            results.Add(x);
            Console.WriteLine($"run {r + 1}: ended {x.Ending} after {x.FightSeconds:0.0} s of fight; {x.SteadyFrames} steady frames, " +
                              $"{x.LeftAtSteadyEnd} ones left when they ended; {x.Rebuilds / (double)Math.Max(1, x.SteadyFrames):0.00} search answers built per steady frame");
        }

        Console.WriteLine();
        Console.WriteLine("the frames in which the crowds appear (spawned and laid out)");
        Row("  boss's release (999 enemy ones)", results, x => x.EnemyReleaseMs, "ms");
        Row("  runner's formation (999 team ones)", results, x => x.TeamFormationMs, "ms");
        Row("  both crowds", results, x => x.EnemyReleaseMs + x.TeamFormationMs, "ms");
        Row("  plain Jitter2 creating 1,998 capsule bodies", results, x => x.PlainCreateMs, "ms");
        Row("  ratio both crowds / plain creation", results, x => (x.EnemyReleaseMs + x.TeamFormationMs) / x.PlainCreateMs, "x");
        Row("    of both: first-frame calls", results, x => x.CrowdFirstMs, "ms");
        Row("    of both: per-frame calls", results, x => x.CrowdBehavioursMs, "ms");
        Row("    of both: routines (the spawning itself)", results, x => x.CrowdRoutinesMs, "ms");
        Row("    of both: tweens", results, x => x.CrowdTweensMs, "ms");
        Row("    of both: end of frame", results, x => x.CrowdEndMs, "ms");
        Row("    of both: physics steps (our layer and Jitter2)", results, x => x.CrowdPhysicsMs, "ms");
        Row("    of both: inside Jitter2's step", results, x => x.CrowdJitterMs, "ms");
        Row("    of both: poses into the bodies (shapes following scale)", results, x => x.CrowdPushMs, "ms");
        Row("    of both: poses back and the trigger pass", results, x => x.CrowdPullMs, "ms");
        Row("    of both: contacts handed to the behaviours", results, x => x.CrowdContactMs, "ms");
        Row("    of both: garbage collections (pause)", results, x => x.CrowdPauseMs, "ms");
        Row("    garbage collections in them", results, x => x.CrowdCollections, "");
        Row("    allocated in them", results, x => x.CrowdBytes, "B");
        Row("    of which inside Jitter2's step", results, x => x.CrowdJitterBytes, "B");

        Console.WriteLine("a steady fight frame (frames with one physics step, from half a second after the first pair went)");
        Row("  whole frame", results, x => x.FrameMs, "ms");
        Row("  physics (our layer and Jitter2's step)", results, x => x.PhysicsMs, "ms");
        Row("    of which inside Jitter2's step", results, x => x.JitterMs, "ms");
        Row("  fighters' behaviours (passes and pairings)", results, x => x.FightersMs, "ms");
        Row("  tag searches (answers built)", results, x => x.TagMs, "ms");
        Row("  everything else in the frame", results, x => x.OtherMs, "ms");
        Row("  plain Jitter2 step of the same 1,998 bodies", results, x => x.PlainStepMs, "ms");
        Row("  ratio physics / plain step", results, x => x.PhysicsMs / x.PlainStepMs, "x");
        Row("  ratio physics + fighters + searches / plain step", results, x => (x.PhysicsMs + x.FightersMs + x.TagMs) / x.PlainStepMs, "x");

        Console.WriteLine("allocation per steady fight frame, main thread");
        Row("  outside Jitter2's own step and removals", results, x => x.BytesPerFrame, "B");
        Row("  inside Jitter2's step (for reference)", results, x => x.JitterBytesPerFrame, "B");
        Row("  inside Jitter2's removals, mean (its island sets)", results, x => x.JitterRemovalBytesPerFrame, "B");

        Console.WriteLine("the whole fight, from the boss's release to the ending");
        Row("  simulated", results, x => x.FightSeconds, "s");
        Row("  wall", results, x => x.WallSeconds, "s");
        Row("  faster than real time", results, x => x.FightSeconds / x.WallSeconds, "x");

        // A whole level, the run included, ending in the biggest fight.
        var levels = new List<(double sim, double wall)>();
        for (int r = 0; r < Math.Max(3, runs / 2); r++) levels.Add(LevelOnce(seed: 50 + r));
        var speeds = levels.Select(l => l.sim / l.wall).OrderBy(x => x).ToList();
        Console.WriteLine("a whole headless level (Ready to the ending) with a runner of 999 against a boss of 999");
        Console.WriteLine($"  {"faster than real time",-50} median {speeds[speeds.Count / 2],9:0.000} x   min {speeds[0],9:0.000}  max {speeds[^1],9:0.000}  ({levels.Average(l => l.sim):0.0} s simulated)");

        double M(Func<RunResult, double> f) { var v = results.Select(f).OrderBy(x => x).ToList(); return v[v.Count / 2]; }
        double both = M(x => x.EnemyReleaseMs + x.TeamFormationMs);
        Aims.Add("crowds-appear", both, "ms", M(x => (x.EnemyReleaseMs + x.TeamFormationMs) / x.PlainCreateMs), 1.0, "both crowds' spawn frames / plain Jitter2 creating 1,998 bodies");
        Aims.Add("crowds-appear-budget", both, "ms", both / (1000.0 / 60), 1.0, "both crowds' spawn frames / one 60 fps frame");
        Aims.Add("steady-fight-frame", M(x => x.PhysicsMs + x.FightersMs + x.TagMs), "ms", M(x => (x.PhysicsMs + x.FightersMs + x.TagMs) / x.PlainStepMs), 1.5, "physics + fighters + searches / plain Jitter2 step");
        Aims.Add("zero-bytes-fight-999", M(x => x.BytesPerFrame), "B", M(x => x.BytesPerFrame), 0, "per steady 999-against-999 frame, outside Jitter's step and removals");
        double speed = speeds[speeds.Count / 2];
        // What Jitter2 alone allows: the fight's steps at the plain step's cost, everything else free.
        double jitterBound = levels.Average(l => l.sim) / (M(x => x.FightSeconds) / FixedStep * M(x => x.PlainStepMs) / 1000.0);
        Console.WriteLine($"  {"at most, with Jitter2's plain step the only cost",-50} {jitterBound,16:0.000} x");
        Aims.Add("level-999-speed", speed, "x", 20.0 / speed, 1.0, $"20 x real time / a headless level's speed; Jitter2's step alone allows {jitterBound:0.0} x");

        // The same crowds with their points 60 apart: they stand at two lines 30 apart, then every
        // one goes for the nearest opponent at once, each asking every frame.
        var hunts = new List<HuntResult>();
        for (int r = 0; r < Math.Max(3, runs / 2); r++) hunts.Add(HuntOnce(seed: 70 + r));
        double H(Func<HuntResult, double> f) { var v = hunts.Select(f).OrderBy(x => x).ToList(); return v[v.Count / 2]; }
        Console.WriteLine($"crowds {30 + 2 * HuntApart:0} apart, every one going for the nearest opponent (frames before the first pair goes)");
        Console.WriteLine($"  {"frames measured",-50} median {H(x => x.Frames),9:0}");
        Console.WriteLine($"  {"fighters' behaviours (passes and searches)",-50} median {H(x => x.FightersMs),9:0.000} ms  (a steady fight frame's: {M(x => x.FightersMs):0.000} ms)");
        Console.WriteLine($"  {"allocated outside Jitter2's step",-50} median {H(x => x.Bytes),9:0} B");
        Console.WriteLine($"  {"the whole fight, simulated",-50} median {H(x => x.FightSeconds),9:0.0} s   (ended {string.Join(", ", hunts.Select(h => h.Ending))})");
        Aims.Add("zero-bytes-hunt-999", H(x => x.Bytes), "B", H(x => x.Bytes), 0, "per frame of 1,998 ones going for the nearest opponent, outside Jitter's step");
    }

    sealed record HuntResult(int Frames, double FightersMs, double Bytes, double FightSeconds, string Ending);

    /// <summary>The first stage's 999 against 999 with each crowd point moved <see cref="HuntApart"/> further from the other, every one set hunting at once.</summary>
    static HuntResult HuntOnce(int seed)
    {
        using var world = StageOf999(seed);
        var gm = GameManager.instance;
        var player = gm.Player.GetComponent<PlayerMove>()!;
        world.FindWithTag("Team_One_Spawn_Point")!.Transform.Position -= new Vector3(0, 0, HuntApart);
        world.FindWithTag("Enemy_One_Spawn_Point")!.Transform.Position += new Vector3(0, 0, HuntApart);
        gm.Start_Stage();
        world.Step(Dt);
        player.Number = Crowd;
        float goalZ = gm.Stage_obj.GetComponentInChildren<GoalLine>()!.Transform.Position.Z;
        gm.Player.Position = new Vector3(0, gm.Player.Position.Y, goalZ - 1f);

        var fighters = new List<double>();
        var bytes = new List<double>();
        long fightFrom = -1;
        for (int i = 0; i < 60 * 120 && gm.state is not (GameManager.State.Clear or GameManager.State.Fail); i++)
        {
            int leftBefore = gm.Team.Count + gm.Enemy.Count;
            long rebuildTicks0 = world.Tags.RebuildTicks;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            world.Step(Dt);
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            if (fightFrom < 0 && gm.state == GameManager.State.Fight) fightFrom = world.FrameCount;
            // Left to the stall rule the ones start hunting over most of a second (as they came
            // and grew), and at their pace the first to hunt meet before the last start: all are
            // set hunting at once, when every one stands in its line and none has hunted yet.
            if (fightFrom >= 0 && world.FrameCount - fightFrom == HuntFrom) SetAllHunting(gm);
            // Every one hunting, none paired off yet: the search at its dearest.
            if (gm.Team.Count != Crowd || gm.Enemy.Count != Crowd || leftBefore != 2 * Crowd || !AllHunting(gm)) continue;
            var p = world.Probe;
            fighters.Add(Ms(p[FrameTimings.Routines] + p[StepTimings.Contacts] + p[FrameTimings.Behaviours] - (world.Tags.RebuildTicks - rebuildTicks0)));
            bytes.Add(alloc - p.JitterBytes - p.JitterRemovalBytes);
        }
        string ending = gm.state is GameManager.State.Clear or GameManager.State.Fail ? gm.state.ToString() : "nothing";
        return new HuntResult(fighters.Count, Median(fighters), Median(bytes), (world.FrameCount - fightFrom) * Dt, ending);
    }

    /// <summary>How far each crowd point moves from the other: the crowds stand apart, on the ground still.</summary>
    const float HuntApart = 15f;
    /// <summary>Frames from the boss's release to the hunt: every one has come and grown, and none has stalled yet.</summary>
    const int HuntFrom = 150;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_hunting")]
    static extern ref bool HuntingOf(CrowdFighter fighter);

    static void SetAllHunting(GameManager gm)
    {
        foreach (var side in new[] { gm.Team, gm.Enemy })
            foreach (var one in side)
                if (one.GetComponent<CrowdFighter>() is { } f) HuntingOf(f) = true;
    }

    static bool AllHunting(GameManager gm)
    {
        foreach (var side in new[] { gm.Team, gm.Enemy })
            for (int i = 0; i < side.Count; i++)
                if (side[i].GetComponent<CrowdFighter>() is not { Hunting: true }) return false;
        return true;
    }

    /// <summary>
    /// The first stage in Ready, physics multithreaded as the host runs it, its boss set to 999; one
    /// frame stepped (at <paramref name="screen"/>'s size where it is drawn).
    /// </summary>
    internal static World StageOf999(int seed, Vector2? screen = null)
    {
        var world = new World(new WorldOptions
        {
            Seed = seed,
            Log = new Log(keep: false) { Console = false },
            Resources = new Resources(Path.Combine(AppContext.BaseDirectory, "content")),
            PhysicsMultithreaded = true,
        });
        // QUICK_CONTACTS=0 gives every pair Jitter's own contacts, to compare with the closed-form ones.
        if (Environment.GetEnvironmentVariable("QUICK_CONTACTS") == "0") world.Physics.QuickUprightContacts = false;
        // As the headless host runs it (a drawn stage keeps the default: its window needs the cores);
        // WORKERS_AWAKE=0 lets them sleep between steps, to compare.
        world.Physics.KeepWorkersAwake = screen is null && Environment.GetEnvironmentVariable("WORKERS_AWAKE") != "0";
        GameEntry.Register(world);
        world.Scenes.LoadNow(GameEntry.EasySceneIndex);
        if (screen is { } size) world.Input.ScreenSize = size;
        world.Step(Dt);
        var gm = GameManager.instance;
        gm.Boss.Number = Crowd;
        gm.Boss.Value_Update();
        return world;
    }

    /// <summary>Simulated and wall seconds of a whole level whose runner reaches the boss with 999.</summary>
    static (double sim, double wall) LevelOnce(int seed)
    {
        using var world = StageOf999(seed);
        var gm = GameManager.instance;
        var player = gm.Player.GetComponent<PlayerMove>()!;
        var watch = Stopwatch.StartNew();
        gm.Start_Stage();
        long frames = 0;
        for (; frames < 60 * 240; frames++)
        {
            // The runner keeps a number of 999 whatever the track does to it.
            if (gm.state is GameManager.State.Run or GameManager.State.Push && player.Number < Crowd) player.Number = Crowd;
            world.Step(Dt);
            if (gm.state is GameManager.State.Clear or GameManager.State.Fail or GameManager.State.Die) break;
        }
        return (frames * Dt, watch.Elapsed.TotalSeconds);
    }

    static void Row(string label, List<RunResult> results, Func<RunResult, double> value, string unit)
    {
        var v = results.Select(value).OrderBy(x => x).ToList();
        string f(double d) => unit is "B" or "" ? d.ToString("0", CultureInfo.InvariantCulture) : d.ToString("0.000", CultureInfo.InvariantCulture);
        Console.WriteLine($"{label,-52} median {f(v[v.Count / 2]),9} {unit,-2}  min {f(v[0]),9}  max {f(v[^1]),9}");
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static RunResult Once(int seed)
    {
        var result = new RunResult();
        using var world = StageOf999(seed);
        var gm = GameManager.instance;
        var player = gm.Player.GetComponent<PlayerMove>()!;
        gm.Start_Stage();
        world.Step(Dt);
        player.Number = Crowd;
        // Just before the goal line, so the run ends on the next frames.
        float goalZ = gm.Stage_obj.GetComponentInChildren<GoalLine>()!.Transform.Position.Z;
        gm.Player.Position = new Vector3(0, gm.Player.Position.Y, goalZ - 1f);

        var watch = new Stopwatch();
        long releaseFrame = -1, endFrame = -1, steadyFrom = -1, firstPairing = -1;
        double fightWall = 0;
        var frame = new List<double>();
        var physics = new List<double>();
        var jitter = new List<double>();
        var fighters = new List<double>();
        var tags = new List<double>();
        var other = new List<double>();
        var bytes = new List<double>();
        var jitterBytes = new List<double>();
        var jitterRemovalBytes = new List<double>();
        List<(Vector3 position, Vector3 velocity, bool team)>? snapshot = null;

        for (int i = 0; i < 60 * 120 && endFrame < 0; i++)
        {
            // The counts come from the count panel's own search inside the frame: a search from
            // here would build the answers outside the frame and hide their cost.
            int leftBefore = gm.Enemy.Count + gm.Team.Count;
            var stateBefore = gm.state;
            int formedBefore = player.TeamOnesSpawned;
            long steps0 = world.Physics.StepCount;
            long rebuildTicks0 = world.Tags.RebuildTicks, rebuilds0 = world.Tags.Rebuilds;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            int gcs0 = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            var pause0 = GC.GetTotalPauseDuration();

            watch.Restart();
            world.Step(Dt);
            watch.Stop();

            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            double ms = watch.Elapsed.TotalMilliseconds;
            int left = gm.Enemy.Count + gm.Team.Count;
            if (releaseFrame >= 0) fightWall += ms;

            // The boss starts the fight and releases its whole crowd in the same step.
            bool crowdFrame = false;
            if (stateBefore != GameManager.State.Fight && gm.state == GameManager.State.Fight)
            {
                releaseFrame = world.FrameCount;
                result.EnemyReleaseMs = ms;
                fightWall = ms;
                crowdFrame = true;
            }
            if (formedBefore == 0 && player.TeamOnesSpawned == Crowd) { result.TeamFormationMs = ms; crowdFrame = true; }
            if (crowdFrame)
            {
                var ft = world.Probe;
                result.CrowdFirstMs += ft.Ms(FrameTimings.FirstFrames);
                result.CrowdBehavioursMs += ft.Ms(FrameTimings.Behaviours);
                result.CrowdRoutinesMs += ft.Ms(FrameTimings.Routines);
                result.CrowdTweensMs += ft.Ms(FrameTimings.Tweens);
                result.CrowdEndMs += ft.Ms(FrameTimings.EndOfFrame);
                result.CrowdPhysicsMs += Ms(ft.StepTicks);
                result.CrowdJitterMs += ft.Ms(StepTimings.Jitter);
                result.CrowdPushMs += ft.Ms(StepTimings.PushPoses);
                result.CrowdPullMs += ft.Ms(StepTimings.PullPoses);
                result.CrowdContactMs += ft.Ms(StepTimings.Contacts);
                result.CrowdPauseMs += (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
                result.CrowdCollections += GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcs0;
                result.CrowdBytes += alloc;
                result.CrowdJitterBytes += ft.JitterBytes;
                if (Environment.GetEnvironmentVariable("JITTER_TIMINGS") is not null && world.Physics.StepCount > steps0)
                {
                    var dt = world.Physics.Jitter.DebugTimings.ToArray();
                    Console.WriteLine("  crowd frame's last Jitter step: " + string.Join(", ", Enum.GetValues<Jitter2.World.Timings>().Where(k => k != Jitter2.World.Timings.Last).Select(k => $"{k} {dt[(int)k]:0.000}")));
                    var tt = world.Physics.Jitter.DynamicTree.DebugTimings.ToArray();
                    Console.WriteLine($"    tree: updated {world.Physics.Jitter.DynamicTree.UpdatedProxyCount}, active bodies {world.Physics.Jitter.RigidBodies.ActiveCount}; " + string.Join(", ", Enum.GetValues<Jitter2.Collision.DynamicTree.Timings>().Where(k => k != Jitter2.Collision.DynamicTree.Timings.Last).Select(k => $"{k} {tt[(int)k]:0.000}")));
                }
            }
            if (releaseFrame >= 0 && gm.state is GameManager.State.Clear or GameManager.State.Fail)
            {
                endFrame = world.FrameCount;
                result.Ending = gm.state.ToString();
            }

            if (firstPairing < 0 && gm.Team.Count > 0 && left < leftBefore) firstPairing = world.FrameCount;
            bool steady = firstPairing >= 0 && endFrame < 0 && (world.FrameCount - firstPairing) * Dt >= Meeting
                          && (steadyFrom < 0 || (world.FrameCount - steadyFrom) * Dt < SteadySpan);
            if (!steady) continue;
            if (steadyFrom < 0) steadyFrom = world.FrameCount;
            result.LeftAtSteadyEnd = left;
            // The plain step starts from where the crowds stand halfway through the window.
            if (snapshot is null && (world.FrameCount - steadyFrom) * Dt >= SteadySpan / 2) snapshot = Snapshot(gm);
            if (world.Physics.StepCount - steps0 != 1) continue;

            var p = world.Probe;
            long tagTicks = world.Tags.RebuildTicks - rebuildTicks0;
            result.Rebuilds += world.Tags.Rebuilds - rebuilds0;
            double physicsMs = Ms(p.StepTicks - p[StepTimings.Contacts]);
            double fightersMs = Ms(p[FrameTimings.Routines] + p[StepTimings.Contacts] + p[FrameTimings.Behaviours] - tagTicks);
            frame.Add(ms);
            physics.Add(physicsMs);
            jitter.Add(p.Ms(StepTimings.Jitter));
            fighters.Add(fightersMs);
            tags.Add(Ms(tagTicks));
            other.Add(ms - physicsMs - fightersMs - Ms(tagTicks));
            bytes.Add(alloc - p.JitterBytes - p.JitterRemovalBytes);
            jitterBytes.Add(p.JitterBytes);
            jitterRemovalBytes.Add(p.JitterRemovalBytes);
        }

        result.SteadyFrames = frame.Count;
        result.FrameMs = Median(frame);
        result.PhysicsMs = Median(physics);
        result.JitterMs = Median(jitter);
        result.FightersMs = Median(fighters);
        result.TagMs = Median(tags);
        result.OtherMs = Median(other);
        result.BytesPerFrame = Median(bytes);
        result.JitterBytesPerFrame = Median(jitterBytes);
        result.JitterRemovalBytesPerFrame = jitterRemovalBytes.Count == 0 ? double.NaN : jitterRemovalBytes.Average();
        result.FightSeconds = endFrame < 0 ? double.NaN : (endFrame - releaseFrame + 1) * Dt;
        result.WallSeconds = fightWall / 1000.0;
        if (result.Ending == "") result.Ending = "nothing (still " + gm.state + ")";
        result.PlainCreateMs = PlainCreate(2 * Crowd);
        result.PlainStepMs = snapshot is null ? double.NaN : PlainStep(snapshot, world.Physics.Multithreaded, world.Physics.KeepWorkersAwake);
        return result;
    }

    static List<(Vector3, Vector3, bool)> Snapshot(GameManager gm)
    {
        // The count panel's answers were built before this frame's pairs went; those read as unset now.
        var list = new List<(Vector3, Vector3, bool)>();
        foreach (var o in gm.Team) if (o != null) list.Add((o.Transform.Position, o.GetComponent<Rigidbody>()!.Velocity, true));
        foreach (var o in gm.Enemy) if (o != null) list.Add((o.Transform.Position, o.GetComponent<Rigidbody>()!.Velocity, false));
        return list;
    }

    // The fighters' body: a capsule of radius 0.3 and height 1 at a scale of 0.7, its centre
    // half its height up; drag 1 per second; mass 1; turned only by code.
    const float Radius = 0.3f * FighterBuilder.OneScale, Height = FighterBuilder.OneScale;

    static RigidBody Capsule(Jitter2.World w, Vector3 at)
    {
        var b = w.CreateRigidBody();
        b.AddShape(new CapsuleShape(Radius, Height - 2 * Radius));
        b.SetMassInertia(1f);
        b.Position = at + new Vector3(0, Height / 2, 0);
        b.AllowedMotion = MotionAxes.Linear;
        // The fighters' own drag, as a step of 1/50 s scales it.
        float d = FighterBuilder.Drag * 0.02f / (1f + FighterBuilder.Drag * 0.02f);
        b.Damping = (d, b.Damping.angular);
        return b;
    }

    /// <summary>Plain Jitter2 making as many fighter-like bodies as the two crowds, in one go.</summary>
    static double PlainCreate(int count)
    {
        using var w = new Jitter2.World();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) Capsule(w, new Vector3(i % 40 * 0.6f, 0, i / 40 * 0.6f));
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Plain Jitter2 stepping the same bodies from where they stood mid-fight, each pushed towards
    /// the other side as hard as a fighter pushes itself (its drive once a frame at 60 frames, 50
    /// steps a second), against the fighters' drag.
    /// Its world has the game's world settings: Jitter's defaults (solver 6 and relaxation 4
    /// iterations, one substep, auxiliary contact points on) and the game's thread model (workers
    /// kept awake between steps when the game keeps them so); its contacts are all Jitter's own.
    /// </summary>
    static double PlainStep(List<(Vector3 position, Vector3 velocity, bool team)> crowd, bool multithreaded, bool workersAwake)
    {
        using var w = new Jitter2.World();
        if (workersAwake) w.ThreadModel = Jitter2.World.ThreadModelType.Persistent;
        var ground = w.CreateRigidBody();
        ground.AddShape(new BoxShape(80, 1, 90));
        ground.Position = new JVector(0, -0.52f, 243);
        ground.MotionType = MotionType.Static;
        var bodies = new RigidBody[crowd.Count];
        var pushes = new JVector[crowd.Count];
        for (int i = 0; i < crowd.Count; i++)
        {
            var (at, v, team) = crowd[i];
            bodies[i] = Capsule(w, at);
            bodies[i].Velocity = v;
            pushes[i] = new JVector(0, 0, (team ? 1 : -1) * FighterBuilder.DriveForce * 60f / 50f);
        }
        void StepOnce()
        {
            for (int i = 0; i < bodies.Length; i++) bodies[i].AddForce(pushes[i]);
            w.Step(0.02f, multithreaded);
        }
        for (int i = 0; i < 5; i++) StepOnce();
        var times = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            StepOnce();
            times.Add(Ms(Stopwatch.GetTimestamp() - t0));
        }
        // Its workers kept awake must not go on looking for work after its last step.
        w.Step(0.02f, multiThread: false);
        return Median(times);
    }

    static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }
}
