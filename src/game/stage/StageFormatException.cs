namespace TallyDash.Game;

/// <summary>A stage file that cannot be played: names the file, the item and the field at fault.</summary>
public sealed class StageFormatException : Exception
{
    public string File { get; }
    /// <summary>0-based index in "items", or null when the fault is in the file as a whole.</summary>
    public int? Item { get; }
    public string? Field { get; }

    public StageFormatException(string file, int? item, string? field, string problem, Exception? inner = null)
        : base(Describe(file, item, field, problem), inner)
    {
        File = file; Item = item; Field = field;
    }

    static string Describe(string file, int? item, string? field, string problem)
    {
        var where = file;
        if (item is int i) where += $", item {i}";
        if (field is not null) where += $", field '{field}'";
        return $"{where}: {problem}";
    }
}
