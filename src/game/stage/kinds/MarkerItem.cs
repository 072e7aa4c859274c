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

    /// <summary>
    /// The runner's crowd fights towards a line 15 beyond its point, the boss's towards a line 15
    /// before its own: only with the enemy point this far beyond the team point are the two lines one.
    /// </summary>
    public const float CrowdPointsApart = 30f, CrowdPointsSlack = 0.01f;

    /// <summary>
    /// Crowds aiming at two lines walk past each other and stand at their own lines: a stage whose
    /// crowd points do not make one meeting line is refused, whoever wrote it.
    /// </summary>
    internal override void Check(string file, StageFile stage)
    {
        if (Tag != "Enemy_One_Spawn_Point") return;
        var team = stage.Items.OfType<MarkerItem>().Single(m => m.Tag == "Team_One_Spawn_Point");
        float apart = Z - team.Z;
        if (MathF.Abs(apart - CrowdPointsApart) > CrowdPointsSlack)
            throw new StageFormatException(file, Index, "z",
                $"(marker) Enemy_One_Spawn_Point (z {Show(Z)}) stands {Show(MathF.Round(apart, 3))} beyond Team_One_Spawn_Point (item {team.Index}, z {Show(team.Z)}); " +
                $"it must stand {Show(CrowdPointsApart)} beyond it, so that both crowds fight towards one line");
    }

    internal override SceneObject? Build(SceneObject root)
    {
        var o = root.AddChild(Tag, new System.Numerics.Vector3(X, Y, Z));
        o.Tag = Tag;
        o.Transform.LocalRotation = MathX.Euler(Rx, Ry, Rz);
        return o;
    }
}
