/*
 * Times spawning 999 copies of a fighter template, and the frame that follows, with three
 * templates: complete, stripped of physics components, and stripped of behaviours too. Each
 * measurement gets its own world, so copies from earlier ones do not weigh on it.
 */
using System.Diagnostics;
using System.Numerics;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Bench;

public sealed class ProbeBench : IBenchmark
{
    public string Name => "probe";
    public string Description => "scratch";
    public void Run(string[] args)
    {
        for (int rep = 0; rep < 8; rep++)
        {
            foreach (var variant in new[] { "full", "nophys", "nobeh" })
            {
                using var w = new World(new WorldOptions { Log = new Log(keep: false) { Console = false }, PhysicsMultithreaded = true });
                var tpl = FighterBuilder.Team();
                if (variant != "full") { tpl.components.RemoveAll(c => c is Rigidbody or Collider); }
                // The line above applies to this variant as well, so "nobeh" lacks both kinds.
                if (variant == "nobeh") { tpl.components.RemoveAll(c => c is Behaviour); }
                int gc0 = GC.CollectionCount(0);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                // Rows of 30 along X with the row number on Z: integer division puts copy 65 at
                // (5, 0, 2).
                for (int i = 0; i < 999; i++) w.Spawn(tpl, new Vector3(i % 30, 0, i / 30), Quaternion.Identity);
                double ms = sw.Elapsed.TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                sw.Restart();
                w.Step(1f / 60);
                double first = sw.Elapsed.TotalMilliseconds;
                Console.WriteLine($"{variant,-8} spawn 999: {ms:0.00} ms  {bytes / 999} B/copy  gc0 {GC.CollectionCount(0) - gc0}  next frame {first:0.00} ms");
            }
        }
    }
}
