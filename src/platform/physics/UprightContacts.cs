using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TallyDash.Platform;

/// <summary>
/// Contacts worked out in closed form for the pairs a crowd fight is made of: an upright capsule
/// that cannot turn against another, and against the flat top of an unturned box (the ground).
/// Jitter's general narrow phase (MPR with a contact manifold) found these at about two thirds of a
/// fight step's detection time; a closed form costs a few dozen operations. Anything else, or any
/// case in doubt (a turned body, a capsule that might touch a box's side), is left to Jitter.
/// </summary>
/// <remarks>
/// Runs inside Jitter's step, on any thread, for one pair at a time (the broad-phase filter). The
/// contact follows Jitter's own conventions: the shape with the smaller id is the first, the normal
/// points from the first shape towards the second, each point is the deepest point of its shape
/// inside the other. Bodies that cannot turn have no angular part solved. A body with continuous
/// collision detection is left to Jitter: its sweep asks the same filter again.
/// </remarks>
internal static class UprightContacts
{
    /// <summary>How far from upright (quaternion w) a body may be and still count as upright.</summary>
    const float UprightW = 1f - 1e-6f;

    const ContactData.SolveMode NoTurning = ContactData.SolveMode.Angular;

    /// <summary>
    /// Handles the pair if it is one of the closed-form kinds: true when done (a contact registered,
    /// or none due), false when Jitter's own narrow phase should take it.
    /// </summary>
    public static bool TryHandle(RigidBodyShape a, RigidBodyShape b)
    {
        if (Capsule(a, out var ca, out var oa))
        {
            if (Capsule(b, out var cb, out var ob)) return CapsuleCapsule(a, ca, oa, b, cb, ob);
            if (b is BoxPart bb) return CapsuleBox(a, ca, oa, bb);
        }
        else if (a is BoxPart ba && Capsule(b, out var cb, out var ob)) return CapsuleBox(b, cb, ob, ba);
        return false;
    }

    /// <summary>A capsule centred on its body, or only moved from its centre (a fighter's, standing on its feet).</summary>
    static bool Capsule(RigidBodyShape s, out CapsuleShape capsule, out JVector offset)
    {
        switch (s)
        {
            case CapsulePart c:
                capsule = c;
                offset = JVector.Zero;
                return true;
            case OffsetPart { OriginalShape: CapsuleShape inner } moved when moved.Transformation == JMatrix.Identity:
                capsule = inner;
                offset = moved.Translation;
                return true;
            default:
                capsule = null!;
                offset = default;
                return false;
        }
    }

    /// <summary>A body that stands upright and never turns (or does not move at all).</summary>
    static bool Upright(ref RigidBodyData d) =>
        d.Orientation.W >= UprightW && (d.MotionType != MotionType.Dynamic || (d.AllowedMotion & MotionAxes.Angular) == 0);

    static bool CapsuleCapsule(RigidBodyShape sa, CapsuleShape a, in JVector oa, RigidBodyShape sb, CapsuleShape b, in JVector ob)
    {
        var ra = sa.RigidBody; var rb = sb.RigidBody;
        if (ra is null || rb is null || ra.EnableCcd || rb.EnableCcd) return false;
        ref var da = ref ra.Data;
        ref var db = ref rb.Data;
        if (!Upright(ref da) || !Upright(ref db)) return false;
        // As Jitter: nothing to do for two sleepers or two bodies that cannot be pushed.
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return true;

        float ha = a.Length * 0.5f, hb = b.Length * 0.5f;
        JVector pa = da.Position + oa, pb = db.Position + ob;
        // The nearest points of the two upright axes: level with each other where their spans
        // overlap (the middle of the overlap), else the facing ends.
        float lo = MathF.Max(pa.Y - ha, pb.Y - hb), hi = MathF.Min(pa.Y + ha, pb.Y + hb);
        float ya, yb;
        if (lo <= hi) ya = yb = (lo + hi) * 0.5f;
        else if (pa.Y < pb.Y) { ya = pa.Y + ha; yb = pb.Y - hb; }
        else { ya = pa.Y - ha; yb = pb.Y + hb; }
        var qa = new JVector(pa.X, ya, pa.Z);
        var qb = new JVector(pb.X, yb, pb.Z);
        var d = qb - qa;
        float reach = a.Radius + b.Radius;
        float dist2 = d.LengthSquared();
        if (dist2 >= reach * reach) return true;
        // Axes through each other: no direction to push in that a closed form could trust.
        if (dist2 < 1e-10f) return false;
        var n = d * (1f / MathF.Sqrt(dist2));
        Register(sa, sb, ra, rb, qa + n * a.Radius, qb - n * b.Radius, n);
        return true;
    }

    static bool CapsuleBox(RigidBodyShape sc, CapsuleShape capsule, in JVector offset, BoxPart box)
    {
        var rc = sc.RigidBody; var rbx = box.RigidBody;
        if (rc is null || rbx is null || rc.EnableCcd || rbx.EnableCcd) return false;
        ref var dc = ref rc.Data;
        ref var dbx = ref rbx.Data;
        if (!Upright(ref dc) || !Upright(ref dbx)) return false;
        if ((!dc.IsActive && !dbx.IsActive) || (dc.MotionType != MotionType.Dynamic && dbx.MotionType != MotionType.Dynamic)) return true;

        var half = box.Size * 0.5f;
        JVector c = dc.Position + offset, centre = dbx.Position;
        float r = capsule.Radius;
        float bottom = c.Y - capsule.Length * 0.5f; // centre of the lower cap
        float top = centre.Y + half.Y;
        float gap = bottom - top;
        float depth = r - gap;
        // Clear of the top face: it may still touch a side only if it reaches past the edges.
        float edge = MathF.Min(half.X - MathF.Abs(c.X - centre.X), half.Z - MathF.Abs(c.Z - centre.Z));
        // Only a capsule standing on the top face, well inside its edges and not sunk below the
        // box's middle, is surely touching that face alone.
        if (bottom < centre.Y || edge < depth + r) return false;
        if (depth <= 0f) return true;

        var onCapsule = new JVector(c.X, bottom - r, c.Z);
        var onBox = new JVector(c.X, top, c.Z);
        Register(sc, box, rc, rbx, onCapsule, onBox, -JVector.UnitY);
        return true;
    }

    static void Register(RigidBodyShape a, RigidBodyShape b, RigidBody ra, RigidBody rb, in JVector pa, in JVector pb, in JVector normal)
    {
        // Keep Jitter's order: the smaller shape id first, the normal from it towards the other.
        if (a.ShapeId < b.ShapeId) ra.World.RegisterContact(a.ShapeId, b.ShapeId, ra, rb, pa, pb, normal, NoTurning);
        else ra.World.RegisterContact(b.ShapeId, a.ShapeId, rb, ra, pb, pa, -normal, NoTurning);
    }
}
