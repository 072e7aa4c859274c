namespace TallyDash.Game;

/// <summary>
/// An enemy one: the boss's number broken up for the fight. It fights the runner's ones and fails
/// the stage when no team one is left.
/// </summary>
public sealed class FIght_Minus_One : CrowdFighter
{
    public FIght_Minus_One() : base(TeamTag, aimShift: -1f, GameManager.State.Fail, pulses: false) { }
}
