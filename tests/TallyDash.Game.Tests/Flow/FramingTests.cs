using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game.Tests;

/// <summary>
/// What the camera shows in the default 540 × 960 window: the gates of a row during the run, and
/// for every shipped stage the boss, the two crowds and the winners in its boss and fight views.
/// Points are projected with a plain pinhole camera of the scene's field of view.
/// </summary>
public class FramingTests
{
    static readonly Vector2 Screen = new(540, 960);
    // What the HUD leaves of the screen: below the level and progress strip (or the count card
    // in the boss phase), above the banner; and where the result card ends.
    const float BelowStrip = 70f, BelowCountCard = 155f, AboveBanner = 885f, BelowResultCard = 490f;

    /// <summary>Where a world point lands on the screen, in pixels with y down; null when behind the camera.</summary>
    static Vector2? Project(Vector3 eye, Quaternion rotation, Vector3 p)
    {
        var local = Vector3.Transform(p - eye, Quaternion.Inverse(rotation));
        if (local.Z <= 0.05f) return null;
        float f = 1f / MathF.Tan(CameraBuilder.FieldOfView * MathX.Deg2Rad / 2f);
        float aspect = Screen.X / Screen.Y;
        float x = local.X * f / (aspect * local.Z), y = local.Y * f / local.Z;
        return new Vector2((x * 0.5f + 0.5f) * Screen.X, (0.5f - y * 0.5f) * Screen.Y);
    }

    static IEnumerable<Vector3> Box(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
    }

    /// <summary>The ground a crowd stands on, as a ring of points at foot and head height.</summary>
    static IEnumerable<Vector3> Disc(Vector3 centre, float radius, float height = 0.7f)
    {
        for (int k = 0; k < 24; k++)
        {
            float a = k * MathF.Tau / 24f;
            var p = centre + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            yield return p with { Y = 0f };
            yield return p with { Y = height };
        }
    }

    static void AssertOnScreen(string what, Vector3 eye, Quaternion rotation, IEnumerable<Vector3> points, float top)
    {
        foreach (var p in points)
        {
            var s = Project(eye, rotation, p);
            Assert.True(s is { } v && v.X >= 0f && v.X <= Screen.X && v.Y >= top && v.Y <= AboveBanner,
                $"{what}: {p} lands at {s?.ToString() ?? "behind the camera"}");
        }
    }

    /// <summary>
    /// How far a crowd of <paramref name="n"/> reaches from <paramref name="point"/>: the farthest
    /// of its ones where the game places them (each one's turn of the spiral, with the spiral's own
    /// values on the boss or the runner), or the room the ones take up when they push apart,
    /// whichever is more, and their own size.
    /// </summary>
    static float CrowdReach(Transform point, int n, (float angle, float interval, float offset) spiral)
    {
        var centre = point.Position;
        float farthest = 0f;
        for (int i = 0; i < n; i++)
            farthest = MathF.Max(farthest, Vector3.Distance(centre, Spiral.Place(point, i, spiral.angle, spiral.interval, spiral.offset)));
        return MathF.Max(farthest, 0.25f * MathF.Sqrt(n)) + 0.5f;
    }

    /// <summary>The runner's spiral, as the scene builds the runner.</summary>
    static readonly Lazy<(float, float, float)> RunnersSpiral = new(() =>
    {
        using var g = new GameWorld().Load(1);
        return (g.Player._angle, g.Player.Dis_interval, g.Player.Dis_offset);
    });

    [Theory]
    [InlineData(-7.5f)]
    [InlineData(-4.5f)]
    [InlineData(-3.9f)]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(3.9f)]
    [InlineData(4.5f)]
    [InlineData(7.5f)]
    public void InTheRun_BothGatesOfARowStayWhole_TillTheRowIsNineAhead_WhereverTheRunnerSteers(float runnerX)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("run", bossNumber: 3));
        var cam = g.World.FindObjectOfType<CameraMove>()!;
        g.Run();
        for (int i = 0; i < 150; i++)
        {
            var at = g.Gm.Player.Position;
            g.Gm.Player.Position = at with { X = runnerX };
            g.Step();
        }
        var runner = g.Gm.Player.Position;
        Assert.Equal(runnerX, runner.X, 3);
        var eye = cam.Transform.Position;
        var look = cam.Transform.Rotation;

        // Side gates reach 7.1 out from the middle and stand 3.2 tall; a centre gate spans the same.
        foreach (float ahead in new[] { 9f, 15f, 25f, 40f, 60f })
        {
            float z = runner.Z + ahead;
            AssertOnScreen($"left gate {ahead} ahead", eye, look, Box(new Vector3(-7.1f, 0f, z - 0.8f), new Vector3(-0.7f, 3.2f, z + 0.8f)), BelowStrip);
            AssertOnScreen($"right gate {ahead} ahead", eye, look, Box(new Vector3(0.7f, 0f, z - 0.8f), new Vector3(7.1f, 3.2f, z + 0.8f)), BelowStrip);
        }
        // And the runner itself, a two-digit number, is in view.
        float half = 1f;
        AssertOnScreen("runner", eye, look, Box(new Vector3(MathF.Max(-7.5f, runnerX - half), 0f, runner.Z - 0.5f), new Vector3(MathF.Min(7.5f, runnerX + half), 2.6f, runner.Z + 0.5f)), BelowStrip);
    }

    public static TheoryData<string> ShippedStages()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "stages"), "*.json").OrderBy(f => f))
            data.Add(Path.GetFileName(f));
        return data;
    }

    sealed record StageViews(Transform BossView, Transform FightView, Vector3 Team, Vector3 Enemy, Vector3 Boss, int BossNumber,
        Transform TeamPoint, Transform EnemyPoint, (float, float, float) BossSpiral);

    static StageViews Views(string file)
    {
        var template = StageTemplates.Build(StageFile.Load(Path.Combine(AppContext.BaseDirectory, "content", "stages", file)));
        var tagged = new Dictionary<string, SceneObject>();
        template.ForEachInHierarchy(o => { if (o.Tag != "Untagged") tagged.TryAdd(o.Tag, o); });
        var boss = tagged["Boss"];
        var enemy = boss.GetComponent<Boss_Enemy>()!;
        return new StageViews(tagged["Cam_Pos"].Transform, tagged["Cam_Pos2"].Transform, tagged["Team_One_Spawn_Point"].Transform.Position,
            tagged["Enemy_One_Spawn_Point"].Transform.Position, boss.Transform.Position, enemy.Number,
            tagged["Team_One_Spawn_Point"].Transform, tagged["Enemy_One_Spawn_Point"].Transform, (enemy._angle, enemy.Dis_interval, enemy.Dis_offset));
    }

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void TheBossView_ShowsTheGrownBossBigEnoughToRead_AndTheRunnerAtItsPoint(string file)
    {
        var v = Views(file);
        var eye = v.BossView.Position;
        var look = v.BossView.Rotation;
        // Grown to three times its digits' size: three digits about 6.8 wide and 4.6 tall.
        AssertOnScreen("boss", eye, look, Box(v.Boss + new Vector3(-3.4f, 0f, -0.5f), v.Boss + new Vector3(3.4f, 4.6f, 0.5f)), BelowStrip);
        // The runner glides to its point as a number up to 2.5 times its size.
        AssertOnScreen("runner", eye, look, Box(v.Team + new Vector3(-2f, 0f, -1f), v.Team + new Vector3(2f, 5f, 1f)), BelowStrip);
        float tall = Project(eye, look, v.Boss)!.Value.Y - Project(eye, look, v.Boss + new Vector3(0, 4.6f, 0))!.Value.Y;
        Assert.True(tall >= 60f, $"the boss is only {tall:0} pixels tall");
    }

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void AsTheFightBegins_BothWholeCrowdsAreInViewBelowTheCountCard(string file)
    {
        var v = Views(file);
        // The fight starts at the boss view's place and turns to the fight view's tilt at once.
        var eye = v.BossView.Position;
        var look = v.FightView.Rotation;
        int team = Math.Min(PlayerMove.MaxTeamOnes, v.BossNumber * 3 / 2);
        AssertOnScreen("enemy crowd", eye, look, Disc(v.Enemy, CrowdReach(v.EnemyPoint, v.BossNumber, v.BossSpiral)), BelowCountCard);
        AssertOnScreen("team crowd", eye, look, Disc(v.Team, CrowdReach(v.TeamPoint, team, RunnersSpiral.Value)), BelowCountCard);
    }

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void TheFightView_FramesTheMeetingPoint_WithTheWinnersBelowTheResultCard(string file)
    {
        var v = Views(file);
        var eye = v.FightView.Position;
        var look = v.FightView.Rotation;
        var meeting = (v.Team + v.Enemy) / 2f;
        // The fight's front, and what is left of a big boss's crowd when the runner loses, gathers there.
        AssertOnScreen("meeting point", eye, look, Disc(meeting, MathF.Max(4.5f, 0.7f * CrowdReach(v.EnemyPoint, v.BossNumber, v.BossSpiral)), 1.5f), BelowCountCard);
        float y = Project(eye, look, meeting)!.Value.Y;
        Assert.True(y > BelowResultCard, $"the winners stand at {y:0}, behind the result card");
        // Close enough to tell the ones apart: a one (0.7 tall) at least 15 pixels tall.
        float one = y - Project(eye, look, meeting + new Vector3(0, 0.7f, 0))!.Value.Y;
        Assert.True(one >= 15f, $"a one is only {one:0.0} pixels tall");
    }
}
