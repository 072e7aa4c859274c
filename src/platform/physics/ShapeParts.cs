using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TallyDash.Platform;

/// <summary>A Jitter shape that knows the collider it stands for (none while its body waits ready-made).</summary>
internal interface IColliderShape
{
    Collider? Collider { get; set; }
}

// Solid shapes centred on their body use Jitter's own shape types, so the narrow phase pays
// nothing extra for the common case (one centred collider per body).
internal sealed class BoxPart(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider? Collider { get; set; } = collider;
}

internal sealed class SpherePart(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider? Collider { get; set; } = collider;
}

internal sealed class CapsulePart(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider? Collider { get; set; } = collider;
}

/// <summary>A solid shape moved or turned away from its body's origin.</summary>
internal sealed class OffsetPart(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider? Collider { get; set; } = collider;
}

/// <summary>
/// Every trigger volume has this one exact type, so the broad-phase filter can keep triggers out
/// of the solver with a single type test.
/// </summary>
internal sealed class TriggerPart(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider? Collider { get; set; } = collider;
}

/// <summary>
/// Triggers never push: pairs with a trigger never reach Jitter's narrow phase. Nor do the
/// ready-made bodies waiting out of play (a shape standing for no collider), nor colliders
/// shrunk to nothing. Upright capsules among themselves and on the ground get their contact
/// here, in closed form (<see cref="UprightContacts"/>), when <see cref="Quick"/> is on.
/// </summary>
internal sealed class TriggerPairFilter : IBroadPhaseFilter
{
    /// <summary>Work out the crowd's simple pairs here instead of in Jitter's general narrow phase.</summary>
    public bool Quick = true;

    /// <remarks>Called on any thread while stepping.</remarks>
    public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is TriggerPart || b is TriggerPart || !Touches(a) || !Touches(b)) return false;
        return !(Quick && a is RigidBodyShape sa && b is RigidBodyShape sb && UprightContacts.TryHandle(sa, sb));
    }

    static bool Touches(IDynamicTreeProxy p) => p is not IColliderShape { Collider: null or { shrunk: true } };
}
