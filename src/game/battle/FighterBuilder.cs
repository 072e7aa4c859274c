using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// The templates of the fight: a team one and an enemy one (the small figure of the digit one in
/// its side's colour, a body that turns only by code, a solid capsule, its side's tag and its
/// behaviour), and the spiral both crowds form on.
/// </summary>
public static class FighterBuilder
{
    /// <summary>A one's full size: it is this many units tall.</summary>
    public const float OneScale = 0.7f;

    /// <summary>Puffs of paired-off ones made ready for a fight.</summary>
    public const int FightPuffs = 1000;

    // The fighters' tunables, in one place. A one appears after a delay drawn between the first
    // two, grows for a second, then is pushed with DriveForce every pass against Drag: together
    // they make its run of 16 units a second, reached within a fifth of a second. From a crowd
    // point to the meeting line is 15, so the first ones of two small crowds meet little more
    // than a second after they set off, within 1.5 s of the last one appearing; a big
    // crowd's front stands nearer the line and meets sooner. The push is along the ground (see
    // CrowdFighter.Head), so a one that reaches its aim is never lifted to the aim's height. How
    // long a one waits without a pairing before it goes for the nearest opponent is
    // CrowdFighter.StallTime.
    public const float DelayMin = 0f, DelayMax = 0.8f, DriveForce = 80f, Drag = 5f, JumpTime = 1.1f;

    // The crowds' spiral. The golden angle keeps neighbours from lining up in arms; a small
    // tightening keeps the distance growing with every one all the way to a thousand, and a
    // crowd of a thousand stays within 11 of its point, on its own side of the meeting line
    // (the points stand 30 apart in every stage, so both sides drive at one meeting point).
    public const float SpiralAngle = 137.5f, SpiralInterval = 0.0105f, SpiralOffset = 0.0008f;

    /// <summary>How far from its point a crowd of a thousand stands when it forms.</summary>
    public const float CrowdReach = 11f;

    public static SceneObject Team() => Fighter<Fight_Plus_One>("Small_One_Team", CrowdFighter.TeamTag, GameArt.TeamOne);

    public static SceneObject Enemy() => Fighter<FIght_Minus_One>("Small_One_Enemy", CrowdFighter.EnemyTag, GameArt.EnemyOne);

    static SceneObject Fighter<T>(string name, string tag, Color colour) where T : CrowdFighter, new()
    {
        var t = SceneObject.CreateTemplate(name);
        t.Tag = tag;
        t.Transform.LocalScale = new Vector3(OneScale);
        // The figure turns; the body under it never does (see CrowdFighter.Facing).
        var figure = t.AddChild("Figure");
        figure.AddComponent<MeshFilter>().Mesh = MeshLibrary.SmallOne;
        figure.AddComponent<MeshRenderer>().Material = GameArt.Mat(name, colour);

        var body = t.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.LinearDamping = Drag;
        body.FreezeRotation = true;
        var capsule = t.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1f;
        capsule.Center = new Vector3(0f, 0.5f, 0f);

        var fighter = t.AddComponent<T>();
        fighter.Delay_Min = DelayMin;
        fighter.Delay_Max = DelayMax;
        fighter.Speed = DriveForce;
        fighter.Jump_Time = JumpTime;
        fighter.Ani_curve = new[]
        {
            // Up fast, easing off at the top; down slowly at first, landing fast.
            new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f)),
            new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 2f, 0f)),
        };
        fighter.Burst_Effect = Burst(name + "_Burst", colour);
        return t;
    }

    /// <summary>The puff a one leaves when it is paired off.</summary>
    static SceneObject Burst(string name, Color colour) =>
        GameArt.Burst(name, count: 8, life: 0.45f, speed: (1.5f, 3.5f), spread: 70f, gravity: 6f, size: (0.22f, 0.04f),
            colour, Color.White.WithAlpha(0f), Vector3.Zero);

    /// <summary>The boss's break-up: a big puff in its colour.</summary>
    public static SceneObject BossBurst() =>
        GameArt.Burst("Boss_Burst", count: 60, life: 0.9f, speed: (4f, 10f), spread: 180f, gravity: 5f, size: (0.6f, 0.1f),
            GameArt.Boss, GameArt.EnemyOne.WithAlpha(0f), Vector3.Zero);
}
