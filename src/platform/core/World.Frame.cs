using System.Diagnostics;

namespace TallyDash.Platform;

/// <summary>Stopwatch ticks spent in each phase of one frame, input and clocks aside.</summary>
public readonly record struct FrameTimes(long FirstFrames, long Physics, long Behaviours, long Routines, long Tweens, long EndOfFrame)
{
    public long Total => FirstFrames + Physics + Behaviours + Routines + Tweens + EndOfFrame;
}

public sealed partial class World
{
    readonly List<Action> inputHooks = new();

    /// <summary>Length of this frame in game seconds: min(dt, <see cref="MaxFrameTime"/>) × <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Game seconds since the world started (scaled, capped frames).</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since the world started: the raw frame lengths, neither capped nor scaled.</summary>
    public double RealTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float MaxFrameTime { get; set; } = 0.1f;
    /// <summary>Frames stepped so far; the frame being stepped has this number.</summary>
    public long FrameCount { get; private set; }
    /// <summary>The frame rate the host should aim at (the host honours it).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Where the last frame's time went, phase by phase, in stopwatch ticks (benchmarks, the host's lines on slow frames).</summary>
    public FrameTimes LastFrameTimes { get; private set; }

    /// <summary>
    /// When set (benchmarks), every behaviour's frame call and every routine step adds the bytes it
    /// allocated to its type's line here, so a frame that makes garbage says who made it.
    /// </summary>
    internal Dictionary<string, long>? AllocationsByType;

    internal void CountAllocation(object who, long bytes) => CountAllocation(who as string ?? who.GetType().Name, bytes);

    internal void CountAllocation(string who, long bytes)
    {
        if (bytes <= 0 || AllocationsByType is null) return;
        AllocationsByType[who] = AllocationsByType.GetValueOrDefault(who) + bytes;
    }

    /// <summary>Runs after the input snapshot each frame (the UI's pointer handling hooks in here).</summary>
    public void AddInputHook(Action hook) => inputHooks.Add(hook);

    /// <summary>Advances the world by one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt)
    {
        Current = this;
        FrameCount++;

        Physics.FrameJitterRemovalBytes = 0;

        // 1. Clocks.
        DeltaTime = MathF.Min(dt, MaxFrameTime) * TimeScale;
        Time += DeltaTime;
        RealTime += dt;

        // 2. Input snapshot.
        long a1 = AllocationsByType is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        Input.Latch();
        if (AllocationsByType is not null) CountAllocation("(input)", GC.GetAllocatedBytesForCurrentThread() - a1);
        // By index: a hook may add another (a stand-in setting up its UI on first use).
        for (int i = 0; i < inputHooks.Count; i++)
        {
            long a2 = AllocationsByType is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            inputHooks[i]();
            if (AllocationsByType is not null) CountAllocation(inputHooks[i].Target ?? "(input hooks)", GC.GetAllocatedBytesForCurrentThread() - a2);
        }

        long t0 = Stopwatch.GetTimestamp();

        // 3. Before-first-frame calls; ones queued by these calls run here too.
        long a3 = AllocationsByType is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        RunFirstFrames();
        if (AllocationsByType is not null) CountAllocation("(first frames)", GC.GetAllocatedBytesForCurrentThread() - a3);
        long t1 = Stopwatch.GetTimestamp();

        // 4. Physics, with contacts dispatched on this thread.
        long a4 = AllocationsByType is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        Physics.Advance(DeltaTime);
        if (AllocationsByType is not null) CountAllocation("(physics, contacts and Jitter aside)", GC.GetAllocatedBytesForCurrentThread() - a4 - Physics.FrameJitterBytes - Physics.FrameContactBytes);
        long t2 = Stopwatch.GetTimestamp();

        // 5. Per-frame calls in creation order; behaviours made during the pass start next frame.
        int n = frameList.Count;
        for (int i = 0; i < n; i++)
        {
            var b = frameList[i];
            if (!b.started || !b.callbacksEnabled || b.removed) continue;
            long a = AllocationsByType is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try { b.InvokeFrame(); }
            catch (Exception e) { ReportCallbackError(b, e); }
            if (AllocationsByType is not null) CountAllocation(b, GC.GetAllocatedBytesForCurrentThread() - a);
        }

        long t3 = Stopwatch.GetTimestamp();

        // 6. Timed routines whose waits are over, in start order.
        Routines.Resume();
        long t4 = Stopwatch.GetTimestamp();

        // 7. Tweens and their completion callbacks.
        long a7 = AllocationsByType is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        Tweens.Advance(DeltaTime);
        if (AllocationsByType is not null) CountAllocation("(tweens)", GC.GetAllocatedBytesForCurrentThread() - a7);
        long t5 = Stopwatch.GetTimestamp();

        // 8. End of frame: removals, then a requested scene switch.
        long a8 = AllocationsByType is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        ApplyRemovals();
        Scenes.EndOfFrame();
        CollectIfAsked();
        if (AllocationsByType is not null) CountAllocation("(end of frame)", GC.GetAllocatedBytesForCurrentThread() - a8 - Physics.FrameJitterRemovalBytes);

        LastFrameTimes = new FrameTimes(t1 - t0, t2 - t1, t3 - t2, t4 - t3, t5 - t4, Stopwatch.GetTimestamp() - t5);
    }

    void RunFirstFrames()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.queuedForStart = false;
            if (b.removed || b.started || !b.callbacksEnabled) continue;
            b.started = true;
            try { b.InvokeFirstFrame(); }
            catch (Exception e) { ReportCallbackError(b, e); }
        }
        startQueue.Clear();
    }
}
