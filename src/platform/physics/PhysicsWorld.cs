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

    /// <summary>
    /// With <see cref="Multithreaded"/> on, a step goes to the worker threads only when at least this
    /// many bodies are awake: a few bodies step faster on one thread than the workers take to start
    /// (and cost a fraction of the processor time), a crowd steps faster on all of them.
    /// </summary>
    public int ThreadedFromAwakeBodies { get; set; } = DefaultThreadedFromAwakeBodies;

    /// <summary>Where threaded stepping starts to pay on a many-core machine (measured by the threading benchmark).</summary>
    public const int DefaultThreadedFromAwakeBodies = 200;

    /// <summary>
    /// Worker threads of threaded steps, for the whole process (Jitter keeps one pool). Set it only
    /// while no world steps. A window drawn in software (llvmpipe) rasterises on the same cores: the
    /// host gives the physics fewer workers then (see <see cref="DrawnWorkerThreads"/>).
    /// </summary>
    public static int WorkerThreads
    {
        get => Jitter2.Parallelization.ThreadPool.Instance.ThreadCount;
        set => Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(Math.Clamp(value, 1, 256));
    }

    /// <summary>
    /// The workers while a window draws: half the cores. The drawing benchmark's 999-against-999
    /// fight on 15 cores had its 99th-percentile frame at 15.7 ms with 8 workers, against 16.7-19.2
    /// with Jitter's own 13-15 and 17.8 with 4.
    /// </summary>
    public static int DrawnWorkerThreads(int cores) => Math.Max(2, (cores + 1) / 2);

    /// <summary>
    /// Between threaded steps the workers keep looking for work instead of going to sleep, so a step
    /// starts without waking them all: a 999-against-999 fight step took a quarter less (1.35 to
    /// 1.02 ms, median of five fights). Their cores stay busy between steps, so this is for
    /// headless play only: a window drawn in software needs those cores. A single-threaded step,
    /// or the world's end, puts them to sleep again.
    /// </summary>
    public bool KeepWorkersAwake { get; set; }

    /// <summary>Bodies awake (simulated) at the moment; sleeping and static ones do not count.</summary>
    public int AwakeBodies
    {
        get
        {
            // Jitter lists its static bodies among the active ones; they cost a step nothing.
            var active = jitter.RigidBodies.Active;
            int awake = 0;
            for (int i = 0; i < active.Length; i++)
                if (active[i].MotionType != Jitter2.Dynamics.MotionType.Static) awake++;
            return awake;
        }
    }

    /// <summary>Whether the last step ran on the worker threads.</summary>
    public bool LastStepThreaded { get; private set; }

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
    internal long FrameStepTicks, FrameJitterTicks, FrameContactTicks, FrameJitterBytes, FrameContactBytes;

    /// <summary>The last frame's steps: poses pushed into the bodies, and poses pulled back with the trigger pass.</summary>
    internal long FramePushTicks, FramePullTicks;

    /// <summary>
    /// Bytes this thread allocated in the frame inside Jitter's own removals (of bodies and of a
    /// taken-back body's contacts): Jitter keeps its islands in sets that it resizes as crowds
    /// merge and split.
    /// </summary>
    internal long FrameJitterRemovalBytes;

    internal Jitter2.World Jitter => jitter;

    readonly TriggerPairFilter pairFilter = new();

    /// <summary>
    /// Upright capsules that cannot turn (the crowd's fighters) get their contacts with each other
    /// and with the flat top of an unturned box (the ground) worked out in closed form, linear
    /// parts only, instead of by Jitter's general narrow phase. On by default; off gives Jitter's
    /// own contacts for every pair (for comparison).
    /// </summary>
    public bool QuickUprightContacts
    {
        get => pairFilter.Quick;
        set => pairFilter.Quick = value;
    }

    internal PhysicsWorld(World world, bool multithreaded)
    {
        this.world = world;
        Multithreaded = multithreaded;
        jitter = new Jitter2.World();
        jitter.BroadPhaseFilter = pairFilter;
        sink = new ProxySink(candidates);
    }

    /// <summary>Step 4 of the frame: runs the fixed steps due after <paramref name="frameTime"/> more game seconds.</summary>
    internal void Advance(float frameTime)
    {
        FrameStepTicks = FrameJitterTicks = FrameContactTicks = FrameJitterBytes = FrameContactBytes = 0;
        FramePushTicks = FramePullTicks = AlongsideTicks = 0;
        var alongside = Alongside;
        Alongside = null;
        try
        {
            if (disposed || frameTime <= 0f) return;
            accumulator += frameTime;
            double step = FixedTimeStep;
            // A frame of exactly one step length must not lose a step to rounding.
            double due = step - 1e-7;
            int planned = Math.Min(MaxStepsPerFrame, (int)((accumulator + 1e-7) / step));
            for (int k = 0; k < planned; k++)
            {
                accumulator -= step;
                StepOnce(FixedTimeStep, planned - k, alongside);
                alongside = null;
            }
            // Capped, or rounding: never carry a whole step or a debt into the next frame.
            if (accumulator >= due || accumulator < 0) accumulator = 0;
        }
        finally
        {
            // No step due this frame (or paused): the work is done all the same, once.
            if (alongside is not null) RunAlongside(alongside);
        }
    }

    /// <summary>
    /// Work for this thread while the frame's first fixed step runs on another: the window, drawn
    /// in software, describes its picture to the rasteriser while Jitter steps, instead of after.
    /// The next <see cref="Advance"/> takes it and runs it exactly once, alongside its first step
    /// or, with no step due, on its own. It must leave the physics alone (it reads poses, which
    /// the step writes back only after it is over).
    /// </summary>
    public Action? Alongside { get; set; }

    /// <summary>Time the last frame's <see cref="Alongside"/> work took (it is part of the physics stage's time).</summary>
    public long AlongsideTicks { get; private set; }

    void RunAlongside(Action work)
    {
        long t = Stopwatch.GetTimestamp();
        try { work(); }
        finally { AlongsideTicks += Stopwatch.GetTimestamp() - t; }
    }

    void StepOnce(float dt, int stepsLeft, Action? alongside)
    {
        long t0 = Stopwatch.GetTimestamp(), side0 = AlongsideTicks;
        lock (jitterBegins) jitterBegins.Clear();
        PushPoses(dt, stepsLeft);
        long t1 = Stopwatch.GetTimestamp();
        LastStepThreaded = Multithreaded && AwakeBodies >= ThreadedFromAwakeBodies;
        var model = KeepWorkersAwake ? Jitter2.World.ThreadModelType.Persistent : Jitter2.World.ThreadModelType.Regular;
        if (jitter.ThreadModel != model) jitter.ThreadModel = model;
        long jitterTicks;
        if (alongside is null)
        {
            JitterStep(dt, out jitterTicks, out long jitterBytes);
            FrameJitterBytes += jitterBytes;
        }
        // Bytes the step allocates on its own thread are not this thread's to set aside.
        else (stepper ??= new SideStepper(this)).Step(dt, alongside, out jitterTicks);
        long t2 = Stopwatch.GetTimestamp();
        StepCount++;
        PullPoses();
        FindSensorContacts();
        long t3 = Stopwatch.GetTimestamp();
        long a3 = world.AllocationsByType is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        DispatchContacts();
        if (world.AllocationsByType is not null)
        {
            long contactBytes = GC.GetAllocatedBytesForCurrentThread() - a3;
            FrameContactBytes += contactBytes;
            world.CountAllocation("(contacts)", contactBytes);
        }
        long t4 = Stopwatch.GetTimestamp();
        LastJitterTicks = jitterTicks;
        // The work done alongside is not the step's.
        LastStepTicks = t4 - t0 - (AlongsideTicks - side0);
        FrameStepTicks += LastStepTicks;
        FrameJitterTicks += LastJitterTicks;
        FrameContactTicks += t4 - t3;
        FramePushTicks += t1 - t0;
        FramePullTicks += t3 - t2;
    }

    /// <summary>Jitter's own step, on the calling thread: how long it took and what it allocated there.</summary>
    void JitterStep(float dt, out long ticks, out long bytes)
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        long t = Stopwatch.GetTimestamp();
        jitter.Step(dt, LastStepThreaded);
        ticks = Stopwatch.GetTimestamp() - t;
        bytes = GC.GetAllocatedBytesForCurrentThread() - a;
    }

    SideStepper? stepper;

    /// <summary>
    /// A thread of the world's own that takes Jitter's step while the frame's thread does other
    /// work, made at first use and kept: handing a step over costs two signals and makes nothing.
    /// </summary>
    sealed class SideStepper : IDisposable
    {
        readonly PhysicsWorld physics;
        readonly SemaphoreSlim go = new(0), done = new(0);
        readonly Thread thread;
        float dt;
        long ticks;
        Exception? failure;
        volatile bool closing;

        public SideStepper(PhysicsWorld physics)
        {
            this.physics = physics;
            thread = new Thread(Loop) { IsBackground = true, Name = "physics step" };
            thread.Start();
        }

        public void Step(float dt, Action alongside, out long ticks)
        {
            this.dt = dt;
            failure = null;
            go.Release();
            try { physics.RunAlongside(alongside); }
            finally { done.Wait(); }
            ticks = this.ticks;
            if (failure is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        }

        void Loop()
        {
            while (true)
            {
                go.Wait();
                if (closing) return;
                try { physics.JitterStep(dt, out ticks, out _); }
                catch (Exception e) { failure = e; }
                done.Release();
            }
        }

        public void Dispose()
        {
            closing = true;
            go.Release();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stepper?.Dispose();
        // Workers kept awake after this world's last step would go on looking for work for ever.
        if (KeepWorkersAwake && LastStepThreaded && Jitter2.Parallelization.ThreadPool.InstanceInitialized)
            Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
        jitter.Dispose();
    }
}
