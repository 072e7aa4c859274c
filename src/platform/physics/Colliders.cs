using System.Numerics;
using Jitter2.Collision.Shapes;

namespace TallyDash.Platform;

/// <summary>A box of <see cref="Size"/> (local units, following the object's scale) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { if (size == value) return; size = value; ShapeChanged(); }
    }

    Vector3 Extents(Vector3 scale) => Vector3.Max(Vector3.Abs(size * scale), new Vector3(MinExtent));

    internal override RigidBodyShape CreateShape(Vector3 scale, bool owned) =>
        owned ? new BoxPart(this, Extents(scale)) : new BoxShape(Extents(scale));

    internal override Vector3 ShapeSize(Vector3 scale) => Extents(scale);

    internal override bool UpdateShape(RigidBodyShape plain, Vector3 scale)
    {
        if (plain is not BoxShape box) return false;
        var size = Extents(scale);
        if ((Vector3)box.Size != size) box.Size = size;
        return true;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; ShapeChanged(); }
    }

    float ScaledRadius(Vector3 scale) =>
        MathF.Max(MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), MinExtent);

    internal override RigidBodyShape CreateShape(Vector3 scale, bool owned) =>
        owned ? new SpherePart(this, ScaledRadius(scale)) : new SphereShape(ScaledRadius(scale));

    internal override Vector3 ShapeSize(Vector3 scale) => new(ScaledRadius(scale), 0f, 0f);

    internal override bool UpdateShape(RigidBodyShape plain, Vector3 scale)
    {
        if (plain is not SphereShape sphere) return false;
        float r = ScaledRadius(scale);
        if (sphere.Radius != r) sphere.Radius = r;
        return true;
    }
}

public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) along <see cref="Direction"/>. The height
/// follows the scale along that axis, the radius the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
    CapsuleAxis direction = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { if (height == value) return; height = value; ShapeChanged(); }
    }

    public CapsuleAxis Direction
    {
        get => direction;
        set { if (direction == value) return; direction = value; ShapeChanged(); }
    }

    (float radius, float length) Dimensions(Vector3 scale)
    {
        float along, across;
        switch (direction)
        {
            case CapsuleAxis.X: along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleAxis.Z: along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        float r = MathF.Max(MathF.Abs(radius) * across, MinExtent);
        // Height counts the caps; the shape wants the straight part only.
        float length = MathF.Max(MathF.Abs(height) * along - 2f * r, 0f);
        return (r, length);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, bool owned)
    {
        var (r, length) = Dimensions(scale);
        return owned ? new CapsulePart(this, r, length) : new CapsuleShape(r, length);
    }

    internal override Vector3 ShapeSize(Vector3 scale)
    {
        var (r, length) = Dimensions(scale);
        return new Vector3(r, length, 0f);
    }

    internal override bool UpdateShape(RigidBodyShape plain, Vector3 scale)
    {
        if (plain is not CapsuleShape capsule) return false;
        var (r, length) = Dimensions(scale);
        // Each setter works the shape's mass and bounds out again.
        if (capsule.Radius != r) capsule.Radius = r;
        if (capsule.Length != length) capsule.Length = length;
        return true;
    }

    internal override Quaternion AxisRotation => direction switch
    {
        // The shape's own axis is +y.
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
