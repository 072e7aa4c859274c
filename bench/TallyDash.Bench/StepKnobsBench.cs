/*
 * Compares physics settings by playing whole crowd fights under each one and printing medians. Run
 * picks the settings, throws away one warm-up fight, then plays rounds in which each setting gets
 * the same seed. Fight builds a fresh stage, applies the setting, puts the player just short of
 * the goal and steps until the game reports clear or fail. It sums timings into a Result and turns
 * them into per-step means; Run then takes medians across fights.
 */
using System.Diagnostics;
using System.Numerics;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>
/// Where Jitter2's step spends its time in the 999-against-999 fight, and what its world settings
/// change: each setting plays the same fights (same seeds, taken in turn), and prints Jitter's own
/// phase timings summed over the fight's steps, the fight's wall time, and how it ended.
/// </summary>
public sealed class StepKnobsBench : IBenchmark
{
    const float Dt = 1f / 60f;

    public string Name => "stepknobs";
    public string Description => "the 999-against-999 fight's Jitter2 step by phase, under each world setting tried (same fights, in turn)";

    sealed record Knob(string Name, Action<PhysicsWorld> Apply);

    /// <summary>
    /// Each entry sets both contact switches itself, so none leans on the defaults. The last three
    /// change one thing more: compare "Jitter's, no aux" with the first entry, and the (4, 2) and
    /// tree entries with "quick contacts".
    /// </summary>
    static readonly Knob[] Knobs =
    {
        new("Jitter's contacts", p => { p.QuickUprightContacts = false; p.KeepWorkersAwake = false; }),
        new("quick contacts", p => { p.QuickUprightContacts = true; p.KeepWorkersAwake = false; }),
        new("quick, workers awake", p => { p.QuickUprightContacts = true; p.KeepWorkersAwake = true; }),
        new("Jitter's, no aux", p => { p.QuickUprightContacts = false; p.KeepWorkersAwake = false; p.Jitter.EnableAuxiliaryContactPoints = false; }),
        new("quick, (4, 2)", p => { p.QuickUprightContacts = true; p.KeepWorkersAwake = false; p.Jitter.SolverIterations = (4, 2); }),
        new("quick, tree kept as is", p => { p.QuickUprightContacts = true; p.KeepWorkersAwake = false; p.Jitter.DynamicTree.EnableAutomaticOptimization = false; }),
    };



    public void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3;
        // The second argument is a case-sensitive part of a setting's name: "quick" keeps four
        // settings, "Jitter's" two.
        var filter = args.Length > 1 ? args[1] : null;
        var knobs = Knobs.Where(k => filter is null || k.Name.Contains(filter)).ToArray();
        Console.WriteLine($"{runs} fights per setting, {Environment.ProcessorCount} cores, {PhysicsWorld.WorkerThreads} workers");
        // The result is dropped, so first-use compilation does not weigh on the first measured
        // setting.
        Fight(knobs[0], 100); // warm-up
        var results = knobs.ToDictionary(k => k, _ => new List<Result>());
        // Settings alternate inside a round, so a machine that slows down over time affects them
        // alike. The seed is r + 1, so the n-th result of each setting comes from the same seed.
        for (int r = 0; r < runs; r++)
            foreach (var k in knobs) results[k].Add(Fight(k, r + 1));
        // Last marks the end of the enum and is no phase; its value also sizes the arrays in
        // Result.
        var phases = Enum.GetValues<Jitter2.World.Timings>().Where(t => t != Jitter2.World.Timings.Last).ToArray();
        var treePhases = Enum.GetValues<Jitter2.Collision.DynamicTree.Timings>().Where(t => t != Jitter2.Collision.DynamicTree.Timings.Last).ToArray();
        foreach (var k in knobs)
        {
            var v = results[k];
            // Takes the middle value, or the upper of the two middle ones: the third smallest of
            // four. Each figure has its own median, so one printed row can mix different fights.
            double M(Func<Result, double> f) { var s = v.Select(f).OrderBy(x => x).ToList(); return s[s.Count / 2]; }
            Console.WriteLine($"{k.Name,-22} step {M(x => x.StepMs):0.000} ms (Jitter {M(x => x.JitterMs):0.000}), fight wall {M(x => x.WallS):0.000} s, {M(x => x.FightS):0.0} s simulated, " +
                              $"endings {string.Join(" ", v.Select(x => x.Ending))}, left at 2 s {string.Join(" ", v.Select(x => x.LeftAt2))}, at 6 s {string.Join(" ", v.Select(x => x.LeftAt6))}");
            Console.WriteLine("    per step: " + string.Join(", ", phases.Select(p => $"{p} {M(x => x.Phases[(int)p]):0.000}")) +
                              $"; contact sets {M(x => x.Contacts):0}");
            Console.WriteLine("    broad phase: " + string.Join(", ", treePhases.Select(p => $"{p} {M(x => x.Tree[(int)p]):0.000}")));
        }
    }

    sealed class Result
    {
        /// <summary>
        /// StepMs and JitterMs end as means per physics step, while WallS and FightS are seconds
        /// for the whole fight.
        /// </summary>
        public double StepMs, JitterMs, WallS, FightS;
        public double[] Phases = new double[(int)Jitter2.World.Timings.Last];
        public double[] Tree = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];
        public double Contacts;
        public string Ending = "";
        /// <summary>
        /// Stay 0 if the fight ends before that moment.
        /// </summary>
        public int LeftAt2, LeftAt6;
    }

    static void Census(World world)
    {
        var j = world.Physics.Jitter;
        int withStatic = 0, dynDyn = 0, points = 0, bodies = 0;
        var statics = new Dictionary<Jitter2.Dynamics.RigidBody, int>();
        foreach (var b in j.RigidBodies)
        {
            if (b.MotionType != Jitter2.Dynamics.MotionType.Dynamic) continue;
            bodies++;
            foreach (var a in b.Contacts)
            {
                var other = a.Body1 == b ? a.Body2 : a.Body1;
                // A pair of dynamic bodies is met from both sides, so it counts only when b is
                // Body1. Contacts with other bodies are met once, because the loop skips
                // non-dynamic bodies.
                if (other.MotionType == Jitter2.Dynamics.MotionType.Dynamic) { if (a.Body1 == b) dynDyn++; }
                else { withStatic++; statics[other] = statics.GetValueOrDefault(other) + 1; }
                // The same one-side rule holds for points. Only the low four mask bits are
                // counted: 0b0101 gives 2.
                if (a.Body1 == b || other.MotionType != Jitter2.Dynamics.MotionType.Dynamic)
                    points += System.Numerics.BitOperations.PopCount(a.Handle.Data.UsageMask & 0xF);
            }
        }
        Console.WriteLine($"  census: {bodies} dynamic bodies, {withStatic} arbiters with non-dynamic bodies ({statics.Count} of them), {dynDyn} dynamic pairs, {points} contact points");
        foreach (var (b, n) in statics.OrderByDescending(x => x.Value).Take(6))
            Console.WriteLine($"    {n} on {b.MotionType} {string.Join(",", b.Shapes.Select(s => s.GetType().Name + " " + s.WorldBoundingBox.Min + ".." + s.WorldBoundingBox.Max))}");
    }

    static Result Fight(Knob knob, int seed)
    {
        var result = new Result();
        using var world = FightBench.StageOf999(seed);
        knob.Apply(world.Physics);
        var gm = GameManager.instance;
        var player = gm.Player.GetComponent<PlayerMove>()!;
        gm.Start_Stage();
        world.Step(Dt);
        player.Number = FightBench.Crowd;
        float goalZ = gm.Stage_obj.GetComponentInChildren<GoalLine>()!.Transform.Position.Z;
        // One unit short of the goal line at the same height, so the fight starts without playing
        // the course.
        gm.Player.Position = new Vector3(0, gm.Player.Position.Y, goalZ - 1f);
        // release is the frame on which the fight began, and -1 until then.
        long release = -1, steps = 0;
        double wall = 0, stepTicks = 0, jitterTicks = 0, contacts = 0;
        var watch = new Stopwatch();
        // Gives up after 7,200 frames, 120 simulated seconds, counting those before the fight.
        for (int i = 0; i < 60 * 120; i++)
        {
            var before = gm.state;
            long s0 = world.Physics.StepCount;
            watch.Restart();
            world.Step(Dt);
            watch.Stop();
            // The state from before the step shows the change on the very frame it happens; that
            // frame already counts as part of the fight.
            if (release < 0 && before != GameManager.State.Fight && gm.state == GameManager.State.Fight) release = world.FrameCount;
            if (release < 0) continue;
            wall += watch.Elapsed.TotalSeconds;
            long t = (world.FrameCount - release);
            // At 60 frames a second, 120 frames are 2 s and 360 are 6 s. Both sides are counted
            // together.
            if (t == 120) result.LeftAt2 = gm.Enemy.Count + gm.Team.Count;
            if (t == 360) result.LeftAt6 = gm.Enemy.Count + gm.Team.Count;
            // Runs only when the variable is set, and after the watch has stopped, so it adds
            // nothing to the wall time.
            if (t == 200 && Environment.GetEnvironmentVariable("KNOB_CENSUS") is not null) Census(world);
            // A frame without a physics step is left out, as Jitter's timings would still be those
            // of the step before and count twice.
            if (world.Physics.StepCount > s0)
            {
                steps++;
                stepTicks += world.Probe.StepTicks;
                jitterTicks += world.Probe[StepTimings.Jitter];
                var dt = world.Physics.Jitter.DebugTimings;
                for (int p = 0; p < result.Phases.Length; p++) result.Phases[p] += dt[p];
                var tt = world.Physics.Jitter.DynamicTree.DebugTimings;
                for (int p = 0; p < result.Tree.Length; p++) result.Tree[p] += tt[p];
                contacts += world.Physics.Jitter.RawData.ActiveContacts.Length;
            }
            if (gm.state is GameManager.State.Clear or GameManager.State.Fail)
            {
                result.Ending = gm.state == GameManager.State.Clear ? "C" : "F";
                // The + 1 counts the release frame too: from frame 100 to 399 is 300 frames, 5 s.
                result.FightS = (world.FrameCount - release + 1) * Dt;
                break;
            }
        }
        double ms(double ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // Keeps the divisions below from dividing by zero if no step was measured; the sums are 0
        // then.
        steps = Math.Max(1, steps);
        result.StepMs = ms(stepTicks) / steps;
        result.JitterMs = ms(jitterTicks) / steps;
        result.WallS = wall;
        // Only divided, not passed through ms(): Jitter's timings are not in Stopwatch ticks.
        for (int p = 0; p < result.Phases.Length; p++) result.Phases[p] /= steps;
        for (int p = 0; p < result.Tree.Length; p++) result.Tree[p] /= steps;
        result.Contacts = contacts / steps;
        if (result.Ending == "") result.Ending = "?";
        return result;
    }
}
