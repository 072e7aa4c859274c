namespace TallyDash.Platform;

/// <summary>
/// Base of everything that lives in a world: scene objects and their components.
/// Once removed (at the end of the frame), a reference to it compares equal to null,
/// so behaviours can test a stale reference with a plain <c>== null</c>.
/// Note: <c>is null</c> bypasses this and sees the raw reference.
/// </summary>
public abstract class EngineObject
{
    internal bool removed;
    /// <summary>Grows each time a removed effect copy is reused (see <see cref="SceneObject.IsEffect"/>), so what was tied to its last use can tell.</summary>
    internal int life;

    /// <summary>False once the removal has taken effect.</summary>
    public bool IsAlive => !removed;

    public static bool Alive(EngineObject? o) => o is not null && !o.removed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aDead = a is null || a.removed;
        bool bDead = b is null || b.removed;
        if (aDead || bDead) return aDead && bDead;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && removed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}

/// <summary>Fields marked so are left at their initial value in a spawned copy (run-time bookkeeping).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCopyAttribute : Attribute { }
