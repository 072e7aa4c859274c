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

    /// <summary>
    /// Step 4 of the frame: runs the fixed steps due after <paramref name="frameTime"/> more game
    /// seconds. <paramref name="picture"/> is drawn on this thread meanwhile, exactly once: while
    /// Jitter takes the first step on a thread of its own, or on its own when no step is due.
    /// </summary>
    internal void Advance(float frameTime, Action? picture = null)
    {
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
                StepOnce(FixedTimeStep, planned - k, k == 0 ? picture : null);
            }
            // Capped, or rounding: never carry a whole step or a debt into the next frame.
            if (accumulator >= due || accumulator < 0) accumulator = 0;
        }
        finally
        {
            // No step due this frame (or paused, or a fault came first): the picture is drawn all the same.
            if (picture is not null && !world.Probe.PictureDrawn) world.Probe.DrawPicture(picture);
        }
    }

    void StepOnce(float dt, int stepsLeft, Action? picture)
    {
        var probe = world.Probe;
        probe.BeginStep();
        lock (jitterBegins) jitterBegins.Clear();
        PushPoses(dt, stepsLeft);
        probe.Lap(StepTimings.PushPoses);
        LastStepThreaded = Multithreaded && AwakeBodies >= ThreadedFromAwakeBodies;
        var model = KeepWorkersAwake ? Jitter2.World.ThreadModelType.Persistent : Jitter2.World.ThreadModelType.Regular;
        if (jitter.ThreadModel != model) jitter.ThreadModel = model;
        long jitterTicks;
        // Bytes Jitter allocates are its own, set aside from the frame's; on a thread of its own they are not this thread's.
        if (picture is null)
            using (probe.InsideJitter()) jitterTicks = JitterStep(dt);
        else jitterTicks = (stepper ??= new SideStepper(this)).Step(dt, picture);
        probe.Lap(StepTimings.Jitter, jitterTicks);
        StepCount++;
        PullPoses();
        FindSensorContacts();
        probe.Lap(StepTimings.PullPoses);
        DispatchContacts();
        probe.Lap(StepTimings.Contacts);
        probe.EndStep();
    }

    /// <summary>Jitter's own step, on the calling thread; the ticks it took there.</summary>
    long JitterStep(float dt)
    {
        long start = Stopwatch.GetTimestamp();
        jitter.Step(dt, LastStepThreaded);
        return Stopwatch.GetTimestamp() - start;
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

        /// <summary>Draws <paramref name="picture"/> while the thread takes Jitter's step; the ticks the step took.</summary>
        public long Step(float dt, Action picture)
        {
            this.dt = dt;
            failure = null;
            go.Release();
            try { physics.world.Probe.DrawPicture(picture); }
            finally { done.Wait(); }
            if (failure is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
            return ticks;
        }

        void Loop()
        {
            while (true)
            {
                go.Wait();
                if (closing) return;
                try { ticks = physics.JitterStep(dt); }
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
