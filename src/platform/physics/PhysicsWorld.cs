using System.Diagnostics;
using System.Numerics;
using Jitter2;

namespace TallyDash.Platform;

/// <summary>
/// The world's rigid-body physics, on Jitter2. Runs fixed steps from an accumulator; before each
/// step bodies moved by code take their transform's pose, after it moving bodies write theirs back,
/// then contacts are dispatched on the main thread: trigger entered, trigger left, collision entered.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    readonly World world;
    readonly Jitter2.World jitter;
    double accumulator;
    bool disposed;

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedTimeStep { get; set; } = 0.02f;

    /// <summary>Steps one frame may run at most; time beyond that is dropped so a slow frame cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>Step on Jitter's worker threads. Callbacks still run on the main thread, after the step.</summary>
    public bool Multithreaded { get; set; }

    public Vector3 Gravity
    {
        get => jitter.Gravity;
        set => jitter.Gravity = value;
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the simulation (static ones included).</summary>
    public int BodyCount => count;

    /// <summary>Time of the last step (ours and Jitter's), and the part of it inside Jitter's own step, in stopwatch ticks.</summary>
    internal long LastStepTicks, LastJitterTicks;

    /// <summary>
    /// The last frame's steps together: all of them, inside Jitter's own step, in the contact
    /// callbacks (the game's code), and the bytes this thread allocated inside Jitter's step.
    /// </summary>
    internal long FrameStepTicks, FrameJitterTicks, FrameContactTicks, FrameJitterBytes;

    internal Jitter2.World Jitter => jitter;

    internal PhysicsWorld(World world, bool multithreaded)
    {
        this.world = world;
        Multithreaded = multithreaded;
        jitter = new Jitter2.World();
        jitter.BroadPhaseFilter = new TriggerPairFilter();
        sink = new ProxySink(candidates);
    }

    /// <summary>Step 4 of the frame: runs the fixed steps due after <paramref name="frameTime"/> more game seconds.</summary>
    internal void Advance(float frameTime)
    {
        FrameStepTicks = FrameJitterTicks = FrameContactTicks = FrameJitterBytes = 0;
        if (disposed || frameTime <= 0f) return;
        accumulator += frameTime;
        double step = FixedTimeStep;
        // A frame of exactly one step length must not lose a step to rounding.
        double due = step - 1e-7;
        int planned = Math.Min(MaxStepsPerFrame, (int)((accumulator + 1e-7) / step));
        for (int k = 0; k < planned; k++)
        {
            accumulator -= step;
            StepOnce(FixedTimeStep, planned - k);
        }
        // Capped, or rounding: never carry a whole step or a debt into the next frame.
        if (accumulator >= due || accumulator < 0) accumulator = 0;
    }

    void StepOnce(float dt, int stepsLeft)
    {
        long t0 = Stopwatch.GetTimestamp();
        lock (jitterBegins) jitterBegins.Clear();
        PushPoses(dt, stepsLeft);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        long t1 = Stopwatch.GetTimestamp();
        jitter.Step(dt, Multithreaded);
        long t2 = Stopwatch.GetTimestamp();
        FrameJitterBytes += GC.GetAllocatedBytesForCurrentThread() - a1;
        StepCount++;
        PullPoses();
        FindSensorContacts();
        long t3 = Stopwatch.GetTimestamp();
        DispatchContacts();
        long t4 = Stopwatch.GetTimestamp();
        LastJitterTicks = t2 - t1;
        LastStepTicks = t4 - t0;
        FrameStepTicks += LastStepTicks;
        FrameJitterTicks += LastJitterTicks;
        FrameContactTicks += t4 - t3;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        jitter.Dispose();
    }
}
