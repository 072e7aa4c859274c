using TallyDash.Platform;

namespace TallyDash.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadArgument = 2;
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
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
            Console.WriteLine(typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "unknown");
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

        var session = HostSession.Start(options, out error);
        if (session is null)
        {
            Console.Error.WriteLine($"error: {error}");
            return ExitBadArgument;
        }
        using (session)
        {
            int code = options.Headless ? HeadlessRunner.Run(session) : WindowRunner.Run(session);
            if (options.Frames is not null) Console.WriteLine(session.StatusLine());
            return code;
        }
    }
}
