/*
 * Builds the chart command and the action behind it. The action first refuses a bad target, folder
 * or stage file with the usage exit code, then has DifficultyChart play the stages on several
 * workers while a progress bar runs. The resulting points are drawn to the PNG and summed up in
 * one line. Levels whose goal was never reached are named there but do not change the exit code.
 */
using System.CommandLine;
using Spectre.Console;

namespace TallyDash.Authoring;

/// <summary>chart: the difficulty of levels 1 to 50 as a PNG.</summary>
internal static class ChartCommand
{
    public static Command Make(Io io)
    {
        var output = new Argument<string>("OUT.png") { Description = "The chart to write (a new file; an existing one only with --force)." };
        var stages = new Option<string?>("--stages") { HelpName = "DIR", Description = "Where the shipped stages are (default: src/game/content/stages of the repository you are in, else the tool's own copy)." };
        var width = Options.Whole("--width", "PX", "Width of the picture.", 1400, 300, 8000);
        var height = Options.Whole("--height", "PX", "Height of the picture.", 700, 200, 8000);
        var force = new Option<bool>("--force") { Description = "Write over OUT.png if it exists (a plain file only; a link is followed, and stays)." };
        var forceReadOnly = new Option<bool>("--force-read-only") { Description = "With --force: write over OUT.png even if it is read-only (it stays read-only)." };
        var jobs = AuthoringCli.Jobs();
        AuthoringCli.NeedsPath(stages, "a folder");
        // Runs while parsing, so "chart.jpg" is refused before the action starts; "chart.PNG"
        // passes. A missing argument is left to the parser's own error.
        output.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !r.Tokens[0].Value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("OUT.png must be a .png file");
        });

        var command = new Command("chart", $"Play the stage of each level from 1 to {DifficultyChart.Levels} with the best route and chart the boss's number and the best number at the goal by level, with the margin between them, as a PNG.")
        {
            output, stages, width, height, force, forceReadOnly, jobs,
        };
        command.SetAction(r =>
        {
            string path = r.GetValue(output)!;
            // Checked before the stages are played, so a refused target costs no waiting. The
            // checked target, not the typed path, is what gets written.
            if (Files.CheckTarget(path, r.GetValue(force), r.GetValue(forceReadOnly), out var refused) is not { } target) return io.Fail(AuthoringCli.ExitUsage, refused!);
            string folder = Files.StagesFolder(r.GetValue(stages));
            if (Files.CheckFolder(folder) is { } noFolder) return io.Fail(AuthoringCli.ExitUsage, noFolder);
            // Levels can share a stage file, hence Distinct: one check a file.
            foreach (var f in DifficultyChart.LevelFiles().Distinct())
                if (Files.CheckStage(Path.Combine(folder, f)) is { } bad) return io.Fail(AuthoringCli.ExitUsage, bad);

            // Filled inside the progress callback; Start returns only when that is done, so the
            // drawing below sees the full list.
            List<LevelPoint> points = new();
            io.Console.Progress()
                .AutoClear(false)
                .Columns(new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new SpinnerColumn())
                .Start(ctx =>
                {
                    int stagesToPlay = DifficultyChart.LevelFiles().Distinct().Count();
                    var task = ctx.AddTask("charting", maxValue: stagesToPlay);
                    int started = 0;
                    // The stages are played on several workers, so the counter and the label are
                    // changed under one lock.
                    var gate = new object();
                    points = DifficultyChart.Collect(folder, r.GetValue(jobs), file =>
                    {
                        lock (gate)
                        {
                            // The call comes as a stage starts, so it stands for an earlier one
                            // being done. The first adds nothing: 30 starts move the bar to 29,
                            // and the assignment after Collect fills the rest.
                            if (started++ > 0) task.Increment(1);
                            task.Description = Markup.Escape($"{Path.GetFileNameWithoutExtension(file)}: best route");
                        }
                    });
                    task.Value = stagesToPlay;
                    task.Description = $"played {stagesToPlay} stages";
                });
            // Draw writes to the temporary path that WriteWhole hands it, not to the target
            // itself.
            Files.WriteWhole(target, temp => DifficultyChart.Draw(points, temp, r.GetValue(width), r.GetValue(height)));
            var unreached = points.Where(p => p.Best is null).Select(p => p.Level).ToList();
            io.Out.WriteLine($"wrote {Files.Shown(target)}: levels 1 to {points.Count}, bosses {points.Min(p => p.Boss)} to {points.Max(p => p.Boss)}"
                + (unreached.Count > 0 ? $"; the best route never reached the goal on level{(unreached.Count == 1 ? "" : "s")} {string.Join(", ", unreached)}" : ""));
            return AuthoringCli.ExitOk;
        });
        return command;
    }
}
