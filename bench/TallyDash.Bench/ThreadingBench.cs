using System.Diagnostics;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>
/// Where stepping on every core starts to pay: piles of fighter-sized capsules pushed into each
/// other, from a handful to two thousand, each stepped single-threaded and on the worker threads in
/// turn, with the wall time and the processor time of a step. The crossover is the smallest pile
/// from which the threaded step is clearly quicker; the game's setting sits there.
/// </summary>
public sealed class ThreadingBench : IBenchmark
{
    public string Name => "threading";
    public string Description => "single- against multithreaded physics steps by awake bodies: the crossover the setting holds";

    static readonly int[] Sizes = { 10, 25, 50, 100, 200, 300, 400, 600, 1000, 2000 };

    public readonly record struct Point(int Bodies, double SingleMs, double ThreadedMs, double SingleCpuMs, double ThreadedCpuMs);

    public void Run(string[] args)
    {
        Console.WriteLine($"{Environment.ProcessorCount} cores; medians of 7 rounds of 40 steps each way, taken in turn");
        var points = Measure();
        Console.WriteLine($"{"awake bodies",12} {"single ms",10} {"threaded ms",12} {"ratio",6} {"single cpu",11} {"threaded cpu",13}");
        foreach (var p in points)
            Console.WriteLine($"{p.Bodies,12} {p.SingleMs,10:0.000} {p.ThreadedMs,12:0.000} {p.ThreadedMs / p.SingleMs,6:0.00} {p.SingleCpuMs,11:0.000} {p.ThreadedCpuMs,13:0.000}");
        Console.WriteLine($"crossover (threaded at least 15 % quicker from here on): {Crossover(points)} awake bodies; the game steps threaded from {PhysicsWorld.DefaultThreadedFromAwakeBodies}");

        // The game's own choice against each fixed way: a run phase's handful of bodies, and the fight's crowd.
        var run = Choice(25);
        var fight = Choice(2000);
        Console.WriteLine($"with the setting: 25 awake bodies cost {run.ours.cpu:0.000} ms of processor a step (single-threaded {run.single.cpu:0.000}, threaded {run.threaded.cpu:0.000}); " +
                          $"2,000 take {fight.ours.wall:0.000} ms a step (threaded {fight.threaded.wall:0.000}, single-threaded {fight.single.wall:0.000})");
        Aims.Add("run-phase-physics-cpu", run.ours.cpu, "ms", run.ours.cpu / run.single.cpu, 1.1, "processor time of a 25-body step with the setting / single-threaded");
        Aims.Add("fight-physics-wall", fight.ours.wall, "ms", fight.ours.wall / fight.threaded.wall, 1.1, "a 2,000-body step with the setting / on every core");
    }

    /// <summary>The setting's choice, single-threaded and threaded, taken in turn on one pile.</summary>
    static ((double wall, double cpu) ours, (double wall, double cpu) single, (double wall, double cpu) threaded) Choice(int n)
    {
        using var world = Pile(n);
        var ours = new List<(double, double)>(); var single = new List<(double, double)>(); var threaded = new List<(double, double)>();
        for (int r = 0; r < 7; r++)
        {
            world.Physics.Multithreaded = true;
            world.Physics.ThreadedFromAwakeBodies = PhysicsWorld.DefaultThreadedFromAwakeBodies;
            ours.Add(Steps(world, 40));
            world.Physics.Multithreaded = false;
            single.Add(Steps(world, 40));
            world.Physics.Multithreaded = true;
            world.Physics.ThreadedFromAwakeBodies = 0;
            threaded.Add(Steps(world, 40));
        }
        static (double, double) M(List<(double wall, double cpu)> v) => (Median(v.Select(x => x.wall).ToList()), Median(v.Select(x => x.cpu).ToList()));
        return (M(ours), M(single), M(threaded));
    }

    /// <summary>The smallest pile from which every larger one steps at least 15 % quicker threaded.</summary>
    public static int Crossover(IReadOnlyList<Point> points)
    {
        int from = int.MaxValue;
        for (int i = points.Count - 1; i >= 0; i--)
        {
            if (points[i].ThreadedMs < 0.85 * points[i].SingleMs) from = points[i].Bodies;
            else break;
        }
        return from;
    }

    public static List<Point> Measure(int rounds = 7)
    {
        var result = new List<Point>();
        foreach (int n in Sizes)
        {
            using var world = Pile(n);
            var single = new List<double>(); var threaded = new List<double>();
            var singleCpu = new List<double>(); var threadedCpu = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                foreach (bool mt in new[] { false, true })
                {
                    world.Physics.Multithreaded = mt;
                    world.Physics.ThreadedFromAwakeBodies = 0;
                    var (wall, cpu) = Steps(world, 40);
                    (mt ? threaded : single).Add(wall);
                    (mt ? threadedCpu : singleCpu).Add(cpu);
                }
            }
            result.Add(new Point(n, Median(single), Median(threaded), Median(singleCpu), Median(threadedCpu)));
        }
        return result;
    }

    sealed class Pusher : Behaviour
    {
        public Rigidbody Body = null!;
        public Vector3 Force;
        protected override void OnFrame() => Body.AddForce(Force);
    }

    /// <summary>Two crowds of capsules of a fighter's size on a ground, pushed into each other.</summary>
    public static World Pile(int n)
    {
        var world = new World(new WorldOptions { Log = new Log(keep: false) { Console = false } });
        using (world.Build())
        {
            var ground = world.CreateObject("ground", new Vector3(0, -0.5f, 0));
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            for (int i = 0; i < n; i++)
            {
                int side = i % 2, k = i / 2;
                var o = world.CreateObject("one", new Vector3((k % 30 - 15) * 0.5f, 0f, (1.5f + k / 30 * 0.5f) * (side == 0 ? -1 : 1)));
                o.Transform.LocalScale = new Vector3(0.7f);
                var rb = o.AddComponent<Rigidbody>();
                rb.FreezeRotation = true;
                rb.LinearDamping = 1f;
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.3f; c.Height = 1f; c.Center = new Vector3(0, 0.5f, 0);
                var p = o.AddComponent<Pusher>();
                p.Body = rb;
                p.Force = new Vector3(0, 0, side == 0 ? 6f : -6f);
            }
        }
        for (int i = 0; i < 20; i++) world.Step(0.02f);
        return world;
    }

    /// <summary>
    /// Wall and processor milliseconds per step, steps only. Jitter's workers spin a while after a
    /// threaded step before they sleep; the process's processor time would count that spinning
    /// against whichever steps come next, so they are given time to settle first.
    /// </summary>
    static (double wall, double cpu) Steps(World world, int steps)
    {
        Thread.Sleep(SettleMs);
        var proc = Process.GetCurrentProcess();
        long wall = 0;
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        for (int i = 0; i < steps; i++)
        {
            world.Step(0.02f);
            wall += world.Probe.LastStepTicks;
        }
        proc.Refresh();
        double cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
        return (wall * 1000.0 / Stopwatch.Frequency / steps, cpu / steps);
    }

    const int SettleMs = 60;

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
