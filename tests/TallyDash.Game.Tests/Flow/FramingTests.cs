using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game.Tests;

/// <summary>
/// What the camera shows: the gates of a row during the run in the default 540 × 960 window, and
/// for every shipped stage in that window and in two landscape ones (800 × 600, 1280 × 720) the
/// boss, the two crowds and the winners in its boss and fight views, clear of the HUD as it is
/// laid out in that window. Points are projected with a plain pinhole camera of the scene's field
/// of view, which is vertical whatever the window's shape.
/// </summary>
public class FramingTests
{
    static readonly Vector2 Portrait = new(540, 960);
    // In the default window: what the HUD leaves of the screen during the run, below the level and
    // progress strip, above the banner.
    const float BelowStrip = 70f, AboveBanner = 885f;

    /// <summary>Where a world point lands on the screen, in pixels with y down; null when behind the camera.</summary>
    static Vector2? Project(Vector2 screen, Vector3 eye, Quaternion rotation, Vector3 p)
    {
        var local = Vector3.Transform(p - eye, Quaternion.Inverse(rotation));
        if (local.Z <= 0.05f) return null;
        float f = 1f / MathF.Tan(CameraBuilder.FieldOfView * MathX.Deg2Rad / 2f);
        float aspect = screen.X / screen.Y;
        float x = local.X * f / (aspect * local.Z), y = local.Y * f / local.Z;
        return new Vector2((x * 0.5f + 0.5f) * screen.X, (0.5f - y * 0.5f) * screen.Y);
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

    static void AssertOnScreen(string what, Vector2 screen, Vector3 eye, Quaternion rotation, IEnumerable<Vector3> points, float top, float bottom)
    {
        foreach (var p in points)
        {
            var s = Project(screen, eye, rotation, p);
            Assert.True(s is { } v && v.X >= 0f && v.X <= screen.X && v.Y >= top && v.Y <= bottom,
                $"{what} in {screen.X} × {screen.Y}: {p} lands at {s?.ToString() ?? "behind the camera"}, not within y {top:0} to {bottom:0}");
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
            AssertOnScreen($"left gate {ahead} ahead", Portrait, eye, look, Box(new Vector3(-7.1f, 0f, z - 0.8f), new Vector3(-0.7f, 3.2f, z + 0.8f)), BelowStrip, AboveBanner);
            AssertOnScreen($"right gate {ahead} ahead", Portrait, eye, look, Box(new Vector3(0.7f, 0f, z - 0.8f), new Vector3(7.1f, 3.2f, z + 0.8f)), BelowStrip, AboveBanner);
        }
        // And the runner itself, a two-digit number, is in view.
        float half = 1f;
        AssertOnScreen("runner", Portrait, eye, look, Box(new Vector3(MathF.Max(-7.5f, runnerX - half), 0f, runner.Z - 0.5f), new Vector3(MathF.Min(7.5f, runnerX + half), 2.6f, runner.Z + 0.5f)), BelowStrip, AboveBanner);
    }

    public static TheoryData<string, int, int> ShippedStagesInEveryWindow()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "stages"), "*.json").OrderBy(f => f))
            foreach (var (w, h) in new[] { (540, 960), (800, 600), (1280, 720) })
                data.Add(Path.GetFileName(f), w, h);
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

    /// <summary>
    /// What the HUD covers in a window of a shape, in pixels from the top, measured from its
    /// layout: the strip of the level and the progress bar, the count card in its place in the
    /// boss phase, the result card, and the banner's top edge.
    /// </summary>
    sealed record HudEdges(float StripBottom, float CountCardBottom, float ResultCardBottom, float BannerTop);

    static readonly Dictionary<Vector2, HudEdges> edges = new();

    static HudEdges Hud(Vector2 screen)
    {
        lock (edges)
        {
            if (!edges.TryGetValue(screen, out var e)) edges[screen] = e = Measure(screen);
            return e;
        }
    }

    static HudEdges Measure(Vector2 screen)
    {
        using var g = new GameWorld(s => s.SetInt(GameManager.StageLevelKey, 2)).Load(1);
        g.World.Input.ScreenSize = screen;
        var gm = g.Gm;
        gm.Stage_UI_Group.SetActive(true);
        g.Step();
        float strip = MathF.Max(Bottom(g, screen, gm.Stage_Level_Text.Object), Bottom(g, screen, gm.Stage_Slider.Object));
        // The count panel in its place: the card is the panel's first child.
        gm.Count_UI.SetActive(true);
        gm.Count_UI.Transform.LocalPosition = GameManager.CountPanelPlace;
        g.Step();
        float count = Bottom(g, screen, gm.Count_UI.Transform.GetChild(0).Object);
        gm.Count_UI.SetActive(false);
        gm.Clear_Panel.SetActive(true);
        g.StepSeconds(1.5f);
        float result = Bottom(g, screen, gm.Clear_Panel.Transform.Find("Card")!.Object);
        // The banner: 150 of the ad screens' 1080 × 1920 units along the bottom, the area fitted into the window.
        float banner = screen.Y / 2f + (960f - 150f) * UiLayout.FitScale(screen);
        return new HudEdges(strip, count, result, banner);
    }

    /// <summary>Where the element of <paramref name="o"/> ends at the bottom, as the HUD lays out in the window.</summary>
    static float Bottom(GameWorld g, Vector2 screen, SceneObject o)
    {
        var items = Laid(g, screen).Where(i => i.Element.Object == o).ToList();
        Assert.NotEmpty(items);
        return items.Max(i => i.Center.Y + i.Size.Y / 2f);
    }

    static List<UiItem> Laid(GameWorld g, Vector2 screen)
    {
        var items = new List<UiItem>();
        // The HUD's canvas, at the root above the level's words.
        var t = g.Gm.Stage_Level_Text.Transform;
        while (t.Parent is not null) t = t.Parent;
        UiLayout.LayoutScreen(t.Object.GetComponent<Canvas>()!, screen, items);
        return items;
    }

    /// <summary>Pixels as tall as <paramref name="atDefault"/> would be in the default window, for a window this high.</summary>
    static float Scaled(float atDefault, Vector2 screen) => atDefault * screen.Y / Portrait.Y;

    [Theory]
    [MemberData(nameof(ShippedStagesInEveryWindow))]
    public void TheBossView_ShowsTheGrownBossBigEnoughToRead_AndTheRunnerAtItsPoint(string file, int w, int h)
    {
        var screen = new Vector2(w, h);
        var hud = Hud(screen);
        var v = Views(file);
        var eye = v.BossView.Position;
        var look = v.BossView.Rotation;
        // Grown to three times its digits' size: three digits about 6.8 wide and 4.6 tall.
        AssertOnScreen("boss", screen, eye, look, Box(v.Boss + new Vector3(-3.4f, 0f, -0.5f), v.Boss + new Vector3(3.4f, 4.6f, 0.5f)), hud.StripBottom, hud.BannerTop);
        // The runner glides to its point as a number up to 2.5 times its size.
        AssertOnScreen("runner", screen, eye, look, Box(v.Team + new Vector3(-2f, 0f, -1f), v.Team + new Vector3(2f, 5f, 1f)), hud.StripBottom, hud.BannerTop);
        float tall = Project(screen, eye, look, v.Boss)!.Value.Y - Project(screen, eye, look, v.Boss + new Vector3(0, 4.6f, 0))!.Value.Y;
        Assert.True(tall >= Scaled(60f, screen), $"the boss is only {tall:0} pixels tall in {w} × {h}");
    }

    [Theory]
    [MemberData(nameof(ShippedStagesInEveryWindow))]
    public void AsTheFightBegins_BothWholeCrowdsAreInViewBelowTheCountCard(string file, int w, int h)
    {
        var screen = new Vector2(w, h);
        var hud = Hud(screen);
        var v = Views(file);
        // The fight starts at the boss view's place and turns to the fight view's tilt at once.
        var eye = v.BossView.Position;
        var look = v.FightView.Rotation;
        int team = Math.Min(PlayerMove.MaxTeamOnes, v.BossNumber * 3 / 2);
        AssertOnScreen("enemy crowd", screen, eye, look, Disc(v.Enemy, CrowdReach(v.EnemyPoint, v.BossNumber, v.BossSpiral)), hud.CountCardBottom, hud.BannerTop);
        AssertOnScreen("team crowd", screen, eye, look, Disc(v.Team, CrowdReach(v.TeamPoint, team, RunnersSpiral.Value)), hud.CountCardBottom, hud.BannerTop);
    }

    [Theory]
    [MemberData(nameof(ShippedStagesInEveryWindow))]
    public void TheFightView_FramesTheMeetingPoint_WithTheWinnersBelowTheResultCard(string file, int w, int h)
    {
        var screen = new Vector2(w, h);
        var hud = Hud(screen);
        var v = Views(file);
        var eye = v.FightView.Position;
        var look = v.FightView.Rotation;
        var meeting = (v.Team + v.Enemy) / 2f;
        // The fight's front, and what is left of a big boss's crowd when the runner loses, gathers there.
        AssertOnScreen("meeting point", screen, eye, look, Disc(meeting, MathF.Max(4.5f, 0.7f * CrowdReach(v.EnemyPoint, v.BossNumber, v.BossSpiral)), 1.5f), hud.CountCardBottom, hud.BannerTop);
        float y = Project(screen, eye, look, meeting)!.Value.Y;
        Assert.True(y > hud.ResultCardBottom, $"the winners stand at {y:0} in {w} × {h}, behind the result card (to {hud.ResultCardBottom:0})");
        // Close enough to tell the ones apart: a one (0.7 tall) at least 15 pixels tall in the default window.
        float one = y - Project(screen, eye, look, meeting + new Vector3(0, 0.7f, 0))!.Value.Y;
        Assert.True(one >= Scaled(15f, screen), $"a one is only {one:0.0} pixels tall in {w} × {h}");
    }

    static bool Overlap(UiItem a, UiItem b) =>
        MathF.Abs(a.Center.X - b.Center.X) < (a.Size.X + b.Size.X) / 2f && MathF.Abs(a.Center.Y - b.Center.Y) < (a.Size.Y + b.Size.Y) / 2f;

    // A result panel over the fight: its caption stands clear of the level's words, and its light
    // and shade, which reach the top edge of a short window, are drawn under them.
    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(540, 960, false)]
    [InlineData(800, 600, true)]
    [InlineData(800, 600, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1280, 720, false)]
    public void AResultPanel_LeavesTheLevelReadable(int w, int h, bool clear)
    {
        var screen = new Vector2(w, h);
        using var g = new GameWorld(s => s.SetInt(GameManager.StageLevelKey, 2)).Load(1);
        g.World.Input.ScreenSize = screen;
        var gm = g.Gm;
        gm.Stage_UI_Group.SetActive(true);
        (clear ? gm.Clear_Panel : gm.Fail_Panel).SetActive(true);
        g.StepSeconds(1.5f);
        var ui = g.World.FindObjectOfType<UIManager>()!;
        var items = Laid(g, screen);
        int Index(SceneObject o) => items.FindIndex(i => i.Element.Object == o);
        var level = items[Index(gm.Stage_Level_Text.Object)];
        var caption = items[Index(clear ? ui.Welldone_Image : ui.Soclosed_Image)];
        Assert.False(Overlap(level, caption), $"in {w} × {h} the caption at {caption.Center} covers the level at {level.Center}");
        foreach (var under in new[] { clear ? ui.Clear_Light : ui.Fail_Light, clear ? gm.Clear_Panel : gm.Fail_Panel })
            Assert.True(Index(under) < Index(gm.Stage_Level_Text.Object), $"in {w} × {h} the panel's {under.Name} is drawn over the level");
    }

    public static TheoryData<string> ShippedStages()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "stages"), "*.json").OrderBy(f => f))
            data.Add(Path.GetFileName(f));
        return data;
    }

    // A small fight is worth watching too: as it begins, the ground it is fought on (both crowds
    // and the road between them, across the wider crowd) fills a good share of the free screen,
    // the part between the count card and the banner, in the default window. A small boss's views
    // come closer for it; a big crowd fills the screen from farther off.
    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void AsTheFightBegins_ItsGroundFillsAGoodShareOfTheScreen_WhateverTheCrowdsSize(string file)
    {
        var screen = Portrait;
        var hud = Hud(screen);
        var v = Views(file);
        var eye = v.BossView.Position;
        var look = v.FightView.Rotation;
        int team = Math.Min(PlayerMove.MaxTeamOnes, v.BossNumber * 3 / 2);
        var seen = Disc(v.Enemy, CrowdReach(v.EnemyPoint, v.BossNumber, v.BossSpiral)).Concat(Disc(v.Team, CrowdReach(v.TeamPoint, team, RunnersSpiral.Value)))
            .Select(p => Project(screen, eye, look, p)!.Value).ToList();
        float wide = MathF.Min(screen.X, seen.Max(p => p.X)) - MathF.Max(0f, seen.Min(p => p.X));
        float high = seen.Max(p => p.Y) - seen.Min(p => p.Y);
        float share = wide * high / (screen.X * (hud.BannerTop - hud.CountCardBottom));
        Assert.True(share >= 0.4f, $"{file}: the fight's ground fills {share:P0} of the free screen, a boss of {v.BossNumber}");
    }

    /// <summary>Where a drawn mesh's bounds reach on the screen, top and bottom in pixels.</summary>
    static (float top, float bottom) Reach(Vector2 screen, Vector3 eye, Quaternion look, MeshRenderer r, Mesh mesh)
    {
        var world = r.Transform.LocalToWorld;
        float top = float.PositiveInfinity, bottom = float.NegativeInfinity;
        foreach (var c in Box(mesh.BoundsMin, mesh.BoundsMax))
        {
            var y = Project(screen, eye, look, Vector3.Transform(c, world))!.Value.Y;
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y);
        }
        return (top, bottom);
    }

    // A fight played out as the bot plays it, and the result card in place: for the next second
    // and a half every one left standing, hopping in front of the camera as it settles, is drawn
    // whole between the card and the banner. A runner that reaches the boss with half its number
    // loses, and the boss's winners stand under the fail card.
    [Theory]
    [InlineData("easy_01.json", 540, 960, false)]
    [InlineData("easy_01.json", 800, 600, false)]
    [InlineData("easy_01.json", 1280, 720, false)]
    [InlineData("easy_01.json", 1280, 720, true)]
    [InlineData("easy_05.json", 540, 960, false)]
    [InlineData("easy_05.json", 1280, 720, false)]
    [InlineData("main_03.json", 540, 960, false)]
    [InlineData("main_03.json", 800, 600, true)]
    [InlineData("main_10.json", 540, 960, false)]
    [InlineData("main_10.json", 1280, 720, false)]
    [InlineData("main_40.json", 540, 960, false)]
    [InlineData("main_40.json", 1280, 720, false)]
    [InlineData("main_20.json", 800, 600, true)]
    [InlineData("main_40.json", 1280, 720, true)]
    public void AfterTheFight_TheWinnersShowWholeBelowTheResultCard(string file, int w, int h, bool lost)
    {
        var screen = new Vector2(w, h);
        using var g = new GameWorld().OnStage(StageTemplates.Build(StageFile.Load(Path.Combine(AppContext.BaseDirectory, "content", "stages", file))));
        var bot = Bot.Attach(g.World);
        g.World.Input.ScreenSize = screen;
        for (int i = 0; i < 120 * 60 && g.Gm.state is not (GameManager.State.Clear or GameManager.State.Fail or GameManager.State.Die); i++)
        {
            if (lost && g.Gm.state == GameManager.State.BossAni) g.Player.Number = MathF.Min(g.Player.Number, g.World.FindObjectOfType<Boss_Enemy>()!.Number / 2);
            g.Step();
        }
        Assert.Equal(lost ? GameManager.State.Fail : GameManager.State.Clear, g.Gm.state);
        // The player looks at the card rather than press on at once.
        bot.Enabled = false;
        // The panel comes a second after the end and is in place half a second later.
        g.StepSeconds(1.6f);
        var panel = lost ? g.Gm.Fail_Panel : g.Gm.Clear_Panel;
        float card = Bottom(g, screen, panel.Transform.Find("Card")!.Object);
        float banner = Hud(screen).BannerTop;
        var cam = g.World.FindObjectOfType<CameraMove>()!.Transform;
        string tag = lost ? CrowdFighter.EnemyTag : CrowdFighter.TeamTag;
        float highest = float.PositiveInfinity, lowest = float.NegativeInfinity;
        int seen = 0;
        for (int frame = 0; frame < 90; frame++)
        {
            foreach (var one in g.World.FindAllWithTag(tag))
                foreach (var (r, mesh) in Sight.Drawn(one))
                {
                    var (top, bottom) = Reach(screen, cam.Position, cam.Rotation, r, mesh);
                    highest = MathF.Min(highest, top);
                    lowest = MathF.Max(lowest, bottom);
                    seen++;
                }
            g.Step();
        }
        Assert.True(seen > 0, $"{file}: nobody left standing to see");
        Assert.True(highest > card, $"{file} in {w} × {h}: a winner reaches up to {highest:0}, behind the result card (to {card:0})");
        // A fight plays a little differently from run to run (the physics' own order), and the
        // nearest winners of a big lost one stand at the banner's edge: their feet may touch it by
        // a hundredth of the window, no more.
        float edge = banner + 0.01f * h;
        Assert.True(lowest < edge, $"{file} in {w} × {h}: a winner reaches down to {lowest:0}, behind the banner (from {banner:0})");
    }
}
