using System.Collections.Concurrent;

namespace TallyDash.Platform.Sdk;

/// <summary>
/// Work handed to the frame thread: anything posted here runs at the start of the next frame
/// (right after the input snapshot), in the order it was posted. As a synchronisation context it
/// lets an awaiting service (the access report) resume on the frame thread, so it can touch the
/// store and the scene without locks while its waits never hold the frame up.
/// </summary>
public sealed class MainThreadQueue : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback call, object? state)> queue = new();
    readonly World world;

    MainThreadQueue(World world)
    {
        this.world = world;
        world.AddInputHook(Drain);
    }

    /// <summary>The world's queue, made and hooked into its frame the first time it is asked for.</summary>
    public static MainThreadQueue For(World world) => world.Services.GetOrAdd(world, static w => new MainThreadQueue(w));

    /// <summary>Calls still waiting for a frame.</summary>
    public int Pending => queue.Count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action) => queue.Enqueue((static s => ((Action)s!)(), action));

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("the frame thread is only posted to");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs <paramref name="action"/> now with this queue as the current context, so its awaits come back here.</summary>
    public void RunHere(Action action)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try { action(); }
        finally { SetSynchronizationContext(previous); }
    }

    /// <summary>A task scheduler whose tasks run on the frame thread.</summary>
    public TaskScheduler Scheduler
    {
        get
        {
            if (scheduler is null) RunHere(() => scheduler = TaskScheduler.FromCurrentSynchronizationContext());
            return scheduler!;
        }
    }
    TaskScheduler? scheduler;

    void Drain()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            // Only what was queued before this frame: a call that posts again runs next frame.
            for (int n = queue.Count; n > 0 && queue.TryDequeue(out var item); n--)
            {
                try { item.call(item.state); }
                catch (Exception e) { world.ReportCallbackError(this, e); }
            }
        }
        finally { SetSynchronizationContext(previous); }
    }

    public override string ToString() => "main-thread queue";
}
