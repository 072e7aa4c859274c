using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A team one: the runner's number broken up for the fight. It fights the boss's ones, pulses the
/// phone on the collisions it handles, and clears the stage when no enemy one is left.
/// </summary>
public sealed class Fight_Plus_One : CrowdFighter
{
    /// <summary>Kept for the scene; nothing reads it.</summary>
    public SceneObject? Target;

    public Fight_Plus_One() : base(EnemyTag, aimShift: +1f, GameManager.State.Clear, pulses: true) { }
}
