namespace TallyDash.Platform;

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

    /// <summary>Where the last frame's time (and, for benchmarks, its bytes) went, phase by phase.</summary>
    public FrameProbe Probe { get; } = new();

    /// <summary>Runs after the input snapshot each frame (the UI's pointer handling hooks in here).</summary>
    public void AddInputHook(Action hook) => inputHooks.Add(hook);

    /// <summary>
    /// Advances the world by one frame of <paramref name="dt"/> real seconds, in the numbered steps
    /// below. <paramref name="picture"/> is the host's picture of the world, drawn in step 4 (without
    /// one, the host draws after the frame).
    /// </summary>
    public void Step(float dt, Action? picture = null)
    {
        Current = this;
        FrameCount++;
        Probe.BeginFrame();

        // 1. Clocks.
        DeltaTime = MathF.Min(dt, MaxFrameTime) * TimeScale;
        Time += DeltaTime;
        RealTime += dt;

        // 2. Input snapshot, then the hooks; by index: a hook may add another (a stand-in setting up its UI on first use).
        Input.Latch();
        for (int i = 0; i < inputHooks.Count; i++)
            using (Probe.BytesOf(inputHooks[i].Target ?? "(input hooks)")) inputHooks[i]();
        Probe.Lap(FrameTimings.Input);

        // 3. Before-first-frame calls; ones queued by these calls run here too.
        RunFirstFrames();
        Probe.Lap(FrameTimings.FirstFrames);

        // 4. Physics, with contacts dispatched on this thread; and the host's picture, drawn on this
        //    thread while Jitter takes the frame's first fixed step on a thread of its own (or on its
        //    own, once all the same, when no step is due). A software rasteriser works out every
        //    vertex on the thread that draws, so its window draws here rather than after the frame.
        //    The picture shows the world as step 3 left it (poses come back from the step only once
        //    it is over) and must leave the world alone.
        Physics.Advance(DeltaTime, picture);
        Probe.Lap(FrameTimings.Physics);

        // 5. Per-frame calls in creation order; behaviours made during the pass start next frame.
        int n = frameList.Count;
        for (int i = 0; i < n; i++)
        {
            var b = frameList[i];
            if (!b.started || !b.callbacksEnabled || b.removed) continue;
            using (Probe.BytesOf(b))
            {
                try { b.InvokeFrame(); }
                catch (Exception e) { ReportCallbackError(b, e); }
            }
        }
        Probe.Lap(FrameTimings.Behaviours);

        // 6. Timed routines whose waits are over, in start order.
        Routines.Resume();
        Probe.Lap(FrameTimings.Routines);

        // 7. Tweens and their completion callbacks.
        Tweens.Advance(DeltaTime);
        Probe.Lap(FrameTimings.Tweens);

        // 8. End of frame: removals, then a requested scene switch.
        ApplyRemovals();
        Scenes.EndOfFrame();
        CollectIfAsked();
        Probe.Lap(FrameTimings.EndOfFrame);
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
