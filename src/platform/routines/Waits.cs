namespace TallyDash.Platform;

/// <summary>
/// What a timed routine can yield. A wait object holds no timing state of its own, so one
/// instance can be kept and yielded again and again. Yielding null waits for the next frame.
/// </summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new WaitNextFrame();
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>
    /// The wait kept in <paramref name="kept"/>, set to <paramref name="seconds"/> (made the first
    /// time): a routine that waits a changing time (a share of the frame time) every frame makes
    /// no garbage. A wait's length is read when it is yielded, so changing a kept wait later never
    /// changes a wait already under way, and routines may share one.
    /// </summary>
    public static WaitSeconds Seconds(ref WaitSeconds? kept, float seconds)
    {
        if (kept is null) kept = new WaitSeconds(seconds);
        else kept.Duration = seconds;
        return kept;
    }

    /// <summary>A wait of no time: it ends on the next frame.</summary>
    public static readonly WaitSeconds NoTime = new(0f);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
    public static WaitUntil For(IBackgroundOperation op) => new(() => op.IsDone);
    public static WaitUntil For(Task task) => new(() => task.IsCompleted);
}

internal sealed class WaitNextFrame : Wait { }

/// <summary>Ends on the first frame at which at least this many game seconds have passed since the wait began.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Duration { get; internal set; } = seconds;
}

/// <summary>Like <see cref="WaitSeconds"/> on the real clock (not scaled, not capped).</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

/// <summary>Ends on the first later frame at which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Work that finishes over several frames (a background scene load, a request).</summary>
public interface IBackgroundOperation
{
    bool IsDone { get; }
    float Progress { get; }
}
