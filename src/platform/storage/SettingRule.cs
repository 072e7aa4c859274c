using System.Globalization;

namespace TallyDash.Platform;

public enum SettingKind { Text, Bool, Int, Number, Host }

/// <summary>
/// What one setting may hold. A value that breaks its rule never reaches the code that reads
/// the setting: the command line refuses it, a settings file's value is skipped for the default.
/// </summary>
public sealed record SettingRule(string Key, SettingKind Kind, string Description)
{
    public double Min { get; init; } = double.NegativeInfinity;
    public double Max { get; init; } = double.PositiveInfinity;
    /// <summary>An extra check for text, with <see cref="AllowedText"/> saying what passes.</summary>
    public Func<string, bool>? Accept { get; init; }
    public string? AllowedText { get; init; }
    /// <summary>A key the publisher keeps to itself: a refusal names the setting, never its value.</summary>
    public bool Secret { get; init; }

    /// <summary>The value as a refusal may echo it: cut to a sane length, or not at all for a secret.</summary>
    public string Echo(string value, int max = 60) => Secret ? "(a secret, not shown)" : $"'{Settings.Shorten(value, max)}'";

    /// <summary>What the setting accepts, as a few words ("a whole number from 1 to 65535").</summary>
    public string Allowed => AllowedText ?? Kind switch
    {
        SettingKind.Bool => "true or false",
        SettingKind.Int => "a whole number" + Range(),
        SettingKind.Number => "a number" + Range(),
        SettingKind.Host => "a host name or an IP address",
        _ => "any text",
    };

    string Range()
    {
        static string F(double d) => d.ToString(CultureInfo.InvariantCulture);
        bool lo = !double.IsNegativeInfinity(Min), hi = !double.IsPositiveInfinity(Max);
        return lo && hi ? $" from {F(Min)} to {F(Max)}" : lo ? $" of at least {F(Min)}" : hi ? $" of at most {F(Max)}" : "";
    }

    public bool Accepts(string value)
    {
        switch (Kind)
        {
            case SettingKind.Bool:
                return bool.TryParse(value, out _);
            case SettingKind.Int:
                return long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= Min && i <= Max
                    && i >= int.MinValue && i <= int.MaxValue;
            case SettingKind.Number:
                return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
                    && d >= Min && d <= Max && float.IsFinite((float)d);
            case SettingKind.Host:
                return value.Length is > 0 and <= 253 && Uri.CheckHostName(value) != UriHostNameType.Unknown;
            default:
                return Accept?.Invoke(value) ?? true;
        }
    }
}

/// <summary>The known settings: each part of the game brings the rules of the settings it reads.</summary>
public sealed class SettingRules
{
    readonly Dictionary<string, SettingRule> rules = new(StringComparer.Ordinal);

    public SettingRules(params IEnumerable<SettingRule>[] sets)
    {
        foreach (var set in sets)
            foreach (var r in set) rules[r.Key] = r;
    }

    public IEnumerable<SettingRule> All => rules.Values.OrderBy(r => r.Key, StringComparer.Ordinal);

    public bool TryGet(string key, out SettingRule rule) => rules.TryGetValue(key, out rule!);

    /// <summary>The known keys nearest to a mistyped one, best first (none when nothing is close).</summary>
    public IReadOnlyList<string> Suggest(string key, int max = 3)
    {
        if (key.Length > 100) return Array.Empty<string>(); // no setting is near a name that long, and the distance would cost
        var scored = new List<(int d, string k)>();
        foreach (var k in rules.Keys)
        {
            int d = Distance(key.ToLowerInvariant(), k.ToLowerInvariant());
            // Close spelling, or the same last part under another group ("fillRate" for "ad.fillRate").
            if (d <= Math.Max(2, key.Length / 4) || k.EndsWith("." + key, StringComparison.OrdinalIgnoreCase)
                || (key.Contains('.') && k.EndsWith(key[key.LastIndexOf('.')..], StringComparison.OrdinalIgnoreCase)))
                scored.Add((d, k));
        }
        return scored.OrderBy(s => s.d).ThenBy(s => s.k, StringComparer.Ordinal).Take(max).Select(s => s.k).ToList();
    }

    static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
