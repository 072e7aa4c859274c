using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>Makes the runner: its behaviours, collider, digit holders, value pop-up and effect templates.</summary>
public static class PlayerBuilder
{
    /// <summary>Loose ones gathered are credited in batches of this many.</summary>
    public const int OnesBatch = 50;

    public static PlayerMove Build(World world)
    {
        var player = world.CreateObject("Player", new Vector3(0, 1.1f, 0));
        player.Tag = "Player";

        var steering = player.AddComponent<ManualTranslate>();
        steering.Init_limit();
        player.AddComponent<TouchSteering>();

        var collider = player.AddComponent<BoxCollider>();
        // Narrower than the digits: the runner only takes a gate it is clearly inside.
        collider.Size = new Vector3(0.8f, GameArt.RunnerDigitHeight, 0.8f);
        var body = player.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        player.AddComponent<Animator>();

        var move = player.AddComponent<PlayerMove>();
        move.Speed = GameManager.RunSpeed;
        move.Number = 1f;
        move.Digit = 1;
        move.Digit_Num = new List<int> { 0, 0, 0, 0 };
        move.Number_Mesh = GameArt.Digits();
        move.Color_mat = new[] { GameArt.Mat("NumberLow", GameArt.NumberLow), GameArt.Mat("NumberHigh", GameArt.NumberHigh) };
        // Digits are 0.7 of their height wide; neighbours keep a small gap at their base scale.
        move.Double_offset = 0.62f;
        move.Three_offset = 0.98f;
        move.Digit_Scale = new[] { 1f, 0.82f, 0.66f, 0.66f };
        move.Num_Change_Time = 0.1f;
        move.Small_One_Count = OnesBatch;

        move.SingleDigit_Obj = Holder(player, "SingleDigit");
        move.DoubleDigit_Obj = Holder(player, "DoubleDigit");
        move.ThreeDigit_Obj = Holder(player, "ThreeDigit");
        move.DoubleDigit_Obj.SetActive(false);
        move.ThreeDigit_Obj.SetActive(false);

        var popup = player.AddChild("Get_Number_Canvas", new Vector3(0, 1.9f, 0));
        var canvas = popup.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.WorldUnitsPerCanvasUnit = 0.012f;
        var text = popup.AddChild("Get_Number_Text", new Vector3(0, -75, 0)).AddComponent<Text>();
        text.FontSize = 110f;
        text.Size = new Vector2(400, 140);
        text.Color = Color.FromHex("#FFE14D");
        text.OutlineColor = new Color(0.15f, 0.1f, 0.3f, 0.95f);
        text.OutlineWidth = 6f;
        move.Get_Number_Canvas = popup;
        move.Get_Number_Text = text;

        SmallOnes(world, move);
        move.Small_One_Team_Obj = FighterBuilder.Team();
        move._angle = FighterBuilder.SpiralAngle;
        move.Dis_interval = FighterBuilder.SpiralInterval;
        move.Dis_offset = FighterBuilder.SpiralOffset;

        move.Effect_Templates = new[]
        {
            GameArt.Burst("LossBurst", count: 26, life: 0.6f, speed: (3f, 7f), spread: 180f, gravity: 9f, size: (0.32f, 0.05f),
                Color.FromHex("#FF4D5E"), Color.FromHex("#FFB199").WithAlpha(0f), Vector3.Zero),
            GameArt.Burst("FuseSpark", count: 12, life: 0.4f, speed: (2f, 5f), spread: 30f, gravity: 3f, size: (0.22f, 0.02f),
                Color.FromHex("#FFD84D"), Color.FromHex("#FF6A00").WithAlpha(0f), new Vector3(0, 1.2f, -0.4f)),
            GameArt.Burst("GainSparkle", count: 30, life: 0.7f, speed: (2f, 5f), spread: 180f, gravity: 2f, size: (0.26f, 0.04f),
                Color.FromHex("#7CFFB2"), Color.FromHex("#FFF48D").WithAlpha(0f), Vector3.Zero),
        };
        return move;
    }

    /// <summary>Small ones thrown out of the number on its losses, at most this many in one loss.</summary>
    public const int PoolSize = 40;

    /// <summary>
    /// The pool of small ones: a group at the origin, so each member's resting place is its offset
    /// from the runner's middle, spread over the digit. It is not the runner's child, so a thrown
    /// one falls away freely instead of being carried along.
    /// </summary>
    static void SmallOnes(World world, PlayerMove move)
    {
        var group = world.CreateObject("Small_No1_Group");
        const int Columns = 5, Rows = PoolSize / Columns;
        for (int i = 0; i < PoolSize; i++)
        {
            float x = (i % Columns - (Columns - 1) / 2f) * 0.24f;
            float y = (i / Columns - (Rows - 1) / 2f) * 0.22f;
            var one = world.CreateObject("Small_No1", new Vector3(x, y, -0.3f), group);
            one.Transform.LocalScale = new Vector3(0.36f);
            one.AddComponent<MeshFilter>().Mesh = MeshLibrary.SmallOne;
            one.AddComponent<MeshRenderer>().Material = GameArt.Mat("Small_No1", GameArt.TeamOne);
            // No collider: a thrown one flies clear of the runner and the gates and fades before it lands.
            var body = one.AddComponent<Rigidbody>();
            body.Mass = 1f;
            body.FreezeRotation = true;
            one.AddComponent<MinusNumberOne>().Time = 0.9f;
        }
        move.Small_No1_Group = group.Transform;
        // A throw wakes a member's body and its fade puts it back to sleep: bodies for the whole
        // pool stay made, so throwing ones out costs no body making. Loose ones in a stage are the
        // same kind of body and take from the same stock while the stage is out: twice the pool.
        world.Physics.PrepareBodies(group.Transform.GetChild(0).Object, 2 * PoolSize);
        // Variant one takes only the sign of the side draw (its side is a whole 0..299 either way);
        // variant two uses the draw itself, so the range is as wide.
        move.SideDir_Min = -300f; move.SideDir_Max = 300f;
        move.UpDir_Min = 180f; move.UpDir_Max = 320f;
        move.BackDir_Min = 60f; move.BackDir_Max = 200f;
        move.ExplosionPower_Min = 0.8f; move.ExplosionPower_Max = 1.3f;
    }

    static SceneObject Holder(SceneObject player, string name)
    {
        var holder = player.AddChild(name);
        // The glyph stands on its feet; lowering it by half its height centres it on the holder, so the pulse swells from the middle.
        float h = GameArt.RunnerDigitHeight;
        GameArt.Shape(holder, "Mesh", GameArt.Digit(1), GameArt.NumberLow, new Vector3(0, -h / 2f, 0), new Vector3(h), shadow: true);
        return holder;
    }
}
