using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A number pickup in a stage file: the figure centred on <see cref="X"/> at <see cref="TrackItem.Z"/>,
/// its operation and value, whether the value is a mystery, its bob and its partners.
/// </summary>
public sealed record PickupItem(int Index, float Z, float X, Number_Person.Operate Op, int Value, bool Mystery,
    float Delay, float Bob, string? PickupId, string[] PartnerIds) : TrackItem(Index, Z)
{
    public override string? Id => PickupId;
    public override IReadOnlyList<string> Partners => PartnerIds;
    internal override string Kind => "pickup";

    /// <summary>The digit meshes have no layout past three digits.</summary>
    public const int MaxValue = 999;
    /// <summary>Height of the figure's glyphs, in the pickup's own units.</summary>
    const float GlyphHeight = 1.7f;
    /// <summary>Glyphs are 0.7 of their height wide at most; neighbours keep a small gap.</summary>
    static readonly float[] DigitOffset = { 0.66f, 1.3f };

    internal static PickupItem Read(StageFields f, int index)
    {
        f.Allow("type", "z", "side", "x", "op", "value", "mystery", "delay", "bob", "id", "partners");
        var op = f.Op("op");
        int value = f.Whole("value");
        if (value < op.LeastOperand || value > MaxValue)
            throw f.Fault("value", $"must be {op.LeastOperand} to {MaxValue} (a pickup shows at most three digits), got {value}");
        var (x, _) = f.Across(StageFile.SideGateX, "a pickup");
        return new PickupItem(index, f.Z("z"), x, op.Pickup, value, f.OptionalBool("mystery") ?? false,
            f.OptionalNumber("delay", 0f, 60f) ?? 0f, f.OptionalAbove("bob", 0f, 10f) ?? 0.5f,
            f.Id(), f.OptionalStrings("partners"));
    }

    internal override SceneObject Build(SceneObject root)
    {
        var pickup = root.AddChild("Number_Person", new Vector3(X, 0, Z));
        var op = Operation.Of(Op);
        var colour = op.PickupColour;

        // Slots stand at the layout's heights (digits -0.5, sign +0.5); their glyphs are lowered
        // so that every glyph is centred on the pickup, the sign a little higher, as written.
        var sign = pickup.AddChild("Operate_Obj");
        GameArt.Shape(sign, "Mesh", op.Sign, colour, new Vector3(0, -0.35f - GlyphHeight / 2f, 0), new Vector3(GlyphHeight), shadow: true);

        var person = pickup.AddComponent<Number_Person>();
        person.Magni_Num = Value;
        person._operate = Op;
        person.Unkown = Mystery;
        person.Delay_time = Delay;
        person.Ani_time = Bob;
        person.Operate_Obj = sign;
        person.Offset = (float[])DigitOffset.Clone();
        person.Number_Mesh = GameArt.Digits().Append(MeshLibrary.Placeholder).ToArray();
        for (int i = 0; i < 3; i++)
        {
            var slot = pickup.AddChild(i switch { 0 => "Digit_1", 1 => "Digit_10", _ => "Digit_100" });
            GameArt.Shape(slot, "Mesh", GameArt.Digit(0), colour, new Vector3(0, 0.5f - GlyphHeight / 2f, 0), new Vector3(GlyphHeight), shadow: true);
            person.Digit_Obj[i] = slot;
        }
        // Laid out now, so what the file says is what the stage shows.
        person.Value_Update();

        // The volume covers the figure from its sign to its last digit; the figure is then moved
        // so that its middle stands where the file put it.
        float left = sign.Transform.LocalPosition.X - GlyphHeight * 0.45f;
        float right = person.Digit_Obj[0].Transform.LocalPosition.X + GlyphHeight * 0.4f;
        float middle = (left + right) / 2f;
        var volume = pickup.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(right - left, 2.4f, 1f);
        volume.Center = new Vector3(middle, 0, 0);
        pickup.Transform.LocalPosition = new Vector3(X - middle, 0, Z);
        return pickup;
    }

    internal override void Link(SceneObject built, IReadOnlyList<SceneObject> partners) =>
        built.GetComponent<Number_Person>()!.Pair = partners.ToArray();
}
