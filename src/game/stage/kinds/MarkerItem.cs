using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>An empty object with a tag and a pose: a camera view or the point a crowd forms round.</summary>
public sealed record MarkerItem(int Index, string Tag, float X, float Y, float Z, float Rx, float Ry, float Rz) : StageItem(Index)
{
    internal static MarkerItem Read(StageFields f, int index)
    {
        f.Allow("type", "tag", "x", "y", "z", "rx", "ry", "rz");
        string tag = f.String("tag");
        if (!StageFile.MarkerTags.Contains(tag)) throw f.Fault("tag", $"must be one of {string.Join(", ", StageFile.MarkerTags)}, got '{tag}'");
        float turn = StageFile.MaxTurn;
        return new MarkerItem(index, tag, f.OptionalNumber("x", -StageFile.MaxAcross, StageFile.MaxAcross) ?? 0, f.OptionalNumber("y", StageFile.MinY, StageFile.MaxY) ?? 0, f.Z("z"),
            f.OptionalNumber("rx", -turn, turn) ?? 0, f.OptionalNumber("ry", -turn, turn) ?? 0, f.OptionalNumber("rz", -turn, turn) ?? 0);
    }

    internal override SceneObject? Build(SceneObject root)
    {
        var o = root.AddChild(Tag, new System.Numerics.Vector3(X, Y, Z));
        o.Tag = Tag;
        o.Transform.LocalRotation = MathX.Euler(Rx, Ry, Rz);
        return o;
    }
}
