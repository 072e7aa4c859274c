namespace TallyDash.Platform;

// Copies of effect templates (see SceneObject.IsEffect) are parked when removed and handed out
// again by a later spawn of the same template, so bursts that come and go by the hundred make
// no garbage. Game code still spawns and removes them as its rules say.
public sealed partial class World
{
    /// <summary>At most this many removed copies of one effect wait for reuse; more are dropped.</summary>
    public const int MaxParkedPerEffect = 256;

    /// <summary>One copy of an effect template: its objects and components beside the template's, in copy order.</summary>
    internal sealed class EffectCopy
    {
        public readonly SceneObject Template, Root;
        public readonly (SceneObject src, SceneObject dst)[] Nodes;
        public readonly (Component src, Component dst)[] Parts;

        public EffectCopy(SceneObject template, SceneObject root, List<(SceneObject, SceneObject)> nodes, List<(Component, Component)> parts)
        {
            Template = template;
            Root = root;
            Nodes = nodes.ToArray();
            Parts = parts.ToArray();
        }
    }

    readonly Dictionary<SceneObject, Stack<EffectCopy>> parked = new(ReferenceEqualityComparer.Instance);
    // Removed this frame: reusable once the end of the frame has compacted the lists that still
    // hold them (tags, per-frame calls), so a copy is never listed twice.
    readonly List<EffectCopy> parking = new();
    readonly List<SceneObject> shapeScratch = new();

    /// <summary>Removed copies of <paramref name="template"/> waiting to be handed out (for tests).</summary>
    internal int ParkedCopies(SceneObject template) => parked.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>Called for every object of a removed subtree: an effect copy's root is put aside for reuse.</summary>
    void ParkIfEffect(SceneObject x)
    {
        if (x.effect is not { } copy) return;
        if (!StillShapedLikeItsTemplate(copy)) { x.effect = null; return; }
        // Removed with a parent: it leaves that parent for good.
        if (x.Transform.parent is { } p)
        {
            p.children.Remove(x.Transform);
            x.Transform.parent = null;
        }
        parking.Add(copy);
    }

    /// <summary>A copy is reused only if nobody has added, removed or moved any of its parts.</summary>
    bool StillShapedLikeItsTemplate(EffectCopy copy)
    {
        shapeScratch.Clear();
        copy.Root.CollectHierarchy(shapeScratch);
        bool same = shapeScratch.Count == copy.Nodes.Length;
        for (int i = 0; same && i < copy.Nodes.Length; i++)
        {
            var (src, dst) = copy.Nodes[i];
            same = ReferenceEquals(shapeScratch[i], dst) && dst.components.Count == src.components.Count;
        }
        shapeScratch.Clear();
        return same;
    }

    /// <summary>End of the frame's removals: this frame's parked copies become available.</summary>
    void ReleaseParked()
    {
        for (int i = 0; i < parking.Count; i++)
        {
            var copy = parking[i];
            if (!parked.TryGetValue(copy.Template, out var stack)) parked[copy.Template] = stack = new Stack<EffectCopy>();
            if (stack.Count < MaxParkedPerEffect) stack.Push(copy);
            else copy.Root.effect = null;
        }
        parking.Clear();
    }

    /// <summary>A scene load forgets every parked copy: the next scene builds its own templates.</summary>
    void DropParked()
    {
        parking.Clear();
        parked.Clear();
    }

    /// <summary>
    /// A parked copy of <paramref name="template"/> made live again as a fresh copy would be: every
    /// object and component back to the template's values, registered anew, its created and enabled
    /// callbacks due at the end of the caller's build scope.
    /// </summary>
    SceneObject? ReviveParked(SceneObject template, CopyMap map)
    {
        if (!parked.TryGetValue(template, out var stack) || stack.Count == 0) return null;
        var copy = stack.Pop();
        foreach (var (src, dst) in copy.Nodes)
        {
            dst.ResetForReuse(src);
            map.map[src] = dst;
            map.map[src.Transform] = dst.Transform;
        }
        foreach (var (src, dst) in copy.Parts)
        {
            dst.ResetForReuse();
            map.map[src] = dst;
        }
        foreach (var (_, dst) in copy.Nodes) Register(dst);
        foreach (var (src, dst) in copy.Parts) CopyPlan.For(src.GetType()).Copy(src, dst, map);
        foreach (var (src, dst) in copy.Parts) dst.OnCopied(src);
        return copy.Root;
    }
}
