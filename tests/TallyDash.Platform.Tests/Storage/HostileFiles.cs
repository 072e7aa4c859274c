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

/// <summary>
/// Folders and disks the game cannot write to, made for a test: a read-only view of a folder and
/// a tiny disk that can be filled. As root, taking a folder's write bits away stops nothing, so
/// the view is a read-only bind mount and the disk a tmpfs; where neither can be had they say why.
/// </summary>
internal static class Disks
{
    static readonly bool root = !OperatingSystem.IsWindows() && Environment.UserName == "root";
    static readonly Lazy<bool> canMount = new(() =>
    {
        if (!root || !OperatingSystem.IsLinux()) return false;
        var probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tallydash-mount-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(probe);
        try { return Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe) && Run("umount", probe); }
        finally { try { Directory.Delete(probe); } catch (IOException) { } }
    });

    /// <summary>Why no read-only folder can be made here, or null.</summary>
    public static string? NoReadOnlyFolder =>
        OperatingSystem.IsWindows() ? "needs Unix permissions or mounts"
        : root && !canMount.Value ? "runs as root without leave to mount, and root writes through a folder's permissions" : null;

    /// <summary>Why no tiny disk can be made here, or null.</summary>
    public static string? NoTinyDisk => canMount.Value ? null : "needs root on Linux with leave to mount a tmpfs";

    internal static bool Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardError = true })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}

/// <summary>A read-only view of a folder: its files as they are, nothing can be written through it.</summary>
internal sealed class ReadOnlyView : IDisposable
{
    readonly string folder;
    readonly bool mounted;
    public string Path { get; }

    public ReadOnlyView(string folder)
    {
        this.folder = folder;
        if (Disks.NoReadOnlyFolder is { } why) throw new InvalidOperationException(why);
        if (Environment.UserName == "root")
        {
            Path = folder + ".readonly";
            Directory.CreateDirectory(Path);
            if (!Disks.Run("mount", "--bind", folder, Path) || !Disks.Run("mount", "-o", "remount,bind,ro", Path))
                throw new InvalidOperationException($"cannot mount {folder} read-only");
            mounted = true;
        }
        else if (!OperatingSystem.IsWindows())
        {
            Path = folder;
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        else throw new PlatformNotSupportedException();
    }

    public void Dispose()
    {
        if (mounted)
        {
            Disks.Run("umount", Path);
            try { Directory.Delete(Path); } catch (IOException) { }
        }
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}

/// <summary>A disk of a few hundred KB of its own (a tmpfs), to fill up and free again.</summary>
internal sealed class TinyDisk : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tallydash-disk-" + Guid.NewGuid().ToString("N")[..12]);
    string Filler => System.IO.Path.Combine(Path, "filler");

    public TinyDisk(int kilobytes = 1024)
    {
        if (Disks.NoTinyDisk is { } why) throw new InvalidOperationException(why);
        Directory.CreateDirectory(Path);
        if (!Disks.Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path)) throw new InvalidOperationException($"cannot mount a tmpfs at {Path}");
    }

    /// <summary>Takes every byte left.</summary>
    public void Fill()
    {
        using var f = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
    }

    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        Disks.Run("umount", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A test that needs a folder the game cannot write to; skipped, saying why, where none can be made.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute() { if (Disks.NoReadOnlyFolder is { } why) Skip = why; }
}

/// <summary>A test that needs a tiny disk to fill; skipped, saying why, where none can be mounted.</summary>
public sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute() { if (Disks.NoTinyDisk is { } why) Skip = why; }
}
