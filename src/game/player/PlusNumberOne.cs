using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A loose one standing in the stage: it bursts away from its group, waits a moment, then flies
/// into the runner, and each one that arrives counts towards the runner's next credit of ones.
/// </summary>
public sealed class PlusNumberOne : Behaviour
{
    public float Delay_Time;
    public float MoveSpeed;
    public float Power_Max;
    public float Power_Min;
    float Tmp_power;
    /// <summary>The runner; looked up by its tag when left unset.</summary>
    public SceneObject? Player;
    /// <summary>Caught at or below this distance from the runner.</summary>
    public float Distance;
    float _dis;
    float _time;

    /// <summary>The burst pushes from the group's centre, fading to nothing this far out.</summary>
    const float BurstRadius = 5f;
    /// <summary>The flight aims this far ahead of the runner, so a one catches a runner that moves on.</summary>
    static readonly Vector3 Lead = new(0, 0, 2);

    protected override void OnFirstFrame()
    {
        Tmp_power = Random.Range(Power_Min, Power_Max);
        var centre = Transform.Parent is { } group ? group.Position : Transform.Position;
        GetComponent<Rigidbody>()!.AddExplosionForce(Tmp_power, centre, BurstRadius, 0f, ForceMode.Force);
    }

    protected override void OnFrame()
    {
        _time += DeltaTime;
        if (_time < Delay_Time) return;
        if (Player == null) Player = FindWithTag("Player");
        if (Player == null) return;

        var runner = Player.Transform.Position;
        // The step closes that share of the gap. Past 1 it would overshoot, past 2 fly off for
        // good (a long frame can get there), so it goes at most all the way.
        float share = MathF.Min(MoveSpeed * DeltaTime, 1f);
        Transform.Position += (runner - Transform.Position + Lead) * share;

        _dis = Vector3.Distance(Transform.Position, runner);
        if (_dis <= Distance)
        {
            Player.GetComponent<PlayerMove>()!.Tmp_Small_One_Count += 1;
            Object.SetActive(false);
        }
    }
}
