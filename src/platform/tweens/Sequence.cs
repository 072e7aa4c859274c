namespace TallyDash.Platform;

/// <summary>
/// A handle to tweens and pauses on one timeline. Append puts a tween after everything so far,
/// Join starts it with the one appended last, AppendInterval adds a pause. A tween appended after
/// the sequence has finished plays on its own at once. Like a tween's handle, it goes stale once
/// the sequence has finished or been killed, and then does nothing.
/// </summary>
public readonly struct Sequence
{
    internal readonly SequenceCore? core;
    internal readonly int generation;

    internal Sequence(SequenceCore core) { this.core = core; generation = core.generation; }

    SequenceCore? Live => core is not null && core.generation == generation ? core : null;

    public bool IsActive => Live is { } c && c.IsActive;

    public float Duration => Live?.duration ?? 0f;

    public Sequence Append(Tween t)
    {
        Live?.Append(t);
        return this;
    }

    public Sequence Join(Tween t)
    {
        Live?.Join(t);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Live?.AppendInterval(seconds);
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when the timeline reaches the present end; at once if it already has.</summary>
    public Sequence AppendCallback(Action action)
    {
        if (Live is { } c) c.AppendCallback(action);
        else action();
        return this;
    }

    public Sequence OnComplete(Action action)
    {
        if (Live is { } c) c.onComplete += action;
        return this;
    }

    /// <summary>Stops the sequence and everything on it, without completion calls.</summary>
    public void Kill()
    {
        if (Live is { } c) c.killed = true;
    }
}

/// <summary>The timeline behind a <see cref="Sequence"/> handle. Tweens on it belong to it and go back to the runner with it.</summary>
internal sealed class SequenceCore : TweenCore
{
    struct Item
    {
        public float Start;
        /// <summary>The tween, as a handle: one that went back to the runner (killed from outside) reads as spent.</summary>
        public Tween Tween;
        public Action? Callback;
    }

    // Room for a few rounds of a pulse that appends three at a time: a sequence lives long and is reused.
    readonly List<Item> items = new(16);
    float lastStart;

    internal override EngineObject? Target => null;

    internal void Append(Tween t)
    {
        if (Adopt(t) is not { } core) return;
        float at = Math.Max(duration, begun ? elapsed : 0f);
        lastStart = at;
        items.Add(new Item { Start = at, Tween = t });
        duration = Math.Max(duration, at + core.duration);
    }

    internal void Join(Tween t)
    {
        if (Adopt(t) is not { } core) return;
        items.Add(new Item { Start = lastStart, Tween = t });
        duration = Math.Max(duration, lastStart + core.duration);
    }

    internal void AppendInterval(float seconds)
    {
        if (!IsActive) return;
        duration = Math.Max(duration, begun ? elapsed : 0f) + seconds;
        lastStart = duration;
    }

    internal void AppendCallback(Action action)
    {
        if (!IsActive) { action(); return; }
        lastStart = duration;
        items.Add(new Item { Start = duration, Callback = action });
    }

    /// <summary>Takes a live tween over from the runner; one appended to a finished sequence keeps playing on its own.</summary>
    TweenCore? Adopt(Tween t)
    {
        if (!IsActive) return null;
        var core = t.core;
        if (core is null || core.generation != t.generation || core.inSequence || ReferenceEquals(core, this)) return null;
        core.inSequence = true;
        return core;
    }

    protected override void Begin() { }
    protected override void Apply(float shaped) { }

    internal override bool Seek(float time)
    {
        if (killed) return true;
        if (!begun) begun = true;
        elapsed = time;
        // By index over the items there are now: a completion call may append more.
        int n = items.Count;
        bool spent = false;
        for (int i = 0; i < n; i++)
        {
            var item = items[i];
            if (time < item.Start) continue;
            if (item.Tween.core is not null)
            {
                if (item.Tween.IsActive) item.Tween.core.Seek(time - item.Start);
                spent |= !item.Tween.IsActive;
            }
            else if (item.Callback is { } call)
            {
                items[i] = item with { Callback = null };
                spent = true;
                call();
            }
            if (killed) return true;
        }
        // What has played its part goes back to the runner, so a long-lived sequence stays short.
        if (spent) DropSpent();
        if (time >= duration && !completed) return base.Seek(time);
        return completed;
    }

    void DropSpent()
    {
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            bool spent = item.Tween.core is not null ? !item.Tween.IsActive : item.Callback is null;
            if (spent)
            {
                if (item.Tween.core is { } done && done.generation == item.Tween.generation) runner.Recycle(done);
                continue;
            }
            items[kept++] = item;
        }
        items.RemoveRange(kept, items.Count - kept);
    }

    internal override void Clear()
    {
        base.Clear();
        foreach (var item in items)
            if (item.Tween.core is { } t && t.generation == item.Tween.generation) runner.Recycle(t);
        items.Clear();
        lastStart = 0f;
    }
}
