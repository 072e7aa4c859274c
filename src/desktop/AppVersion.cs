using System.Reflection;
using System.Runtime.InteropServices;

namespace TallyDash.Desktop;

/// <summary>The game's version, set once in the desktop project file and read back from the build.</summary>
internal static class AppVersion
{
    /// <summary>"0.1.0": what --version, the pause menu, the log and the release archives show.</summary>
    public static string Text { get; } = Read();

    /// <summary>The log's first line: the version, the system and the runtime it runs on.</summary>
    public static string LogLine() => $"Tally Dash {Text} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}) starting";

    static string Read()
    {
        var asm = typeof(AppVersion).Assembly;
        var text = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(text)) return asm.GetName().Version?.ToString(3) ?? "unknown";
        // A build that appends the commit ("0.1.0+abc123") still shows the plain version.
        int plus = text.IndexOf('+');
        return plus > 0 ? text[..plus] : text;
    }
}
