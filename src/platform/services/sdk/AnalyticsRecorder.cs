using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TallyDash.Platform.Sdk;

/// <summary>One parameter of a recorded event: a name and a string or a number.</summary>
public readonly record struct EventParameter(string Name, object Value)
{
    public EventParameter(string name, string value) : this(name, (object)value) { }
    public EventParameter(string name, double value) : this(name, (object)value) { }
    public EventParameter(string name, long value) : this(name, (object)value) { }
    public override string ToString() => $"{Name}={Convert.ToString(Value, CultureInfo.InvariantCulture)}";
}

/// <summary>An event as an analytics stand-in received it.</summary>
public sealed record RecordedEvent(DateTimeOffset Time, string Sdk, string Name, IReadOnlyList<EventParameter> Parameters)
{
    /// <summary>The value of the named parameter, or null.</summary>
    public object? this[string parameter] => Parameters.FirstOrDefault(p => p.Name == parameter).Value;
}

/// <summary>
/// Keeps every event the analytics stand-ins are told, in memory and, with a data folder, as one
/// JSON object per line in "analytics.jsonl" (appended and flushed to disk per event, so a crash
/// loses nothing already sent). Safe from any thread. Events come in frames of play (an ad's
/// revenue, a stage's end): the file stays open and every line is written by one reused writer
/// into one reused buffer, so recording makes no garbage beyond the event kept in memory.
/// </summary>
public sealed class AnalyticsRecorder : IDisposable
{
    public const string FileName = "analytics.jsonl";
    readonly object gate = new();
    readonly List<RecordedEvent> events = new();
    readonly TimeProvider time;
    readonly ArrayBufferWriter<byte> line = new(512);
    Utf8JsonWriter? json;
    FileStream? file;
    bool disposed;

    static readonly JsonEncodedText TimeName = JsonEncodedText.Encode("time"), SdkName = JsonEncodedText.Encode("sdk"),
        NameName = JsonEncodedText.Encode("name"), ParamsName = JsonEncodedText.Encode("params"), ValueName = JsonEncodedText.Encode("value");
    const string TimeFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";

    public AnalyticsRecorder(string? dataDir, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        FilePath = dataDir is null ? null : Path.Combine(dataDir, FileName);
    }

    public static AnalyticsRecorder For(World world) =>
        world.Services.GetOrAdd(world, static w => new AnalyticsRecorder(SdkStandIns.DataDirOf(w)));

    /// <summary>Where the events are appended; null when kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The events recorded by this run, oldest first.</summary>
    public IReadOnlyList<RecordedEvent> Events { get { lock (gate) return events.ToArray(); } }

    /// <summary>Raised after each event is kept, on the thread that recorded it.</summary>
    public event Action<RecordedEvent>? Recorded;

    public void Record(string sdk, string name, params EventParameter[] parameters)
    {
        var e = new RecordedEvent(time.GetUtcNow(), sdk, name, parameters.ToArray());
        Keep(e);
        Recorded?.Invoke(e);
    }

    void Keep(RecordedEvent e)
    {
        lock (gate)
        {
            events.Add(e);
            if (FilePath is null || disposed) return;
            try
            {
                if (file is null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                    file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                }
                line.ResetWrittenCount();
                if (json is null) json = new Utf8JsonWriter(line);
                else json.Reset(line);
                Write(json, e);
                json.Flush();
                line.GetSpan(1)[0] = (byte)'\n';
                line.Advance(1);
                file.Write(line.WrittenSpan);
                file.Flush(flushToDisk: true);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
                // The in-memory copy still has it; analytics never stop play. The next event opens the file again.
                file?.Dispose();
                file = null;
            }
        }
    }

    /// <summary>Closes the file (every line is on disk already).</summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            file?.Dispose();
            file = null;
            json?.Dispose();
            json = null;
        }
    }

    /// <summary>One line of the file, written without building a tree (see <see cref="ToJson"/>).</summary>
    static void Write(Utf8JsonWriter w, RecordedEvent e)
    {
        Span<char> stamp = stackalloc char[32];
        e.Time.ToUniversalTime().TryFormat(stamp, out int n, TimeFormat, CultureInfo.InvariantCulture);
        w.WriteStartObject();
        w.WriteString(TimeName, stamp[..n]);
        w.WriteString(SdkName, e.Sdk);
        w.WriteString(NameName, e.Name);
        w.WriteStartArray(ParamsName);
        var ps = e.Parameters;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            w.WriteStartObject();
            w.WriteString(NameName, p.Name);
            switch (p.Value)
            {
                case string s: w.WriteString(ValueName, s); break;
                case double d: w.WriteNumber(ValueName, d); break;
                case long l: w.WriteNumber(ValueName, l); break;
                case int k: w.WriteNumber(ValueName, k); break;
                default: w.WriteString(ValueName, Convert.ToString(p.Value, CultureInfo.InvariantCulture)); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>One line of the file: {"time":…,"sdk":…,"name":…,"params":[{"name":…,"value":…},…]}.</summary>
    public static string ToJson(RecordedEvent e)
    {
        var ps = new JsonArray();
        foreach (var p in e.Parameters)
        {
            JsonNode? v = p.Value switch
            {
                string s => JsonValue.Create(s),
                double d => JsonValue.Create(d),
                long l => JsonValue.Create(l),
                int i => JsonValue.Create(i),
                _ => JsonValue.Create(Convert.ToString(p.Value, CultureInfo.InvariantCulture)),
            };
            ps.Add(new JsonObject { ["name"] = p.Name, ["value"] = v });
        }
        var o = new JsonObject
        {
            ["time"] = e.Time.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
            ["sdk"] = e.Sdk,
            ["name"] = e.Name,
            ["params"] = ps,
        };
        return o.ToJsonString();
    }

    public static RecordedEvent FromJson(string line)
    {
        var o = JsonNode.Parse(line)!.AsObject();
        var ps = new List<EventParameter>();
        foreach (var p in o["params"]?.AsArray() ?? new JsonArray())
        {
            var v = p!["value"]!.AsValue();
            object value = v.GetValueKind() == JsonValueKind.Number ? v.GetValue<double>() : v.GetValue<string>();
            ps.Add(new EventParameter(p["name"]!.GetValue<string>(), value));
        }
        return new RecordedEvent(
            DateTimeOffset.Parse(o["time"]!.GetValue<string>(), CultureInfo.InvariantCulture),
            o["sdk"]!.GetValue<string>(), o["name"]!.GetValue<string>(), ps);
    }

    /// <summary>The raw lines recorded in a data folder, oldest first; none when there is no file. Damaged lines are skipped.</summary>
    public static IReadOnlyList<string> ReadLines(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return Array.Empty<string>();
        var lines = new List<string>();
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(f);
        while (r.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            try { JsonNode.Parse(line); lines.Add(line); }
            catch (JsonException) { }
        }
        return lines;
    }

    /// <summary>Every event recorded in a data folder, oldest first.</summary>
    public static IReadOnlyList<RecordedEvent> ReadAll(string dataDir) => ReadLines(dataDir).Select(FromJson).ToArray();
}
