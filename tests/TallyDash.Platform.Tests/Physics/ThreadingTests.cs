/*
 * Checks when a physics step is handed to worker threads, judged by the count of awake bodies
 * against ThreadedFromAwakeBodies. Each test sets the threshold, steps the world directly and
 * reads AwakeBodies and LastStepThreaded, which describe the step just taken.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Physics;

public class ThreadingTests
{
    /// <summary>
    /// The threshold itself is included: 5 awake bodies with a setting of 5 go to the workers, 3 do
    /// not. A world made without multithreading stays on one thread even with 8.
    /// </summary>
    [Theory]
    // Awake bodies, the setting, whether the world may thread at all → whether the step went to the workers.
    [InlineData(3, 5, true, false)]
    [InlineData(5, 5, true, true)]
    [InlineData(8, 5, true, true)]
    [InlineData(8, 5, false, false)]
    [InlineData(1, 0, true, true)]
    public void AStep_GoesToTheWorkers_OnlyFromTheSettingsCountOfAwakeBodies(int bodies, int from, bool multithreaded, bool threaded)
    {
        using var scene = new PhysicsScene(multithreaded: multithreaded);
        scene.World.Physics.ThreadedFromAwakeBodies = from;
        // A static floor never counts: only bodies the step moves do.
        scene.Box("floor", Body.Static, false, new Vector3(0, -5, 0), new Vector3(50, 1, 50));
        // Unit crates 3 apart leave gaps of 2, so none touch.
        for (int i = 0; i < bodies; i++) scene.Box("crate" + i, Body.Dynamic, false, new Vector3(i * 3, 0, 0));
        scene.World.Step(0.02f);
        Assert.Equal(bodies, scene.World.Physics.AwakeBodies);
        Assert.Equal(threaded, scene.World.Physics.LastStepThreaded);
    }

    [Fact]
    public void ACrowdThatThinsOut_StepsOnOneThreadAgain()
    {
        using var scene = new PhysicsScene(multithreaded: true);
        scene.World.Physics.ThreadedFromAwakeBodies = 4;
        var crates = new List<SceneObject>();
        for (int i = 0; i < 6; i++) crates.Add(scene.Box("crate" + i, Body.Dynamic, false, new Vector3(i * 3, 0, 0)));
        scene.World.Step(0.02f);
        Assert.True(scene.World.Physics.LastStepThreaded);

        // Three of six crates remain, one below the threshold of 4.
        foreach (var c in crates.Take(3)) scene.World.Remove(c);
        scene.World.Step(0.02f);
        scene.World.Step(0.02f);
        Assert.Equal(3, scene.World.Physics.AwakeBodies);
        Assert.False(scene.World.Physics.LastStepThreaded);
    }
}
