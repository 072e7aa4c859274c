using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TallyDash.Platform;

/// <summary>Where a collider's shape sits in its body's frame, and how big it is.</summary>
internal readonly struct ShapeFrame
{
    public readonly Vector3 LossyScale, Scale, Offset;
    public readonly Quaternion Rotation;
    public readonly bool Trigger, Plain;

    public ShapeFrame(Vector3 lossyScale, Vector3 offset, Quaternion rotation, bool trigger)
    {
        LossyScale = lossyScale;
        Scale = Vector3.Abs(lossyScale);
        Offset = offset;
        Rotation = rotation;
        Trigger = trigger;
        Plain = !trigger && offset.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 1f - 1e-7f;
    }
}

// Poses between transforms and bodies, before and after each step.
public sealed partial class PhysicsWorld
{
    /// <summary>A code move of a kinematic body longer than this within one frame is a jump, not a sweep.</summary>
    public float TeleportDistance { get; set; } = 5f;

    /// <summary>
    /// Before a step: bodies whose transforms were moved by code take the new pose. Kinematic bodies
    /// get there by velocity, spread over the steps left in this frame, so they push what they meet.
    /// </summary>
    void PushPoses(float dt, int stepsLeft)
    {
        float span = dt * stepsLeft;
        for (int i = 0; i < count; i++)
        {
            var body = slots[i]!;
            ref var s = ref sync[i];
            if (body.OffsetColliders > 0) CheckOffsets(body);
            if (s.Waking) WakeHandedOut(body, ref s);
            // Something set a shrunk one moving: it takes its size again.
            else if (s.Shrunk && (s.HasPending || body.J.Velocity != JVector.Zero))
            {
                var c = body.Colliders[0];
                Unshrink(c, body);
                Reshape(c);
            }
            var t = body.Owner.Transform;
            ulong stamp = Stamp(t);
            bool changed = stamp != s.Stamp;
            if (changed)
            {
                s.Stamp = stamp;
                Follow(body, ref s, t);
            }
            if (s.Kind == BodyKind.Kinematic && (changed || s.Moving)) Sweep(body.J, ref s, span);
            if (s.HasPending)
            {
                body.J.Velocity = (Vector3)body.J.Velocity + s.PendingVelocity;
                s.PendingVelocity = Vector3.Zero;
                s.HasPending = false;
            }
        }
    }

    void Follow(PhysicsBody body, ref BodySync s, Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        CheckScales(body);
        var j = body.J;
        switch (s.Kind)
        {
            case BodyKind.Static:
                j.Position = p;
                j.Orientation = q;
                break;
            case BodyKind.Dynamic:
                // Set only what changed: setting a pose drops the body's cached contact points.
                if (Vector3.DistanceSquared(p, s.Position) > 1e-10f) j.Position = p;
                if (MathF.Abs(Quaternion.Dot(q, s.Rotation)) < 1f - 1e-7f) j.Orientation = q;
                break;
            case BodyKind.Kinematic:
                if (Vector3.DistanceSquared(p, j.Position) > TeleportDistance * TeleportDistance)
                {
                    j.Position = p;
                    j.Orientation = q;
                }
                break;
        }
        s.Position = p;
        s.Rotation = q;
    }

    static void Sweep(Jitter2.Dynamics.RigidBody j, ref BodySync s, float span)
    {
        var delta = s.Position - (Vector3)j.Position;
        var turn = TurnVelocity(j.Orientation, s.Rotation, span);
        if (delta.LengthSquared() < 1e-12f && turn.LengthSquared() < 1e-12f)
        {
            if (s.Moving)
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                s.Moving = false;
            }
            return;
        }
        j.Velocity = delta / span;
        j.AngularVelocity = turn;
        s.Moving = true;
    }

    /// <summary>World angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="time"/>.</summary>
    static Vector3 TurnVelocity(Quaternion from, Quaternion to, float time)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = Quaternion.Negate(d);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return axis * (angle / (sinHalf * time));
    }

    /// <summary>After a step: moving dynamic bodies write their world pose to their transforms.</summary>
    void PullPoses()
    {
        for (int i = 0; i < count; i++)
        {
            ref var s = ref sync[i];
            if (s.Kind != BodyKind.Dynamic) continue;
            var body = slots[i]!;
            var j = body.J;
            if (!j.IsActive) continue;
            Vector3 p = j.Position;
            Quaternion q = j.Orientation;
            bool moved = p != s.Position, turned = q != s.Rotation;
            if (!moved && !turned) continue;
            var t = body.Owner.Transform;
            if (moved) t.Position = p;
            if (turned) t.Rotation = q;
            s.Position = p;
            s.Rotation = q;
            s.Stamp = Stamp(t);
        }
    }

    internal void AddPendingVelocity(PhysicsBody body, Vector3 dv)
    {
        ref var s = ref sync[body.Slot];
        s.PendingVelocity += dv;
        s.HasPending = true;
    }

    void CheckScales(PhysicsBody body)
    {
        var colliders = body.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Transform.LossyScale != c.builtScale) Reshape(c);
        }
    }

    void CheckOffsets(PhysicsBody body)
    {
        var colliders = body.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (ReferenceEquals(c.Object, body.Owner)) continue;
            ulong stamp = OffsetStamp(c, body);
            if (stamp == c.offsetStamp) continue;
            c.offsetStamp = stamp;
            Reshape(c);
        }
    }

    /// <summary>
    /// Changes whenever the transform or any parent changes its own pose or is re-parented
    /// (every such change bumps that transform's version).
    /// </summary>
    internal static ulong Stamp(Transform t)
    {
        ulong h = 14695981039346656037UL;
        for (var x = t; x is not null; x = x.parent) h = (h ^ (uint)x.version) * 1099511628211UL;
        return h;
    }

    static ulong OffsetStamp(Collider c, PhysicsBody body)
    {
        ulong h = 14695981039346656037UL;
        var stop = body.Owner.Transform;
        for (var x = c.Transform; x is not null && !ReferenceEquals(x, stop); x = x.parent) h = (h ^ (uint)x.version) * 1099511628211UL;
        return h;
    }

    static ShapeFrame FrameOf(Collider c, PhysicsBody body)
    {
        var t = c.Transform;
        // The common case, a collider on its body's own object: no turn or place to work out.
        if (ReferenceEquals(c.Object, body.Owner))
        {
            var own = t.LossyScale;
            return new ShapeFrame(own, c.Center * own, c.AxisRotation, c.IsTrigger);
        }
        var rel = Quaternion.Identity;
        var origin = Vector3.Zero;
        {
            var bt = body.Owner.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            rel = Quaternion.Normalize(inv * t.Rotation);
            origin = Vector3.Transform(t.Position - bt.Position, inv);
        }
        var lossy = t.LossyScale;
        var offset = origin + Vector3.Transform(c.Center * lossy, rel);
        return new ShapeFrame(lossy, offset, Quaternion.Normalize(rel * c.AxisRotation), c.IsTrigger);
    }

    static RigidBodyShape BuildShape(Collider c, PhysicsBody body)
    {
        var frame = FrameOf(c, body);
        c.builtScale = frame.LossyScale;
        c.builtAsTrigger = frame.Trigger;
        if (frame.Plain) return c.CreateShape(frame.Scale, owned: true);
        var inner = c.CreateShape(frame.Scale, owned: false);
        var rotation = JMatrix.CreateFromQuaternion(frame.Rotation);
        return frame.Trigger
            ? new TriggerPart(c, inner, frame.Offset, rotation)
            : new OffsetPart(c, inner, frame.Offset, rotation);
    }
}
