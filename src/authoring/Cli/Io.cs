using Spectre.Console;

namespace TallyDash.Authoring;

/// <summary>Where the tools write: plain lines, the error stream, and the console that draws progress bars and tables.</summary>
public sealed class Io
{
    public required TextWriter Out { get; init; }
    public required TextWriter Error { get; init; }
    public required IAnsiConsole Console { get; init; }

    public static Io System()
    {
        var console = AnsiConsole.Console;
        // Sent to a file or a pipe, the table would be folded at 80 columns; a wider one reads better there.
        if (global::System.Console.IsOutputRedirected) console.Profile.Width = Math.Max(console.Profile.Width, 140);
        return new() { Out = global::System.Console.Out, Error = global::System.Console.Error, Console = console };
    }

    /// <summary>Plain text into <paramref name="writer"/>, no colours, no live redrawing (tests, and output sent to a file).</summary>
    public static Io Into(TextWriter writer, int width = 160)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(writer),
        });
        console.Profile.Width = width;
        console.Profile.Capabilities.Unicode = true;
        return new Io { Out = writer, Error = writer, Console = console };
    }

    public int Fail(int code, string message)
    {
        Error.WriteLine("error: " + message);
        return code;
    }
}
