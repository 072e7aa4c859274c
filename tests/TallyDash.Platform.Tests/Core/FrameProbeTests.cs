using System.Collections;
using System.Diagnostics;
using System.Numerics;
using TallyDash.Platform;
using TallyDash.Platform.Tests.Physics;

namespace TallyDash.Platform.Tests.Core;

/// <summary>The frame's probe: where a frame's time and bytes went, phase by phase.</summary>
public class FrameProbeTests
{
    sealed class Litter : Behaviour
    {
        public object? Kept;
        protected override void OnFrame() => Kept = new byte[4000];
    }

    sealed class Hoarder : Behaviour
    {
        public object? Kept;
        protected override void OnCreated() => StartRoutine(Hoard());

        IEnumerator Hoard()
        {
            while (true)
            {
                Kept = new byte[6000];
                yield return null;
            }
        }
    }

    [Fact]
    public void BytesByOwner_GoToWhoAllocatedThem_NotToTheirPhase()
    {
        // Bodies at rest: the first contact of a run makes the physics' buffers, on whichever thread meets it first.
        using var scene = new PhysicsScene();
        scene.Box("ground", Body.Static, false, new Vector3(0, -5, 0), new Vector3(10, 1, 10));
        var w = scene.World;
        w.CreateObject("litter").AddComponent<Litter>();
        w.CreateObject("hoarder").AddComponent<Hoarder>();
        object? drawn = null;
        Action picture = () => drawn = new byte[3000];
        for (int i = 0; i < 5; i++) w.Step(0.02f, picture);

        // The fewest bytes each line got over a few frames: the runtime's count on a thread now and
        // then takes in a few kilobytes that no code of the frame allocated.
        var fewest = new Dictionary<string, long>();
        for (int frame = 0; frame < 5; frame++)
        {
            var lines = new Dictionary<string, long>();
            w.Probe.BytesByOwner = lines;
            w.Step(0.02f, picture);
            w.Probe.BytesByOwner = null;
            foreach (var name in new[] { nameof(Litter), nameof(Hoarder), "(drawing)", "(physics)", "(behaviours)", "(routines)" })
                fewest[name] = Math.Min(fewest.GetValueOrDefault(name, long.MaxValue), lines.GetValueOrDefault(name));
        }

        Assert.NotNull(drawn);
        string all = string.Join(", ", fewest);
        Assert.True(fewest[nameof(Litter)] is >= 4000 and < 4200, all);
        Assert.True(fewest[nameof(Hoarder)] is >= 6000 and < 6200, all);
        Assert.True(fewest["(drawing)"] is >= 3000 and < 3200, all);
        // The picture is drawn inside the physics phase, the per-frame calls are their phase: neither keeps their bytes.
        Assert.True(fewest["(physics)"] < 200, all);
        Assert.True(fewest["(behaviours)"] < 200, all);
        Assert.True(fewest["(routines)"] < 200, all);
    }

    [Theory]
    // Frame length → a fixed step is due.
    [InlineData(0.02f, true)]
    [InlineData(0.005f, false)]
    public void Phases_AreApart_ThePictureOutsideThePhysics(float frame, bool stepDue)
    {
        var (scene, _) = FallingCrate();
        using var _scene = scene;
        var w = scene.World;
        for (int i = 0; i < 3; i++) w.Step(0.02f);

        long start = Stopwatch.GetTimestamp();
        w.Step(frame, () => Thread.Sleep(30));
        long wall = Stopwatch.GetTimestamp() - start;

        var p = w.Probe;
        Assert.True(p.Ms(FrameTimings.Picture) >= 29, $"picture {p.Ms(FrameTimings.Picture)} ms");
        long phases = 0;
        for (var phase = FrameTimings.Input; phase < FrameTimings.Last; phase++) phases += p[phase];
        // Were the picture counted in the physics too, the phases would add up to more than the frame.
        Assert.True(phases <= wall, $"phases {FrameProbe.Ms(phases)} ms, frame {FrameProbe.Ms(wall)} ms");
        Assert.Equal(stepDue, p.StepTicks > 0);
        Assert.Equal(stepDue, p[StepTimings.Jitter] > 0);
        Assert.True(p.StepTicks <= p[FrameTimings.Physics], "the steps are part of the physics phase");
    }

    static (PhysicsScene scene, SceneObject crate) FallingCrate()
    {
        var scene = new PhysicsScene(gravity: true);
        scene.Box("ground", Body.Static, false, new Vector3(0, -5, 0), new Vector3(10, 1, 10));
        return (scene, scene.Box("crate", Body.Dynamic, false, new Vector3(0, 3, 0)));
    }
}
