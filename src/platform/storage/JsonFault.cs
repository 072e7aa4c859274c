using System.Text.Json;
using System.Text.RegularExpressions;

namespace TallyDash.Platform;

/// <summary>A JSON reader's complaint as people read it: where (line and column, both counted from 1) and what.</summary>
public static partial class JsonFault
{
    /// <summary>"at line 3, column 7: ',' is an invalid start of a value".</summary>
    public static string Describe(JsonException e)
    {
        // The reader's own text ends with its zero-based place ("LineNumber: 2 | BytePositionInLine: 6."):
        // said once here, counted from 1.
        string what = Place().Replace(e.Message, "").Trim().TrimEnd('.');
        if (e.LineNumber is not { } line) return what;
        return $"at line {line + 1}{(e.BytePositionInLine is { } b ? $", column {b + 1}" : "")}: {what}";
    }

    [GeneratedRegex(@"\s*(Path: \S*\s*\|\s*)?LineNumber: \d+\s*\|\s*BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex Place();
}
