using System.Diagnostics;

namespace TallyDash.Platform;

/// <summary>
/// Objects by tag, in creation order. A search returns the active ones; the answer is cached
/// until the tag's own membership or the activity of one of its members changes, so thousands
/// of fighters searching every frame cost one rebuild per change of their crowd, and a burst or
/// any other object coming and going elsewhere costs them nothing. Each tag has one answer list,
/// refilled in place by the search after a change, so a rebuild makes no garbage.
/// </summary>
public sealed class TagRegistry
{
    sealed class Entry
    {
        public readonly List<SceneObject> members = new();
        public int version;
        public readonly List<SceneObject> snapshot = new();
        public int snapshotVersion = -1;
        public bool dirtyRemovals;
    }

    readonly Dictionary<string, Entry> byTag = new();

    internal TagRegistry() { }

    /// <summary>Answers built so far, and the stopwatch ticks spent building them (for benchmarks).</summary>
    internal long Rebuilds, RebuildTicks;

    Entry For(string tag)
    {
        if (!byTag.TryGetValue(tag, out var e)) byTag[tag] = e = new Entry();
        return e;
    }

    /// <summary>The tag of objects nobody tagged; they are not listed (nothing searches for them).</summary>
    public const string Untagged = "Untagged";

    internal void Add(SceneObject o)
    {
        if (o.Tag == Untagged) return;
        var e = For(o.Tag);
        var list = e.members;
        // Keep creation order even when an older object is retagged. (A loop, not a lambda: a
        // capture of the object would be made on every call, untagged spawns included.)
        if (list.Count == 0 || list[^1].creationIndex < o.creationIndex) list.Add(o);
        else
        {
            int i = 0;
            while (i < list.Count && list[i].creationIndex <= o.creationIndex) i++;
            list.Insert(i, o);
        }
        // The answer grows with the members, in the frame they come, not in a later search.
        if (e.snapshot.Capacity < list.Capacity) e.snapshot.Capacity = list.Capacity;
        e.version++;
    }

    internal void Retag(SceneObject o, string oldTag)
    {
        if (o.removed) return;
        if (byTag.TryGetValue(oldTag, out var old) && old.members.Remove(o)) old.version++;
        Add(o);
    }

    /// <summary>A member became active or inactive in the hierarchy: its tag's answer is out of date.</summary>
    internal void ActivityChanged(SceneObject o)
    {
        if (o.Tag == Untagged) return;
        if (byTag.TryGetValue(o.Tag, out var e)) e.version++;
    }

    /// <summary>Marks a removed object; the lists are compacted once at the end of the frame.</summary>
    internal void MarkRemoved(SceneObject o)
    {
        if (byTag.TryGetValue(o.Tag, out var e)) { e.dirtyRemovals = true; e.version++; }
    }

    // Made with the registry rather than at the first removal (a static one would be made then).
    readonly Predicate<SceneObject> isRemoved = static o => o.removed;

    internal void Compact()
    {
        foreach (var e in byTag.Values)
        {
            if (!e.dirtyRemovals) continue;
            e.members.RemoveAll(isRemoved);
            e.dirtyRemovals = false;
            e.version++;
        }
    }

    public SceneObject? FindOne(string tag)
    {
        if (!byTag.TryGetValue(tag, out var e)) return null;
        foreach (var o in e.members)
            if (!o.removed && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>
    /// The active objects with the tag, in creation order. The list is the tag's shared answer and
    /// must not be changed. It is the answer of the latest search: the first search after the tag's
    /// members change refills this same list, so whoever keeps it sees the latest search's answer,
    /// and a caller that needs the members as they were must copy them first.
    /// </summary>
    public IReadOnlyList<SceneObject> FindAll(string tag)
    {
        if (!byTag.TryGetValue(tag, out var e)) return Array.Empty<SceneObject>();
        if (e.snapshotVersion == e.version) return e.snapshot;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var members = e.members;
        var snap = e.snapshot;
        snap.Clear();
        for (int i = 0; i < members.Count; i++)
        {
            var o = members[i];
            if (!o.removed && o.ActiveInHierarchy) snap.Add(o);
        }
        e.snapshotVersion = e.version;
        AssertAnswer(tag, e);
        Rebuilds++;
        RebuildTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return snap;
    }

    public int Count(string tag) => FindAll(tag).Count;

    /// <summary>
    /// A kept answer is what a search would find now: the tag's active members, in creation order.
    /// Checked at the end of every frame in debug builds, so an activity change that forgot to
    /// outdate its tag's answer is caught there; in release the answer is trusted.
    /// </summary>
    [Conditional("DEBUG")]
    internal void AssertAnswersCurrent()
    {
        foreach (var (tag, e) in byTag)
            if (e.snapshotVersion == e.version) AssertAnswer(tag, e);
    }

    [Conditional("DEBUG")]
    static void AssertAnswer(string tag, Entry e)
    {
        var snap = e.snapshot;
        int found = 0;
        long last = long.MinValue;
        foreach (var o in e.members)
        {
            Debug.Assert(o.creationIndex > last, $"tag '{tag}' lists its members out of creation order");
            last = o.creationIndex;
            if (o.removed) continue;
            Debug.Assert(o.Tag == tag, $"{o} is listed under tag '{tag}' but tagged '{o.Tag}'");
            if (!o.ActiveInHierarchy) continue;
            Debug.Assert(found < snap.Count && ReferenceEquals(snap[found], o), $"tag '{tag}': the kept answer misses or misplaces {o}");
            found++;
        }
        Debug.Assert(found == snap.Count, $"tag '{tag}': the kept answer holds {snap.Count - found} object(s) a search would not find");
    }

    /// <summary>Fills <paramref name="results"/> without allocating.</summary>
    public void FindAll(string tag, List<SceneObject> results)
    {
        results.Clear();
        if (!byTag.TryGetValue(tag, out var e)) return;
        foreach (var o in e.members)
            if (!o.removed && o.ActiveInHierarchy) results.Add(o);
    }
}
