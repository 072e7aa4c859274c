namespace TallyDash.Platform;

/// <summary>
/// A change of one value over a duration on game time. The start value is taken when the tween
/// first runs (for a tween in a sequence, when its turn comes). A tween whose target was removed
/// stops quietly.
/// </summary>
public abstract class Tween
{
    internal World? world;
    internal float duration;
    internal float elapsed;
    internal bool begun, killed, completed, inSequence;
    Ease ease = Ease.OutQuad;
    AnimationCurve? curve;
    Action? onComplete;

    /// <summary>The object whose removal stops the tween; null for none.</summary>
    protected internal abstract EngineObject? Target { get; }

    public float Duration => duration;
    public bool IsActive => !killed && !completed;

    public Tween SetEase(Ease e) { ease = e; curve = null; return this; }
    public Tween SetEase(AnimationCurve c) { curve = c; return this; }
    public Tween OnComplete(Action action) { onComplete += action; return this; }

    public void Kill() => killed = true;

    internal float Shape(float t) => curve is not null ? curve.Evaluate(t) : Easing.Evaluate(ease, t);

    protected abstract void Begin();
    protected abstract void Apply(float shaped);

    /// <summary>Moves the tween to local time <paramref name="time"/>; returns true once it has completed.</summary>
    internal virtual bool Seek(float time)
    {
        if (killed) return true;
        var target = Target;
        if (target is not null && target.removed) { killed = true; return true; }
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
}

/// <summary>A tween of any value, through a getter, a setter and a blend.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly EngineObject? target;
    readonly Func<T> get;
    readonly Action<T> set;
    readonly Func<T, T, float, T> blend;
    readonly T end;
    T start = default!;

    public ValueTween(EngineObject? target, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> blend)
    {
        this.target = target; this.get = get; this.set = set; this.end = end; this.blend = blend;
        this.duration = duration;
    }

    protected internal override EngineObject? Target => target;
    protected override void Begin() => start = get();
    protected override void Apply(float shaped) => set(blend(start, end, shaped));
}
