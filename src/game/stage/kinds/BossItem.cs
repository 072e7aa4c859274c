using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>The boss at <see cref="Z"/>, beyond the goal, facing the runner with its <see cref="Number"/>.</summary>
public sealed record BossItem(int Index, float Z, int Number) : StageItem(Index)
{
    /// <summary>The biggest boss: it shows at most three digits.</summary>
    public const int MaxNumber = 999;

    internal static BossItem Read(StageFields f, int index)
    {
        f.Allow("type", "z", "number");
        int number = f.Whole("number");
        if (number < 0 || number > MaxNumber) throw f.Fault("number", $"must be 0 to 999 (the boss shows at most three digits), got {number}");
        return new BossItem(index, f.Z("z"), number);
    }

    internal override SceneObject? Build(SceneObject root)
    {
        // The boss faces the runner; its digit meshes turn back so they read the right way round.
        var boss = root.AddChild("Boss", new Vector3(0, 0, Z));
        boss.Tag = "Boss";
        boss.Transform.LocalRotation = MathX.Euler(0, 180, 0);
        boss.Transform.LocalScale = new Vector3(2.6f);
        GameArt.Shape(boss, "Pedestal", MeshLibrary.Cylinder(24), GameArt.Pedestal, new Vector3(0, 0.25f, 0), new Vector3(2.6f, 0.5f, 1.4f), shadow: true);

        var enemy = boss.AddComponent<Boss_Enemy>();
        enemy.Number = Number;
        enemy.Small_One_Enemy = FighterBuilder.Enemy();
        enemy.Explosion_Effect = FighterBuilder.BossBurst();
        enemy._angle = FighterBuilder.SpiralAngle;
        enemy.Dis_interval = FighterBuilder.SpiralInterval;
        enemy.Dis_offset = FighterBuilder.SpiralOffset;
        // For a boss animation that flings its ones out one by one; the fight itself never does.
        enemy.Spawn_Interval = 1.5f;
        enemy.SideForce_Min = -150f; enemy.SideForce_Max = 150f;
        enemy.Upforce_Min = 200f; enemy.Upforce_Max = 350f;
        enemy.BackForce_Min = -300f; enemy.BackForce_Max = -150f;
        enemy.Power = 1f;
        enemy.Number_Mesh = GameArt.Digits();
        enemy.Offset = new[] { 0.38f, 0.76f };
        for (int i = 0; i < 3; i++)
        {
            var holder = boss.AddChild(i switch { 0 => "Digit_1", 1 => "Digit_10", _ => "Digit_100" }, new Vector3(0, 0.5f, 0));
            var body = GameArt.Shape(holder, "Mesh", GameArt.Digit(0), GameArt.Boss, Vector3.Zero, Vector3.One, shadow: true);
            body.Transform.LocalRotation = MathX.Euler(0, 180, 0);
            enemy.Digit_Obj[i] = holder;
        }
        Arena(root, Z);
        return boss;
    }

    /// <summary>
    /// The ground the fight stands on, round the boss and the goal: wide and deep enough for two
    /// crowds of a thousand, and for the odd one shoved far out, so nobody falls off the world.
    /// A lawn just below the road, which is drawn over it.
    /// </summary>
    public const float ArenaWidth = 80f, ArenaBehind = 50f, ArenaBeyond = 40f;

    static void Arena(SceneObject root, float bossZ)
    {
        const float Width = ArenaWidth, Behind = ArenaBehind, Beyond = ArenaBeyond, Thickness = 1f, Top = -0.02f;
        var arena = GameArt.Shape(root, "Arena", GameArt.Box, GameArt.Grass,
            new Vector3(0, Top - Thickness / 2f, bossZ + (Beyond - Behind) / 2f), new Vector3(Width, Thickness, Behind + Beyond));
        arena.AddComponent<BoxCollider>();
    }
}
