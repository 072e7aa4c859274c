using System.Numerics;
using Jitter2.Dynamics;

namespace TallyDash.Platform;

public enum ForceMode
{
    /// <summary>Mass-scaled, spread over the next physics step: v += F·dt/m.</summary>
    Force,
    /// <summary>Mass-scaled, at once: v += F/m.</summary>
    Impulse,
    /// <summary>At once, ignoring mass: v += F.</summary>
    VelocityChange,
    /// <summary>Ignoring mass, spread over the next physics step: v += F·dt.</summary>
    Acceleration,
}

/// <summary>
/// Makes its object a physics body. Dynamic bodies are moved by the simulation and write their
/// pose back; a kinematic body follows its transform (moved by code or tweens) and pushes dynamic
/// bodies out of its way. An object with colliders and no rigid body (on it or a parent) is static.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f;
    float linearDamping;
    float angularDamping = 0.05f;
    bool useGravity = true;
    bool isKinematic;
    bool freezeRotation;
    // Kept while the body is out of the world, handed over when it enters.
    Vector3 velocity, angularVelocity;

    [NoCopy] internal PhysicsBody? body;
    /// <summary>Set while the component is leaving the world, so its colliders look for another body.</summary>
    [NoCopy] internal bool excluded;

    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(value, 1e-6f); if (body is not null) body.World.ApplyMass(body); }
    }

    /// <summary>Linear drag per second: each step scales the velocity by 1 / (1 + drag·dt).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set { linearDamping = MathF.Max(value, 0f); ApplyDamping(); }
    }

    public float AngularDamping
    {
        get => angularDamping;
        set { angularDamping = MathF.Max(value, 0f); ApplyDamping(); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body is not null) body.J.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            body?.World.SetKind(body, value ? BodyKind.Kinematic : BodyKind.Dynamic);
        }
    }

    /// <summary>The simulation never turns the body; code still can.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (body is null) return;
            body.J.AllowedMotion = AllowedMotion;
            if (!value && body.InertiaStale) body.World.ApplyMass(body);
        }
    }

    // A kinematic body turns by velocity, so only a dynamic one is locked.
    internal MotionAxes AllowedMotion => freezeRotation && !isKinematic ? MotionAxes.Linear : MotionAxes.All;

    internal BodyKind Kind => isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;

    public Vector3 Velocity
    {
        get => body is not null ? (Vector3)body.J.Velocity : velocity;
        set
        {
            velocity = value;
            if (body is not null && !isKinematic) body.J.Velocity = value;
        }
    }

    /// <summary>Radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => body is not null ? (Vector3)body.J.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body is not null && !isKinematic) body.J.AngularVelocity = value;
        }
    }

    /// <summary>
    /// Adds a force in one of four modes; a continuous force (or acceleration) acts over the next
    /// physics step. Kinematic bodies and bodies outside the world ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body is null || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: body.World.AddPendingVelocity(body, force * (body.World.FixedTimeStep / mass)); break;
            case ForceMode.Acceleration: body.World.AddPendingVelocity(body, force * body.World.FixedTimeStep); break;
            case ForceMode.Impulse: body.J.Velocity = (Vector3)body.J.Velocity + force / mass; break;
            case ForceMode.VelocityChange: body.J.Velocity = (Vector3)body.J.Velocity + force; break;
        }
    }

    /// <summary>
    /// Pushes away from <paramref name="center"/> with <paramref name="force"/> scaled down linearly
    /// to zero at <paramref name="radius"/> (nothing at or beyond it). The upward modifier moves the
    /// point the push comes from that far below the centre, so the body is thrown upwards as well.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var position = Transform.Position;
        float distance = Vector3.Distance(position, center);
        if (radius <= 0f || distance >= radius) return;
        var from = center - Vector3.UnitY * upwardsModifier;
        var away = position - from;
        float length = away.Length();
        // Right on the point: no direction to speak of, so throw it straight up.
        var direction = length > 1e-6f ? away / length : Vector3.UnitY;
        AddForce(direction * (force * (1f - distance / radius)), mode);
    }

    internal override void OnOwnerActivated()
    {
        excluded = false;
        owner.World?.Physics.AddRigidbody(this);
    }

    internal override void OnOwnerDeactivated()
    {
        excluded = true;
        owner.World?.Physics.RemoveRigidbody(this);
    }

    internal override void OnOwnerRemoved()
    {
        excluded = true;
        owner.World?.Physics.RemoveRigidbody(this);
    }

    /// <summary>Hands the component's settings to its new Jitter body.</summary>
    internal void Configure(RigidBody j)
    {
        j.AffectedByGravity = useGravity;
        // Setting it wakes the body, even to what it was: a ready-made one handed out may wait asleep.
        if (j.AllowedMotion != AllowedMotion) j.AllowedMotion = AllowedMotion;
        ApplyDamping();
        if (!isKinematic)
        {
            j.Velocity = velocity;
            j.AngularVelocity = angularVelocity;
        }
    }

    /// <summary>Keeps the last velocity when leaving the world, for a later return.</summary>
    internal void Remember(RigidBody j)
    {
        velocity = j.Velocity;
        angularVelocity = j.AngularVelocity;
    }

    void ApplyDamping()
    {
        if (body is null) return;
        float dt = body.World.FixedTimeStep;
        body.J.Damping = (PerStep(linearDamping, dt), PerStep(angularDamping, dt));
    }

    static float PerStep(float drag, float dt) => Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);
}
