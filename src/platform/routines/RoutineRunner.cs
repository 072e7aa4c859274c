using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace TallyDash.Platform;

/// <summary>A running timed routine. Handles carry a generation so a stale handle stops nothing.</summary>
public sealed class Routine
{
    internal Behaviour owner = null!;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? wait;
    internal long waitFrame;
    internal double waitTime;
    internal bool done;
    internal int generation;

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
    static readonly ConcurrentDictionary<(Type, string), MethodInfo> byName = new();

    readonly World world;
    readonly List<Routine> running = new();

    internal RoutineRunner(World w) { world = w; }

    public int Count => running.Count(r => !r.done);

    public RoutineHandle Start(Behaviour owner, IEnumerator routine)
    {
        if (owner.removed || !owner.Object.ActiveInHierarchy)
        {
            world.Log.Warning($"routine of {owner} not started: its object is inactive");
            return default;
        }
        var r = new Routine { owner = owner };
        r.stack.Push(routine);
        (owner.routines ??= new List<Routine>()).Add(r);
        running.Add(r);
        Advance(r);
        return new RoutineHandle(r);
    }

    public RoutineHandle Start(Behaviour owner, string methodName)
    {
        var m = byName.GetOrAdd((owner.GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } mi
            && typeof(IEnumerator).IsAssignableFrom(mi.ReturnType)
                ? mi
                : throw new ArgumentException($"{key.Item1.Name} has no routine '{key.Item2}()'"));
        return Start(owner, (IEnumerator)m.Invoke(owner, null)!);
    }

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
            long a = world.AllocationsByType is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            Advance(r);
            if (world.AllocationsByType is not null) world.CountAllocation(r.owner, GC.GetAllocatedBytesForCurrentThread() - a);
        }
        running.RemoveAll(static r => r.done);
    }

    bool IsOver(Routine r)
    {
        if (world.FrameCount <= r.waitFrame) return false;
        switch (r.wait)
        {
            case null:
            case WaitNextFrame:
                return true;
            case WaitSeconds s:
                return world.Time - r.waitTime >= s.Duration - Epsilon;
            case WaitRealSeconds s:
                return world.RealTime - r.waitTime >= s.Duration - Epsilon;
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
            if (y is IEnumerator nested) { r.stack.Push(nested); continue; }
            switch (y)
            {
                case null or Wait: r.wait = y; break;
                case IBackgroundOperation op: r.wait = Wait.For(op); break;
                case Task t: r.wait = Wait.For(t); break;
                default:
                    Finish(r);
                    world.ReportCallbackError(r.owner, new InvalidOperationException(
                        $"yielded {y.GetType().Name}; yield a Wait, null, an IEnumerator, a Task or a background operation"));
                    return;
            }
            r.waitFrame = world.FrameCount;
            r.waitTime = y is WaitRealSeconds ? world.RealTime : world.Time;
            return;
        }
    }
}
