/*
 * Measures what the game's physics layer costs on top of the Jitter2 engine it steps. Run does a
 * layer pass and a bare-engine pass for each threading mode, then one more layer pass with trigger
 * zones. RunOurs and RunPlain build their scenes separately from the same constants and StartOf,
 * so a change to bodies, forces or damping in one must be mirrored in the other or the printed
 * ratio loses its meaning. Each takes one uncounted step, then samples every later one and returns
 * a Result holding median times and mean allocations.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>
/// The fight's worst case: 2,000 capsules with frozen rotation on a ground box, two crowds of 1,000
/// pushed into each other by a continuous force every frame, a behaviour on each counting its
/// collisions. The same scene runs on our layer and on plain Jitter2, one step per frame.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    /// <summary>
    /// 1,000 capsules in 40 columns make 25 rows a side. Spacing must stay above twice Radius: 0.7
    /// against 0.5 leaves 0.2 between neighbours, so nothing overlaps at the start.
    /// </summary>
    const int PerSide = 1000, Columns = 40;
    const float Radius = 0.25f, Height = 1f, Spacing = 0.7f, Gap = 6f, Push = 12f, Dt = 0.02f;

    public string Name => "physics";
    public string Description => "2,000 capsules driven into each other: our physics layer against plain Jitter2, per step";

    public void Run(string[] args)
    {
        // The count has to be at least 1, since Median reads an element of the sample array.
        int steps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        Console.WriteLine($"{steps} steps of {Dt} s each, {2 * PerSide} capsules; median per step");
        foreach (bool multithreaded in new[] { false, true })
        {
            var ours = RunOurs(steps, multithreaded);
            var plain = RunPlain(steps, multithreaded);
            string mode = multithreaded ? "multithreaded" : "single-threaded";
            Console.WriteLine($"{mode,-16} ours {ours.StepMs,7:0.000} ms (Jitter inside {ours.JitterMs:0.000}, layer {ours.LayerMs:0.000})  " +
                              $"plain Jitter2 {plain.StepMs,7:0.000} ms  ratio {ours.StepMs / plain.StepMs:0.00}x");
            // The two collision figures differ in kind: ours sums callbacks over the fighters,
            // plain halves its raised begins, so compare each only with its own earlier runs.
            Console.WriteLine($"{"",-16} alloc per step: ours {ours.AllocPerStep:0} B (main thread {ours.MainAllocPerStep:0} B), " +
                              $"plain {plain.AllocPerStep:0} B (main thread {plain.MainAllocPerStep:0} B); collision callbacks ours {ours.Collisions}, contact pairs plain {plain.Collisions}");
        }
        // The trigger pass costs per trigger, not per body: ten zones across the meeting line.
        var zoned = RunOurs(steps, multithreaded: true, zones: 10);
        Console.WriteLine($"{"10 trigger zones",-16} ours {zoned.StepMs,7:0.000} ms (Jitter inside {zoned.JitterMs:0.000}, layer {zoned.LayerMs:0.000}), multithreaded");
    }

    /// <summary>
    /// MainAllocPerStep is the calling thread's share of AllocPerStep, which covers the whole
    /// process. A plain run has no layer, so it reports JitterMs equal to StepMs and LayerMs as 0.
    /// </summary>
    readonly record struct Result(double StepMs, double JitterMs, double LayerMs, double AllocPerStep, double MainAllocPerStep, long Collisions);

    /// <summary>
    /// Both crowds mirror each other across z = 0, front rows 6 away from it. The integer division
    /// picks the row: side 0, i = 41 is column 1, row 1, giving x = (1 - 20) * 0.7 = -13.3 and z =
    /// -(6 + 0.7) = -6.7.
    /// </summary>
    static Vector3 StartOf(int side, int i)
    {
        float x = (i % Columns - Columns / 2) * Spacing;
        float z = (Gap + i / Columns * Spacing) * (side == 0 ? -1 : 1);
        return new Vector3(x, Height / 2f, z);
    }

    sealed class Fighter : Behaviour
    {
        /// <summary>
        /// Must be assigned before the first step, because OnFrame uses it unchecked.
        /// </summary>
        public Rigidbody Body = null!;
        public Vector3 Force;
        public int Hits;

        protected override void OnFrame() => Body.AddForce(Force);
        protected internal override void OnCollisionEntered(Collider other) => Hits++;
    }

    static Result RunOurs(int steps, bool multithreaded, int zones = 0)
    {
        using var world = new World(new WorldOptions { PhysicsMultithreaded = multithreaded, Log = new Log(keep: false) { Console = false } });
        var fighters = new List<Fighter>();
        using (world.Build())
        {
            var ground = world.CreateObject("ground", new Vector3(0, -0.5f, 0));
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            for (int z = 0; z < zones; z++)
            {
                // Ten zones have centres from x = -14 to 11.2, with 0.3 between boxes 2.5 wide.
                // They reach only 2 either side of z = 0, so the crowds start outside and are
                // pushed in.
                var zone = world.CreateObject("zone", new Vector3((z - zones / 2) * 2.8f, 1, 0));
                var box = zone.AddComponent<BoxCollider>();
                box.Size = new Vector3(2.5f, 2, 4);
                box.IsTrigger = true;
            }
            for (int side = 0; side < 2; side++)
            {
                for (int i = 0; i < PerSide; i++)
                {
                    var o = world.CreateObject(side == 0 ? "team" : "enemy", StartOf(side, i));
                    var rb = o.AddComponent<Rigidbody>();
                    rb.FreezeRotation = true;
                    rb.LinearDamping = 0.5f;
                    var capsule = o.AddComponent<CapsuleCollider>();
                    capsule.Radius = Radius;
                    capsule.Height = Height;
                    var f = o.AddComponent<Fighter>();
                    f.Body = rb;
                    f.Force = new Vector3(0, 0, side == 0 ? Push : -Push);
                    fighters.Add(f);
                }
            }
        }
        world.Step(Dt); // first-frame calls, first step
        var total = new double[steps];
        var inside = new double[steps];
        long alloc = 0, mainAlloc = 0;
        for (int s = 0; s < steps; s++)
        {
            // The process-wide reading also catches worker threads. The main-thread pair is nested
            // inside it.
            long a0 = GC.GetTotalAllocatedBytes(true), m0 = GC.GetAllocatedBytesForCurrentThread();
            world.Step(Dt);
            mainAlloc += GC.GetAllocatedBytesForCurrentThread() - m0;
            alloc += GC.GetTotalAllocatedBytes(true) - a0;
            total[s] = Ms(world.Probe.LastStepTicks);
            inside[s] = Ms(world.Probe.LastStep(StepTimings.Jitter));
        }
        // Subtracted step by step before taking medians, so the printed layer time need not equal
        // ours minus Jitter. Totals 3, 5, 10 with insides 1, 4, 2 give medians 5 and 2, but a
        // layer median of 2.
        var layer = total.Zip(inside, (t, j) => t - j).ToArray();
        return new Result(Median(total), Median(inside), Median(layer), alloc / (double)steps, mainAlloc / (double)steps, fighters.Sum(f => (long)f.Hits));
    }

    static Result RunPlain(int steps, bool multithreaded)
    {
        using var world = new Jitter2.World();
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(200, 1, 200));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        var bodies = new RigidBody[2 * PerSide];
        var forces = new JVector[2 * PerSide];
        long collisions = 0;
        Action<Arbiter> count = _ => collisions++;
        for (int side = 0; side < 2; side++)
        {
            for (int i = 0; i < PerSide; i++)
            {
                var b = world.CreateRigidBody();
                // Jitter's capsule length leaves out the round caps: 1 - 2 * 0.25 = 0.5 gives the
                // same overall height of 1.
                b.AddShape(new CapsuleShape(Radius, Height - 2 * Radius));
                // Comes after AddShape, which by default derives the mass from the shape and would
                // replace this value.
                b.SetMassInertia(1f);
                b.Position = StartOf(side, i);
                b.AllowedMotion = MotionAxes.Linear;
                // Turns a damping rate of 0.5 per second into a per-step fraction: 0.01 / 1.01 is
                // about 0.0099, so 1 - d equals 1 / (1 + 0.5 * Dt). It depends on Dt.
                float d = 0.5f * Dt / (1f + 0.5f * Dt);
                b.Damping = (d, b.Damping.angular);
                b.BeginCollide += count;
                bodies[side * PerSide + i] = b;
                forces[side * PerSide + i] = new JVector(0, 0, side == 0 ? Push : -Push);
            }
        }
        void StepOnce()
        {
            // Jitter clears forces after a step, so the push is given anew each time, inside the
            // timed work.
            for (int i = 0; i < bodies.Length; i++) bodies[i].AddForce(forces[i]);
            world.Step(Dt, multithreaded);
        }
        StepOnce();
        var total = new double[steps];
        long alloc = 0, mainAlloc = 0;
        for (int s = 0; s < steps; s++)
        {
            long a0 = GC.GetTotalAllocatedBytes(true), m0 = GC.GetAllocatedBytesForCurrentThread();
            // The clock starts after the allocation readings and stops before the next ones,
            // keeping their cost out of the time.
            long t0 = Stopwatch.GetTimestamp();
            StepOnce();
            total[s] = Ms(Stopwatch.GetTimestamp() - t0);
            mainAlloc += GC.GetAllocatedBytesForCurrentThread() - m0;
            alloc += GC.GetTotalAllocatedBytes(true) - a0;
        }
        // Jitter raises each begin on both bodies of a pair.
        return new Result(Median(total), Median(total), 0, alloc / (double)steps, mainAlloc / (double)steps, collisions / 2);
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static double Median(double[] values)
    {
        // Sorts a copy, leaving the caller's samples in step order. An even count takes the upper
        // middle: 300 values give index 150.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
