using System.Globalization;
using System.Text.Json;

namespace TallyDash.Platform;

/// <summary>
/// Named settings (SDK keys, endpoints, stand-in behaviour) with defaults. Values are kept as
/// text; JSON numbers and booleans keep their invariant spelling ("0.25", "true").
/// </summary>
public sealed class Settings
{
    /// <summary>The per-user override's file name in the data folder.</summary>
    public const string FileName = "settings.json";

    static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>
    /// The known settings' rules. With them, a file's value that breaks its rule is skipped with
    /// a warning, and a value that got in some other way is read as the default.
    /// </summary>
    public SettingRules? Rules { get; set; }

    public void Set(string key, string value) => values[key] = value;

    bool TryValue(string key, out string value) =>
        values.TryGetValue(key, out value!) && (Rules is null || !Rules.TryGet(key, out var rule) || rule.Accepts(value));
    public bool Has(string key) => values.ContainsKey(key);
    public IEnumerable<string> Keys => values.Keys;

    public string GetString(string key, string defaultValue) => TryValue(key, out var v) ? v : defaultValue;
    public int GetInt(string key, int defaultValue) =>
        TryValue(key, out var v) && int.TryParse(v, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
    public float GetFloat(string key, float defaultValue) =>
        TryValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : defaultValue;
    public bool GetBool(string key, bool defaultValue) =>
        TryValue(key, out var v) && bool.TryParse(v, out var b) ? b : defaultValue;

    /// <summary>
    /// The settings shipped with the game, then the player's own file over them (the player's
    /// values win). Either path may be null or missing. A file that is not a JSON object is
    /// skipped with a warning naming it, and the other file still applies.
    /// </summary>
    public static Settings Load(string? shippedPath, string? userPath, Log log, SettingRules? rules = null)
    {
        var settings = new Settings { Rules = rules };
        if (shippedPath is not null) settings.MergeFile(shippedPath, log, players: false);
        if (userPath is not null) settings.MergeFile(userPath, log, players: true);
        return settings;
    }

    /// <summary>Far above any settings file worth writing (the shipped one is under 2 KB): a bigger one is not read.</summary>
    public const long MaxFileBytes = 256 * 1024;

    // The shipped file may be missing only with a warning; the player's may be missing, and its
    // unknown keys are worth a word (the shipped file also holds settings of parts not loaded).
    void MergeFile(string path, Log log, bool players)
    {
        if (PlainFile.KindOf(path) == PlainFile.Kind.Missing)
        {
            if (!players) log.Warning($"settings: {path} not found; using built-in defaults");
            return;
        }
        var bytes = PlainFile.Read(path, MaxFileBytes, out var problem);
        string? text = bytes is null ? null : Decode(bytes, out problem);
        if (text is null)
        {
            log.Warning($"settings: {path} is {problem}; ignoring it");
            return;
        }
        if (!TryMergeJson(text, out var error, (key, why) => log.Warning($"settings: {path}: {why}"), unknownKeys: players))
            log.Warning($"settings: {path} is not valid settings JSON ({error}); ignoring it");
    }

    // Settings files are UTF-8, as JSON files are; a byte-order mark is allowed. UTF-16 (what some
    // editors save) is said as such rather than as a heap of broken JSON.
    static string? Decode(byte[] bytes, out string? problem)
    {
        problem = null;
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        else if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])
                 || (span.Length >= 2 && (span[0] == 0 || span[1] == 0)))
        {
            problem = "UTF-16 text, not UTF-8 (save it as UTF-8)";
            return null;
        }
        try { return Strict.GetString(span); }
        catch (System.Text.DecoderFallbackException)
        {
            problem = "not UTF-8 text";
            return null;
        }
    }

    static readonly System.Text.UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A value as echoed back to the player: one line, cut to a sane length.</summary>
    public static string Shorten(string value, int max = 60)
    {
        var oneLine = new string(value.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return oneLine.Length <= max ? oneLine : oneLine[..max] + "…";
    }

    /// <summary>
    /// Merges a JSON object over the current values; nothing changes when it is malformed. With
    /// <see cref="Rules"/>, an entry that --set would refuse (an unknown key, a value that breaks
    /// its rule, a number or an object where text is expected) is left out and reported to
    /// <paramref name="refused"/> once, as a clause naming the key and what is wrong (never a secret's value).
    /// </summary>
    public bool TryMergeJson(string json, out string? error, Action<string, string>? refused = null, bool unknownKeys = true)
    {
        var found = new List<(string key, JsonValueKind kind, string value)>();
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"the top level is {doc.RootElement.ValueKind}, not an object";
                return false;
            }
            Flatten(doc.RootElement, "", found, unknownKeys);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        var said = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (k, kind, v) in found)
        {
            if (Refusal(k, kind, v, unknownKeys) is { } why)
            {
                if (said.Add(k)) refused?.Invoke(k, why);
                continue;
            }
            values[k] = v;
        }
        error = null;
        return true;
    }

    // Why a file's entry is not taken, or null when it is; the same judgement --set makes.
    string? Refusal(string key, JsonValueKind kind, string value, bool unknownKeys)
    {
        if (Rules is null) return null;
        if (!Rules.TryGet(key, out var rule))
        {
            if (!unknownKeys) return null;
            if (kind == JsonValueKind.Object) return $"'{Shorten(key)}' is not a known setting, nor a group of them; ignoring it";
            var near = Rules.Suggest(key);
            return $"unknown setting '{Shorten(key)}'" + (near.Count > 0 ? $" (did you mean {string.Join(" or ", near.Select(n => $"'{n}'"))}?)" : "") + "; ignoring it";
        }
        bool textOnly = rule.Kind is SettingKind.Text or SettingKind.Host;
        string? shape = kind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.Number when textOnly => "a number",
            JsonValueKind.True or JsonValueKind.False when textOnly => "true or false",
            _ => null,
        };
        if (shape is not null) return $"'{key}' is {shape} where {rule.Allowed} is expected; using the default";
        return rule.Accepts(value) ? null : $"'{key}' = {rule.Echo(value)} is not allowed ({rule.Allowed}); using the default";
    }

    // {"ads": {"sdkKey": "x"}} and {"ads.sdkKey": "x"} name the same setting. An object that
    // stands where a known setting is named, or that names no group, is kept whole, to be refused
    // as one entry.
    void Flatten(JsonElement obj, string prefix, List<(string, JsonValueKind, string)> into, bool unknownKeys)
    {
        foreach (var p in obj.EnumerateObject())
        {
            var key = prefix + p.Name;
            var v = p.Value;
            switch (v.ValueKind)
            {
                case JsonValueKind.Object when Rules is null || IsGroup(key) || (!unknownKeys && !Rules.TryGet(key, out _)):
                    Flatten(v, key + ".", into, unknownKeys);
                    break;
                case JsonValueKind.Object: into.Add((key, v.ValueKind, "")); break;
                case JsonValueKind.String: into.Add((key, v.ValueKind, v.GetString()!)); break;
                case JsonValueKind.True: into.Add((key, v.ValueKind, "true")); break;
                case JsonValueKind.False: into.Add((key, v.ValueKind, "false")); break;
                case JsonValueKind.Null: break; // no value: the default stands
                default: into.Add((key, v.ValueKind, v.GetRawText())); break; // numbers as written, lists as JSON
            }
        }
    }

    bool IsGroup(string key) => !Rules!.TryGet(key, out _) && Rules.All.Any(r => r.Key.StartsWith(key + ".", StringComparison.Ordinal));
}
