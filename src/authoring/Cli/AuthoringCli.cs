using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Authoring;

/// <summary>The stage tools' command line: generate, clear, check and chart.</summary>
public static class AuthoringCli
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2;

    public static int Run(IReadOnlyList<string> args, Io io)
    {
        var root = new RootCommand("Tally Dash stage tools: lay out a course, clear it again, prove stages by playing them, and chart the difficulty of levels 1 to 50.")
        {
            GenerateCommand.Make(io),
            ClearCommand.Make(io),
            CheckCommand.Make(io),
            ChartCommand.Make(io),
        };
        root.Description += "\n\nExit codes: 0 done, 1 a stage failed its check (or the tool itself failed), 2 a bad argument, an unreadable file, or a file that would be written over without --force.";
        // No "@file" argument files: every argument means what it says.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        var config = new InvocationConfiguration { Output = io.Out, Error = io.Error, EnableDefaultExceptionHandler = false };
        if (result.Errors.Count > 0 && result.Action is not HelpAction)
        {
            // One line a fault, the hint on the last.
            var lines = result.Errors.Select(e => "error: " + e.Message.Replace('\n', ' ').TrimEnd('.', ' ')).Distinct().ToList();
            lines[^1] += " (try --help)";
            foreach (var line in lines) io.Error.WriteLine(line);
            return ExitUsage;
        }
        try
        {
            return result.Invoke(config);
        }
        catch (StageFormatException e)
        {
            return io.Fail(ExitUsage, e.Message);
        }
        catch (IOException e)
        {
            return io.Fail(ExitUsage, e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            return io.Fail(ExitUsage, e.Message);
        }
    }

    /// <summary>--jobs: how many stages are played at once, one a core unless told.</summary>
    internal static Option<int> Jobs() => Options.Whole("--jobs", "N",
        $"Stages played at once, each in a world of its own on a core of its own (default: the cores, here {SideBySide.DefaultWorkers}). The results are the same, in the same order, with any number.",
        SideBySide.DefaultWorkers, 1, 256);

    /// <summary>An option that takes a file or folder, refusing an option name in its place.</summary>
    internal static void NeedsPath(Option<string?> option, string what) =>
        option.Validators.Add(r =>
        {
            // The parser can take the next word as the value, so "--stages --width" would
            // otherwise name a folder "--width".
            if (r.Tokens.Count == 1 && (string.IsNullOrWhiteSpace(r.Tokens[0].Value) || r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal)))
                r.AddError($"{option.Name} needs {what}");
        });
}
