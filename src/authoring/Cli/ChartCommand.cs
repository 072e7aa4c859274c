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
        var width = new Option<int>("--width") { HelpName = "PX", Description = "Width of the picture.", DefaultValueFactory = _ => 1400 };
        var height = new Option<int>("--height") { HelpName = "PX", Description = "Height of the picture.", DefaultValueFactory = _ => 700 };
        var force = new Option<bool>("--force") { Description = "Write over OUT.png if it exists." };
        var jobs = AuthoringCli.Jobs();
        AuthoringCli.NeedsPath(stages, "a folder");
        AuthoringCli.Within(width, 300, 8000);
        AuthoringCli.Within(height, 200, 8000);
        output.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !r.Tokens[0].Value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("OUT.png must be a .png file");
        });

        var command = new Command("chart", $"Play the stage of each level from 1 to {DifficultyChart.Levels} with the best route and chart the boss's number and the best number at the goal by level, with the margin between them, as a PNG.")
        {
            output, stages, width, height, force, jobs,
        };
        command.SetAction(r =>
        {
            string path = r.GetValue(output)!;
            if (Files.RefuseOverwrite(path, r.GetValue(force)) is { } refused) return io.Fail(AuthoringCli.ExitUsage, refused);
            string folder = Files.StagesFolder(r.GetValue(stages));
            foreach (var f in DifficultyChart.LevelFiles().Distinct())
                if (!File.Exists(Path.Combine(folder, f))) return io.Fail(AuthoringCli.ExitUsage, $"no stage file '{Path.Combine(folder, f)}'");

            List<LevelPoint> points = new();
            io.Console.Progress()
                .AutoClear(false)
                .Columns(new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new SpinnerColumn())
                .Start(ctx =>
                {
                    int stagesToPlay = DifficultyChart.LevelFiles().Distinct().Count();
                    var task = ctx.AddTask("charting", maxValue: stagesToPlay);
                    int started = 0;
                    var gate = new object();
                    points = DifficultyChart.Collect(folder, r.GetValue(jobs), file =>
                    {
                        lock (gate)
                        {
                            if (started++ > 0) task.Increment(1);
                            task.Description = Markup.Escape($"{Path.GetFileNameWithoutExtension(file)}: best route");
                        }
                    });
                    task.Value = stagesToPlay;
                    task.Description = $"played {stagesToPlay} stages";
                });
            Files.WriteWhole(path, temp => DifficultyChart.Draw(points, temp, r.GetValue(width), r.GetValue(height)));
            var unreached = points.Where(p => p.Best is null).Select(p => p.Level).ToList();
            io.Out.WriteLine($"wrote {path}: levels 1 to {points.Count}, bosses {points.Min(p => p.Boss)} to {points.Max(p => p.Boss)}"
                + (unreached.Count > 0 ? $"; the best route never reached the goal on level{(unreached.Count == 1 ? "" : "s")} {string.Join(", ", unreached)}" : ""));
            return AuthoringCli.ExitOk;
        });
        return command;
    }
}
