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
        Task.Run(StartWindow.MakeReady);
        // Whether a window can open is asked of the display while the options are read and the
        // game's folder and settings are looked at; the window waits for the answer.
        var display = Task.Run(() => DisplayProbe.Problem());
        WindowsConsole.AttachToParent();
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            LogFault(e.ExceptionObject as Exception);
            // Out of memory on a thread of its own ends the run as it does on the main one: one line, exit 1.
            if (e.ExceptionObject is OutOfMemoryException) Environment.Exit(ExitFailure);
        };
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
        // The window opens while the game starts, showing the splash's first look from the start.
        var window = options.Headless ? null : new StartWindow(display);
        try
        {
            // Known as soon as it has its log, so a fault while the first scene loads is logged as any other.
            var session = HostSession.Start(options, out error, opened: s => current = s, window);
            if (session is null)
            {
                window?.Close();
                if (window is { Failed: true })
                {
                    Console.Error.WriteLine($"error: no display found ({window.NoDisplay ?? "the window could not be opened"}); run with --headless to play without a window");
                    return ExitNoDisplay;
                }
                if (error is not null) Console.Error.WriteLine($"error: {error}");
                return error is null ? ExitBadContent : ExitBadArgument;
            }
            current = session;
            using (session)
            {
                int code = window is null ? HeadlessRunner.Run(session) : WindowRunner.Run(session, window);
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
            try { current?.Dispose(); }
            catch (Exception closing) when (closing is not OutOfMemoryException) { }
            try { window?.Close(); }
            catch (Exception closing) when (closing is not OutOfMemoryException) { }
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
        if (Interlocked.Exchange(ref faultSaid, 1) == 1) return;
        current?.Recorder?.Flush();
        LogFault(e, current?.World.Log, current?.LogPath, current?.Recorder?.Path);
    }

    // The first fault ends the run and is the one said: another thread failing with it (as they do
    // when memory runs out) adds nothing but lines.
    static int faultSaid;

    internal static void LogFault(Exception? e, Log? log, string? logPath, string? recording = null)
    {
        bool oom = e is OutOfMemoryException, said = false;
        try
        {
            string summary = oom
                ? "the game ran out of memory and stopped"
                : $"the game stopped on an unexpected fault: {e?.GetType().Name}: {e?.Message}";
            // The run up to the fault is in the replay: the one thing that lets someone else see it happen.
            if (recording is not null) summary += $"; this run was being recorded: --replay {Path.GetFullPath(recording)} plays it again";
            if (log is null)
            {
                // No log to keep the trace in: a developer still needs it, a player needs one line.
                Console.Error.WriteLine($"error: {summary}");
                said = true;
                if (!oom) Console.Error.WriteLine(e);
                return;
            }
            // Out of memory, the line comes first: the trace may need more than is left.
            if (!oom) log.Debug($"unexpected fault: {e}");
            var line = logPath is not null ? $"{summary} (the log has the details: {logPath})" : summary;
            // The console has the line before the file is written: failing there, it was said.
            said = true;
            log.Error(line);
            if (oom) log.Debug($"unexpected fault: {e}");
            log.Flush();
        }
        catch (OutOfMemoryException) when (!said) { Console.Error.WriteLine(OutOfMemoryLine); }
        catch (OutOfMemoryException) { }
    }

    // Made before memory runs out: saying it then must not need any.
    const string OutOfMemoryLine = "error: the game ran out of memory and stopped";
}
