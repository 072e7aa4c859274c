using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Physics;

/// <summary>
/// The host's picture handed to a frame (the window's, on a software rasteriser) is drawn once on
/// the frame's thread while Jitter steps on another, and sees the poses of before the step.
/// </summary>
public class AlongsideTests
{
    sealed class Probe
    {
        public int Runs;
        public int Thread = -1;
        public float SeenY = float.NaN;
    }

    static (PhysicsScene scene, SceneObject crate) FallingCrate(bool multithreaded = false)
    {
        var scene = new PhysicsScene(gravity: true, multithreaded: multithreaded);
        scene.Box("ground", Body.Static, false, new Vector3(0, -5, 0), new Vector3(10, 1, 10));
        var crate = scene.Box("crate", Body.Dynamic, false, new Vector3(0, 3, 0));
        return (scene, crate);
    }

    [Theory]
    // Frame length, time scale → whether a fixed step is due this frame.
    [InlineData(0.02f, 1f, true)]
    [InlineData(0.01f, 1f, false)]   // shorter than a step: none due yet
    [InlineData(0.02f, 0f, true)]    // paused: no game time passes, no step
    [InlineData(0.05f, 1f, true)]    // two steps: the work goes with the first only
    public void TheWork_RunsOnceOnTheFramesThread_WhetherAStepIsDueOrNot(float frame, float timeScale, bool stepDueIfRunning)
    {
        var (scene, crate) = FallingCrate();
        using var _ = scene;
        // Whole steps, so nothing is carried over into the frame under test.
        for (int i = 0; i < 3; i++) scene.World.Step(0.02f);
        scene.World.TimeScale = timeScale;
        long steps = scene.World.Physics.StepCount;
        var probe = new Probe();

        scene.World.Step(frame, () => { probe.Runs++; probe.Thread = Environment.CurrentManagedThreadId; });

        Assert.Equal(1, probe.Runs);
        Assert.Equal(Environment.CurrentManagedThreadId, probe.Thread);
        Assert.Equal(stepDueIfRunning && timeScale > 0, scene.World.Physics.StepCount > steps);

        // Given to that frame only: the next one runs without it.
        scene.World.TimeScale = 1f;
        scene.World.Step(0.02f);
        Assert.Equal(1, probe.Runs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWork_SeesThePosesOfBeforeTheStep_AndTheWorldMovesAsWithoutIt(bool multithreaded)
    {
        var (plainScene, plainCrate) = FallingCrate(multithreaded);
        var (scene, crate) = FallingCrate(multithreaded);
        using var a = plainScene;
        using var b = scene;
        var probe = new Probe();
        // The bodies take their places in the first frame.
        scene.World.Step(0.02f);
        plainScene.World.Step(0.02f);
        for (int i = 0; i < 40; i++)
        {
            float before = crate.Transform.Position.Y;
            scene.World.Step(0.02f, () => probe.SeenY = crate.Transform.Position.Y);
            plainScene.World.Step(0.02f);
            Assert.Equal(before, probe.SeenY);
            Assert.True(crate.Transform.Position.Y < before, $"the step moved it, after the work was done (frame {i}: {before} -> {crate.Transform.Position.Y})");
            Assert.Equal(plainCrate.Transform.Position.Y, crate.Transform.Position.Y, 5);
        }
    }

    [Fact]
    public void WorkThatThrows_FailsTheFrameAfterTheStepIsOver_AndTheNextFrameStepsAsUsual()
    {
        var (scene, crate) = FallingCrate();
        using var _ = scene;
        int runs = 0;
        var e = Assert.Throws<InvalidOperationException>(() => scene.World.Step(0.02f, () =>
        {
            runs++;
            throw new InvalidOperationException("the picture failed");
        }));
        Assert.Equal("the picture failed", e.Message);
        // Not drawn a second time because the first one failed.
        Assert.Equal(1, runs);

        long steps = scene.World.Physics.StepCount;
        float y = crate.Transform.Position.Y;
        scene.World.Step(0.02f);
        Assert.Equal(steps + 1, scene.World.Physics.StepCount);
        Assert.True(crate.Transform.Position.Y < y);
    }
}
