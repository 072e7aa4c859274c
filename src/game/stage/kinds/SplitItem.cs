using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A split road from <see cref="From"/> to <see cref="To"/>: a divider down the middle and the two
/// road zones that keep the runner on the side it entered.
/// </summary>
public sealed record SplitItem(int Index, float From, float To) : StageItem(Index)
{
    internal static SplitItem Read(StageFields f, int index)
    {
        f.Allow("type", "from", "to");
        var (from, to) = f.Stretch();
        return new SplitItem(index, from, to);
    }

    internal override SceneObject? Build(SceneObject root)
    {
        float len = To - From;
        float mid = (From + To) / 2f;
        // The divider starts a little after the zones, so the runner has picked its side when it arrives.
        GameArt.Shape(root, "Divider", MeshLibrary.DoorBlock, GameArt.Divider, new Vector3(0, 0, mid + 1f), new Vector3(1.4f, 1.2f, len - 2f), shadow: true);
        Zone(root, "Left_Road", -1, From, len);
        Zone(root, "Right_Road", +1, From, len);
        return null;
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
}
