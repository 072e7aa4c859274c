using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A group of loose ones in a stage file: <see cref="Count"/> ones standing within
/// <see cref="Spread"/> of the centre, waking when the runner comes within <see cref="Wake"/>.
/// The runner is credited in whole batches of 50 (its <c>Small_One_Count</c>): a group's ones arrive
/// all but together, so the ones that pass a batch in the same moment are lost, and so are those of
/// a batch left unfinished at the goal.
/// </summary>
public sealed record LooseOnesItem(int Index, float Z, float X, int Count, float Spread, float Wake,
    float Delay, float Speed, float PowerMin, float PowerMax, float Catch) : TrackItem(Index, Z)
{
    internal override string Kind => "ones";

    /// <summary>
    /// The flight aims 2 ahead of the runner, so a one chasing a runner that stands still settles 2
    /// away: a catch distance of 2 or less would never catch it.
    /// </summary>
    public const float LeadDistance = 2f;
    public const int MaxCount = 500;
    /// <summary>Where the runner stands at the start: no group may wake from there, or it would fly before the run.</summary>
    static readonly Vector3 RunnerStart = new(0, 1.1f, 0);
    const float GroupHeight = 0.5f;

    internal static LooseOnesItem Read(StageFields f, int index)
    {
        f.Allow("type", "z", "side", "x", "count", "spread", "wake", "delay", "speed", "power", "catch");
        var (x, _) = f.Across(StageFile.SideGateX, "a group of ones");
        int count = f.Whole("count", 1, MaxCount);
        float powerMin = 150f, powerMax = 300f;
        if (f.Has("power"))
        {
            var power = f.Numbers("power", 0f, 10000f);
            if (power.Length != 2 || power[0] > power[1]) throw f.Fault("power", "must be two numbers, the smallest burst and the largest: [min, max]");
            (powerMin, powerMax) = (power[0], power[1]);
        }
        float catchAt = f.OptionalNumber("catch", 0f, 50f) ?? 2.5f;
        if (catchAt <= LeadDistance)
            throw f.Fault("catch", $"must be above {LeadDistance}: the ones aim {LeadDistance} ahead of the runner and would never reach a runner that stops, got {Show(catchAt)}");
        return new LooseOnesItem(index, f.Z("z"), x, count,
            f.OptionalAbove("spread", 0f, 20f) ?? 2f,
            f.OptionalAbove("wake", 0f, 200f) ?? 20f,
            f.OptionalNumber("delay", 0f, 60f) ?? 0.5f,
            f.OptionalAbove("speed", 0f, 100f) ?? 8f,
            powerMin, powerMax, catchAt);
    }

    internal override int LooseOnes => Count;

    /// <summary>
    /// How far to either side of the group's centre a runner passing it wakes it (at the runner's
    /// smallest, nearest the ground); 0 when it cannot wake it at all.
    /// </summary>
    public float SideReach
    {
        get
        {
            float up = RunnerStart.Y - GroupHeight;
            return Wake > up ? MathF.Sqrt(Wake * Wake - up * up) : 0f;
        }
    }

    internal override void Check(string file, StageFile stage)
    {
        base.Check(file, stage);
        float fromStart = Vector3.Distance(new Vector3(X, GroupHeight, Z), RunnerStart);
        if (fromStart <= Wake)
            throw new StageFormatException(file, Index, "wake",
                $"({Kind}) the group stands {Show(MathF.Round(fromStart, 2))} from the start and wakes within {Show(Wake)}: it would burst before the run begins");
    }

    internal override SceneObject Build(SceneObject root)
    {
        var group = root.AddChild("LooseOnes", new Vector3(X, GroupHeight, Z));
        group.AddComponent<LooseOneGroup>().Wake_Distance = Wake;
        // A sunflower's spiral: evenly spread, none on top of another, the same in every copy.
        const float golden = 2.39996323f;
        for (int i = 0; i < Count; i++)
        {
            float r = Spread * MathF.Sqrt((i + 0.5f) / Count), a = i * golden;
            var one = group.AddChild("PlusNumberOne", new Vector3(r * MathF.Cos(a), -GroupHeight, r * MathF.Sin(a)));
            one.Transform.LocalScale = new Vector3(0.8f);
            one.Transform.LocalRotation = MathX.Euler(0, (i * 47) % 70 - 35, 0);
            one.AddComponent<MeshFilter>().Mesh = MeshLibrary.SmallOne;
            var look = one.AddComponent<MeshRenderer>();
            look.Material = GameArt.Mat("LooseOne", GameArt.LooseOne);
            var body = one.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.FreezeRotation = true;
            // The burst fades in about half a second; the chase does the rest.
            body.LinearDamping = 3f;

            var p = one.AddComponent<PlusNumberOne>();
            p.Delay_Time = Delay;
            p.MoveSpeed = Speed;
            p.Power_Min = PowerMin;
            p.Power_Max = PowerMax;
            p.Distance = Catch;
            // Woken by its group, not by being placed.
            p.Enabled = false;
        }
        return group;
    }
}
