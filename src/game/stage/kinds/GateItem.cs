using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// An arithmetic gate across part of the road, <see cref="Width"/> wide, centred on <see cref="X"/>:
/// its operation and operand, and the caption painted on it (display only).
/// </summary>
public sealed record GateItem(int Index, float Z, float X, float Width, PassDoor.State Op, int Value, string Caption) : TrackItem(Index, Z)
{
    internal override string Kind => "gate";

    const float Height = 3.2f;

    internal static GateItem Read(StageFields f, int index)
    {
        f.Allow("type", "z", "side", "x", "width", "op", "value", "caption");
        var op = f.Op("op");
        int value = f.Whole("value");
        if (value < op.LeastOperand) throw f.Fault("value", $"must be at least {op.LeastOperand} (the op gives the sign), got {value}");
        if (value > StageFile.MaxOperand) throw f.Fault("value", $"must be at most {StageFile.MaxOperand}, got {value}");

        var (gateX, side) = f.Across(StageFile.SideGateX, "a gate");
        float width = f.OptionalAbove("width", 0f, 2 * StageFile.MaxAcross)
            ?? (side != GateSide.Center || f.Has("x") ? StageFile.SideGateWidth : 2 * StageFile.RoadHalfWidth - 0.5f);

        string caption = f.OptionalString("caption", StageLimits.MaxCaption) ?? op.Caption(value);
        return new GateItem(index, f.Z("z"), gateX, width, op.Gate, value, caption);
    }

    internal override SceneObject Build(SceneObject root)
    {
        var gate = root.AddChild("Gate", new Vector3(X, 0, Z));
        var collider = gate.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Size = new Vector3(Width, 4f, 0.6f);
        collider.Center = new Vector3(0, 2f, 0);

        GameArt.Shape(gate, "Pane", MeshLibrary.GatePane, Operation.Of(Op).GateColour, Vector3.Zero, new Vector3(Width, Height, 1f));
        GameArt.Shape(gate, "Frame", MeshLibrary.GateFrame, GameArt.Post, Vector3.Zero, new Vector3(Width, Height, 1.6f));

        // The caption is painted on the gate: it keeps the gate's pose and hides behind the runner.
        var text = GameArt.WorldLabel(gate, "Magni_Text", new Vector3(0, Height * 0.62f, -0.15f), Width);

        var door = gate.AddComponent<PassDoor>();
        door.state = Op;
        door.Magni_Num = Value;
        door.AbillityText = Caption;
        door.Magni_Text = text;
        return gate;
    }
}
