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
        if (shippedPath is not null) settings.MergeFile(shippedPath, log, missingIsNormal: false);
        if (userPath is not null) settings.MergeFile(userPath, log, missingIsNormal: true);
        return settings;
    }

    void MergeFile(string path, Log log, bool missingIsNormal)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                if (!missingIsNormal) log.Warning($"settings: {path} not found; using built-in defaults");
                return;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings: cannot read {path}: {e.Message}; ignoring it");
            return;
        }
        if (!TryMergeJson(text, out var error, (key, value, rule) =>
                log.Warning($"settings: {path}: '{key}' = '{Shorten(value)}' is not allowed ({rule.Allowed}); using the default")))
            log.Warning($"settings: {path} is not valid settings JSON ({error}); ignoring it");
    }

    /// <summary>A value as echoed back to the player: one line, cut to a sane length.</summary>
    public static string Shorten(string value, int max = 60)
    {
        var oneLine = new string(value.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return oneLine.Length <= max ? oneLine : oneLine[..max] + "…";
    }

    /// <summary>
    /// Merges a JSON object over the current values; nothing changes when it is malformed. A value
    /// that breaks its rule is left out and reported to <paramref name="refused"/>.
    /// </summary>
    public bool TryMergeJson(string json, out string? error, Action<string, string, SettingRule>? refused = null)
    {
        var found = new List<KeyValuePair<string, string>>();
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"the top level is {doc.RootElement.ValueKind}, not an object";
                return false;
            }
            Flatten(doc.RootElement, "", found);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        foreach (var (k, v) in found)
        {
            if (Rules is not null && Rules.TryGet(k, out var rule) && !rule.Accepts(v)) { refused?.Invoke(k, v, rule); continue; }
            values[k] = v;
        }
        error = null;
        return true;
    }

    // {"ads": {"sdkKey": "x"}} and {"ads.sdkKey": "x"} name the same setting.
    static void Flatten(JsonElement obj, string prefix, List<KeyValuePair<string, string>> into)
    {
        foreach (var p in obj.EnumerateObject())
        {
            var key = prefix + p.Name;
            var v = p.Value;
            switch (v.ValueKind)
            {
                case JsonValueKind.Object: Flatten(v, key + ".", into); break;
                case JsonValueKind.String: into.Add(new(key, v.GetString()!)); break;
                case JsonValueKind.True: into.Add(new(key, "true")); break;
                case JsonValueKind.False: into.Add(new(key, "false")); break;
                case JsonValueKind.Null: break; // no value: the default stands
                default: into.Add(new(key, v.GetRawText())); break; // numbers as written, lists as JSON
            }
        }
    }
}
