using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>A toothed gear turning about the vertical axis. Touching it costs 100, once: then its volume is off.</summary>
public sealed class Enemy_Gear : Behaviour, IChangesNumber
{
    /// <summary>Degrees per second.</summary>
    public float Angle;
    float Rot_y;
    bool hit;

    const int Cost = 100;

    public NumberChange? Change => hit ? null : new NumberChange(Operation.Minus, Cost);

    protected override void OnFrame()
    {
        Rot_y += Angle * DeltaTime;
        Transform.Rotation = MathX.Euler(0, Rot_y, 0);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        other.Object.GetComponent<PlayerMove>()!.MinusNum(Cost);
        GameSounds.Play(World, SoundCue.ObstacleHit);
        hit = true;
        Enemy.SwitchOffColliders(Object);
    }
}
