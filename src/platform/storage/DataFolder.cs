namespace TallyDash.Platform;

public enum DesktopOs { Linux, Windows, MacOS }

/// <summary>Where the player's store, settings override and log file live.</summary>
public static class DataFolder
{
    public const string Option = "--data-dir";
    public const string EnvironmentVariable = "TALLYDASH_DATA_DIR";
    const string AppFolder = "TallyDash";

    /// <summary>
    /// "--data-dir DIR" (or "--data-dir=DIR") first, then TALLYDASH_DATA_DIR, then the platform's
    /// per-user data folder. Returns a full path and creates the folder; when it cannot be created
    /// the path is still returned and the store falls back to memory.
    /// </summary>
    public static string Resolve(string[] args, Func<string, string?>? env = null) =>
        Resolve(args, env ?? Environment.GetEnvironmentVariable, CurrentOs());

    public static string Resolve(string[] args, IDictionary<string, string> env) =>
        Resolve(args, k => env.TryGetValue(k, out var v) ? v : null, CurrentOs());

    internal static string Resolve(string[] args, Func<string, string?> env, DesktopOs os)
    {
        var dir = Path.GetFullPath(FromArgs(args) ?? NonEmpty(env(EnvironmentVariable)) ?? PlatformDefault(env, os));
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
        return dir;
    }

    /// <summary>
    /// Null when the game can keep its files in <paramref name="dir"/> (made if missing);
    /// otherwise why not, as a few plain words for the player.
    /// </summary>
    public static string? Problem(string dir)
    {
        try
        {
            if (File.Exists(dir)) return "the path is a file, not a folder";
            for (var up = Path.GetDirectoryName(Path.GetFullPath(dir)); up is not null; up = Path.GetDirectoryName(up))
                if (File.Exists(up)) return $"{up} is a file, not a folder";
            Directory.CreateDirectory(dir);
            // Made or already there: can we write in it?
            var probe = Path.Combine(dir, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (UnauthorizedAccessException) { return "the game is not allowed to write there"; }
        catch (PathTooLongException) { return "the path is too long"; }
        catch (DirectoryNotFoundException) { return "the folder cannot be made there"; }
        catch (IOException e) when (e.HResult == 30 || e.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase))
        {
            return "the disk is read-only";
        }
        // Full is not unusable: the store says so and saves once there is room again.
        catch (IOException e) when (e.HResult is 28 or unchecked((int)0x80070070)) { return null; }
        catch (IOException) { return "the folder cannot be written to"; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { return "the path is not a valid folder name"; }
    }

    static string? FromArgs(string[] args)
    {
        string? found = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == Option && i + 1 < args.Length) found = NonEmpty(args[++i]) ?? found;
            else if (args[i].StartsWith(Option + "=", StringComparison.Ordinal)) found = NonEmpty(args[i][(Option.Length + 1)..]) ?? found;
        }
        return found;
    }

    internal static string PlatformDefault(Func<string, string?> env, DesktopOs os)
    {
        switch (os)
        {
            case DesktopOs.Windows:
                var local = NonEmpty(env("LOCALAPPDATA")) ?? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                return Path.Combine(local, AppFolder);
            case DesktopOs.MacOS:
                return Path.Combine(Home(env), "Library", "Application Support", AppFolder);
            default:
                // XDG: a relative XDG_DATA_HOME is invalid and must be ignored.
                var xdg = NonEmpty(env("XDG_DATA_HOME"));
                var data = xdg is not null && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home(env), ".local", "share");
                return Path.Combine(data, AppFolder);
        }
    }

    /// <summary>
    /// Why <paramref name="folder"/> could not be used, for a log line: a file standing where the
    /// folder (or one of its parents) should be is named as such, since the system's own message
    /// ("The file '…' already exists") reads as if something had been saved there.
    /// </summary>
    public static string WhyUnusable(string folder, Exception e)
    {
        try
        {
            for (var p = Path.GetFullPath(folder); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            {
                if (File.Exists(p)) return $"'{p}' is a file, not a folder";
                if (Directory.Exists(p)) break;
            }
        }
        catch (Exception inner) when (inner is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        return e.Message.TrimEnd('.');
    }

    static string Home(Func<string, string?> env) =>
        NonEmpty(env("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    static DesktopOs CurrentOs() =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;
}
