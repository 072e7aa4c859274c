using System.Numerics;
using Jitter2.Collision.Shapes;

namespace TallyDash.Platform;

/// <summary>
/// A collision shape on a scene object, solid or a trigger volume. Sizes are in the object's local
/// space and follow its (lossy) scale. The collider joins the body of the nearest rigid body on its
/// object or a parent (several colliders on one body form a compound); with none it is static.
/// Switching it off, deactivating or removing its object takes it out of the physics world at once.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector3 center;
    bool enabled = true;

    // Run-time state while the collider is in the physics world.
    [NoCopy] internal PhysicsBody? body;
    [NoCopy] internal RigidBodyShape? shape;
    /// <summary>Fresh for every entry into the world, so contacts from an earlier stay never match.</summary>
    [NoCopy] internal int attachId;
    [NoCopy] internal int sensorIndex = -1;
    /// <summary>Whether the shape in the world was built as a trigger (the flag may change later).</summary>
    [NoCopy] internal bool builtAsTrigger;
    [NoCopy] internal Vector3 builtScale;
    /// <summary>Pose stamp of the transforms between this collider's object and its body's object.</summary>
    [NoCopy] internal ulong offsetStamp;
    /// <summary>Scaled to nothing on a ready-made body that waits asleep: it touches nothing until it grows.</summary>
    [NoCopy] internal bool shrunk;

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; ShapeChanged(); }
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null when static.</summary>
    public Rigidbody? AttachedRigidbody => body?.Rb;

    /// <summary>True while the collider takes part in the simulation.</summary>
    internal bool InWorld => attachId != 0;

    internal virtual void OnEnabledChanged()
    {
        var physics = owner?.World?.Physics;
        if (physics is null) return;
        if (enabled && WantsWorld) physics.Attach(this);
        else if (!enabled) physics.Detach(this);
    }

    /// <summary>Should be in the world: on, and its object live and active.</summary>
    internal bool WantsWorld => enabled && !removed && owner is not null && !owner.removed && owner.trackedActive && owner.ActiveInHierarchy;

    internal override void OnOwnerActivated()
    {
        if (enabled) owner.World?.Physics.Attach(this);
    }

    internal override void OnOwnerDeactivated() => owner.World?.Physics.Detach(this);

    internal override void OnOwnerRemoved() => owner.World?.Physics.Detach(this);

    protected void ShapeChanged()
    {
        if (InWorld) owner.World?.Physics.Reshape(this);
    }

    /// <summary>
    /// The plain shape for the given absolute world scale, with its axis turned from the shape's own
    /// (+y for capsules) into the collider's direction.
    /// </summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, bool owned);

    /// <summary>The plain shape's own measures at that scale (what tells ready-made bodies apart).</summary>
    internal abstract Vector3 ShapeSize(Vector3 scale);

    /// <summary>Changes an existing plain shape of this collider's kind in place; false if it cannot.</summary>
    internal abstract bool UpdateShape(RigidBodyShape plain, Vector3 scale);

    /// <summary>Turn from the shape's own axes into the collider's local axes.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    internal const float MinExtent = 1e-4f;
}
