using System.Collections;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A ball that swings from one side of the track to the other. Every time the runner touches it
/// costs 10: its volume stays on.
/// </summary>
public sealed class Enemy_Ball : Behaviour, IChangesNumber
{
    public enum State { Hammer = 0, Ball = 1 }

    /// <summary>Seconds of one swing.</summary>
    public float Loop_time;
    public float Speed;
    /// <summary>The x the next swing goes to.</summary>
    public float _x;
    /// <summary>The turn about z the next swing goes to, in degrees.</summary>
    public float _z;
    public AnimationCurve? _curve;

    const int Cost = 10;

    /// <summary>Every touch costs the same: it never switches off.</summary>
    public NumberChange? Change => new NumberChange(Operation.Minus, Cost);

    protected override void OnFirstFrame()
    {
        _x = Transform.Position.X;
        _z = 180;
        StartRoutine(Move());
    }

    // The first swing goes to where the ball already is, so it holds still for one swing first.
    IEnumerator Move()
    {
        var swing = new WaitSeconds(Loop_time);
        while (true)
        {
            var p = Transform.Position;
            var move = Transform.TweenPosition(new Vector3(_x, p.Y, p.Z), Loop_time);
            if (_curve is not null) move.SetEase(_curve);
            Transform.TweenRotation(new Vector3(0, 0, _z), Loop_time);
            _x = -_x;
            _z = -_z;
            yield return swing;
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        other.Object.GetComponent<PlayerMove>()!.MinusNum(Cost);
        GameSounds.Play(World, SoundCue.ObstacleHit);
    }
}
