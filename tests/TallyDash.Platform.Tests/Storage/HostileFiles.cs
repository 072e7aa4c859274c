using System.Diagnostics;

namespace TallyDash.Platform.Tests.Storage;

/// <summary>
/// Things that stand where the game expects a file but are not a plain one, made at a path in a
/// test's own folder: a pipe (opening it waits for a writer for ever), links to devices that
/// never end or are always empty, folders.
/// </summary>
internal static class HostileFiles
{
    public static readonly string[] Kinds = { "pipe", "link to /dev/zero", "link to /dev/null", "folder", "link to a folder" };

    public const string NoPipesHere = "needs named pipes and device files (Linux, macOS)";

    /// <summary>Makes <paramref name="kind"/> at <paramref name="path"/>, which must not exist yet.</summary>
    public static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "pipe":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!)
                {
                    p.WaitForExit();
                    if (p.ExitCode != 0) throw new InvalidOperationException($"mkfifo {path} failed");
                }
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/null": File.CreateSymbolicLink(path, "/dev/null"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to a folder":
                Directory.CreateDirectory(path + ".target");
                Directory.CreateSymbolicLink(path, path + ".target");
                break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Runs <paramref name="read"/>, failing (not hanging) when it takes more than a few seconds:
    /// a reader that opened the pipe would wait for ever. A writer then opens the pipe so the stuck
    /// reader's thread can end.
    /// </summary>
    public static T Within<T>(string path, Func<T> read, int seconds = 10)
    {
        var task = Task.Run(read);
        if (task.Wait(TimeSpan.FromSeconds(seconds))) return task.Result;
        try { using var w = new FileStream(path, FileMode.Open, FileAccess.Write); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        throw new Xunit.Sdk.XunitException($"reading {path} did not come back within {seconds} s: it was opened");
    }
}

/// <summary>A test of what a Unix file system can hold that Windows cannot (pipes, device files).</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute() { if (OperatingSystem.IsWindows()) Skip = HostileFiles.NoPipesHere; }
}

/// <summary>A table of tests of what a Unix file system can hold that Windows cannot.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute() { if (OperatingSystem.IsWindows()) Skip = HostileFiles.NoPipesHere; }
}
