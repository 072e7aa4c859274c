using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Authoring;

/// <summary>One level of the ramp: the stage that plays it, its boss and the best the bot reaches.</summary>
public sealed record LevelPoint(int Level, string File, int Boss, float? Best)
{
    public double? Margin => Best is { } b && Boss > 0 ? b / Boss : null;
}

/// <summary>The difficulty of levels 1 to 50: boss numbers against the bot's best, with the margin between them.</summary>
public static class DifficultyChart
{
    public const int Levels = 50;

    /// <summary>The file behind each level, 1 to 50, as the game's level list has them.</summary>
    public static IReadOnlyList<string> LevelFiles() => GameEntry.MainScene().EntryFiles().Take(Levels).ToList();

    /// <summary>
    /// Plays every stage of the ramp once with the best route (a stage that plays several levels is
    /// played once), on <paramref name="workers"/> workers.
    /// </summary>
    /// <param name="playing">Told, on the worker's thread, before each stage is played.</param>
    public static List<LevelPoint> Collect(string stagesFolder, int workers = 1, Action<string>? playing = null)
    {
        var files = LevelFiles();
        var distinct = files.Distinct().ToList();
        var played = SideBySide.Run(distinct, workers, (file, _) =>
        {
            playing?.Invoke(file);
            var stage = StageFile.Load(Path.Combine(stagesFolder, file));
            return (boss: stage.Single<BossItem>().Number, best: StagePlayer.Play(stage, BotRoute.Best).AtGoal);
        });
        var byFile = distinct.Select((f, i) => (f, i)).ToDictionary(x => x.f, x => played[x.i]);
        return files.Select((file, i) => new LevelPoint(i + 1, file, byFile[file].boss, byFile[file].best)).ToList();
    }

    /// <summary>Draws the chart to a PNG: numbers on the left axis, the margin (best ÷ boss) on the right with the line a stage must clear.</summary>
    public static void Draw(IReadOnlyList<LevelPoint> points, string path, int width = 1400, int height = 700)
    {
        var plot = new ScottPlot.Plot();
        double[] levels = points.Select(p => (double)p.Level).ToArray();

        var boss = plot.Add.Scatter(levels, points.Select(p => (double)p.Boss).ToArray());
        boss.LegendText = "boss number";
        boss.Color = ScottPlot.Color.FromHex("#D7263D");
        boss.LineWidth = 2.5f;
        boss.MarkerSize = 7;

        var reached = points.Where(p => p.Best is not null).ToList();
        var best = plot.Add.Scatter(reached.Select(p => (double)p.Level).ToArray(), reached.Select(p => (double)p.Best!.Value).ToArray());
        best.LegendText = "best route's number at the goal";
        best.Color = ScottPlot.Color.FromHex("#1B998B");
        best.LineWidth = 2.5f;
        best.MarkerSize = 7;

        var withMargin = points.Where(p => p.Margin is not null).ToList();
        var margin = plot.Add.Scatter(withMargin.Select(p => (double)p.Level).ToArray(), withMargin.Select(p => p.Margin!.Value).ToArray());
        margin.LegendText = "margin (best ÷ boss, right axis)";
        margin.Color = ScottPlot.Color.FromHex("#2E5EAA");
        margin.LinePattern = ScottPlot.LinePattern.Dashed;
        margin.LineWidth = 1.5f;
        margin.MarkerSize = 5;
        margin.Axes.YAxis = plot.Axes.Right;

        var line = plot.Add.HorizontalLine(StageCheck.MinMargin);
        line.Axes.YAxis = plot.Axes.Right;
        line.Color = ScottPlot.Color.FromHex("#2E5EAA").WithAlpha(0.6);
        line.LinePattern = ScottPlot.LinePattern.Dotted;
        line.LegendText = $"least margin a stage needs ({StageCheck.MinMargin:0.00})";

        plot.Title("Tally Dash: difficulty by level");
        plot.XLabel("level");
        plot.YLabel("number");
        plot.Axes.Right.Label.Text = "margin (best ÷ boss)";
        plot.Axes.SetLimitsX(0.5, Math.Max(Levels, points.Count) + 0.5);
        double top = points.Select(p => Math.Max(p.Boss, p.Best ?? 0)).DefaultIfEmpty(1).Max();
        plot.Axes.SetLimitsY(0, top * 1.08 + 1);
        double marginTop = withMargin.Select(p => p.Margin!.Value).Append(StageCheck.MinMargin).Max();
        plot.Axes.SetLimitsY(0, marginTop * 1.15, plot.Axes.Right);
        // Below the plot, so it never hides a level.
        plot.ShowLegend(ScottPlot.Edge.Bottom);
        plot.SavePng(path, width, height);
    }
}
