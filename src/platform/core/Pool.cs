using System.Diagnostics;

namespace TallyDash.Platform;

/// <summary>
/// Things the engine makes once and hands out again: routines, tweens, ready-made bodies, effect
/// copies. <see cref="Obtain"/> takes a free one or makes one, <see cref="Free"/> resets one and
/// takes it back. The free list keeps room for every one made, so taking one back never grows it;
/// at most <see cref="Limit"/> wait, and one freed beyond that is let go. Game code never sees a
/// pool: it starts, spawns and removes as its rules say.
/// </summary>
internal sealed class Pool<T> where T : class
{
    readonly Func<T>? make;
    readonly Action<T>? reset;
    readonly Stack<T> free = new();

    /// <param name="make">How a new one is made; without it the pool only hands out what it was given.</param>
    /// <param name="reset">What a freed one goes through before it waits.</param>
    public Pool(Func<T>? make = null, Action<T>? reset = null, int limit = int.MaxValue)
    {
        this.make = make;
        this.reset = reset;
        Limit = limit;
    }

    /// <summary>How many wait at most.</summary>
    public int Limit { get; set; }

    /// <summary>Ones made for this pool or given to it, in use or waiting.</summary>
    public int Made { get; private set; }

    /// <summary>Ones waiting to be handed out.</summary>
    public int Waiting => free.Count;

    /// <summary>A waiting one, or a new one.</summary>
    public T Obtain() => TryObtain(out var item) ? item : Make();

    /// <summary>A waiting one, if there is one; a pool that makes nothing of its own hands out only these.</summary>
    public bool TryObtain(out T item)
    {
        if (free.TryPop(out var x))
        {
            Left(x);
            item = x;
            return true;
        }
        item = null!;
        return false;
    }

    /// <summary>Takes <paramref name="item"/> back, reset; false (and nothing kept) when <see cref="Limit"/> already wait.</summary>
    public bool Free(T item)
    {
        AssertNotWaiting(item);
        if (free.Count >= Limit) return false;
        reset?.Invoke(item);
        Push(item);
        return true;
    }

    /// <summary>Makes new ones until <paramref name="count"/> have been made: that many can be in use at once without making any.</summary>
    public void Reserve(int count)
    {
        while (Made < count && free.Count < Limit) Push(Make());
    }

    /// <summary>A one made elsewhere joins the pool, waiting; false when <see cref="Limit"/> already wait.</summary>
    public bool Add(T item)
    {
        AssertNotWaiting(item);
        if (free.Count >= Limit) return false;
        Counted();
        Push(item);
        return true;
    }

    /// <summary>A one made elsewhere counts as the pool's, in use: room is kept for it to come back.</summary>
    public void Adopt() => Counted();

    T Make()
    {
        if (make is null) throw new InvalidOperationException($"a pool of {typeof(T).Name} makes none of its own");
        Counted();
        return make();
    }

    void Counted()
    {
        Made++;
        free.EnsureCapacity(Math.Min(Made, Limit));
    }

    void Push(T item)
    {
        free.Push(item);
        Waits(item);
    }

    // One freed twice would be handed out to two users at once. Debug builds keep a set of the
    // waiting ones to prove it never happens; release builds trust the callers.
#if DEBUG
    readonly HashSet<T> waiting = new(ReferenceEqualityComparer.Instance);
#endif

    [Conditional("DEBUG")]
    void AssertNotWaiting(T item)
    {
#if DEBUG
        Debug.Assert(!waiting.Contains(item), $"a {typeof(T).Name} freed twice");
#endif
    }

    [Conditional("DEBUG")]
    void Waits(T item)
    {
#if DEBUG
        waiting.Add(item);
        Debug.Assert(waiting.Count == free.Count, $"the free list of {typeof(T).Name} holds one twice");
#endif
    }

    [Conditional("DEBUG")]
    void Left(T item)
    {
#if DEBUG
        waiting.Remove(item);
        Debug.Assert(waiting.Count == free.Count, $"the free list of {typeof(T).Name} holds one twice");
#endif
    }
}
