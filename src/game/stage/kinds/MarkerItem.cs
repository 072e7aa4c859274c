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
    public const float CrowdPointsApart = 2f * CrowdFighter.MeetingDistance, CrowdPointsSlack = 0.01f;

    /// <summary>
    /// Crowds aiming at two lines walk past each other and stand at their own lines, and a crowd
    /// off the fight's ground falls for ever: a stage whose crowd points do not make one meeting
    /// line on that ground is refused, a player's own as well as ours.
    /// </summary>
    internal override void Check(string file, StageFile stage)
    {
        if (Tag is not ("Team_One_Spawn_Point" or "Enemy_One_Spawn_Point")) return;
        if (Tag == "Enemy_One_Spawn_Point")
        {
            var team = stage.Items.OfType<MarkerItem>().Single(m => m.Tag == "Team_One_Spawn_Point");
            float apart = Z - team.Z;
            if (MathF.Abs(apart - CrowdPointsApart) > CrowdPointsSlack)
                throw new StageFormatException(file, Index, "z",
                    $"(marker) Enemy_One_Spawn_Point (z {Show(Z)}) stands {Show(MathF.Round(apart, 3))} beyond Team_One_Spawn_Point (item {team.Index}, z {Show(team.Z)}); " +
                    $"it must stand {Show(CrowdPointsApart)} beyond it, so that both crowds fight towards one line");
        }
        CheckOnTheGround(file, stage.Single<BossItem>());
    }

    /// <summary>
    /// A crowd formed off the ground the boss brings, or under it, falls for ever and its side can
    /// never be beaten: each crowd point stands over that ground with room for a crowd of a thousand.
    /// </summary>
    void CheckOnTheGround(string file, BossItem boss)
    {
        float reach = FighterBuilder.CrowdReach;
        float from = boss.Z - BossItem.ArenaBehind + reach, to = boss.Z + BossItem.ArenaBeyond - reach, across = BossItem.ArenaWidth / 2f - reach;
        string ground = $"so that its crowd forms on the ground under the fight (z {Show(from)} to {Show(to)} with the boss at {Show(boss.Z)}, x within {Show(across)}, y 0 or above)";
        if (Z < from || Z > to) throw new StageFormatException(file, Index, "z", $"(marker) {Tag} stands at z {Show(Z)}; it must stand at z {Show(from)} to {Show(to)}, {ground}");
        if (MathF.Abs(X) > across) throw new StageFormatException(file, Index, "x", $"(marker) {Tag} stands at x {Show(X)}; {ground}");
        if (Y < 0f) throw new StageFormatException(file, Index, "y", $"(marker) {Tag} stands at y {Show(Y)}; {ground}");
    }

    internal override SceneObject? Build(SceneObject root)
    {
        var o = root.AddChild(Tag, new System.Numerics.Vector3(X, Y, Z));
        o.Tag = Tag;
        o.Transform.LocalRotation = MathX.Euler(Rx, Ry, Rz);
        return o;
    }
}
