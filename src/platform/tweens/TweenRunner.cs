namespace TallyDash.Platform;

/// <summary>
/// Advances every playing tween once per frame (step 7), on game time. Tweens that have finished,
/// been killed or lost their target go back to a pool and are handed out again by the next
/// start, so a game that starts tweens all the time makes no garbage; handles carry a generation
/// and go stale at that moment (see <see cref="Tween"/>).
/// </summary>
public sealed class TweenRunner
{
    readonly World world;
    // Handles, not tweens: an entry whose tween has been reused since is stale and dropped.
    readonly List<Tween> playing = new(1024);
    readonly Pool<PropertyTween> tweens;
    readonly Pool<SequenceCore> sequences;

    internal TweenRunner(World w)
    {
        world = w;
        tweens = new(() => new PropertyTween { runner = this }, Reset);
        sequences = new(() => new SequenceCore { runner = this }, Reset);
    }

    // A tween's last use is over: its handles go stale.
    static void Reset(TweenCore t)
    {
        t.generation++;
        t.Clear();
    }

    /// <summary>Tweens and sequences playing on their own (those on a sequence count with it).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in playing) if (t.IsActive && !t.core!.inSequence) n++;
            return n;
        }
    }

    /// <summary>Tweens waiting to be reused (for tests of the pool).</summary>
    internal int Pooled => tweens.Waiting + sequences.Waiting;

    /// <summary>
    /// Makes tweens in advance until <paramref name="tweens"/> can play at once without making
    /// any: for a crowd that starts a tween each in the same frame.
    /// </summary>
    public void Reserve(int tweens)
    {
        if (playing.Capacity < tweens) playing.Capacity = tweens;
        this.tweens.Reserve(tweens);
    }

    internal PropertyTween Obtain(TweenedProperty property, EngineObject? target, float duration)
    {
        var t = tweens.Obtain();
        t.property = property;
        t.target = target;
        t.targetLife = target?.life ?? 0;
        t.duration = duration;
        return t;
    }

    internal Tween Play(TweenCore tween)
    {
        var handle = new Tween(tween);
        playing.Add(handle);
        return handle;
    }

    public Sequence Sequence()
    {
        var s = sequences.Obtain();
        playing.Add(new Tween(s));
        return new Sequence(s);
    }

    /// <summary>Stops every tween at once, without completion callbacks.</summary>
    public void KillAll()
    {
        foreach (var t in playing) t.Kill();
    }

    /// <summary>A tween's last use is over: it goes back to the pool and its handles go stale.</summary>
    internal void Recycle(TweenCore t)
    {
        if (t is PropertyTween p) tweens.Free(p);
        else if (t is SequenceCore s) sequences.Free(s);
    }

    internal void Advance(float dt)
    {
        int n = playing.Count;
        for (int i = 0; i < n && i < playing.Count; i++)
        {
            var handle = playing[i];
            if (!handle.IsActive) continue;
            var t = handle.core!;
            if (t.inSequence) continue;
            try { t.Seek(t.elapsed + dt); }
            catch (Exception e) { t.killed = true; world.ReportCallbackError("tween", e); }
        }
        // Taken over by a sequence: it plays from there. Spent: back to the pool. Reused since: gone.
        int kept = 0;
        for (int i = 0; i < playing.Count; i++)
        {
            var handle = playing[i];
            var t = handle.core!;
            if (t.generation != handle.generation || t.inSequence) continue;
            if (!t.IsActive) { Recycle(t); continue; }
            playing[kept++] = handle;
        }
        playing.RemoveRange(kept, playing.Count - kept);
    }
}
