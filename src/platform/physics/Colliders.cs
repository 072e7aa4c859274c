using System.Numerics;

namespace TallyDash.Platform;

/// <summary>A box of <see cref="Size"/> (local units, following the object's scale) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule of total <see cref="Height"/> along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public CapsuleAxis Direction = CapsuleAxis.Y;
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>
/// Makes its object a physics body. Dynamic bodies are moved by the simulation and write their
/// pose back; a kinematic body follows its transform (moved by code or tweens). An object with
/// colliders and no rigid body is static.
/// </summary>
public sealed partial class Rigidbody : Component
{
    public float Mass = 1f;
    public float LinearDamping;
    public float AngularDamping = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public bool FreezeRotation;
}

public sealed partial class Rigidbody
{
    // Placeholder state until the body lives in the physics world.
    [NoCopy] Vector3 velocity;

    public Vector3 Velocity { get => velocity; set => velocity = value; }

    /// <summary>Adds a force in one of four modes; a continuous force acts over the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }

    /// <summary>
    /// Pushes away from <paramref name="center"/> with <paramref name="force"/> scaled down linearly
    /// to zero at <paramref name="radius"/>; the upward modifier lifts the push point below the centre.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) { }
}
