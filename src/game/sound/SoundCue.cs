namespace TallyDash.Game;

/// <summary>The game's own short sounds, one per thing that happens on the track and at the fight.</summary>
public enum SoundCue
{
    GateGain,
    GateLoss,
    Multiply,
    Pickup,
    DoorTick,
    ObstacleHit,
    FightersPop,
    ClearFanfare,
    FailSting,
}
