using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TallyDash.Platform.Sdk;

/// <summary>One parameter of a recorded event: a name and a string or a number.</summary>
public readonly record struct EventParameter
{
    enum Kind : byte { None, Text, Real, Whole }

    readonly Kind kind;
    readonly string? text;
    readonly double real;
    readonly long whole;

    public EventParameter(string name, string value) { Name = name; kind = Kind.Text; text = value; }
    public EventParameter(string name, double value) { Name = name; kind = Kind.Real; real = value; }
    public EventParameter(string name, long value) { Name = name; kind = Kind.Whole; whole = value; }

    /// <summary>A string, or any number (kept as a double, a whole number as a long); anything else as its text.</summary>
    public EventParameter(string name, object value)
    {
        Name = name;
        switch (value)
        {
            case string s: kind = Kind.Text; text = s; break;
            case double d: kind = Kind.Real; real = d; break;
            case float f: kind = Kind.Real; real = f; break;
            case long l: kind = Kind.Whole; whole = l; break;
            case int i: kind = Kind.Whole; whole = i; break;
            case null: break;
            default: kind = Kind.Text; text = Convert.ToString(value, CultureInfo.InvariantCulture); break;
        }
    }

    public string Name { get; }

    // Held unboxed: a revenue event in a frame of play must not make garbage. Reading the value boxes it.
    /// <summary>The string, double or long given; null for a parameter never set.</summary>
    public object? Value => kind switch
    {
        Kind.Text => text,
        Kind.Real => real,
        Kind.Whole => whole,
        _ => null,
    };

    internal void WriteValue(Utf8JsonWriter w, JsonEncodedText property)
    {
        switch (kind)
        {
            case Kind.Text: w.WriteString(property, text); break;
            case Kind.Real: w.WriteNumber(property, real); break;
            case Kind.Whole: w.WriteNumber(property, whole); break;
            default: w.WriteNull(property); break;
        }
    }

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
/// revenue, a stage's end), so recording one makes no garbage: the events are kept in storage
/// made ahead, room for hours of play (it doubles, rarely, when full), the file stays open and
/// every line is written by one reused writer into one reused buffer. Reading
/// <see cref="Events"/> builds its records then; <see cref="Recorded"/> builds one per event
/// only while someone listens.
/// </summary>
public sealed class AnalyticsRecorder : IDisposable
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Events and parameters there is room for before the storage first grows.</summary>
    public const int PreparedEvents = 1024, PreparedParameters = 4096;

    readonly object gate = new();
    readonly TimeProvider time;
    readonly ArrayBufferWriter<byte> line = new(512);
    Utf8JsonWriter? json;
    FileStream? file;
    bool disposed;

    struct Kept
    {
        public DateTimeOffset Time;
        public string Sdk, Name;
        public int First, Count;
    }

    Kept[] kept = new Kept[PreparedEvents];
    EventParameter[] parameters = new EventParameter[PreparedParameters];
    int keptCount, parameterCount;

    static readonly JsonEncodedText TimeName = JsonEncodedText.Encode("time"), SdkName = JsonEncodedText.Encode("sdk"),
        NameName = JsonEncodedText.Encode("name"), ParamsName = JsonEncodedText.Encode("params"), ValueName = JsonEncodedText.Encode("value");
    const string TimeFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";

    public AnalyticsRecorder(string? dataDir, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        FilePath = dataDir is null ? null : Path.Combine(dataDir, FileName);
        // The first number written sets up the runtime's number formatting: done now, not with
        // the first ad's revenue in a frame of play.
        using (var warm = new Utf8JsonWriter(line))
        {
            warm.WriteStartArray();
            warm.WriteNumberValue(0.5);
            warm.WriteNumberValue(1L);
            warm.WriteEndArray();
        }
        line.ResetWrittenCount();
    }

    public static AnalyticsRecorder For(World world) =>
        world.Services.GetOrAdd(world, static w => new AnalyticsRecorder(SdkStandIns.DataDirOf(w)));

    /// <summary>Where the events are appended; null when kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The events recorded by this run, oldest first (built when read).</summary>
    public IReadOnlyList<RecordedEvent> Events
    {
        get
        {
            lock (gate)
            {
                var all = new RecordedEvent[keptCount];
                for (int i = 0; i < keptCount; i++) all[i] = Build(kept[i]);
                return all;
            }
        }
    }

    /// <summary>Raised after each event is kept, on the thread that recorded it.</summary>
    public event Action<RecordedEvent>? Recorded;

    public void Record(string sdk, string name, params ReadOnlySpan<EventParameter> parameters)
    {
        RecordedEvent? built = null;
        lock (gate)
        {
            var e = Keep(time.GetUtcNow(), sdk, name, parameters);
            Append(e);
            if (Recorded is not null) built = Build(e);
        }
        if (built is not null) Recorded?.Invoke(built);
    }

    Kept Keep(DateTimeOffset at, string sdk, string name, ReadOnlySpan<EventParameter> ps)
    {
        if (keptCount == kept.Length) Array.Resize(ref kept, kept.Length * 2);
        if (parameterCount + ps.Length > parameters.Length) Array.Resize(ref parameters, Math.Max(parameters.Length * 2, parameterCount + ps.Length));
        ps.CopyTo(parameters.AsSpan(parameterCount));
        var e = new Kept { Time = at, Sdk = sdk, Name = name, First = parameterCount, Count = ps.Length };
        kept[keptCount++] = e;
        parameterCount += ps.Length;
        return e;
    }

    RecordedEvent Build(in Kept e) => new(e.Time, e.Sdk, e.Name, parameters.AsSpan(e.First, e.Count).ToArray());

    void Append(in Kept e)
    {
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
            Write(json, e.Time, e.Sdk, e.Name, parameters.AsSpan(e.First, e.Count));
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
    static void Write(Utf8JsonWriter w, DateTimeOffset at, string sdk, string name, ReadOnlySpan<EventParameter> ps)
    {
        Span<char> stamp = stackalloc char[32];
        at.ToUniversalTime().TryFormat(stamp, out int n, TimeFormat, CultureInfo.InvariantCulture);
        w.WriteStartObject();
        w.WriteString(TimeName, stamp[..n]);
        w.WriteString(SdkName, sdk);
        w.WriteString(NameName, name);
        w.WriteStartArray(ParamsName);
        foreach (ref readonly var p in ps)
        {
            w.WriteStartObject();
            w.WriteString(NameName, p.Name);
            p.WriteValue(w, ValueName);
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
                null => null,
                _ => JsonValue.Create(Convert.ToString(p.Value, CultureInfo.InvariantCulture)),
            };
            JsonNode parameter = new JsonObject { ["name"] = p.Name, ["value"] = v };
            ps.Add(parameter);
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
