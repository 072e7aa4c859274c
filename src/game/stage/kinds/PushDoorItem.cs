using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A push door in a stage file: its near face at <see cref="TrackItem.Z"/>, centred on
/// <see cref="X"/>, draining <see cref="Value"/> over <see cref="Duration"/> seconds.
/// </summary>
public sealed record PushDoorItem(int Index, float Z, float X, float Width, float Value, float Duration, string? DoorId, string[] PartnerIds)
    : TrackItem(Index, Z)
{
    public override string? Id => DoorId;
    public override IReadOnlyList<string> Partners => PartnerIds;
    internal override string Kind => "door";

    /// <summary>Side doors fill their half of the road and meet in the middle: a door is pushed or paid, never dodged.</summary>
    public const float SideX = StageFile.RoadHalfWidth / 2f, SideWidth = StageFile.RoadHalfWidth;
    public const float Height = 3f, Depth = 1.6f;
    public const float MaxValue = 9999f, MaxDuration = 60f;
    /// <summary>How near a whole number of tenths a duration must be, in seconds.</summary>
    public const float TenthsSlack = 0.0001f;

    /// <summary>The drain's ticks, one every tenth of a second.</summary>
    public int Ticks => (int)MathF.Round(Duration * 10f);

    internal static PushDoorItem Read(StageFields f, int index)
    {
        f.Allow("type", "z", "side", "x", "width", "value", "duration", "id", "partners");
        var (x, side) = f.Across(SideX, "a door");
        float width = f.OptionalAbove("width", 0f, 2 * StageFile.MaxAcross)
            ?? (side == GateSide.Center && !f.Has("x") ? 2 * StageFile.RoadHalfWidth : SideWidth);
        float value = f.Above("value", 0f, MaxValue);
        // The drain ticks every tenth of a second for this long; no time, no drain.
        float duration = f.Above("duration", 0f, MaxDuration);
        // Between whole tenths the drain makes a tick more or fewer than the time says, each still
        // worth a tenth of a second's share: a door of 5 over 0.25 s would take 6.
        float tenths = MathF.Round(duration * 10f);
        if (tenths < 1f || MathF.Abs(duration - tenths / 10f) > TenthsSlack)
            throw f.Fault("duration", $"must be a whole number of tenths of a second, 0.1 or more (the door drains every 0.1 s), got {StageItem.Show(duration)}");
        return new PushDoorItem(index, f.Z("z"), x, width, value, duration, f.Id(), f.OptionalStrings("partners"));
    }

    // The door's origin is its far face: it shrinks towards it, away from the runner pushing it.
    internal override SceneObject Build(SceneObject root)
    {
        var door = root.AddChild("PushDoor", new Vector3(X, 0, Z + Depth));
        door.Transform.LocalScale = new Vector3(1, 1, Depth);
        var body = door.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = door.AddComponent<BoxCollider>();
        box.Size = new Vector3(Width, Height, 1f);
        box.Center = new Vector3(0, Height / 2f, -0.5f);

        // A wall of chunky blocks: two courses, the upper one set off by half a block.
        GameArt.Shape(door, "Wall", MeshLibrary.DoorBlock, GameArt.DoorMortar, new Vector3(0, 0, -0.5f), new Vector3(Width - 0.05f, Height, 0.96f), shadow: true);
        int blocks = Math.Max(1, (int)MathF.Round(Width / 2.4f));
        float bw = (Width - 0.1f) / blocks;
        for (int course = 0; course < 2; course++)
        {
            float shift = course == 1 ? bw / 2f : 0f;
            for (int i = 0; i < blocks + course; i++)
            {
                float left = -Width / 2f + 0.05f + i * bw - shift, right = left + bw;
                left = MathF.Max(left, -Width / 2f + 0.05f);
                right = MathF.Min(right, Width / 2f - 0.05f);
                if (right - left < 0.2f) continue;
                GameArt.Shape(door, "Block", MeshLibrary.DoorBlock, GameArt.DoorWall,
                    new Vector3((left + right) / 2f, 0.06f + course * Height / 2f, -0.5f),
                    new Vector3(right - left - 0.1f, Height / 2f - 0.12f, 1f));
            }
        }

        var label = GameArt.WorldLabel(door, "Num_Text", new Vector3(0, Height * 0.5f, -1.03f), Width, fontSize: 170f);

        var push = door.AddComponent<PushDoor>();
        push.Magni_Num = Value;
        push.Duration_Time = Duration;
        push.Num_Text = label;
        push.WallHeight = Height;
        push.Bomb_Effect = Explosion();
        return door;
    }

    internal override void Link(SceneObject built, IReadOnlyList<SceneObject> partners) =>
        built.GetComponent<PushDoor>()!.Pair = partners.ToArray();

    /// <summary>The door blowing up: a flash of fire, bricks flying and a puff of smoke.</summary>
    static SceneObject Explosion()
    {
        var bomb = SceneObject.CreateTemplate("Bomb_Effect");
        // The door lets go of it at once and it removes itself: an effect, its copies reused.
        bomb.IsEffect = true;
        bomb.AddComponent<Destroy>()._Time = 1.6f;
        var flame = bomb.AddChild("Fire", new Vector3(0, Height / 2f, -Depth / 2f));
        GameArt.AddBurst(flame, 40, 0.55f, (4f, 10f), 180f, 2f, (0.9f, 0.1f), Color.FromHex("#FFD84D"), Color.FromHex("#FF4A1C").WithAlpha(0f));
        var bricks = bomb.AddChild("Bricks", new Vector3(0, Height / 2f, -Depth / 2f));
        GameArt.AddBurst(bricks, 26, 0.9f, (5f, 11f), 75f, 16f, (0.5f, 0.35f), GameArt.DoorWall, GameArt.DoorMortar);
        var smoke = bomb.AddChild("Smoke", new Vector3(0, Height / 2f, -Depth / 2f));
        GameArt.AddBurst(smoke, 18, 1.2f, (1f, 3f), 180f, -1.5f, (0.8f, 1.8f), new Color(0.55f, 0.55f, 0.6f, 0.8f), new Color(0.7f, 0.7f, 0.75f, 0f));
        return bomb;
    }
}
