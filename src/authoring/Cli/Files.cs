using System.Text;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Authoring;

/// <summary>
/// A file a tool is about to write, checked before any work: <see cref="Real"/> is where the
/// bytes go (a link's target: the link itself stays), <see cref="Mode"/> the permissions the file
/// keeps when it is written over.
/// </summary>
public sealed record Target(string Given, string Real, bool Exists, UnixFileMode? Mode, FileAttributes? Attributes)
{
    public bool ThroughLink => Real != Path.GetFullPath(Given);
}

/// <summary>The files the tools read and write.</summary>
public static class Files
{
    /// <summary>
    /// The largest stage file a tool reads: far above any real stage (the shipped ones are a few
    /// KB), far below what would cost the tools a noticeable part of memory.
    /// </summary>
    public const long MaxStageBytes = StageLimits.MaxFileBytes;

    /// <summary>
    /// Where <paramref name="path"/> may be written, or why not (<paramref name="problem"/>), before
    /// any work is done: only a plain file is written over, and only with --force; a read-only one
    /// also needs --force-read-only; a link is followed and its target written, the link kept; a
    /// folder, a device, a pipe, a missing folder or a folder that cannot be written is refused.
    /// </summary>
    public static Target? CheckTarget(string path, bool force, bool forceReadOnly, out string? problem)
    {
        problem = null;
        if (path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar)) { problem = $"'{path}' is a folder; give a file name"; return null; }
        string real = Path.GetFullPath(path);
        var link = new FileInfo(real).LinkTarget is not null ? File.ResolveLinkTarget(real, returnFinalTarget: true) : null;
        if (link is not null)
        {
            if (!link.Exists && !Directory.Exists(link.FullName))
            {
                problem = $"'{path}' is a link to '{link.FullName}', which does not exist: write to a file there first, or give another name";
                return null;
            }
            real = link.FullName;
        }
        string shown = link is null ? $"'{path}'" : $"'{path}' (a link to '{real}')";
        switch (PlainFile.KindOf(real))
        {
            case PlainFile.Kind.Folder:
                problem = $"{shown} is a folder; give a file name";
                return null;
            case PlainFile.Kind.Other:
                problem = $"{shown} is not a plain file (a device, a pipe or a socket); the tools write only plain files";
                return null;
            case PlainFile.Kind.Plain:
                if (!force) { problem = $"{shown} already exists; give --force to write over it"; return null; }
                var attributes = File.GetAttributes(real);
                UnixFileMode? mode = OperatingSystem.IsWindows() ? null : File.GetUnixFileMode(real);
                bool readOnly = mode is { } m ? (m & UnixFileMode.UserWrite) == 0 : attributes.HasFlag(FileAttributes.ReadOnly);
                if (readOnly && !forceReadOnly) { problem = $"{shown} is read-only; give --force-read-only to write over it (it stays read-only)"; return null; }
                if (!CanWriteIn(Path.GetDirectoryName(real)!, out problem)) return null;
                return new Target(path, real, true, mode, attributes);
        }
        string folder = Path.GetDirectoryName(real)!;
        switch (PlainFile.KindOf(folder))
        {
            case PlainFile.Kind.Missing:
                problem = $"the folder '{(Path.GetDirectoryName(path) is { Length: > 0 } f ? f : folder)}' does not exist";
                return null;
            case PlainFile.Kind.Folder:
                break;
            default:
                problem = $"'{Path.GetDirectoryName(path)}' is a file, not a folder";
                return null;
        }
        if (!CanWriteIn(folder, out problem)) return null;
        return new Target(path, real, false, null, null);
    }

    /// <summary>Whether a file can be made in <paramref name="folder"/>: tried with an empty one that goes at once.</summary>
    static bool CanWriteIn(string folder, out string? problem)
    {
        problem = null;
        var probe = TempBeside(Path.Combine(folder, "probe"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) { }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot write in the folder '{folder}': {e.Message.TrimEnd('.')}";
            return false;
        }
    }

    static string TempBeside(string full) =>
        Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.tmp{Path.GetExtension(full)}");

    /// <summary>
    /// Writes the whole file or nothing: the bytes go to a file beside it first, which then takes
    /// its place, so an interrupted write never leaves half a stage behind. A file written over
    /// keeps its permissions; a link keeps pointing at it.
    /// </summary>
    public static void WriteWhole(Target target, Action<string> write)
    {
        // The same ending as the file, for writers that go by it.
        var temp = TempBeside(target.Real);
        try
        {
            write(temp);
            if (target.Mode is { } mode && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, mode);
            if (target.Attributes is { } a && a.HasFlag(FileAttributes.ReadOnly))
            {
                // Windows will not replace a read-only file; it is made read-only again after.
                File.SetAttributes(target.Real, a & ~FileAttributes.ReadOnly);
                File.Move(temp, target.Real, overwrite: true);
                File.SetAttributes(target.Real, File.GetAttributes(target.Real) | FileAttributes.ReadOnly);
            }
            else File.Move(temp, target.Real, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static void WriteText(Target target, string text) => WriteWhole(target, temp => File.WriteAllText(temp, text));

    /// <summary>How a written file is named in the tool's last line.</summary>
    public static string Shown(Target target) => target.ThroughLink ? $"{target.Given} (through the link, to {target.Real})" : target.Given;

    /// <summary>The text of a stage file, or null with why not: only a plain file of at most <see cref="MaxStageBytes"/> is read.</summary>
    public static string? ReadStage(string path, out string? problem)
    {
        var bytes = PlainFile.Read(path, MaxStageBytes, out var why);
        problem = why is null ? null : why == "not found" ? $"no stage file '{path}'" : $"'{path}' is {why}";
        if (bytes is null) return null;
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { problem = $"'{path}' is not UTF-8 text"; return null; }
    }

    /// <summary>Null when <paramref name="path"/> is a stage file the tools may read; otherwise why not.</summary>
    public static string? CheckStage(string path)
    {
        var kind = PlainFile.KindOf(path);
        if (kind == PlainFile.Kind.Missing) return $"no stage file '{path}'";
        if (kind == PlainFile.Kind.Folder) return $"'{path}' is a folder, not a stage file";
        if (kind == PlainFile.Kind.Other) return $"'{path}' is not a plain file (a device, a pipe or a socket)";
        long size = new FileInfo(path).Length;
        if (size <= MaxStageBytes) return null;
        // Just over the limit reads as the limit once rounded: then the bytes say it.
        string shown = PlainFile.Size(size) == PlainFile.Size(MaxStageBytes) ? $"{size} bytes" : PlainFile.Size(size);
        return $"'{path}' is {shown}, over the limit of {PlainFile.Size(MaxStageBytes)} for a stage file";
    }

    /// <summary>Null when <paramref name="path"/> is a folder; otherwise why not.</summary>
    public static string? CheckFolder(string path) => PlainFile.KindOf(path) switch
    {
        PlainFile.Kind.Folder => null,
        PlainFile.Kind.Missing => $"the folder '{path}' does not exist",
        _ => $"'{path}' is a file, not a folder",
    };

    /// <summary>
    /// The folder of the shipped stages: the one given; else the game's content folder of the
    /// repository we stand in (the files a designer edits); else the tool's own copy.
    /// </summary>
    public static string StagesFolder(string? given)
    {
        if (given is not null) return given;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "game", "content", "stages");
            if (File.Exists(Path.Combine(candidate, GameEntry.EasyStages[0]))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content", "stages");
    }

    /// <summary>Every stage file the game plays, each once: the easy stages, the main stages, the test map.</summary>
    public static IReadOnlyList<string> ShippedStages() =>
        GameEntry.EasyStages.Concat(GameEntry.MainStages).Concat(GameEntry.TestMapStages).Distinct().ToList();

    public static bool IsTestMap(string path) => GameEntry.TestMapStages.Contains(Path.GetFileName(path));
}
