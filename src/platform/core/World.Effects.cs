using System.Text;

namespace TallyDash.Platform;

// Copies of effect templates (see SceneObject.IsEffect) are parked when removed and handed out
// again by a later spawn, so bursts that come and go by the hundred make no garbage. Effects of
// one make (the same objects with the same kinds of components) share their parked copies: a
// reused copy takes every copied value from the template it is spawned from. Game code still
// spawns and removes them as its rules say.
public sealed partial class World
{
    /// <summary>At most this many removed copies of one make of effect wait for reuse; more are dropped.</summary>
    public const int MaxParkedPerEffect = 4096;

    /// <summary>One copy of an effect: its objects parents first, and their components in copy order.</summary>
    internal sealed class EffectCopy
    {
        public readonly string Make;
        public readonly SceneObject Root;
        public readonly SceneObject[] Nodes;
        public readonly int[] ComponentCounts;
        public readonly Component[] Parts;

        public EffectCopy(string make, SceneObject root, List<(SceneObject, SceneObject)> nodes, List<(Component, Component)> parts)
        {
            Make = make;
            Root = root;
            Nodes = new SceneObject[nodes.Count];
            ComponentCounts = new int[nodes.Count];
            for (int i = 0; i < nodes.Count; i++)
            {
                Nodes[i] = nodes[i].Item2;
                ComponentCounts[i] = Nodes[i].components.Count;
            }
            Parts = new Component[parts.Count];
            for (int i = 0; i < parts.Count; i++) Parts[i] = parts[i].Item2;
        }
    }

    readonly Dictionary<string, Pool<EffectCopy>> parked = new(StringComparer.Ordinal);
    // Removed this frame: reusable once the end of the frame has compacted the lists that still
    // hold them (tags, per-frame calls), so a copy is never listed twice.
    readonly List<EffectCopy> parking = new(1024);
    readonly List<SceneObject> shapeScratch = new();

    /// <summary>Removed copies of effects made like <paramref name="template"/> waiting to be handed out (for tests and benchmarks).</summary>
    public int ParkedCopies(SceneObject template) => parked.TryGetValue(MakeOf(template), out var s) ? s.Waiting : 0;

    Pool<EffectCopy> ParkingFor(string make)
    {
        if (!parked.TryGetValue(make, out var pool)) parked[make] = pool = new Pool<EffectCopy>(limit: MaxParkedPerEffect);
        return pool;
    }

    /// <summary>
    /// What an effect is made of, as a key: every object's component types, parents first, with
    /// its number of children. Worked out once per template; an effect template keeps its make.
    /// </summary>
    static string MakeOf(SceneObject template)
    {
        if (template.effectMake is { } known) return known;
        var all = new List<SceneObject>();
        template.CollectHierarchy(all);
        var key = new StringBuilder();
        foreach (var o in all)
        {
            key.Append(o.Transform.children.Count).Append(':');
            for (int i = 1; i < o.components.Count; i++) key.Append(o.components[i].GetType().FullName).Append(',');
            key.Append('|');
        }
        return template.effectMake = key.ToString();
    }

    /// <summary>
    /// Makes removed copies of the effect <paramref name="template"/> until <paramref name="copies"/>
    /// of its make wait for reuse, so a burst of bursts later costs no building. The copies are built
    /// but never live: no callback of theirs runs until a spawn hands one out.
    /// </summary>
    public void PrepareEffect(SceneObject template, int copies)
    {
        if (!template.IsEffect || !template.IsTemplate) return;
        var make = MakeOf(template);
        var pool = ParkingFor(make);
        copies = Math.Min(copies, MaxParkedPerEffect);
        MakeRoomForLiveCopies(template, copies);
        var map = new CopyMap();
        var pairs = new List<(Component, Component)>();
        var nodes = new List<(SceneObject, SceneObject)>();
        while (pool.Waiting < copies)
        {
            var root = CopyNode(template, null, map, pairs, nodes, register: false);
            foreach (var (src, dst) in pairs) CopyPlan.For(src.GetType()).Copy(src, dst, map);
            foreach (var (src, dst) in pairs) dst.OnCopied(src);
            // Built as if already removed: what a spawn hands out.
            foreach (var (_, o) in nodes)
            {
                o.world = this;
                o.removed = true;
                o.Transform.removed = true;
            }
            foreach (var (_, c) in pairs)
            {
                c.removed = true;
                if (c is Behaviour b) b.routines ??= new List<Routine>(RoutinesPerBehaviour);
            }
            pool.Add(root.effect = new EffectCopy(make, root, nodes, pairs));
            map.Clear();
            pairs.Clear();
            nodes.Clear();
        }
    }

    /// <summary>Roots the scene has besides its live effect copies, room kept for when copies are prepared.</summary>
    internal const int RootsBesideEffects = 256;

    /// <summary>
    /// Each copy handed out is a root of its own, and its behaviours with a per-frame call are
    /// listed for it: room for <paramref name="copies"/> live at once, so the frame in which a burst
    /// of bursts outnumbers any before grows neither list.
    /// </summary>
    void MakeRoomForLiveCopies(SceneObject template, int copies)
    {
        shapeScratch.Clear();
        template.CollectHierarchy(shapeScratch);
        int framed = 0;
        foreach (var o in shapeScratch)
            foreach (var c in o.components)
                if (c is Behaviour b && BehaviourTraits.Of(b.GetType()).HasFrame) framed++;
        shapeScratch.Clear();
        roots.EnsureCapacity(Math.Max(roots.Count, RootsBesideEffects) + copies);
        frameList.EnsureCapacity(frameList.Count + framed * copies);
    }

    /// <summary>Called for every object of a removed subtree: an effect copy's root is put aside for reuse.</summary>
    void ParkIfEffect(SceneObject x)
    {
        if (x.effect is not { } copy) return;
        if (!StillShapedAsMade(copy)) { x.effect = null; return; }
        // Removed with a parent: it leaves that parent for good.
        if (x.Transform.parent is { } p)
        {
            p.RemoveChildTransform(x.Transform);
            x.Transform.parent = null;
        }
        parking.Add(copy);
    }

    /// <summary>A copy is reused only if nobody has added, removed or moved any of its parts.</summary>
    bool StillShapedAsMade(EffectCopy copy)
    {
        shapeScratch.Clear();
        copy.Root.CollectHierarchy(shapeScratch);
        bool same = shapeScratch.Count == copy.Nodes.Length;
        for (int i = 0; same && i < copy.Nodes.Length; i++)
            same = ReferenceEquals(shapeScratch[i], copy.Nodes[i]) && copy.Nodes[i].components.Count == copy.ComponentCounts[i];
        shapeScratch.Clear();
        return same;
    }

    /// <summary>End of the frame's removals: this frame's parked copies become available.</summary>
    void ReleaseParked()
    {
        for (int i = 0; i < parking.Count; i++)
        {
            var copy = parking[i];
            if (!ParkingFor(copy.Make).Free(copy)) copy.Root.effect = null;
        }
        parking.Clear();
    }

    /// <summary>
    /// A parked copy made live again as a fresh copy of <paramref name="template"/> would be: every
    /// object and component back to the template's values, registered anew, its created and enabled
    /// callbacks due at the end of the caller's build scope.
    /// </summary>
    SceneObject? ReviveParked(SceneObject template, CopyMap map)
    {
        if (!parked.TryGetValue(MakeOf(template), out var pool) || !pool.TryObtain(out var copy)) return null;
        // The template's objects and components, in the order the copy's were made.
        shapeScratch.Clear();
        template.CollectHierarchy(shapeScratch);
        int part = 0;
        for (int i = 0; i < copy.Nodes.Length; i++)
        {
            var src = shapeScratch[i];
            var dst = copy.Nodes[i];
            dst.ResetForReuse(src);
            map.Add(src, dst);
            map.Add(src.Transform, dst.Transform);
            for (int k = 1; k < src.components.Count; k++)
            {
                var c = copy.Parts[part++];
                c.ResetForReuse();
                map.Add(src.components[k], c);
            }
        }
        for (int i = 0; i < copy.Nodes.Length; i++) Register(copy.Nodes[i]);
        part = 0;
        for (int i = 0; i < copy.Nodes.Length; i++)
        {
            var src = shapeScratch[i];
            for (int k = 1; k < src.components.Count; k++)
            {
                var sc = src.components[k];
                var dc = copy.Parts[part++];
                CopyPlan.For(sc.GetType()).Copy(sc, dc, map);
                dc.OnCopied(sc);
            }
        }
        shapeScratch.Clear();
        return copy.Root;
    }
}
