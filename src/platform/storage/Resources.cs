using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace TallyDash.Platform;

/// <summary>
/// Authored data by name from the content folder shipped with the game. Names are relative
/// paths ("levels/level_3.json", either slash); since names come from data files, a name that
/// leads outside the content folder is refused with a warning.
/// </summary>
public sealed class Resources
{
    // One set of reading rules for each caller's JSON types (a source-generated context), made at its first file.
    static readonly ConditionalWeakTable<IJsonTypeInfoResolver, JsonSerializerOptions> rulesFor = new();

    readonly Log? log;

    public string? ContentRoot { get; }

    public Resources(string? contentRoot, Log? log = null)
    {
        ContentRoot = contentRoot is null ? null : Path.GetFullPath(contentRoot);
        this.log = log;
    }

    /// <summary>The file's full path, or null when it is missing or the name is refused.</summary>
    public string? PathOf(string name) => Resolve(name, "resource") is { } p && File.Exists(p) ? p : null;

    /// <summary>Far above any list or settings asset the game ships (a few KB): a bigger one is not read.</summary>
    public const long MaxTextBytes = 1024 * 1024;

    /// <summary>
    /// The file's text, or null when it is missing, or (with a warning) when it is not a plain
    /// file of at most <see cref="MaxTextBytes"/>: a content folder of someone else's may hold a
    /// pipe, which would hang the game, or a link to a device that never ends.
    /// </summary>
    public string? LoadText(string name)
    {
        if (PathOf(name) is not { } path) return null;
        if (PlainFile.Read(path, MaxTextBytes, out var problem) is not { } bytes)
        {
            log?.Warning($"resources: {name} is {problem}; not read");
            return null;
        }
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The file read as JSON into <typeparamref name="T"/>, whose shape <paramref name="types"/>
    /// knows (a source-generated context that lists it); default when missing or malformed (with
    /// a warning). Authored files are forgiving: names in any case, comments and trailing commas
    /// allowed.
    /// </summary>
    public T? LoadJson<T>(string name, IJsonTypeInfoResolver types)
    {
        var text = LoadText(name);
        if (text is null) return default;
        var rules = rulesFor.GetValue(types, static t => new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            TypeInfoResolver = t,
        });
        try { return JsonSerializer.Deserialize(text, (JsonTypeInfo<T>)rules.GetTypeInfo(typeof(T))); }
        catch (JsonException e)
        {
            log?.Warning($"resources: {name} is not valid JSON for {typeof(T).Name}: {e.Message}");
            return default;
        }
    }

    /// <summary>
    /// Names (relative to the content folder, '/'-separated, sorted) of the files directly in
    /// <paramref name="subfolder"/> that match <paramref name="pattern"/> ("*.json").
    /// </summary>
    public IEnumerable<string> List(string subfolder, string pattern)
    {
        var dir = Resolve(subfolder.Length == 0 ? "." : subfolder, "folder");
        if (dir is null || !Directory.Exists(dir)) return [];
        if (pattern.Contains('/') || pattern.Contains('\\') || pattern.Contains(".."))
        {
            log?.Warning($"resources: refused the file pattern '{pattern}'");
            return [];
        }
        return Directory.EnumerateFiles(dir, pattern, SearchOption.TopDirectoryOnly)
            .Select(f => Path.GetRelativePath(ContentRoot!, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    // The full path for a name, or null when there is no content folder or the name would leave it.
    string? Resolve(string name, string what)
    {
        if (ContentRoot is null) return null;
        var relative = name.Replace('\\', '/');
        bool escapes = relative.Length == 0 || Path.IsPathRooted(relative) || relative.Split('/').Contains("..")
            || (relative.Length >= 2 && relative[1] == ':'); // a drive letter on any platform
        if (!escapes)
        {
            var full = Path.GetFullPath(Path.Combine(ContentRoot, relative));
            var root = Path.EndsInDirectorySeparator(ContentRoot) ? ContentRoot : ContentRoot + Path.DirectorySeparatorChar;
            if (full == ContentRoot || full.StartsWith(root, StringComparison.Ordinal)) return full;
        }
        log?.Warning($"resources: refused the {what} name '{name}': it leads outside the content folder");
        return null;
    }
}
