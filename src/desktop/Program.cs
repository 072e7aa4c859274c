using TallyDash.Platform;

namespace TallyDash.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadArgument = 2;
    /// <summary>Content that cannot be played (a broken stage file): the same code as a bad argument.</summary>
    public const int ExitBadContent = 2;
    public const int ExitNoDisplay = 3;

    // The run's log, for faults that reach no code of ours.
    static HostSession? current;

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        AppDomain.CurrentDomain.UnhandledException += (_, e) => LogFault(e.ExceptionObject as Exception);
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"error: {error}");
            return ExitBadArgument;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.HelpText());
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine($"Tally Dash {AppVersion.Text}");
            return ExitOk;
        }
        // Without --frames, --print-events only shows what earlier runs recorded, then exits.
        if (options.PrintEvents && options.Frames is null)
        {
            var dir = DataFolder.Resolve(options.DataDir is { } d ? new[] { DataFolder.Option, d } : Array.Empty<string>());
            Quillbay.EventPrinter.Print(dir, Console.Out);
            return ExitOk;
        }
        if (!options.Headless && DisplayProbe.Problem() is { } why)
        {
            Console.Error.WriteLine($"error: no display found ({why}); run with --headless to play without a window");
            return ExitNoDisplay;
        }

        try
        {
            var session = HostSession.Start(options, out error);
            if (session is null)
            {
                if (error is not null) Console.Error.WriteLine($"error: {error}");
                return error is null ? ExitBadContent : ExitBadArgument;
            }
            current = session;
            using (session)
            {
                int code = options.Headless ? HeadlessRunner.Run(session) : WindowRunner.Run(session);
                if (options.Frames is not null) Console.WriteLine(session.StatusLine());
                return code;
            }
        }
        catch (Exception e)
        {
            LogFault(e);
            return ExitFailure;
        }
        finally { current = null; }
    }

    /// <summary>
    /// A fault nothing else caught: the whole trace goes to the log file, one line to the console,
    /// before the process ends.
    /// </summary>
    static void LogFault(Exception? e) => LogFault(e, current?.World.Log, current?.LogPath);

    internal static void LogFault(Exception? e, Log? log, string? logPath)
    {
        string summary = $"the game stopped on an unexpected fault: {e?.GetType().Name}: {e?.Message}";
        if (log is null)
        {
            Console.Error.WriteLine($"error: {summary}");
            Console.Error.WriteLine(e);
            return;
        }
        log.Debug($"unexpected fault: {e}");
        log.Error(logPath is not null ? $"{summary} (the log has the details: {logPath})" : summary);
        log.Flush();
    }
}
