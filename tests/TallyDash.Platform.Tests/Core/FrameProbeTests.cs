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
        var (scene, _) = FallingCrate();
        using var _scene = scene;
        var w = scene.World;
        w.CreateObject("litter").AddComponent<Litter>();
        w.CreateObject("hoarder").AddComponent<Hoarder>();
        object? drawn = null;
        for (int i = 0; i < 5; i++) w.Step(0.02f, () => drawn = new byte[3000]);

        var lines = new Dictionary<string, long>();
        w.Probe.BytesByOwner = lines;
        w.Step(0.02f, () => drawn = new byte[3000]);
        w.Probe.BytesByOwner = null;

        Assert.NotNull(drawn);
        Assert.InRange(lines.GetValueOrDefault(nameof(Litter)), 4000, 4200);
        Assert.InRange(lines.GetValueOrDefault(nameof(Hoarder)), 6000, 6200);
        Assert.InRange(lines.GetValueOrDefault("(drawing)"), 3000, 3200);
        // The picture is drawn inside the physics phase, the per-frame calls are that phase: neither keeps their bytes.
        Assert.True(lines.GetValueOrDefault("(physics)") < 3000, string.Join(", ", lines));
        Assert.True(lines.GetValueOrDefault("(behaviours)") < 4000, string.Join(", ", lines));
        Assert.True(lines.GetValueOrDefault("(routines)") < 6000, string.Join(", ", lines));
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
