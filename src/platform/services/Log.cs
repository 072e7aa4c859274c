using System.Globalization;
using System.Text;

namespace TallyDash.Platform;

/// <summary>Debug lines are for the developer: the log file always has them, the console only when asked (--verbose).</summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>Whether a line is one the console shows (a span, as lines of play are made in buffers).</summary>
public delegate bool LineFilter(ReadOnlySpan<char> line);

/// <summary>Info, warning and error lines to the console and any other sinks (the log file).</summary>
public sealed class Log
{
    /// <summary>The log file's name in the data folder.</summary>
    public const string FileName = "tallydash.log";

    readonly List<Action<LogLevel, string>> sinks = new();
    readonly List<LogFile> files = new();
    readonly object gate = new();

    /// <summary>Lines kept in memory (tests read them). Null when not kept.</summary>
    public List<(LogLevel level, string text)>? Kept { get; }

    public bool Console { get; set; } = true;

    /// <summary>Debug lines go to the console too (they always go to the file and the kept lines).</summary>
    public bool ConsoleDebug { get; set; }

    /// <summary>
    /// Which info lines the console shows: null, all of them; else those the filter passes and
    /// every <see cref="Notice"/> (with <see cref="ConsoleDebug"/>, all of them again). Warnings
    /// and errors always show; the log file and the kept lines always have every line.
    /// </summary>
    public LineFilter? ConsoleInfo { get; set; }

    /// <summary>Where console lines go: info and debug to the first, warnings and errors to the second (null: the process's own).</summary>
    public (TextWriter output, TextWriter errors)? ConsoleWriters { get; set; }

    public Log(bool keep = true) { if (keep) Kept = new(); }

    public void AddSink(Action<LogLevel, string> sink) { lock (gate) sinks.Add(sink); }
    public void RemoveSink(Action<LogLevel, string> sink) { lock (gate) sinks.Remove(sink); }

    /// <summary>
    /// Appends every later line to the file at <paramref name="path"/>, rolling it to "path.1" when it
    /// grows past <paramref name="rollBytes"/>. Null (with a warning) when the file cannot be opened;
    /// the game goes on with the console only. Dispose the result to close the file.
    /// </summary>
    public LogFile? AddFileSink(string path, long rollBytes = LogFile.DefaultRollBytes)
    {
        LogFile file;
        try { file = new LogFile(path, rollBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Warning($"log: cannot write the log file {path}: {DataFolder.WhyUnusable(FolderOf(path), e)}");
            return null;
        }
        file.Detach = () => { lock (gate) files.Remove(file); Flushing -= file.Flush; };
        lock (gate) files.Add(file);
        Flushing += file.Flush;
        return file;
    }

    static string FolderOf(string file)
    {
        try { return System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file)) ?? file; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return file; }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>An info line the player asked for or must hear of (a recording started, progress saved again): the console always shows it.</summary>
    public void Notice(string text) => Write(LogLevel.Info, text, notice: true);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    // Services may log from a worker thread (an HTTP completion), so writes are serialised.
    public void Write(LogLevel level, string text) => Write(level, text, notice: false);

    void Write(LogLevel level, string text, bool notice)
    {
        lock (gate)
        {
            Kept?.Add((level, text));
            if (Kept is { Count: > 10000 }) Kept.RemoveRange(0, 5000);
            WriteOut(level, text, notice);
            foreach (var s in sinks) s(level, text);
        }
    }

    /// <summary>
    /// A line made in a caller's buffer (a line logged in a frame of play): the console and the log
    /// file take it as it is; it becomes a string only when lines are kept or other sinks listen.
    /// </summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        lock (gate)
        {
            if (Kept is not null || sinks.Count > 0)
            {
                Write(level, text.ToString());
                return;
            }
            WriteOut(level, text);
        }
    }

    public void Info(ReadOnlySpan<char> text) => Write(LogLevel.Info, text);

    bool OnConsole(LogLevel level, ReadOnlySpan<char> text, bool notice) => level switch
    {
        LogLevel.Debug => ConsoleDebug,
        LogLevel.Info => notice || ConsoleDebug || ConsoleInfo is not { } shown || shown(text),
        _ => true,
    };

    void WriteOut(LogLevel level, ReadOnlySpan<char> text, bool notice = false)
    {
        if (Console && OnConsole(level, text, notice))
        {
            bool plain = level is LogLevel.Info or LogLevel.Debug;
            var w = ConsoleWriters is var (o, e) ? (plain ? o : e) : plain ? System.Console.Out : System.Console.Error;
            w.Write(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", LogLevel.Debug => "debug: ", _ => "" });
            w.WriteLine(text);
        }
        foreach (var f in files) f.Write(level, text);
    }

    public bool Contains(string fragment) { lock (gate) return Kept?.Any(l => l.text.Contains(fragment)) ?? false; }

    public event Action? Flushing;
    public void Flush() => Flushing?.Invoke();
}

/// <summary>
/// The log file: "2026-12-23T14:00:00.000Z INFO text" lines, appended. Info and debug lines are buffered;
/// a warning or an error is flushed at once so the line that explains a crash is on disk.
/// Safe to call from any thread.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultRollBytes = 5L * 1024 * 1024;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly object gate = new();
    readonly long rollBytes;
    StreamWriter? writer;
    long length;

    public string Path { get; }
    internal Action? Detach;

    internal LogFile(string path, long rollBytes)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.rollBytes = rollBytes;
        if (System.IO.Path.GetDirectoryName(Path) is { } dir) Directory.CreateDirectory(dir);
        if (File.Exists(Path) && new FileInfo(Path).Length >= rollBytes) Roll();
        Open();
    }

    void Open()
    {
        // Shared so the player (or a test) can read the file while the game runs.
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        writer = new StreamWriter(stream, Utf8, bufferSize: 8192);
    }

    // Keeps one older file beside the current one; if the move fails the current file just grows.
    void Roll()
    {
        writer?.Dispose();
        writer = null;
        try { File.Move(Path, Path + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        LogLevel.Debug => "DEBUG",
        _ => "INFO",
    };

    internal void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        // Written in pieces straight into the writer's buffer: a line for every gate the runner
        // takes must not make garbage.
        Span<char> stamp = stackalloc char[32];
        DateTime.UtcNow.TryFormat(stamp, out int stampLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var levelName = LevelName(level);
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                long lineBytes = stampLength + 1 + levelName.Length + 1 + Utf8.GetByteCount(text) + writer.NewLine.Length;
                if (length > 0 && length + lineBytes >= rollBytes)
                {
                    Roll();
                    Open();
                }
                writer!.Write(stamp[..stampLength]);
                writer.Write(' ');
                writer.Write(levelName);
                writer.Write(' ');
                writer.WriteLine(text);
                length += lineBytes;
                if (level is LogLevel.Warning or LogLevel.Error) writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not take the game down; the console still has the line.
            }
        }
    }

    public void Flush()
    {
        lock (gate)
        {
            try { writer?.Flush(); }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        Detach?.Invoke();
        lock (gate)
        {
            try { writer?.Dispose(); }
            catch (IOException) { }
            writer = null;
        }
    }
}
