/*
 * Builds the check command, which plays stages and exits 0 only if all of them pass. The action
 * settles which files to play, refuses unusable ones with the usage exit code, then passes the
 * paths to Run and its results to Report. Run plays them through Prover under a progress bar;
 * Report prints the table, the warnings, the totals and any files outside the stage lists. Neither
 * decides the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Spectre.Console;
using TallyDash.Game;

namespace TallyDash.Authoring;

/// <summary>check: plays each stage with the best and the careless route and says which stages hold up.</summary>
internal static class CheckCommand
{
    public static Command Make(Io io)
    {
        var files = new Argument<string[]>("FILES") { Description = "Stage files to check (default: every stage the game plays, and the test map).", Arity = ArgumentArity.ZeroOrMore };
        var stages = new Option<string?>("--stages") { HelpName = "DIR", Description = "Where the shipped stages are (default: src/game/content/stages of the repository you are in, else the tool's own copy)." };
        var jobs = AuthoringCli.Jobs();
        AuthoringCli.NeedsPath(stages, "a folder");

        var command = new Command("check", $"Play each stage headless with the real game rules: the bot's best route must clear with the runner at least {Percent(StageCheck.MinMargin)} above the boss, and a careless route (the worst gate or pickup at every choice, the dearer door, no dodging) must lose. The test map is only played for faults. Exit 1 if any stage fails.")
        {
            files, stages, jobs,
        };
        command.SetAction(r =>
        {
            var given = r.GetValue(files) ?? Array.Empty<string>();
            string folder = Files.StagesFolder(r.GetValue(stages));
            // Files named on the command line are used as given, and --stages then has no effect;
            // the folder is joined only to the shipped names.
            var paths = given.Length > 0 ? given.ToList() : Files.ShippedStages().Select(f => Path.Combine(folder, f)).ToList();
            // The folder matters only when no files were named, so only then can it stop the
            // command.
            if (given.Length == 0 && Files.CheckFolder(folder) is { } noFolder) return io.Fail(AuthoringCli.ExitUsage, noFolder);
            // Every file is checked before any is played, so one bad file ends the command without
            // a long wait.
            foreach (var p in paths)
                if (Files.CheckStage(p) is { } bad) return io.Fail(AuthoringCli.ExitUsage, bad);
            var results = Run(paths, io.Console, r.GetValue(jobs));
            // A null folder tells Report that the files were hand-picked, which drops the caption
            // and the search for unlisted files.
            Report(results, io.Console, given.Length == 0 ? folder : null);
            return results.All(x => x.Passed) ? AuthoringCli.ExitOk : AuthoringCli.ExitFailed;
        });
        return command;
    }

    /// <summary>Checks the stages on <paramref name="jobs"/> workers, with a progress bar; the results in the order of <paramref name="paths"/>.</summary>
    public static IReadOnlyList<CheckResult> Run(IReadOnlyList<string> paths, IAnsiConsole console, int jobs)
    {
        // Assigned inside the progress callback, which has finished by the time Start returns.
        IReadOnlyList<CheckResult> results = Array.Empty<CheckResult>();
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                // Two runs a stage (the test map one), counted as they start.
                var task = ctx.AddTask("checking", maxValue: paths.Sum(p => Files.IsTestMap(p) ? 1 : 2));
                // Prover reports from its workers, so the label and the count change together
                // under this lock.
                var gate = new object();
                // The bar moves when a run starts, so it can look full while the last runs are
                // still playing. Three stages and the test map make 7 runs.
                results = Prover.Check(paths, jobs, (path, route) =>
                {
                    lock (gate)
                    {
                        task.Description = Markup.Escape($"{Path.GetFileNameWithoutExtension(path)}: {StageCheck.RouteName(route)}");
                        task.Increment(1);
                    }
                });
                task.Value = task.MaxValue;
                task.Description = $"checked {paths.Count} stage{(paths.Count == 1 ? "" : "s")}";
            });
        return results;
    }

    /// <summary>
    /// Prints results in the order given. shippedFolder is null when the user named the files.
    /// </summary>
    public static void Report(IReadOnlyList<CheckResult> results, IAnsiConsole console, string? shippedFolder)
    {
        var table = new Table().Border(TableBorder.Rounded);
        if (shippedFolder is not null) table.Caption(Markup.Escape($"shipped stages in {shippedFolder}"));
        table.AddColumn("Stage");
        table.AddColumn(new TableColumn("Best at goal").RightAligned());
        table.AddColumn(new TableColumn("Boss").RightAligned());
        table.AddColumn(new TableColumn("Margin").RightAligned());
        table.AddColumn("Careless route");
        table.AddColumn("Verdict");
        foreach (var c in results)
        {
            var best = c.Best;
            // Three cases: the number at the goal, "never" when the best route was played but did
            // not arrive, and blank when there is no best run.
            string atGoal = best?.AtGoal is { } n ? StageCheck.Show(n) : best is null ? "" : "never";
            string boss = best is null ? "" : best.Boss.ToString(CultureInfo.InvariantCulture);
            // The margin is a ratio, shown as 1.25 for a quarter above the boss. An infinite one
            // prints as "any", a missing one as blank.
            string margin = c.Margin is { } m ? (double.IsPositiveInfinity(m) ? "any" : m.ToString("0.00", CultureInfo.InvariantCulture)) : "";
            string careless = c.TestMap ? "not played" : c.Careless is { } k ? StageCheck.Describe(k) : "";
            table.AddRow(Markup.Escape(c.Stage), atGoal, boss, margin, Markup.Escape(careless), Verdict(c));
        }
        console.Write(table);
        // Warnings are printed for passing stages too, and do not alter the verdict here.
        foreach (var c in results)
            foreach (var w in c.Warnings)
                console.MarkupLine($"[yellow]warning[/]: {Markup.Escape($"{c.Stage}: {w}")}");

        var failed = results.Where(x => !x.Passed).ToList();
        if (failed.Count == 0)
            console.MarkupLine($"[green]{results.Count} of {results.Count} stages pass[/]");
        else
            console.MarkupLine(Markup.Escape($"{failed.Count} of {results.Count} stages fail: {string.Join(", ", failed.Select(f => Path.GetFileNameWithoutExtension(f.File)))}").Insert(0, "[red]") + "[/]");

        if (shippedFolder is not null)
        {
            // Compares bare file names, case-sensitively, in the folder itself and not below it.
            // Unlisted files are only mentioned; they are not played and do not fail the check.
            var listed = Files.ShippedStages().ToHashSet();
            // GetFiles throws on a missing folder, so that case yields an empty list.
            var strays = Directory.Exists(shippedFolder)
                ? Directory.GetFiles(shippedFolder, "*.json").Select(Path.GetFileName).Where(f => !listed.Contains(f!)).OrderBy(f => f).ToList()
                : new List<string?>();
            if (strays.Count > 0)
                console.MarkupLine(Markup.Escape($"not in any stage list, so the game never plays them: {string.Join(", ", strays)}"));
        }
    }

    /// <summary>
    /// Returns markup, so the word and the reason are escaped here and the caller must not escape
    /// them again. The reason is added only for a failed stage.
    /// </summary>
    static string Verdict(CheckResult c)
    {
        string word = VerdictWord(c);
        if (c.Passed) return $"[green]{Markup.Escape(word)}[/]";
        return $"[red]{Markup.Escape(word)}[/]: {Markup.Escape(c.Why)}";
    }

    /// <summary>The verdict as the table's last column names it.</summary>
    public static string VerdictWord(CheckResult c) => c.Verdict switch
    {
        Authoring.Verdict.Pass => c.TestMap ? "pass (faults only)" : "pass",
        Authoring.Verdict.Unplayable => "unplayable",
        Authoring.Verdict.Faults => "faults",
        Authoring.Verdict.TooHard => "too hard",
        Authoring.Verdict.TooClose => "too close",
        _ => "no losing route",
    };

    /// <summary>
    /// Turns a ratio into the part above one: 1.25 gives "25 %". Rounding hides floating-point
    /// residue, as 1.1 - 1 is not exactly 0.1.
    /// </summary>
    static string Percent(double margin) => $"{Math.Round((margin - 1) * 100)} %";
}
