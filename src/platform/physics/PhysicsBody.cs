using System.Numerics;
using Jitter2.Dynamics;

namespace TallyDash.Platform;

internal enum BodyKind : byte { Static, Kinematic, Dynamic }

/// <summary>
/// One Jitter body: the body of a <see cref="Rigidbody"/>, or the static body shared by the
/// colliders of one object without a rigid body. Its frame is its owner's world pose (no scale).
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld World;
    public readonly RigidBody J;
    /// <summary>The object whose pose the body takes; a ready-made body gets its owner when it is handed out.</summary>
    public SceneObject Owner;
    public Rigidbody? Rb;
    /// <summary>Set on a ready-made body (see PhysicsWorld.Ready): what it is made for and how to make it so again.</summary>
    public PhysicsWorld.ReadyBody? Ready;
    public readonly List<Collider> Colliders = new();
    /// <summary>Index into the world's per-body arrays.</summary>
    public int Slot = -1;
    /// <summary>Colliders sitting on descendants of <see cref="Owner"/>, whose offsets are watched.</summary>
    public int OffsetColliders;
    public BodyKind Kind;
    /// <summary>The shapes changed while the body could not turn: its inertia is worked out again when it may.</summary>
    public bool InertiaStale;

    public PhysicsBody(PhysicsWorld world, RigidBody j, SceneObject owner, Rigidbody? rb, BodyKind kind)
    {
        World = world;
        J = j;
        Owner = owner;
        Rb = rb;
        Kind = kind;
        j.Tag = this;
        // One handler per body, made once; Jitter raises the event on both bodies of a pair,
        // so only the first body's handler records it.
        j.BeginCollide += OnBeginCollide;
    }

    void OnBeginCollide(Arbiter arbiter)
    {
        if (!ReferenceEquals(arbiter.Body1, J)) return;
        World.RecordBeginCollide(arbiter);
    }
}

/// <summary>Per-body state the step loop walks in order; kept in one contiguous array.</summary>
internal struct BodySync
{
    /// <summary>Pose stamp of the owner's transform chain when the body and transform last agreed.</summary>
    public ulong Stamp;
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Velocity from continuous forces, added just before the next step.</summary>
    public Vector3 PendingVelocity;
    public BodyKind Kind;
    public bool HasPending;
    /// <summary>A kinematic body that was given a velocity for the last step.</summary>
    public bool Moving;
    /// <summary>A ready-made body handed out since the last push: it wakes there, unless it waits shrunk.</summary>
    public bool Waking;
    /// <summary>Its one collider has shrunk to nothing and the body waits asleep (see PhysicsWorld.Ready).</summary>
    public bool Shrunk;
}
