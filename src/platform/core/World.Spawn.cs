using System.Numerics;

namespace TallyDash.Platform;

public sealed partial class World
{
    CopyMap? spawnMap;
    List<(Component src, Component dst)>? spawnPairs;
    List<(SceneObject src, SceneObject dst)>? spawnNodes;

    /// <summary>
    /// With no parent, the local pose serves as the world pose: an original at local x = 2 under a
    /// parent at x = 10 is copied to x = 2.
    /// </summary>
    public SceneObject Spawn(SceneObject original) =>
        Spawn(original, original.Transform.LocalPosition, original.Transform.LocalRotation, null);

    public SceneObject Spawn(SceneObject original, Vector3 position, Quaternion rotation) =>
        Spawn(original, position, rotation, null);

    public SceneObject Spawn(SceneObject original, Transform parent) =>
        Spawn(original, original.Transform.LocalPosition, original.Transform.LocalRotation, parent, worldPose: false);

    /// <summary>
    /// Deep-copies <paramref name="original"/> (a template or a live object) into this world.
    /// References inside the copied hierarchy point at the copy; references outside stay.
    /// The copy is created and enabled inside this call; its before-first-frame call comes later,
    /// so fields set right after spawning are seen there.
    /// </summary>
    public SceneObject Spawn(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent, bool worldPose = true)
    {
        if (original.removed) throw new InvalidOperationException($"cannot copy removed object {original}");
        original.Fill();
        // One map and one list serve every spawn; a spawn inside a spawn's callbacks gets fresh ones.
        var map = spawnMap ?? new CopyMap();
        var pairs = spawnPairs ?? new List<(Component, Component)>();
        var nodes = spawnNodes ?? new List<(SceneObject, SceneObject)>();
        spawnMap = null; spawnPairs = null; spawnNodes = null;
        SceneObject copy;
        using (Build())
        {
            bool effect = original.IsEffect && original.IsTemplate;
            if (effect && ReviveParked(original, map) is { } revived)
            {
                copy = revived;
                RequestRefresh(copy);
            }
            else
            {
                copy = CopyNode(original, null, map, pairs, effect ? nodes : null);
                RequestRefresh(copy);
                foreach (var (src, dst) in pairs)
                    CopyPlan.For(src.GetType()).Copy(src, dst, map);
                foreach (var (src, dst) in pairs)
                    dst.OnCopied(src);
                if (effect)
                {
                    copy.effect = new EffectCopy(MakeOf(original), copy, nodes, pairs);
                    // Room kept for it among the parked ones, for when it is removed.
                    ParkingFor(copy.effect.Make).Adopt();
                }
            }
            if (parent is not null) copy.Transform.SetParent(parent, false);
            if (worldPose)
            {
                copy.Transform.Position = position;
                copy.Transform.Rotation = rotation;
            }
            map.Clear();
            pairs.Clear();
            nodes.Clear();
            spawnMap = map;
            spawnPairs = pairs;
            spawnNodes = nodes;
        }
        return copy;
    }

    /// <summary>
    /// Lists parents before children, the order ReviveParked relies on to match parts by index.
    /// Without register the copy stays out of roots, tags and the frame list.
    /// </summary>
    SceneObject CopyNode(SceneObject src, Transform? parentCopy, CopyMap map, List<(Component, Component)> pairs, List<(SceneObject, SceneObject)>? nodes, bool register = true)
    {
        var o = new SceneObject(src.Name, null, src.components.Count, src.Transform.children.Count) { activeSelf = src.activeSelf };
        nodes?.Add((src, o));
        if (parentCopy is not null)
        {
            o.Transform.parent = parentCopy;
            parentCopy.AddChildTransform(o.Transform);
        }
        o.Tag = src.Tag;
        o.Transform.CopyPoseFrom(src.Transform);
        map.Add(src, o);
        map.Add(src.Transform, o.Transform);
        for (int i = 1; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.removed) continue;
            var dc = CopyPlan.For(sc.GetType()).Create();
            dc.owner = o;
            o.components.Add(dc);
            map.Add(sc, dc);
            pairs.Add((sc, dc));
        }
        // Comes after the parent and components are set: Register lists parentless objects as
        // roots and prepares the behaviours it finds.
        if (register) Register(o);
        foreach (var child in src.Transform.children)
            CopyNode(child.owner, o.Transform, map, pairs, nodes, register);
        return o;
    }
}
