using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TallyDash.Platform;

// Which body each collider belongs to, and the shapes that stand for colliders in Jitter.
public sealed partial class PhysicsWorld
{
    PhysicsBody?[] slots = new PhysicsBody?[64];
    BodySync[] sync = new BodySync[64];
    int count;
    int nextAttachId;
    readonly List<Collider> moving = new();
    readonly List<Collider> leavingScratch = new();

    internal void AddRigidbody(Rigidbody rb)
    {
        if (disposed || rb.removed) return;
        if (rb.body is null && TryHandOut(rb)) return;
        var body = EnsureBody(rb);
        // Colliders below that already joined another body (static, or a parent's) move to this one.
        moving.Clear();
        CollectColliders(rb.Object.Transform, rb, body);
        foreach (var c in moving)
        {
            Detach(c);
            Attach(c);
        }
        moving.Clear();
    }

    void CollectColliders(Transform t, Rigidbody rb, PhysicsBody body)
    {
        foreach (var comp in t.owner.components)
        {
            if (comp is Rigidbody other && !ReferenceEquals(other, rb) && !other.removed && !other.excluded) return;
        }
        foreach (var comp in t.owner.components)
            if (comp is Collider c && c.InWorld && c.body != body) moving.Add(c);
        foreach (var child in t.children) CollectColliders(child, rb, body);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var body = rb.body;
        if (body is null || disposed) return;
        rb.Remember(body.J);
        rb.body = null;
        if (TryTakeBack(body)) return;
        // A crowd leaves a thousand bodies at once: the list of leavers is kept, not made each time.
        var leaving = leavingScratch;
        leaving.Clear();
        leaving.AddRange(body.Colliders);
        foreach (var c in leaving) Unlink(c, body);
        DestroyBody(body);
        // Colliders still live and on fall back to a parent's body, or become static.
        for (int i = 0; i < leaving.Count; i++)
            if (leaving[i].WantsWorld) Attach(leaving[i]);
        leaving.Clear();
    }

    internal void Attach(Collider c)
    {
        if (disposed || c.InWorld || !c.WantsWorld) return;
        var rb = NearestRigidbody(c);
        var body = rb is not null ? EnsureBody(rb) : StaticBodyFor(c.Object);
        c.body = body;
        c.attachId = ++nextAttachId;
        c.shape = BuildShape(c, body);
        body.J.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        body.Colliders.Add(c);
        if (!ReferenceEquals(c.Object, body.Owner))
        {
            body.OffsetColliders++;
            c.offsetStamp = OffsetStamp(c, body);
        }
        ApplyMass(body);
        UpdateSensor(c);
    }

    internal void Detach(Collider c)
    {
        if (!c.InWorld || disposed) return;
        var body = c.body!;
        // Jitter's own removal, like the body's below: counted apart from ours.
        using (world.Probe.InsideJitter(removal: true)) body.J.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
        Unlink(c, body);
        if (body.Rb is null && body.Colliders.Count == 0) DestroyBody(body);
        else ApplyMass(body);
    }

    /// <summary>Follows a change of size, centre, trigger flag or scale.</summary>
    internal void Reshape(Collider c)
    {
        if (!c.InWorld || disposed) return;
        var body = c.body!;
        bool waking = c.shrunk;
        if (waking)
        {
            // Still nothing: it waits as it is.
            if (c.Transform.LossyScale == Vector3.Zero && !c.IsTrigger) { c.builtScale = Vector3.Zero; return; }
            Unshrink(c, body);
        }
        if (c.IsTrigger != c.builtAsTrigger)
        {
            // A new entry into the world: contacts of the old kind end without a word.
            Detach(c);
            Attach(c);
            return;
        }
        var frame = FrameOf(c, body);
        // A moved shape that comes to sit centred (a figure scaled to nothing) keeps its wrapper:
        // building a new shape for every such change would cost the broad phase twice.
        bool updated = c.shape switch
        {
            TransformedShape wrapped => UpdateWrapped(c, wrapped, frame),
            not TransformedShape when frame.Plain => c.UpdateShape(c.shape!, frame.Scale),
            _ => false,
        };
        if (updated)
        {
            // An awake body's shape is refitted in the broad phase by its next step anyway: a
            // crowd growing from nothing changes two thousand shapes every step, and the runner
            // (moved by code, always awake) grows at every gate.
            // So is a shrunk one waking: its step moves it from where it waited, finding what it touches.
            if (body.Kind == BodyKind.Static || (!body.J.IsActive && !waking))
            {
                c.shape!.UpdateWorldBoundingBox();
                jitter.DynamicTree.Update(c.shape!);
            }
        }
        else
        {
            body.J.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
            c.shape = BuildShape(c, body);
            body.J.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        }
        c.builtScale = frame.LossyScale;
        if (body.Ready is { } ready) ready.Reshaped = true;
        // A body that never turns has no use for its inertia until it may turn again (see
        // Rigidbody.FreezeRotation); its mass does not follow the shape.
        if (body.Rb is { FreezeRotation: true, IsKinematic: false } && body.Kind == BodyKind.Dynamic) body.InertiaStale = true;
        else ApplyMass(body);
    }

    static bool UpdateWrapped(Collider c, TransformedShape wrapped, in ShapeFrame frame)
    {
        if (!c.UpdateShape(wrapped.OriginalShape, frame.Scale)) return false;
        // Each change makes the shape work out its mass and bounds again: only what moved.
        JVector offset = frame.Offset;
        if (wrapped.Translation != offset) wrapped.Translation = offset;
        var turn = JMatrix.CreateFromQuaternion(frame.Rotation);
        if (wrapped.Transformation != turn) wrapped.Transformation = turn;
        return true;
    }

    void Unlink(Collider c, PhysicsBody body)
    {
        Lists.RemoveByReference(body.Colliders, c);
        if (!ReferenceEquals(c.Object, body.Owner)) body.OffsetColliders--;
        RemoveSensor(c);
        c.body = null;
        c.shape = null;
        c.attachId = 0;
        c.shrunk = false;
    }

    static Rigidbody? NearestRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.parent)
        {
            var rb = t.owner.GetComponent<Rigidbody>();
            if (rb is not null && !rb.excluded) return rb;
        }
        return null;
    }

    PhysicsBody EnsureBody(Rigidbody rb)
    {
        if (rb.body is not null) return rb.body;
        var t = rb.Transform;
        var j = jitter.CreateRigidBody();
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        var kind = rb.Kind;
        j.MotionType = kind == BodyKind.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var body = new PhysicsBody(this, j, rb.Object, rb, kind);
        rb.body = body;
        rb.Configure(j);
        AddSlot(body);
        ApplyMass(body);
        return body;
    }

    PhysicsBody StaticBodyFor(SceneObject o)
    {
        foreach (var comp in o.components)
            if (comp is Collider other && other.body is { Rb: null } b && ReferenceEquals(b.Owner, o)) return b;
        var t = o.Transform;
        var j = jitter.CreateRigidBody();
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        j.MotionType = MotionType.Static;
        var body = new PhysicsBody(this, j, o, null, BodyKind.Static);
        AddSlot(body);
        return body;
    }

    void DestroyBody(PhysicsBody body)
    {
        RemoveSlot(body);
        using (world.Probe.InsideJitter(removal: true)) jitter.Remove(body.J);
    }

    void AddSlot(PhysicsBody body)
    {
        if (count == slots.Length)
        {
            Array.Resize(ref slots, count * 2);
            Array.Resize(ref sync, count * 2);
        }
        var t = body.Owner.Transform;
        sync[count] = new BodySync { Stamp = Stamp(t), Position = t.Position, Rotation = t.Rotation, Kind = body.Kind };
        slots[count] = body;
        body.Slot = count++;
    }

    void RemoveSlot(PhysicsBody body)
    {
        int i = body.Slot, last = count - 1;
        if (i != last)
        {
            slots[i] = slots[last];
            sync[i] = sync[last];
            slots[i]!.Slot = i;
        }
        slots[last] = null;
        sync[last] = default;
        count--;
        body.Slot = -1;
    }

    internal void SetKind(PhysicsBody body, BodyKind kind)
    {
        if (body.Kind == kind) return;
        body.Kind = kind;
        ref var s = ref sync[body.Slot];
        s.Kind = kind;
        s.Moving = false;
        s.HasPending = false;
        s.PendingVelocity = Vector3.Zero;
        var j = body.J;
        j.MotionType = kind == BodyKind.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AllowedMotion = body.Rb!.AllowedMotion;
        if (kind == BodyKind.Kinematic)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        ApplyMass(body);
        foreach (var c in body.Colliders) UpdateSensor(c);
    }

    /// <summary>Mass from the rigid body, inertia from its solid shapes (triggers weigh nothing).</summary>
    internal void ApplyMass(PhysicsBody body)
    {
        if (body.Rb is null || body.Kind != BodyKind.Dynamic) return;
        body.InertiaStale = false;
        var inertia = JSymmetricMatrix.Zero;
        float total = 0f;
        foreach (var c in body.Colliders)
        {
            if (c.builtAsTrigger) continue;
            c.shape!.CalculateMassInertia(out var shapeInertia, out _, out var shapeMass);
            inertia += shapeInertia;
            total += shapeMass;
        }
        float mass = body.Rb.Mass;
        try
        {
            if (total > 1e-12f) body.J.SetMassInertia(inertia * (mass / total), mass);
            else body.J.SetMassInertia(mass);
        }
        catch (ArgumentException)
        {
            body.J.SetMassInertia(mass);
        }
    }
}
