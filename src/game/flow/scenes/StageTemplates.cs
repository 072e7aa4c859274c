using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>Turns a stage file into the template the stage controller copies at every stage start.</summary>
public static class StageTemplates
{
    const float GateHeight = 3.2f;

    public static SceneObject Build(StageFile stage)
    {
        var root = SceneObject.CreateTemplate("Stage_" + stage.Name);
        var built = new List<(TrackItem item, SceneObject obj)>();
        foreach (var item in stage.Items)
        {
            switch (item)
            {
                case RoadItem r: Road(root, r); break;
                case TreeItem t: Tree(root, t.X, t.Z, t.Scale); break;
                case TreeRowItem row:
                    for (float z = row.From; z <= row.To + 0.001f; z += row.Every)
                        foreach (var x in row.Xs) Tree(root, x, z, row.Scale);
                    break;
                case GateItem g: Gate(root, g); break;
                case SplitItem s: Split(root, s); break;
                case GoalItem g: Goal(root, g); break;
                case BossItem b: Boss(root, b); break;
                case MarkerItem m: Marker(root, m); break;
                case TrackItem t: built.Add((t, t.Build(root))); break;
            }
        }
        // Partners point at each other, so they are linked once every item stands.
        var byId = new Dictionary<string, SceneObject>();
        foreach (var (item, obj) in built)
            if (item.Id is { } id) byId[id] = obj;
        foreach (var (item, obj) in built)
            if (item.Partners.Count > 0) item.Link(obj, item.Partners.Select(p => byId[p]).ToList());
        return root;
    }

    static void Road(SceneObject root, RoadItem r)
    {
        for (float z = r.From; z < r.To - 0.001f; z += MeshLibrary.RoadLength)
        {
            float len = MathF.Min(MeshLibrary.RoadLength, r.To - z);
            GameArt.Shape(root, "Road", MeshLibrary.RoadSegment, GameArt.RoadA, new Vector3(0, 0, z), new Vector3(1, 1, len / MeshLibrary.RoadLength));
            // Dashed lane lines down the middle of each half.
            for (float s = 1f; s < len - 1f; s += 6f)
                foreach (var x in new[] { -StageFile.SideGateX, 0f, StageFile.SideGateX })
                    GameArt.Shape(root, "Dash", GameArt.Box, GameArt.RoadB, new Vector3(x, 0.005f, z + s + 1.5f), new Vector3(0.18f, 0.01f, 3f));
            // Red and white stripes along the outside of the kerbs.
            for (float s = 0; s < len - 0.001f; s += 4f)
            {
                var colour = ((int)((z + s) / 4f) % 2 == 0) ? GameArt.Curb : GameArt.CurbRed;
                float piece = MathF.Min(4f, len - s);
                foreach (var side in new[] { -1f, 1f })
                    GameArt.Shape(root, "Stripe", GameArt.Box, colour,
                        new Vector3(side * (MeshLibrary.RoadWidth / 2 + 0.25f), -0.05f, z + s + piece / 2), new Vector3(0.5f, 0.4f, piece));
            }
        }
    }

    static void Tree(SceneObject root, float x, float z, float scale)
    {
        var tree = root.AddChild("Tree", new Vector3(x, 0, z));
        tree.Transform.LocalScale = new Vector3(1.9f * scale);
        // A little turn each, so the rows do not look stamped.
        tree.Transform.LocalRotation = MathX.Euler(0, (x * 37f + z * 11f) % 360f, 0);
        GameArt.Shape(tree, "Trunk", MeshLibrary.TreeTrunk, GameArt.Trunk, Vector3.Zero, Vector3.One);
        GameArt.Shape(tree, "Crown", MeshLibrary.TreeCrown, GameArt.Leaves, Vector3.Zero, Vector3.One, shadow: true);
    }

    static void Gate(SceneObject root, GateItem g)
    {
        var gate = root.AddChild("Gate", new Vector3(g.X, 0, g.Z));
        var collider = gate.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Size = new Vector3(g.Width, 4f, 0.6f);
        collider.Center = new Vector3(0, 2f, 0);

        var colour = g.Op switch
        {
            PassDoor.State.Plus => GameArt.PlusGate,
            PassDoor.State.Minus => GameArt.MinusGate,
            _ => GameArt.TimesGate,
        };
        GameArt.Shape(gate, "Pane", MeshLibrary.GatePane, colour, Vector3.Zero, new Vector3(g.Width, GateHeight, 1f));
        GameArt.Shape(gate, "Frame", MeshLibrary.GateFrame, GameArt.Post, Vector3.Zero, new Vector3(g.Width, GateHeight, 1.6f));

        // The caption is painted on the gate: it keeps the gate's pose and hides behind the runner.
        var text = GameArt.WorldLabel(gate, "Magni_Text", new Vector3(0, GateHeight * 0.62f, -0.15f), g.Width);

        var door = gate.AddComponent<PassDoor>();
        door.state = g.Op;
        door.Magni_Num = g.Value;
        door.AbillityText = g.Caption;
        door.Magni_Text = text;
    }

    static void Split(SceneObject root, SplitItem s)
    {
        float len = s.To - s.From;
        float mid = (s.From + s.To) / 2f;
        // The divider starts a little after the zones, so the runner has picked its side when it arrives.
        GameArt.Shape(root, "Divider", MeshLibrary.DoorBlock, GameArt.Divider, new Vector3(0, 0, mid + 1f), new Vector3(1.4f, 1.2f, len - 2f), shadow: true);
        Zone(root, "Left_Road", -1, s.From, len);
        Zone(root, "Right_Road", +1, s.From, len);
    }

    static void Zone(SceneObject root, string tag, int side, float from, float len)
    {
        float inner = 0.05f, outer = StageFile.RoadHalfWidth;
        var zone = root.AddChild(tag, new Vector3(side * (inner + outer) / 2f, 0, from + len / 2f));
        zone.Tag = tag;
        var c = zone.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vector3(outer - inner, 4f, len);
        c.Center = new Vector3(0, 2f, 0);
    }

    static void Goal(SceneObject root, GoalItem g)
    {
        var goal = root.AddChild("GoalLine", new Vector3(0, 0, g.Z));
        var c = goal.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vector3(2 * StageFile.RoadHalfWidth + 1f, 4f, 1f);
        c.Center = new Vector3(0, 2f, 0);
        goal.AddComponent<GoalLine>();

        // A chequered strip across the road.
        const int squares = 16;
        float w = (2 * StageFile.RoadHalfWidth + 1f) / squares;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < squares; i++)
                GameArt.Shape(goal, "Check", GameArt.Box, (i + row) % 2 == 0 ? Color.White : new Color(0.12f, 0.12f, 0.15f),
                    new Vector3(-StageFile.RoadHalfWidth - 0.5f + w * (i + 0.5f), 0.02f, (row - 0.5f) * w), new Vector3(w, 0.04f, w));
        // Two posts beside the road; nothing spans it, so the boss view stays open.
        foreach (var side in new[] { -1f, 1f })
        {
            GameArt.Shape(goal, "GoalPost", MeshLibrary.Cylinder(12), Color.White, new Vector3(side * 8.6f, 2.5f, 0), new Vector3(0.5f, 5f, 0.5f), shadow: true);
            GameArt.Shape(goal, "GoalFlag", GameArt.Box, GameArt.CurbRed, new Vector3(side * 7.9f, 4.4f, 0), new Vector3(1.4f, 0.9f, 0.08f));
        }
    }

    static void Boss(SceneObject root, BossItem b)
    {
        // The boss faces the runner; its digit meshes turn back so they read the right way round.
        var boss = root.AddChild("Boss", new Vector3(0, 0, b.Z));
        boss.Tag = "Boss";
        boss.Transform.LocalRotation = MathX.Euler(0, 180, 0);
        boss.Transform.LocalScale = new Vector3(2.6f);
        GameArt.Shape(boss, "Pedestal", MeshLibrary.Cylinder(24), GameArt.Pedestal, new Vector3(0, 0.25f, 0), new Vector3(2.6f, 0.5f, 1.4f), shadow: true);

        var enemy = boss.AddComponent<Boss_Enemy>();
        enemy.Number = b.Number;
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
        Arena(root, b.Z);
    }

    /// <summary>
    /// The ground the fight stands on, round the boss and the goal: wide and deep enough for two
    /// crowds of a thousand, and for the odd one shoved far out, so nobody falls off the world.
    /// A lawn just below the road, which is drawn over it.
    /// </summary>
    static void Arena(SceneObject root, float bossZ)
    {
        const float Width = 80f, Behind = 50f, Beyond = 40f, Thickness = 1f, Top = -0.02f;
        var arena = GameArt.Shape(root, "Arena", GameArt.Box, GameArt.Grass,
            new Vector3(0, Top - Thickness / 2f, bossZ + (Beyond - Behind) / 2f), new Vector3(Width, Thickness, Behind + Beyond));
        arena.AddComponent<BoxCollider>();
    }

    static void Marker(SceneObject root, MarkerItem m)
    {
        var o = root.AddChild(m.Tag, new Vector3(m.X, m.Y, m.Z));
        o.Tag = m.Tag;
        o.Transform.LocalRotation = MathX.Euler(m.Rx, m.Ry, m.Rz);
    }
}
