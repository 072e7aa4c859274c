using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace TallyDash.Authoring;

/// <summary>
/// Options with numbers, read by the tools themselves: a value that is not a number, or not in
/// range, is refused in one line naming the option, its range and what was given. Numbers are
/// written the same everywhere: a point for decimals, whatever the machine's language.
/// </summary>
internal static class Options
{
    /// <summary>A whole number from <paramref name="least"/> to <paramref name="most"/>.</summary>
    public static Option<int> Whole(string name, string helpName, string description, int initial, int least, int most) => new(name)
    {
        HelpName = helpName,
        Description = description,
        DefaultValueFactory = _ => initial,
        CustomParser = r =>
        {
            if (Token(r, name) is not { } text) return initial;
            string range = least == int.MinValue ? "" : $" from {least} to {most}";
            if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            {
                // A number all the same (1e3, 2.5, 99999999999999999999): say the range, not "not a number".
                bool number = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d);
                r.AddError(number ? $"{name} must be a whole number{range} (got {text})" : $"{name} needs a whole number{range}, as in {initial} (got '{text}')");
                return initial;
            }
            if (v < least || v > most) { r.AddError($"{name} must be{range} (got {text})"); return initial; }
            return (int)v;
        },
    };

    /// <summary>Any whole number a 32-bit seed holds.</summary>
    public static Option<int> Seed(string name, string helpName, string description, int initial) =>
        Whole(name, helpName, description, initial, int.MinValue, int.MaxValue);

    /// <summary>
    /// A number from <paramref name="least"/> (or above it, with <paramref name="aboveLeast"/>) to
    /// <paramref name="most"/>; NaN and the infinities are no numbers here.
    /// </summary>
    public static Option<float> Number(string name, string helpName, string description, float initial, float least, float most, bool aboveLeast = false) => new(name)
    {
        HelpName = helpName,
        Description = description,
        DefaultValueFactory = _ => initial,
        CustomParser = r =>
        {
            if (Token(r, name) is not { } text) return initial;
            string range = aboveLeast ? $"above {Show(least)} and at most {Show(most)}" : $"from {Show(least)} to {Show(most)}";
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v))
            {
                r.AddError($"{name} needs a number {range}, as in {Show(initial)} (got '{text}')");
                return initial;
            }
            if (aboveLeast ? !(v > least) : v < least || v > most) { r.AddError($"{name} must be {range} (got {text})"); return initial; }
            if (v > most) { r.AddError($"{name} must be {range} (got {text})"); return initial; }
            return (float)v;
        },
    };

    /// <summary>The option's one value, or null after saying that it is missing.</summary>
    static string? Token(ArgumentResult r, string name)
    {
        if (r.Tokens.Count == 1 && !r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal)) return r.Tokens[0].Value;
        r.AddError($"{name} needs a value");
        return null;
    }

    public static string Show(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
