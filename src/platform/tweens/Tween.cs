namespace TallyDash.Platform;

/// <summary>
/// A handle to a playing tween: a change of one value over a duration on game time. The tween
/// itself belongs to the world's <see cref="TweenRunner"/>, which reuses it once it has finished,
/// been killed or lost its target; from then on this handle is stale and does nothing, so an old
/// handle can never stop, re-ease or hook a later tween that happens to reuse the same slot.
/// </summary>
public readonly struct Tween
{
    internal readonly TweenCore? core;
    internal readonly int generation;

    internal Tween(TweenCore core) { this.core = core; generation = core.generation; }

    /// <summary>The tween this handle was given for, while it is still that tween.</summary>
    TweenCore? Live => core is not null && core.generation == generation ? core : null;

    /// <summary>Still playing: not finished, killed or stopped by its target's removal.</summary>
    public bool IsActive => Live is { } c && c.IsActive;

    public float Duration => Live?.duration ?? 0f;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) { c.ease = ease; c.curve = null; }
        return this;
    }

    public Tween SetEase(AnimationCurve curve)
    {
        if (Live is { } c) c.curve = curve;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action action)
    {
        if (Live is { } c) c.onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it is, without its completion call.</summary>
    public void Kill()
    {
        if (Live is { } c) c.killed = true;
    }
}

/// <summary>
/// The state of one tween. Made by the runner, reused after it ends: every reuse bumps
/// <see cref="generation"/>, which is what makes older handles stale.
/// </summary>
internal abstract class TweenCore
{
    internal TweenRunner runner = null!;
    internal int generation;
    internal float duration;
    internal float elapsed;
    internal bool begun, killed, completed, inSequence;
    internal Ease ease = Ease.OutQuad;
    internal AnimationCurve? curve;
    internal Action? onComplete;
    /// <summary>The target's life when the tween began: a reused effect copy is another life, and stops it too.</summary>
    internal int targetLife;

    /// <summary>The object whose removal stops the tween; null for none.</summary>
    internal abstract EngineObject? Target { get; }

    internal bool IsActive => !killed && !completed;

    internal float Shape(float t) => curve is not null ? curve.Evaluate(t) : Easing.Evaluate(ease, t);

    /// <summary>Takes the start value: when the tween first runs (in a sequence, when its turn comes).</summary>
    protected abstract void Begin();
    protected abstract void Apply(float shaped);

    /// <summary>Moves the tween to local time <paramref name="time"/>; returns true once it has completed.</summary>
    internal virtual bool Seek(float time)
    {
        if (killed) return true;
        var target = Target;
        if (target is not null && (target.removed || target.life != targetLife)) { killed = true; return true; }
        if (!begun) { begun = true; Begin(); }
        elapsed = time;
        float t = duration <= 0f ? 1f : MathX.Clamp01(time / duration);
        Apply(Shape(t));
        if (t >= 1f && !completed)
        {
            completed = true;
            onComplete?.Invoke();
        }
        return completed;
    }

    /// <summary>Back to a blank tween for its next use; drops every reference it held.</summary>
    internal virtual void Clear()
    {
        duration = elapsed = 0f;
        begun = killed = completed = inSequence = false;
        ease = Ease.OutQuad;
        curve = null;
        onComplete = null;
    }
}
