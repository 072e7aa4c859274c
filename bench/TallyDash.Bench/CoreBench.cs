/*
 * Times the engine core in isolation: stepping many components, searching by tag, and spawning and
 * removing objects. The first three figures go through Measure.Report, whose set-up and timed
 * delegates share one captured world that Run disposes after each report. The spawn and remove
 * figures go through Paired, which gives each run a fresh world and prints the engine's median
 * against a yardstick's. A yardstick may time itself by leaving its milliseconds in plainRemoveMs,
 * which Paired then takes instead of its own reading.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>The engine core's per-frame costs: behaviours, tag searches, spawning.</summary>
public sealed class CoreBench : IBenchmark
{
    public string Name => "core";
    public string Description => "frame of 2,000 behaviours; find-all over 2,000 tagged; spawn 1,000 three-object copies";

    /// <summary>
    /// Its work is one float addition, so the frame figure is nearly all the engine's cost of
    /// reaching 2,000 components.
    /// </summary>
    sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void OnFrame() => Angle += DeltaTime;
    }

    sealed class Searcher : Behaviour
    {
        public int Found;
        protected override void OnFrame() => Found = FindAllWithTag("SmallEnemy").Count;
    }

    public void Run(string[] args)
    {
        World? w = null;
        Measure.Report("frame with 2,000 active behaviours", 200,
            () =>
            {
                w = new World(new WorldOptions { Log = new Log(keep: false) { Console = false } });
                for (int i = 0; i < 2000; i++) w.CreateObject("o").AddComponent<Spinner>();
                // The first step belongs to the set-up, which keeps first-frame work out of the
                // timed steps.
                w.Step(1f / 60);
            },
            () => w!.Step(1f / 60));
        w!.Dispose();

        Measure.Report("find-all-with-tag over 2,000 tagged (one search)", 200,
            () =>
            {
                w = new World(new WorldOptions { Log = new Log(keep: false) { Console = false } });
                for (int i = 0; i < 2000; i++) w.CreateObject("e").Tag = "SmallEnemy";
            },
            () =>
            {
                // A removal changes the membership, so every search here rebuilds its answer.
                var victim = w!.CreateObject("x");
                // The search sees 2,001 tagged objects, and the removal brings the count back to
                // 2,000, so repetitions don't grow the world. Creating and removing the extra
                // object is part of the timed action.
                victim.Tag = "SmallEnemy";
                w.FindAllWithTag("SmallEnemy");
                w.RemoveImmediate(victim);
            });
        w!.Dispose();

        Measure.Report("frame with 2,000 fighters each searching by tag", 100,
            () =>
            {
                w = new World(new WorldOptions { Log = new Log(keep: false) { Console = false } });
                for (int i = 0; i < 2000; i++)
                {
                    var o = w.CreateObject("e");
                    o.Tag = "SmallEnemy";
                    o.AddComponent<Searcher>();
                }
                // Tags stay as they are from here on, so the timed frames hold 2,000 searches over
                // an unchanged membership.
                w.Step(1f / 60);
            },
            () => w!.Step(1f / 60));
        w!.Dispose();

        // Spawning and removing: every run on a fresh world, only the named work inside the
        // stopwatch, ours and its yardstick taken in turn.
        var tpl = SceneObject.CreateTemplate("one");
        // ByHand builds this same tree (one, arm, flag, with the same components); change both
        // together or the ratio compares different work.
        tpl.AddComponent<Spinner>();
        tpl.AddComponent<MeshRenderer>();
        var a = tpl.AddChild("arm");
        a.AddComponent<MeshFilter>();
        a.AddChild("flag").AddComponent<MeshRenderer>();
        Paired("spawn 1,000 copies of a three-object template", "the same 1,000 built by hand",
            () => NewWorld(), w => { for (int i = 0; i < 1000; i++) w.Spawn(tpl, new Vector3(i, 0, 0), Quaternion.Identity); },
            () => NewWorld(), w => { for (int i = 0; i < 1000; i++) ByHand(w, i); });

        var fighter = Game.FighterBuilder.Team();
        // Fighters stand 30 to a row, 0.5 apart: i = 31 gives x = 0.5, z = 0.5 through integer
        // division. The timed part walks the roots backwards, so indices stay valid if the list
        // shrinks, and includes a whole step. The yardstick ignores the world it is handed.
        Paired("remove 1,000 fighters at the end of a frame", "plain Jitter2 removing as many bodies",
            () => { var w = NewWorld(); for (int i = 0; i < 1000; i++) w.Spawn(fighter, new Vector3(i % 30 * 0.5f, 0, i / 30 * 0.5f), Quaternion.Identity); w.Step(1f / 60); return w; },
            w => { var roots = w.Roots; for (int i = roots.Count - 1; i >= 0; i--) w.Remove(roots[i]); w.Step(1f / 60); },
            () => NewWorld(), w => PlainRemove(1000));
    }

    static World NewWorld() => new(new WorldOptions { Log = new Log(keep: false) { Console = false }, PhysicsMultithreaded = true });

    static void ByHand(World w, int i)
    {
        var o = w.CreateObject("one", new Vector3(i, 0, 0));
        o.AddComponent<Spinner>();
        o.AddComponent<MeshRenderer>();
        var arm = o.AddChild("arm");
        arm.AddComponent<MeshFilter>();
        arm.AddChild("flag").AddComponent<MeshRenderer>();
    }

    // Plain Jitter2's own removal, from a world built outside the stopwatch; the closure times itself.
    static double plainRemoveMs;
    static void PlainRemove(int n)
    {
        using var j = new Jitter2.World();
        var bodies = new Jitter2.Dynamics.RigidBody[n];
        for (int i = 0; i < n; i++)
        {
            var b = j.CreateRigidBody();
            // Half the 0.28 length plus the 0.21 radius is 0.35, which puts the capsule's bottom
            // at y = 0.
            b.Position = new Vector3(i % 30 * 0.5f, 0.35f, i / 30 * 0.5f);
            b.AddShape(new Jitter2.Collision.Shapes.CapsuleShape(0.21f, 0.28f));
            bodies[i] = b;
        }
        j.Step(0.02f, true);
        Settle();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var b in bodies) j.Remove(b);
        plainRemoveMs = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    static void Settle()
    {
        // The second collection frees objects that had to wait for their finalizers to run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Ours and its yardstick in turn, 15 times each after a warm-up; each on a world of its own, only the work timed.</summary>
    static void Paired(string label, string baseLabel, Func<World> prepare, Action<World> ours, Func<World> prepareBase, Action<World> baseline)
    {
        var o = new List<double>(); var b = new List<double>();
        // Round -1 is the warm-up: it runs in full but its times are dropped, leaving 15 samples.
        for (int r = -1; r < 15; r++)
        {
            using (var w = prepare())
            {
                // The set-up's garbage is collected before the clock starts: a collection it left due
                // would otherwise land inside the timed work.
                Settle();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                ours(w);
                double ms = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                if (r >= 0) o.Add(ms);
            }
            using (var w = prepareBase())
            {
                // Cleared each round, so a number found afterwards can only come from this round's
                // baseline; NaN means the outer stopwatch counts.
                plainRemoveMs = double.NaN;
                Settle();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                baseline(w);
                double ms = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                if (r >= 0) b.Add(double.IsNaN(plainRemoveMs) ? ms : plainRemoveMs);
            }
        }
        // Sorting puts the minimum first, the maximum last and the median at index 7 of 15.
        // Medians of 8 ms against 4 ms print 2.00x, so above 1 the engine is slower.
        o.Sort(); b.Sort();
        Console.WriteLine($"{label,-48} median {o[o.Count / 2]:0.000} ms  min {o[0]:0.000}  max {o[^1]:0.000}");
        Console.WriteLine($"  {baseLabel,-46} median {b[b.Count / 2]:0.000} ms  min {b[0]:0.000}  max {b[^1]:0.000}  ratio {o[o.Count / 2] / b[b.Count / 2]:0.00}x");
    }
}
