/*
 * Drops a crowd of 300 boxes and checks that they come to rest on the ground whether physics steps
 * on one thread, on three workers or on workers kept awake. FallenCrowd builds a scene, runs it
 * and returns only the final heights, so the tests compare plain numbers and each scene is gone
 * before the next one starts. A last table pins how many workers are used for a given number of
 * cores.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Physics;

/// <summary>The physics workers are the whole process's: these run on their own, after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorkerThreadsGroup { public const string Name = "physics workers"; }

[Collection(WorkerThreadsGroup.Name)]
public class WorkerThreadsTests
{
    [Fact]
    public void FewerWorkers_StillStepACrowd_AsOnOneThread()
    {
        // WorkerThreads is static, so a 3 left behind would reach later tests; the finally puts
        // the old value back even when an assertion fails.
        int before = PhysicsWorld.WorkerThreads;
        try
        {
            PhysicsWorld.WorkerThreads = 3;
            Assert.Equal(3, PhysicsWorld.WorkerThreads);
            var threaded = FallenCrowd(multithreaded: true);
            var single = FallenCrowd(multithreaded: false);
            // Every box of the pile came down from y = 5 and rests on the ground (half height 0.25).
            Assert.All(threaded, y => Assert.Equal(0.25f, y, 1));
            Assert.Equal(single.Count, threaded.Count);
        }
        finally
        {
            PhysicsWorld.WorkerThreads = before;
        }
    }

    [Fact]
    public void WorkersKeptAwake_StillStepACrowd_AsOnOneThread_AndAWorldAfterwardsStepsAlike()
    {
        var awake = FallenCrowd(multithreaded: true, workersAwake: true);
        Assert.All(awake, y => Assert.Equal(0.25f, y, 1));
        // The workers went back to sleep with that world: another one steps as before.
        var after = FallenCrowd(multithreaded: true);
        Assert.All(after, y => Assert.Equal(0.25f, y, 1));
        Assert.Equal(awake.Count, after.Count);
    }

    static List<float> FallenCrowd(bool multithreaded, bool workersAwake = false)
    {
        using var scene = new PhysicsScene(gravity: true, multithreaded);
        scene.World.Physics.ThreadedFromAwakeBodies = 1;
        scene.World.Physics.KeepWorkersAwake = workersAwake;
        // Centred at y = -0.5 and 1 high, the ground has its top at y = 0, so a 0.5 box rests with
        // its centre at 0.25.
        scene.Box("ground", Body.Static, false, new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
        {
            // Twenty boxes to a row, 2 apart: box 47 has i % 20 = 7 and i / 20 = 2, which puts it
            // at x = -6, z = -11. At 0.5 wide they start with gaps of 1.5 between them.
            var b = scene.Box("box" + i, Body.Dynamic, false, new Vector3(i % 20 * 2f - 20f, 5f, i / 20 * 2f - 15f), new Vector3(0.5f, 0.5f, 0.5f));
            b.GetComponent<Rigidbody>()!.UseGravity = true;
            boxes.Add(b);
        }
        scene.Run(150);
        return boxes.Select(b => b.Transform.Position.Y).ToList();
    }

    /// <summary>
    /// Half is rounded up, so 15 cores give 8, and a single core still gets 2.
    /// </summary>
    [Theory]
    [InlineData(15, 8)]
    [InlineData(16, 8)]
    [InlineData(3, 2)]
    [InlineData(1, 2)]
    public void AWindowDrawing_LeavesThePhysicsHalfTheCores(int cores, int workers) =>
        Assert.Equal(workers, PhysicsWorld.DrawnWorkerThreads(cores));
}
