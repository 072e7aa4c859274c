using TallyDash.Game;

namespace TallyDash.Authoring;

/// <summary>The files the tools read and write.</summary>
public static class Files
{
    /// <summary>Null when <paramref name="path"/> may be written; otherwise why not.</summary>
    public static string? RefuseOverwrite(string path, bool force) =>
        File.Exists(path) && !force ? $"'{path}' already exists; give --force to write over it" : null;

    /// <summary>
    /// Writes the whole file or nothing: the text goes to a file beside it first, which then takes
    /// its place, so an interrupted write never leaves half a stage behind.
    /// </summary>
    public static void WriteWhole(string path, Action<string> write)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        // The same ending as the file, for writers that go by it.
        var temp = Path.Combine(folder, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.tmp{Path.GetExtension(full)}");
        try
        {
            write(temp);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static void WriteText(string path, string text) => WriteWhole(path, temp => File.WriteAllText(temp, text));

    /// <summary>
    /// The folder of the shipped stages: the one given; else the game's content folder of the
    /// repository we stand in (the files a designer edits); else the tool's own copy.
    /// </summary>
    public static string StagesFolder(string? given)
    {
        if (given is not null) return given;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "game", "content", "stages");
            if (File.Exists(Path.Combine(candidate, GameEntry.EasyStages[0]))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content", "stages");
    }

    /// <summary>Every stage file the game plays, each once: the easy stages, the main stages, the test map.</summary>
    public static IReadOnlyList<string> ShippedStages() =>
        GameEntry.EasyStages.Concat(GameEntry.MainStages).Concat(GameEntry.TestMapStages).Distinct().ToList();

    public static bool IsTestMap(string path) => GameEntry.TestMapStages.Contains(Path.GetFileName(path));
}
