namespace TallyDash.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>Info, warning and error lines to the console and any other sinks (the log file).</summary>
public sealed class Log
{
    readonly List<Action<LogLevel, string>> sinks = new();
    readonly object gate = new();

    /// <summary>Lines kept in memory (tests read them). Null when not kept.</summary>
    public List<(LogLevel level, string text)>? Kept { get; }

    public bool Console { get; set; } = true;

    public Log(bool keep = true) { if (keep) Kept = new(); }

    public void AddSink(Action<LogLevel, string> sink) { lock (gate) sinks.Add(sink); }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    // Services may log from a worker thread (an HTTP completion), so writes are serialised.
    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            Kept?.Add((level, text));
            if (Kept is { Count: > 10000 }) Kept.RemoveRange(0, 5000);
            if (Console)
            {
                var w = level == LogLevel.Info ? System.Console.Out : System.Console.Error;
                w.WriteLine(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" } + text);
            }
            foreach (var s in sinks) s(level, text);
        }
    }

    public bool Contains(string fragment) { lock (gate) return Kept?.Any(l => l.text.Contains(fragment)) ?? false; }

    public event Action? Flushing;
    public void Flush() => Flushing?.Invoke();
}
