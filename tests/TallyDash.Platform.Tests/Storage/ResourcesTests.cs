/*
 * Tests how Resources finds, loads and lists files by names relative to a content folder. Make
 * lays out a small tree with a secret.txt just outside it, and hands back the Log whose kept lines
 * the tests search for warnings. A failed load gives null and a failed listing is empty, so
 * callers see no exception; refused names, malformed JSON and special files also leave a warning.
 */
using System.Text.Json.Serialization;

namespace TallyDash.Platform.Tests.Storage;

public partial class ResourcesTests
{
    /// <summary>
    /// LevelJson supplies the serializer metadata for this record. Its generated half needs the
    /// enclosing class to be partial too.
    /// </summary>
    sealed record Level(string Name, int[] Lanes);

    [JsonSerializable(typeof(Level))]
    sealed partial class LevelJson : JsonSerializerContext
    {
    }

    static Resources Make(TempFolder dir, out Log log)
    {
        var content = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        File.WriteAllText(Path.Combine(content, "levels", "level_1.json"), """{ "name": "one", "lanes": [1, 2] }""");
        File.WriteAllText(Path.Combine(content, "levels", "level_2.json"), """{ "Name": "two", "Lanes": [3], }""");
        File.WriteAllText(Path.Combine(content, "levels", "notes.txt"), "x");
        File.WriteAllText(Path.Combine(content, "levels", "broken.json"), "{ nope");
        File.WriteAllText(Path.Combine(content, "VideoList"), "clip");
        File.WriteAllText(Path.Combine(dir.Path, "secret.txt"), "outside");
        log = new Log { Console = false };
        return new Resources(content, log);
    }

    /// <summary>
    /// A backslash counts as a separator on every platform. The name with ".." gives null although
    /// it would resolve to the existing VideoList, so staying inside the folder is not enough to be
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("VideoList", "clip")]
    [InlineData("levels/notes.txt", "x")]
    [InlineData("levels\\notes.txt", "x")]
    [InlineData("./levels/../VideoList", null)]
    [InlineData("missing.txt", null)]
    public void LoadText_ByRelativeName(string name, string? expected)
    {
        using var dir = new TempFolder();
        Assert.Equal(expected, Make(dir, out _).LoadText(name));
    }

    [UnixTheory]
    [MemberData(nameof(HostileKinds))]
    public void WhatIsNotAPlainFile_IsNotRead_WithAWarning_AndNoHang(string kind)
    {
        using var dir = new TempFolder();
        var r = Make(dir, out var log);
        var path = Path.Combine(dir.Path, "content", "VideoList");
        // Make has put a plain file here, which must go before something else can take its name.
        File.Delete(path);
        HostileFiles.Make(path, kind);

        Assert.Null(HostileFiles.Within(path, () => r.LoadText("VideoList")));
        if (kind.Contains("folder")) return; // a folder is no file by that name at all
        Assert.Contains("resources: VideoList is not a plain file", Assert.Single(log.Kept!, l => l.level == LogLevel.Warning).text);
    }

    public static TheoryData<string> HostileKinds => new(HostileFiles.Kinds);

    /// <summary>
    /// Covers both separators, a climb hidden behind a real folder, and rooted names. The drive
    /// forms have to be refused on Unix as well, where they would be ordinary file names;
    /// "C:secret.txt" is relative to the drive's current folder on Windows.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "../secret.txt",
        "..\\secret.txt",
        "levels/../../secret.txt",
        "..",
        "/etc/passwd",
        "C:\\Windows\\win.ini",
        "C:secret.txt",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void NameLeavingTheContentFolder_IsRefusedWithAWarning(string name)
    {
        using var dir = new TempFolder();
        var r = Make(dir, out var log);
        // The same name goes through four entry points, as the rule must hold in each. A missing
        // file gives null too, so it is the word "refused" in the log that tells the two apart.
        Assert.Null(r.PathOf(name));
        Assert.Null(r.LoadText(name));
        Assert.Null(r.LoadJson<Level>(name, LevelJson.Default));
        Assert.Empty(r.List(name, "*"));
        Assert.Contains(log.Kept!, l => l.level == LogLevel.Warning && l.text.Contains("refused"));
    }

    [Fact]
    public void AbsolutePathInsideTheRoot_IsStillRefused()
    {
        using var dir = new TempFolder();
        var r = Make(dir, out var log);
        // This file exists inside the root, so only the rooted form of the name can be the reason
        // for the null.
        Assert.Null(r.LoadText(Path.Combine(r.ContentRoot!, "VideoList")));
        Assert.Contains(log.Kept!, l => l.level == LogLevel.Warning);
    }

    [Fact]
    public void LoadJson_ReadsRecords_CaseInsensitiveWithTrailingCommas()
    {
        using var dir = new TempFolder();
        var r = Make(dir, out var log);
        // level_1 has lower-case names and level_2 a trailing comma. LevelJson sets no options,
        // and the serializer's defaults match case and reject that comma, so LoadJson has to bring
        // the leniency itself.
        var one = r.LoadJson<Level>("levels/level_1.json", LevelJson.Default)!;
        var two = r.LoadJson<Level>("levels/level_2.json", LevelJson.Default)!;
        Assert.Equal("one", one.Name);
        Assert.Equal([1, 2], one.Lanes);
        Assert.Equal("two", two.Name);
        Assert.Equal([3], two.Lanes);
        Assert.DoesNotContain(log.Kept!, l => l.level != LogLevel.Info);
    }

    [Fact]
    public void LoadJson_MalformedFile_GivesNullAndAWarningNamingIt()
    {
        using var dir = new TempFolder();
        var r = Make(dir, out var log);
        Assert.Null(r.LoadJson<Level>("levels/broken.json", LevelJson.Default));
        Assert.Contains(log.Kept!, l => l.level == LogLevel.Warning && l.text.Contains("levels/broken.json"));
    }

    /// <summary>
    /// Names come back relative to the content folder, with forward slashes. An empty folder name
    /// means the root and does not descend: levels is left out. A pattern that climbs out, or a
    /// folder that is missing, gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("levels", "*.json", "levels/broken.json,levels/level_1.json,levels/level_2.json")]
    [InlineData("levels", "level_*", "levels/level_1.json,levels/level_2.json")]
    [InlineData("", "*", "VideoList")]
    [InlineData("levels", "../*", "")]
    [InlineData("nowhere", "*", "")]
    public void List_GivesSortedNamesThatLoad(string folder, string pattern, string expected)
    {
        using var dir = new TempFolder();
        var r = Make(dir, out _);
        var names = r.List(folder, pattern).ToList();
        Assert.Equal(expected, string.Join(",", names));
        // Holds for broken.json too, because LoadText does not parse.
        Assert.All(names, n => Assert.NotNull(r.LoadText(n)));
    }

    [Fact]
    public void NoContentFolder_LoadsNothing()
    {
        // Without a root or a log, loads and listings still answer null and empty.
        var r = new Resources(null);
        Assert.Null(r.LoadText("VideoList"));
        Assert.Empty(r.List("levels", "*"));
    }
}
