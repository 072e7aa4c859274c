using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TallyDash.Platform;

/// <summary>Two colliders that met, lower entry id first; compares by the pair, for a stable order.</summary>
internal readonly struct ContactEvent : IComparable<ContactEvent>
{
    public readonly Collider A, B;
    public readonly int IdA, IdB;
    public readonly bool Trigger;
    public readonly ulong Key;

    ContactEvent(Collider a, Collider b, bool trigger)
    {
        A = a; B = b;
        IdA = a.attachId; IdB = b.attachId;
        Trigger = trigger;
        Key = ((ulong)(uint)IdA << 32) | (uint)IdB;
    }

    public static ContactEvent Of(Collider x, Collider y, bool trigger) =>
        x.attachId <= y.attachId ? new ContactEvent(x, y, trigger) : new ContactEvent(y, x, trigger);

    /// <summary>Both colliders are still in the world, in the same stay as when they met.</summary>
    public bool Valid => A.attachId == IdA && B.attachId == IdB;

    public int CompareTo(ContactEvent other) => Key.CompareTo(other.Key);
}

// Contacts: Jitter's collision events for pairs with a dynamic body, our own overlap pass for
// triggers and for solid pairs Jitter never tests (static or kinematic against kinematic).
public sealed partial class PhysicsWorld
{
    enum ContactKind { TriggerEntered, TriggerLeft, CollisionEntered }

    /// <summary>Trigger volumes and the colliders of kinematic bodies: they look for their own contacts.</summary>
    readonly List<Collider> sensors = new();
    // Sized for a fight's worst step from the start: lists that grow in the middle of a fight make garbage.
    readonly List<IDynamicTreeProxy> candidates = new(256);
    ProxySink sink;
    List<ContactEvent> pairs = new(256), lastPairs = new(256);
    HashSet<ulong> pairKeys = new(256), lastPairKeys = new(256);
    readonly List<ContactEvent> triggerEntered = new(256), triggerLeft = new(256), collisionEntered = new(4096);
    readonly List<ContactEvent> jitterBegins = new(4096);

    struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    void UpdateSensor(Collider c)
    {
        bool wanted = c.InWorld && (c.builtAsTrigger || c.body!.Kind == BodyKind.Kinematic);
        if (wanted && c.sensorIndex < 0)
        {
            c.sensorIndex = sensors.Count;
            sensors.Add(c);
        }
        else if (!wanted) RemoveSensor(c);
    }

    void RemoveSensor(Collider c)
    {
        int i = c.sensorIndex;
        if (i < 0) return;
        int last = sensors.Count - 1;
        var moved = sensors[last];
        sensors[i] = moved;
        moved.sensorIndex = i;
        sensors.RemoveAt(last);
        c.sensorIndex = -1;
    }

    /// <summary>Raised by Jitter inside its step (on the stepping thread); only recorded here.</summary>
    internal void RecordBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        var a = ColliderOf(arbiter.Body1, key.Key1) ?? ColliderOf(arbiter.Body2, key.Key1);
        var b = ColliderOf(arbiter.Body2, key.Key2) ?? ColliderOf(arbiter.Body1, key.Key2);
        if (a is null || b is null) return;
        lock (jitterBegins) jitterBegins.Add(ContactEvent.Of(a, b, trigger: false));
    }

    static Collider? ColliderOf(RigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId) return (shapes[i] as IColliderShape)?.Collider;
        return null;
    }

    /// <summary>The pairs the last step's own overlap pass found touching (triggers, and solid pairs Jitter never tests).</summary>
    public int OverlapPairs => pairs.Count;

    /// <summary>
    /// After a step: every sensor asks the broad phase what its box touches, tests the shapes exactly
    /// and compares with the last step's pairs.
    /// </summary>
    void FindSensorContacts()
    {
        triggerEntered.Clear();
        triggerLeft.Clear();
        collisionEntered.Clear();
        (pairs, lastPairs) = (lastPairs, pairs);
        (pairKeys, lastPairKeys) = (lastPairKeys, pairKeys);
        pairs.Clear();
        pairKeys.Clear();

        var tree = jitter.DynamicTree;
        for (int i = 0; i < sensors.Count; i++)
        {
            var s = sensors[i];
            var box = s.shape!.WorldBoundingBox;
            candidates.Clear();
            tree.Query(ref sink, in box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not IColliderShape { Collider: { } o } || o.body == s.body || !o.InWorld || o.shrunk) continue;
                var sk = s.body!.Kind;
                var ok = o.body!.Kind;
                if (sk == BodyKind.Static && ok == BodyKind.Static) continue;
                bool trigger = s.builtAsTrigger || o.builtAsTrigger;
                // Solid pairs with a dynamic body are Jitter's: its own collision events report them.
                if (!trigger && (sk == BodyKind.Dynamic || ok == BodyKind.Dynamic)) continue;
                // Two sensors: the one that entered the world first handles the pair.
                if (o.sensorIndex >= 0 && o.attachId < s.attachId) continue;
                if (!Overlaps(s, o)) continue;
                var pair = ContactEvent.Of(s, o, trigger);
                if (pairKeys.Add(pair.Key)) pairs.Add(pair);
            }
        }
        candidates.Clear();

        foreach (var pair in pairs)
            if (!lastPairKeys.Contains(pair.Key)) (pair.Trigger ? triggerEntered : collisionEntered).Add(pair);
        // Pairs whose colliders left the world since go quietly: their ids no longer match.
        foreach (var pair in lastPairs)
            if (pair.Trigger && pair.Valid && !pairKeys.Contains(pair.Key)) triggerLeft.Add(pair);
    }

    static bool Overlaps(Collider a, Collider b)
    {
        RigidBodyShape sa = a.shape!, sb = b.shape!;
        var ja = a.body!.J;
        var jb = b.body!.J;
        JQuaternion oa = ja.Orientation, ob = jb.Orientation;
        JVector pa = ja.Position, pb = jb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    void DispatchContacts()
    {
        lock (jitterBegins)
        {
            collisionEntered.AddRange(jitterBegins);
            jitterBegins.Clear();
        }
        if (triggerEntered.Count > 1) triggerEntered.Sort();
        if (triggerLeft.Count > 1) triggerLeft.Sort();
        if (collisionEntered.Count > 1) collisionEntered.Sort();
        Deliver(triggerEntered, ContactKind.TriggerEntered);
        Deliver(triggerLeft, ContactKind.TriggerLeft);
        Deliver(collisionEntered, ContactKind.CollisionEntered);
        triggerEntered.Clear();
        triggerLeft.Clear();
        collisionEntered.Clear();
    }

    void Deliver(List<ContactEvent> events, ContactKind kind)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!e.Valid) continue;
            DeliverSide(e, e.A, e.B, kind);
            if (!e.Valid) continue;
            DeliverSide(e, e.B, e.A, kind);
        }
    }

    /// <summary>To the behaviours on the collider's object, then on its body's object if that is another.</summary>
    void DeliverSide(in ContactEvent e, Collider receiver, Collider other, ContactKind kind)
    {
        var obj = receiver.Object;
        var bodyOwner = receiver.body!.Owner;
        DeliverTo(e, obj, other, kind);
        if (!ReferenceEquals(bodyOwner, obj)) DeliverTo(e, bodyOwner, other, kind);
    }

    void DeliverTo(in ContactEvent e, SceneObject obj, Collider other, ContactKind kind)
    {
        var components = obj.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.removed || b.traits is not { HasContacts: true }) continue;
            // A callback may have switched either collider off or deactivated an object.
            if (!e.Valid || !obj.trackedActive) return;
            using (world.Probe.BytesOf(b))
            {
                try
                {
                    switch (kind)
                    {
                        case ContactKind.TriggerEntered: b.OnTriggerEntered(other); break;
                        case ContactKind.TriggerLeft: b.OnTriggerLeft(other); break;
                        default: b.OnCollisionEntered(other); break;
                    }
                }
                catch (Exception ex)
                {
                    world.ReportCallbackError(b, ex);
                }
            }
        }
    }
}
