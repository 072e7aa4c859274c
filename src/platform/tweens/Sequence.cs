namespace TallyDash.Platform;

/// <summary>
/// Tweens and pauses on one timeline. Append puts a tween after everything so far, Join starts it
/// with the one appended last, AppendInterval adds a pause. A tween appended after the sequence
/// has finished plays on its own at once.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(float start, Tween tween)> items = new();
    float lastStart;

    protected internal override EngineObject? Target => null;

    public Sequence Append(Tween t)
    {
        if (!Adopt(t)) return this;
        float at = Math.Max(duration, begun ? elapsed : 0f);
        lastStart = at;
        items.Add((at, t));
        duration = Math.Max(duration, at + t.duration);
        return this;
    }

    public Sequence Join(Tween t)
    {
        if (!Adopt(t)) return this;
        items.Add((lastStart, t));
        duration = Math.Max(duration, lastStart + t.duration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (completed || killed) return this;
        duration = Math.Max(duration, begun ? elapsed : 0f) + seconds;
        lastStart = duration;
        return this;
    }

    public Sequence AppendCallback(Action action)
    {
        if (completed || killed) { action(); return this; }
        var cb = new CallbackTween(action);
        float at = duration;
        lastStart = at;
        items.Add((at, cb));
        return this;
    }

    bool Adopt(Tween t)
    {
        if (completed || killed) return false; // it keeps playing on its own
        world?.Tweens.Detach(t);
        t.inSequence = true;
        return true;
    }

    protected override void Begin() { }
    protected override void Apply(float shaped) { }

    internal override bool Seek(float time)
    {
        if (killed) return true;
        if (!begun) begun = true;
        elapsed = time;
        foreach (var (start, tween) in items)
        {
            if (time < start || tween.completed || tween.killed) continue;
            tween.Seek(time - start);
        }
        if (time >= duration && !completed) return base.Seek(time);
        return completed;
    }

    sealed class CallbackTween(Action action) : Tween
    {
        protected internal override EngineObject? Target => null;
        protected override void Begin() => action();
        protected override void Apply(float shaped) { }
    }
}
