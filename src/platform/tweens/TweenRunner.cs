namespace TallyDash.Platform;

/// <summary>Advances every playing tween once per frame (step 7), on game time.</summary>
public sealed class TweenRunner
{
    readonly World world;
    readonly List<Tween> playing = new();

    internal TweenRunner(World w) { world = w; }

    public int Count => playing.Count(t => t.IsActive);

    public T Play<T>(T tween) where T : Tween
    {
        tween.world = world;
        playing.Add(tween);
        return tween;
    }

    public Sequence Sequence() => Play(new Sequence());

    internal void Detach(Tween t) => playing.Remove(t);

    /// <summary>Stops every tween at once, without completion callbacks.</summary>
    public void KillAll()
    {
        foreach (var t in playing) t.killed = true;
        playing.Clear();
    }

    internal void Advance(float dt)
    {
        int n = playing.Count;
        for (int i = 0; i < n && i < playing.Count; i++)
        {
            var t = playing[i];
            if (!t.IsActive || t.inSequence) continue;
            try { t.Seek(t.elapsed + dt); }
            catch (Exception e) { t.killed = true; world.ReportCallbackError("tween", e); }
        }
        playing.RemoveAll(static t => !t.IsActive || t.inSequence);
    }
}
