using System.Collections;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A moving obstacle of one of five kinds: a punching block, a spinning bar, a swinging pendulum,
/// a swamp that drains while the runner wades through it, and an axe that chops down and lifts
/// again. A hit takes <see cref="Magni_Num"/> once; the swamp takes it every 0.03 s inside.
/// </summary>
public sealed class Enemy : Behaviour, IChangesNumber
{
    public enum State { Punch = 0, Spin = 1, Pendulum = 2, Swamp = 3, Axe = 4 }

    public int Magni_Num = 10;
    public float Ani_Time = 1;
    /// <summary>Punch and axe: stands on the left and strikes to the right. Spin: turns clockwise seen from above.</summary>
    public bool IsLeft = false;
    public float _angle = 5;
    /// <summary>Ease curves: [0] the outward leg, [1] the return leg.</summary>
    public AnimationCurve[] Curve = Array.Empty<AnimationCurve>();
    /// <summary>Swamp: the runner is inside.</summary>
    public bool IsTrigger = false;
    public float Punch_distance = 9;
    Vector3 StartPos;
    public State state;
    public PlayerMove? Player;
    public float Delay_time;
    public ParticleSystem? Hammer_effect;

    /// <summary>A pendulum this far behind the runner is gone.</summary>
    const float PendulumBehind = 5f;
    const float SwampTick = 0.03f;
    /// <summary>A tick's wait resumes at a frame: at 60 frames a second a swamp ticks every other frame.</summary>
    const float SwampTicksPerSecond = 30f;
    bool hit;

    /// <summary>A hit takes <see cref="Magni_Num"/> once and then nothing; a swamp takes it every tick the runner is inside.</summary>
    public NumberChange? Change =>
        state == State.Swamp ? new NumberChange(Operation.Minus, Magni_Num, SwampTicksPerSecond)
        : hit ? null : new NumberChange(Operation.Minus, Magni_Num);

    /// <summary>Where a punch starts from and returns to.</summary>
    public Vector3 StartPosition => StartPos;

    protected override void OnCreated() => StartPos = Transform.Position;

    protected override void OnEnabled() => StartRoutine(state.ToString());

    protected override void OnFrame()
    {
        if (state != State.Pendulum) return;
        if (Transform.Position.Z < GameManager.instance.Player.Position.Z - PendulumBehind) Object.SetActive(false);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        Player = other.Object.GetComponent<PlayerMove>();
        if (state == State.Swamp)
        {
            IsTrigger = true;
            return;
        }
        Player!.MinusNum(Magni_Num);
        GameSounds.Play(World, SoundCue.ObstacleHit);
        hit = true;
        SwitchOffColliders(Object);
    }

    /// <summary>
    /// A hit obstacle can hit no more. The volume usually rides on the moving part (the glove, the
    /// bar, the head, the blade), so every collider of the obstacle goes off, not only its own.
    /// </summary>
    internal static void SwitchOffColliders(SceneObject obstacle) =>
        obstacle.ForEachInHierarchy(o => { foreach (var c in o.GetComponents<Collider>()) c.Enabled = false; });

    protected override void OnTriggerLeft(Collider other)
    {
        if (other.Object.CompareTag("Player") && state == State.Swamp) IsTrigger = false;
    }

    IEnumerator Punch()
    {
        yield return new WaitSeconds(Delay_time);
        var leg = new WaitSeconds(Ani_Time);
        while (true)
        {
            float d = IsLeft ? Punch_distance : -Punch_distance;
            Transform.TweenPosition(StartPos + new Vector3(d, 0, 0), Ani_Time).SetEase(Curve[0]);
            yield return leg;
            Transform.TweenPosition(StartPos, Ani_Time).SetEase(Curve[1]);
            yield return leg;
        }
    }

    IEnumerator Spin()
    {
        yield return new WaitSeconds(Delay_time);
        while (true)
        {
            Transform.Rotate(new Vector3(0, (IsLeft ? 1f : -1f) * _angle * DeltaTime, 0), Space.Self);
            yield return null;
        }
    }

    IEnumerator Pendulum()
    {
        yield return new WaitSeconds(Delay_time);
        var leg = new WaitSeconds(Ani_Time);
        while (true)
        {
            Transform.TweenRotation(new Vector3(0, 0, -80), Ani_Time).SetEase(Curve[0]);
            yield return leg;
            Transform.TweenRotation(new Vector3(0, 0, 80), Ani_Time).SetEase(Curve[0]);
            yield return leg;
        }
    }

    IEnumerator Swamp()
    {
        yield return new WaitSeconds(Delay_time);
        var tick = new WaitSeconds(SwampTick);
        while (true)
        {
            if (IsTrigger) Player!.MinusNum2(Magni_Num, false);
            yield return tick;
        }
    }

    // One cycle is 4 × Ani_Time: the chop, the impact at 0.7, the lift from 2.0 to 3.0, the next chop at 4.0.
    IEnumerator Axe()
    {
        yield return new WaitSeconds(Delay_time);
        var impact = new WaitSeconds(0.7f * Ani_Time);
        var lying = new WaitSeconds(1.3f * Ani_Time);
        var raised = new WaitSeconds(2f * Ani_Time);
        while (true)
        {
            Transform.TweenRotation(new Vector3(0, 0, IsLeft ? 0 : 180), Ani_Time).SetEase(Curve[0]);
            yield return impact;
            Hammer_effect?.Play();
            yield return lying;
            Transform.TweenRotation(new Vector3(0, 0, 90), Ani_Time).SetEase(Curve[1]);
            yield return raised;
        }
    }
}
