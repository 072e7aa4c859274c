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
        // First of all, before any table is hashed: a run is then the same again under its seed
        // in another process (the physics orders its contacts by hash), which replays rely on.
        Replays.FixHashSeed();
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
                var status = session.StatusLine();
                if (options.Frames is not null || session.Replay is not null) Console.WriteLine(status);
                session.Recorder?.End(session.Frames, status);
                if (session.Replay is { } replay && code == ExitOk) code = SaySameRun(replay, status, session.Frames);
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

    /// <summary>Whether the replay ended where the recorded run did: said in one line, exit 0 if so, 1 if not.</summary>
    static int SaySameRun(RunReplay replay, string status, long frames)
    {
        if (replay.Status is not { } recorded)
        {
            Console.WriteLine($"replay: played {frames} frames; the recording was cut short, so there is no status line to compare");
            return ExitOk;
        }
        if (Replays.Differences(recorded, Replays.GamePart(status)) is { } differ)
        {
            Console.WriteLine($"replay: not the same as the recorded run: {differ}");
            return ExitFailure;
        }
        Console.WriteLine("replay: the same status line as the recorded run (frame times aside)");
        return ExitOk;
    }

    /// <summary>
    /// A fault nothing else caught: the whole trace goes to the log file, one line to the console,
    /// before the process ends.
    /// </summary>
    static void LogFault(Exception? e)
    {
        current?.Recorder?.Flush();
        LogFault(e, current?.World.Log, current?.LogPath, current?.Recorder?.Path);
    }

    internal static void LogFault(Exception? e, Log? log, string? logPath, string? recording = null)
    {
        string summary = $"the game stopped on an unexpected fault: {e?.GetType().Name}: {e?.Message}";
        // The run up to the fault is in the replay: the one thing that lets someone else see it happen.
        if (recording is not null) summary += $"; this run was being recorded: --replay {Path.GetFullPath(recording)} plays it again";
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
