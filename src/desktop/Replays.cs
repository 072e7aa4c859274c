using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Desktop;

/// <summary>What a replay file starts with: everything a run needs to be played again the same.</summary>
internal sealed record ReplayHeader
{
    /// <summary>The file's layout; a replay of another layout is refused.</summary>
    public const int CurrentFormat = 1;

    public int Format { get; init; } = CurrentFormat;
    public string GameVersion { get; init; } = "";
    public int Seed { get; init; }
    public string? Scene { get; init; }
    public bool Autoplay { get; init; }
    public bool Headless { get; init; }
    /// <summary>Every setting the run had, a secret as <see cref="SecretMark"/> or "" (set or not: its value is never written).</summary>
    public Dictionary<string, string> Settings { get; init; } = new();
    /// <summary>The stored keys the game reads, as they stood when the run started.</summary>
    public Dictionary<string, JsonElement> Stored { get; init; } = new();
    /// <summary>Each stage file's SHA-256 (the files of the content folder's stages).</summary>
    public SortedDictionary<string, string> Stages { get; init; } = new(StringComparer.Ordinal);

    public const string SecretMark = "(set)";
}

/// <summary>One line of a replay after the header: a frame whose time or input differs from the frame before it, or the end.</summary>
internal sealed record ReplayLine
{
    /// <summary>The frame, counted from 0.</summary>
    public long F { get; init; }
    public float? Dt { get; init; }
    public InputFrame? In { get; init; }
    /// <summary>The window gained (true) or lost (false) the focus before this frame.</summary>
    public bool? Focus { get; init; }
    /// <summary>The host's own pause card was clicked away before this frame.</summary>
    public bool? Resume { get; init; }
    /// <summary>On the last line: the frames the run had, and its status line's game part.</summary>
    public long? Frames { get; init; }
    public Dictionary<string, JsonElement>? Status { get; init; }
}

/// <summary>
/// Recording and replaying a run. A run is the same again when it starts from the same seed,
/// settings and stored progress, on the same stage files, and is fed the same frame times and the
/// same per-frame input (what <see cref="InputState.Fed"/> says the world saw, whatever the device).
/// Two more things would make it differ, and both are set for a recorded run and its replay:
/// the physics steps on one thread (on many, the solver's order depends on which worker takes
/// what), and the process's hash seed is fixed (the physics engine orders its contact pairs by a
/// hash that the runtime otherwise seeds anew in every process).
/// </summary>
internal static class Replays
{
    /// <summary>The stored keys that change how the game plays.</summary>
    public static readonly string[] StoredKeys =
    {
        GameManager.StageLevelKey, GameManager.ClearKey, GameManager.BossNumKey, GameManager.HapticOnKey,
        GameSounds.VolumeKey, GameSounds.MutedKey, Quillbay.Retention.KEY,
        "PREF_IDCU", "PREF_TRACKING_ENABLED", Quillbay.Accessor.LAST_ACCESS, "PREF_REFERRER",
    };

    /// <summary>
    /// Fields of the status line that measure the machine rather than the game (frame times, the
    /// collections, the renderer): a replay has its own. A field of that kind added to the line
    /// belongs here too, or every replay reads as parted from its recording.
    /// </summary>
    public static bool IsTiming(string key) =>
        key.EndsWith("Ms", StringComparison.Ordinal) || key is "framesOverTwoBudgets" or "renderer" or "headless" or "collections";

    public static string Line<T>(T value) => JsonSerializer.Serialize(value, TypeOf<T>());
    public static T? Read<T>(string line) => JsonSerializer.Deserialize(line, TypeOf<T>());

    static JsonTypeInfo<T> TypeOf<T>() => (JsonTypeInfo<T>)ReplayJson.Default.GetTypeInfo(typeof(T))!;

    /// <summary>The seed the runtime's combined hash codes start from, fixed for recorded and replayed runs.</summary>
    public const uint HashSeed = 0x5EED_7A11;

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    static extern ref uint HashCodeSeed(HashCode _);

    /// <summary>Fixes the process's hash seed; done first thing, before the world is made.</summary>
    public static bool FixHashSeed()
    {
        try
        {
            HashCodeSeed(default) = HashSeed;
            return true;
        }
        catch (Exception e) when (e is MissingFieldException or FieldAccessException or MissingMemberException)
        {
            // A runtime that keeps its seed elsewhere: the replay may part ways in a big fight.
            return false;
        }
    }

    /// <summary>Each stage file of <paramref name="stagesFolder"/> with its SHA-256.</summary>
    public static SortedDictionary<string, string> StageHashes(string stagesFolder)
    {
        var hashes = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(stagesFolder)) return hashes;
        foreach (var path in Directory.GetFiles(stagesFolder, "*.json"))
        {
            if (PlainFile.KindOf(path) != PlainFile.Kind.Plain) continue;
            using var stream = File.OpenRead(path);
            hashes[Path.GetFileName(path)] = Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        return hashes;
    }

    /// <summary>The stage files that differ between a recording and now, in a few words; null when none does.</summary>
    public static string? ChangedStages(IReadOnlyDictionary<string, string> recorded, IReadOnlyDictionary<string, string> now)
    {
        var changed = recorded.Where(kv => !now.TryGetValue(kv.Key, out var h) || h != kv.Value).Select(kv => now.ContainsKey(kv.Key) ? kv.Key : $"{kv.Key} (gone)")
            .Concat(now.Keys.Where(k => !recorded.ContainsKey(k)).Select(k => $"{k} (new)")).ToList();
        if (changed.Count == 0) return null;
        return string.Join(", ", changed.Take(5)) + (changed.Count > 5 ? $" and {changed.Count - 5} more" : "");
    }

    /// <summary>The stored keys as they stand in <paramref name="store"/>: a number where one is kept, else text.</summary>
    public static Dictionary<string, JsonElement> Snapshot(IKeyValueStore store)
    {
        var stored = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var key in StoredKeys)
        {
            if (!store.HasKey(key)) continue;
            const int none = int.MinValue;
            int n = store.GetInt(key, none);
            stored[key] = n != none ? JsonSerializer.SerializeToElement(n, ReplayJson.Default.Int32) : JsonSerializer.SerializeToElement(store.GetString(key, ""), ReplayJson.Default.String);
        }
        return stored;
    }

    /// <summary>A store holding what the recording started from, and nothing of the player's.</summary>
    public static MemoryKeyValueStore StoreOf(ReplayHeader header)
    {
        var store = new MemoryKeyValueStore();
        foreach (var (key, value) in header.Stored)
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n)) store.SetInt(key, n);
            else if (value.ValueKind == JsonValueKind.String) store.SetString(key, value.GetString()!);
        }
        return store;
    }

    /// <summary>The game's part of a status line, the fields a replay must match.</summary>
    public static Dictionary<string, JsonElement> GamePart(string statusLine)
    {
        var json = statusLine.StartsWith("status: ", StringComparison.Ordinal) ? statusLine["status: ".Length..] : statusLine;
        var all = JsonSerializer.Deserialize(json, ReplayJson.Default.DictionaryStringJsonElement) ?? new();
        return all.Where(kv => !IsTiming(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
    }

    /// <summary>Where the game parts differ, as "field now (recorded was)"; null when they agree.</summary>
    public static string? Differences(IReadOnlyDictionary<string, JsonElement> recorded, IReadOnlyDictionary<string, JsonElement> now)
    {
        var keys = recorded.Keys.Union(now.Keys).OrderBy(k => k, StringComparer.Ordinal);
        var said = new List<string>();
        foreach (var k in keys)
        {
            string a = recorded.TryGetValue(k, out var r) ? r.GetRawText() : "none", b = now.TryGetValue(k, out var n) ? n.GetRawText() : "none";
            if (a != b) said.Add($"{k} {b} (recorded {a})");
        }
        return said.Count == 0 ? null : string.Join(", ", said);
    }
}

/// <summary>A replay's lines: names in camelCase, nothing written for an absent value, odd frame times as words.</summary>
[JsonSourceGenerationOptions(
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(ReplayHeader))]
[JsonSerializable(typeof(ReplayLine))]
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(string))]
internal sealed partial class ReplayJson : JsonSerializerContext
{
}

/// <summary>Writes a run as it is played: the header at the start, then a line for each frame that changed something, then the end.</summary>
internal sealed class RunRecorder : IDisposable
{
    readonly StreamWriter writer;
    float lastDt = float.NaN;
    InputFrame lastInput;
    bool first = true;
    bool? focus;
    bool resume;

    public string Path { get; }

    RunRecorder(string path, StreamWriter writer)
    {
        Path = path;
        this.writer = writer;
    }

    public static RunRecorder Start(string path, ReplayHeader header)
    {
        var writer = new StreamWriter(path, append: false) { AutoFlush = false };
        writer.WriteLine(Replays.Line(header));
        writer.Flush();
        return new RunRecorder(path, writer);
    }

    /// <summary>The window's focus changed before the next frame.</summary>
    public void Focused(bool focused) => focus = focused;

    /// <summary>The host's pause card was clicked away before the next frame.</summary>
    public void Resumed() => resume = true;

    /// <summary>After frame <paramref name="frame"/> (counted from 0) ran with <paramref name="dt"/> and the input it latched.</summary>
    public void Frame(long frame, float dt, in InputFrame input)
    {
        bool dtChanged = BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(lastDt);
        bool inputChanged = first || input != lastInput;
        if (dtChanged || inputChanged || focus is not null || resume)
        {
            writer.WriteLine(Replays.Line(new ReplayLine
            {
                F = frame,
                Dt = dtChanged ? dt : null,
                In = inputChanged ? input : null,
                Focus = focus,
                Resume = resume ? true : null,
            }));
        }
        lastDt = dt;
        lastInput = input;
        first = false;
        focus = null;
        resume = false;
        // A crash loses at most a second of the run.
        if (frame % 60 == 59) writer.Flush();
    }

    public void End(long frames, string statusLine)
    {
        writer.WriteLine(Replays.Line(new ReplayLine { F = frames, Frames = frames, Status = Replays.GamePart(statusLine) }));
        writer.Flush();
    }

    /// <summary>Everything so far onto the disk (a fault is on its way).</summary>
    public void Flush()
    {
        try { writer.Flush(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    public void Dispose() => writer.Dispose();
}

/// <summary>A replay file read back: its header, and what each frame is fed.</summary>
internal sealed class RunReplay
{
    public ReplayHeader Header { get; }
    public long Frames { get; }
    public IReadOnlyDictionary<string, JsonElement>? Status { get; }
    readonly List<ReplayLine> lines;
    int next;
    float dt = 1f / 60f;
    InputFrame input;

    RunReplay(ReplayHeader header, List<ReplayLine> lines, long frames, IReadOnlyDictionary<string, JsonElement>? status)
    {
        Header = header;
        this.lines = lines;
        Frames = frames;
        Status = status;
    }

    /// <summary>The largest replay file read: an hour of play, changing every frame, is well below it.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>Reads a replay; a file that is not one gives null and a one-line reason.</summary>
    public static RunReplay? Load(string path, out string? problem)
    {
        var bytes = PlainFile.Read(path, MaxFileBytes, out problem);
        if (bytes is null) { problem = $"the replay '{path}' is {problem}"; return null; }
        try
        {
            using var reader = new StringReader(System.Text.Encoding.UTF8.GetString(bytes));
            var header = Replays.Read<ReplayHeader>(reader.ReadLine() ?? "") ?? throw new JsonException("no header");
            if (header.Format != ReplayHeader.CurrentFormat)
            {
                problem = $"the replay '{path}' has layout {header.Format}; this game reads layout {ReplayHeader.CurrentFormat}";
                return null;
            }
            var lines = new List<ReplayLine>();
            long frames = -1;
            IReadOnlyDictionary<string, JsonElement>? status = null;
            for (string? text; (text = reader.ReadLine()) is not null;)
            {
                if (text.Length == 0) continue;
                var line = Replays.Read<ReplayLine>(text) ?? throw new JsonException("an empty line");
                if (line.Frames is { } end) { frames = end; status = line.Status; break; }
                lines.Add(line);
            }
            // A recording cut short (the game was killed): it plays as far as it goes.
            if (frames < 0) frames = lines.Count == 0 ? 0 : lines[^1].F + 1;
            return new RunReplay(header, lines, frames, status);
        }
        catch (JsonException e)
        {
            problem = $"the replay '{path}' is not a replay of this game: {JsonFault.Describe(e)}";
            return null;
        }
    }

    /// <summary>
    /// Before frame <paramref name="frame"/>: the recorded frame time, the recorded input fed in
    /// place of whatever the devices gave, and the focus or pause changes the host made then.
    /// </summary>
    public float Before(long frame, World world, Action<bool>? focusChanged = null, Action? resumed = null)
    {
        while (next < lines.Count && lines[next].F <= frame)
        {
            var line = lines[next++];
            if (line.F < frame) continue;
            if (line.Dt is { } d) dt = d;
            if (line.In is { } i) input = i;
            if (line.Focus is { } f) focusChanged?.Invoke(f);
            if (line.Resume == true) resumed?.Invoke();
        }
        world.Input.Feed(input);
        return dt;
    }
}
