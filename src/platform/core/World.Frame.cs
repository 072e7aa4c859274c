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

    /// <summary>Runs after the input snapshot each frame (the UI's pointer handling hooks in here).</summary>
    public void AddInputHook(Action hook) => inputHooks.Add(hook);

    /// <summary>Advances the world by one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt)
    {
        Current = this;
        FrameCount++;

        // 1. Clocks.
        DeltaTime = MathF.Min(dt, MaxFrameTime) * TimeScale;
        Time += DeltaTime;
        RealTime += dt;

        // 2. Input snapshot.
        Input.Latch();
        // By index: a hook may add another (a stand-in setting up its UI on first use).
        for (int i = 0; i < inputHooks.Count; i++) inputHooks[i]();

        // 3. Before-first-frame calls; ones queued by these calls run here too.
        RunFirstFrames();

        // 4. Physics, with contacts dispatched on this thread.
        Physics.Advance(DeltaTime);

        // 5. Per-frame calls in creation order; behaviours made during the pass start next frame.
        int n = frameList.Count;
        for (int i = 0; i < n; i++)
        {
            var b = frameList[i];
            if (!b.started || !b.callbacksEnabled || b.removed) continue;
            try { b.InvokeFrame(); }
            catch (Exception e) { ReportCallbackError(b, e); }
        }

        // 6. Timed routines whose waits are over, in start order.
        Routines.Resume();

        // 7. Tweens and their completion callbacks.
        Tweens.Advance(DeltaTime);

        // 8. End of frame: removals, then a requested scene switch.
        ApplyRemovals();
        Scenes.EndOfFrame();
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
