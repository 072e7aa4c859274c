using System.Collections;

namespace TallyDash.Platform;

/// <summary>
/// A running timed routine. The runner reuses a routine once it has ended, so handles carry a
/// generation: a stale handle stops nothing and reports nothing running.
/// </summary>
public sealed class Routine
{
    internal Behaviour owner = null!;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal object? wait;
    internal long waitFrame;
    internal double waitTime;
    /// <summary>The length of a timed wait, taken when it was yielded.</summary>
    internal float waitSeconds;
    internal bool done;
    internal int generation;
    /// <summary>A delayed call: no iterator, just this call once <see cref="delay"/> game seconds have passed.</summary>
    internal Action? call;
    /// <summary>A delayed call by name: the type's delegate, called with the owner.</summary>
    internal Action<Behaviour>? callOnOwner;
    internal float delay;
    internal bool IsCall => call is not null || callOnOwner is not null;

    public bool IsRunning => !done;
}

public readonly struct RoutineHandle
{
    internal readonly Routine? routine;
    internal readonly int generation;
    internal RoutineHandle(Routine r) { routine = r; generation = r.generation; }

    public bool IsValid => routine is not null;
    public bool IsRunning => routine is not null && routine.generation == generation && !routine.done;
}

/// <summary>
/// Runs timed routines: iterators that yield waits. Starting one runs it at once up to its first
/// wait; waits end on a later frame (never the frame they began). Routines belong to a behaviour
/// and stop when its object is deactivated or removed.
/// </summary>
public sealed class RoutineRunner
{
    const double Epsilon = 1e-6;
    readonly World world;
    readonly List<Routine> running = new(1024);
    // An ended routine is handed out again, its handles gone stale.
    readonly Pool<Routine> pool = new(static () => new Routine(), static r =>
    {
        r.generation++;
        r.stack.Clear();
        r.wait = null;
        r.call = null;
        r.callOnOwner = null;
        r.owner = null!;
    });

    internal RoutineRunner(World w)
    {
        world = w;
        // The shared waits are made with the first runner, not in the frame of the first routine
        // that yields one.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Wait).TypeHandle);
    }

    public int Count => running.Count(r => !r.done);

    /// <summary>
    /// Iterators started so far (nested ones included) and background operations waited on (each
    /// gets a wait made for it): objects made for one run, which is fine for an event (a gate, a
    /// panel's entrance, a store request) and never for work done every frame. Benchmarks tell the
    /// frames of events from those of per-frame work by it.
    /// </summary>
    internal long EventStarts { get; private set; }

    public RoutineHandle Start(Behaviour owner, IEnumerator routine)
    {
        if (owner.removed || !owner.Object.ActiveInHierarchy)
        {
            world.Log.Warning($"routine of {owner} not started: its object is inactive");
            return default;
        }
        var r = Obtain(owner);
        r.stack.Push(routine);
        EventStarts++;
        Advance(r);
        return new RoutineHandle(r);
    }

    /// <summary>
    /// Calls <paramref name="action"/> once <paramref name="seconds"/> of game time have passed (on a
    /// later frame, like any wait), as a routine of <paramref name="owner"/>: it stops with the
    /// owner's deactivation or removal. Costs no iterator; pass a delegate made once to make no garbage.
    /// </summary>
    public RoutineHandle StartDelayedCall(Behaviour owner, Action action, float seconds) => StartDelayedCall(owner, action, null, seconds);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of <paramref name="owner"/> later, like <see cref="StartDelayedCall(Behaviour, Action, float)"/>.</summary>
    public RoutineHandle StartDelayedCall(Behaviour owner, string methodName, float seconds) =>
        StartDelayedCall(owner, null, TraitsOf(owner).Call(methodName), seconds);

    RoutineHandle StartDelayedCall(Behaviour owner, Action? action, Action<Behaviour>? onOwner, float seconds)
    {
        if (owner.removed || !owner.Object.ActiveInHierarchy)
        {
            world.Log.Warning($"delayed call of {owner} not started: its object is inactive");
            return default;
        }
        var r = Obtain(owner);
        r.call = action;
        r.callOnOwner = onOwner;
        r.delay = seconds;
        r.waitFrame = world.FrameCount;
        r.waitTime = world.Time;
        return new RoutineHandle(r);
    }

    /// <summary>Makes routines in advance until <paramref name="routines"/> can run at once without making any.</summary>
    public void Reserve(int routines)
    {
        if (running.Capacity < routines) running.Capacity = routines;
        pool.Reserve(routines);
    }

    Routine Obtain(Behaviour owner)
    {
        var r = pool.Obtain();
        r.owner = owner;
        r.done = false;
        (owner.routines ??= new List<Routine>()).Add(r);
        running.Add(r);
        return r;
    }

    /// <summary>Starts the routine method <paramref name="methodName"/>() of <paramref name="owner"/>, found when its type was first seen.</summary>
    public RoutineHandle Start(Behaviour owner, string methodName) => Start(owner, TraitsOf(owner).Routine(methodName)(owner));

    // Attached behaviours have theirs; one not yet attached (a template's) looks its type up.
    static BehaviourTraits TraitsOf(Behaviour b) => b.traits ?? BehaviourTraits.Of(b.GetType());

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) Finish(handle.routine!);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.routines is null) return;
        foreach (var r in owner.routines) r.done = true;
        owner.routines.Clear();
    }

    void Finish(Routine r)
    {
        r.done = true;
        r.owner.routines?.Remove(r);
    }

    /// <summary>Step 6 of the frame: resume every routine whose wait is over, in start order.</summary>
    internal void Resume()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.done || !IsOver(r)) continue;
            using (world.Probe.BytesOf(r.owner))
            {
                if (r.IsCall) CallNow(r);
                else Advance(r);
            }
        }
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.done) { pool.Free(r); continue; }
            running[kept++] = r;
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    void CallNow(Routine r)
    {
        var call = r.call;
        var onOwner = r.callOnOwner;
        var owner = r.owner;
        Finish(r);
        try
        {
            if (call is not null) call();
            else onOwner!(owner);
        }
        catch (Exception e) { world.ReportCallbackError(owner, e); }
    }

    bool IsOver(Routine r)
    {
        if (world.FrameCount <= r.waitFrame) return false;
        if (r.IsCall) return world.Time - r.waitTime >= r.delay - Epsilon;
        switch (r.wait)
        {
            case null:
            case WaitNextFrame:
                return true;
            case WaitSeconds:
                return world.Time - r.waitTime >= r.waitSeconds - Epsilon;
            case WaitRealSeconds:
                return world.RealTime - r.waitTime >= r.waitSeconds - Epsilon;
            case WaitUntil u:
                return u.Condition();
            default:
                return true;
        }
    }

    void Advance(Routine r)
    {
        while (true)
        {
            if (r.done) return;
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Finish(r);
                world.ReportCallbackError(r.owner, e);
                return;
            }
            if (r.done) return; // stopped from inside its own step
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Finish(r); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.stack.Push(nested);
                EventStarts++;
                continue;
            }
            switch (y)
            {
                case null or Wait: r.wait = y; break;
                case IBackgroundOperation op: r.wait = Wait.For(op); EventStarts++; break;
                case Task t: r.wait = Wait.For(t); EventStarts++; break;
                default:
                    Finish(r);
                    world.ReportCallbackError(r.owner, new InvalidOperationException(
                        $"yielded {y.GetType().Name}; yield a Wait, null, an IEnumerator, a Task or a background operation"));
                    return;
            }
            r.waitFrame = world.FrameCount;
            r.waitTime = y is WaitRealSeconds ? world.RealTime : world.Time;
            r.waitSeconds = y switch { WaitSeconds s => s.Duration, WaitRealSeconds s => s.Duration, _ => 0f };
            return;
        }
    }
}
