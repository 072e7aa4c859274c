using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>The engine core's per-frame costs: behaviours, tag searches, spawning.</summary>
public sealed class CoreBench : IBenchmark
{
    public string Name => "core";
    public string Description => "frame of 2,000 behaviours; find-all over 2,000 tagged; spawn 1,000 three-object copies";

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
                w.Step(1f / 60);
            },
            () => w!.Step(1f / 60));
        w!.Dispose();

        SceneObject? tpl = null;
        Measure.Report("spawn 1,000 copies of a three-object template", 30,
            () =>
            {
                w = new World(new WorldOptions { Log = new Log(keep: false) { Console = false } });
                tpl = SceneObject.CreateTemplate("one");
                tpl.AddComponent<Spinner>();
                tpl.AddComponent<MeshRenderer>();
                var a = tpl.AddChild("arm");
                a.AddComponent<MeshFilter>();
                a.AddChild("flag").AddComponent<MeshRenderer>();
            },
            () =>
            {
                for (int i = 0; i < 1000; i++) w!.Spawn(tpl!, new Vector3(i, 0, 0), Quaternion.Identity);
            });
        w!.Dispose();

        Measure.Report("remove 1,000 copies at the end of a frame", 30,
            () =>
            {
                w = new World(new WorldOptions { Log = new Log(keep: false) { Console = false } });
                for (int i = 0; i < 1000; i++) w.Spawn(tpl!, new Vector3(i, 0, 0), Quaternion.Identity);
                foreach (var r in w.Roots.ToArray()) w.Remove(r);
                w.Step(1f / 60);
            },
            () =>
            {
                for (int i = 0; i < 1000; i++) w!.Spawn(tpl!, new Vector3(i, 0, 0), Quaternion.Identity);
                var sw = System.Diagnostics.Stopwatch.StartNew();
                foreach (var r in w!.Roots.ToArray()) w.Remove(r);
                w.Step(1f / 60);
            });
        w!.Dispose();
    }
}
