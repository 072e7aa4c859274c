/*
 * Checks what a release package holds for each system. FakePublish lays out a tiny build in a
 * temporary folder, Layouts.For turns it into a package, and a test either looks into that package
 * directly or has Archives write a real .tar.gz or .zip and reads it back with the .NET readers.
 * Reading the written archive is what proves the modes, since they have to survive the format's
 * own encoding. The last test leaves packaging aside and checks that the game finds its content in
 * the folder arrangements these packages use.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;
using TallyDash.Desktop.Tests.Host;
using TallyDash.Release;

namespace TallyDash.Desktop.Tests.Release;

/// <summary>What each system's archive holds, and with which modes, from a stand-in build.</summary>
public class ReleaseLayoutTests
{
    /// <summary>
    /// Folders carry this mode as well as programs, because on Unix a folder without the execute
    /// bit cannot be entered.
    /// </summary>
    const int Runs = 0b111_101_101;   // 0755
    const int Plain = 0b110_100_100;  // 0644
    /// <summary>
    /// A fixed time handed to the archive writers, so the tests don't depend on the clock; no
    /// assertion reads it back.
    /// </summary>
    static readonly DateTimeOffset Stamp = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void TheLinuxArchive_IsOneFolder_WithTheProgramAndScriptRunnable_AndTheDesktopEntryBeside()
    {
        using var temp = new HostTemp();
        var target = FakePublish.For("linux-x64");
        var published = FakePublish.Make(temp.Path, target);
        var archive = temp.File(target.ArchiveName("7.8.9"));
        Archives.WriteTarGz(Layouts.For(target, published, "7.8.9", null), archive, Stamp);
        Assert.Equal("TallyDash-7.8.9-linux-x64.tar.gz", Path.GetFileName(archive));

        var modes = new Dictionary<string, (TarEntryType type, int mode)>();
        // Names are kept exactly as stored, so a folder's key ends in a slash, and the cast leaves
        // the permission bits as a plain number to compare with Runs and Plain.
        using (var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress))
        using (var tar = new TarReader(gz))
            while (tar.GetNextEntry() is { } e) modes[e.Name] = (e.EntryType, (int)e.Mode);

        const string root = "TallyDash-7.8.9-linux-x64/";
        // With one shared top folder, unpacking can't scatter files over the directory the player
        // happens to be in.
        Assert.All(modes.Keys, name => Assert.StartsWith(root, name));
        Assert.Equal((TarEntryType.Directory, Runs), modes[root]);
        Assert.Equal((TarEntryType.RegularFile, Runs), modes[root + "TallyDash"]);
        Assert.Equal((TarEntryType.RegularFile, Runs), modes[root + "libraylib.so"]);
        Assert.Equal((TarEntryType.RegularFile, Runs), modes[root + "install-desktop-entry.sh"]);
        Assert.Equal((TarEntryType.RegularFile, Plain), modes[root + "tally-dash.desktop"]);
        Assert.Equal((TarEntryType.RegularFile, Plain), modes[root + "tally-dash.png"]);
        Assert.Equal((TarEntryType.RegularFile, Plain), modes[root + "README.txt"]);
        Assert.Equal((TarEntryType.RegularFile, Plain), modes[root + "content/stages/easy_01.json"]);
        Assert.Equal((TarEntryType.Directory, Runs), modes[root + "content/stages/"]);
    }

    [Fact]
    public void TheWindowsArchive_HasTheProgramBesideItsLibrariesAndContent_AndAReadmeNotepadReads()
    {
        // No archive is written here: the zip would add nothing to these checks, so the package is
        // asked for its entries by path.
        using var temp = new HostTemp();
        var target = FakePublish.For("win-x64");
        var package = Layouts.For(target, FakePublish.Make(temp.Path, target), "7.8.9", null);
        Assert.Equal("TallyDash-7.8.9-windows-x64.zip", target.ArchiveName("7.8.9"));
        const string root = "TallyDash-7.8.9-windows-x64/";
        foreach (var name in new[] { "TallyDash.exe", "raylib.dll", "e_sqlite3.dll", "content/settings.json", "README.txt" })
            Assert.True(package.Contains(root + name), $"no {name}");
        Assert.False(package.Contains(root + "tally-dash.desktop"));
        using var readme = new StreamReader(package[root + "README.txt"].Open());
        var text = readme.ReadToEnd();
        Assert.Contains("\r\n", text);
        // With every CRLF pair taken out, a newline is left only where a line ended without its
        // carriage return: "a\r\nb\n" becomes "ab\n" and fails. The assertion before it is needed
        // too, as a text with no line breaks at all would pass this one.
        Assert.DoesNotContain("\n", text.Replace("\r\n", ""));
        Assert.Contains("Run anyway", text);
    }

    [Fact]
    public void TheMacArchive_IsAnApplicationBundle_ThatKeepsItsExecutableBitWhenUnzipped()
    {
        using var temp = new HostTemp();
        var target = FakePublish.For("osx-arm64");
        var published = FakePublish.Make(temp.Path, target, programMac: new Version(12, 0), raylibMac: new Version(15, 2));
        // The source name differs from the name expected in the bundle, which shows that the
        // package names the font itself. The text inside is no real font, so packaging has to copy
        // it without parsing it.
        var font = temp.File("face.ttf");
        File.WriteAllText(font, "a font");
        var archive = temp.File(target.ArchiveName("7.8.9"));
        Archives.WriteZip(Layouts.For(target, published, "7.8.9", new Layouts.Font(font, null)), archive, Stamp);
        Assert.Equal("TallyDash-7.8.9-macos-arm64.zip", Path.GetFileName(archive));

        var entries = new Dictionary<string, int>();
        string plist;
        using (var zip = ZipFile.OpenRead(archive))
        {
            // The upper 16 bits hold the Unix file type and mode. A regular file with 0755 is
            // 0x81ED there, which makes the whole int negative, so the shift fills the top with
            // ones (0xFFFF81ED) and the mask is needed to get 0x81ED back.
            foreach (var e in zip.Entries) entries[e.FullName] = (e.ExternalAttributes >> 16) & 0xFFFF;
            using var r = new StreamReader(zip.GetEntry("Tally Dash.app/Contents/Info.plist")!.Open());
            // Read into a string now, because the entry's stream can't be used once the zip is
            // closed at the end of this block.
            plist = r.ReadToEnd();
        }
        const string app = "Tally Dash.app/Contents/";
        Assert.All(entries.Keys, name => Assert.StartsWith("Tally Dash.app/", name));
        Assert.Equal(0x8000 | Runs, entries[app + "MacOS/TallyDash"]);           // a regular file, rwxr-xr-x
        Assert.Equal(0x8000 | Runs, entries[app + "MacOS/libraylib.dylib"]);
        Assert.Equal(0x8000 | Plain, entries[app + "Info.plist"]);
        Assert.Equal(0x4000 | Runs, entries[app + "MacOS/"]);                    // a folder
        Assert.Equal(0x8000 | Plain, entries[app + "Resources/content/stages/easy_01.json"]);
        Assert.Equal(0x8000 | Plain, entries[app + "Resources/content/fonts/DejaVuSans-Bold.ttf"]);
        Assert.True(entries.ContainsKey(app + "Resources/TallyDash.icns"));
        Assert.True(entries.ContainsKey(app + "PkgInfo"));

        // Finder honours the modes only in a zip that says it was made on Unix.
        if (!OperatingSystem.IsWindows()) Assert.All(MadeByHosts(archive), host => Assert.Equal(3, host));

        var keys = Plist(plist);
        Assert.Equal("TallyDash", keys["CFBundleExecutable"]);
        Assert.Equal("com.quillbay.tallydash", keys["CFBundleIdentifier"]);
        Assert.Equal("APPL", keys["CFBundlePackageType"]);
        Assert.Equal("7.8.9", keys["CFBundleShortVersionString"]);
        Assert.Equal("TallyDash", keys["CFBundleIconFile"]);
        // The library that needs the newest macOS sets the bundle's minimum.
        Assert.Equal("15.2", keys["LSMinimumSystemVersion"]);
    }

    /// <summary>
    /// Each case removes one needed file, a library or the program itself. The exception has to
    /// come from Layouts.For, so an incomplete build stops before any archive is written, and its
    /// message must name the file to look for.
    /// </summary>
    [Theory]
    [InlineData("linux-x64", "libraylib.so")]
    [InlineData("win-x64", "e_sqlite3.dll")]
    [InlineData("osx-x64", "TallyDash")]
    public void ABuildMissingAPart_IsRefusedNamingIt(string runtime, string missing)
    {
        using var temp = new HostTemp();
        var target = FakePublish.For(runtime);
        var published = FakePublish.Make(temp.Path, target);
        File.Delete(Path.Combine(published, missing));
        var e = Assert.Throws<ReleaseException>(() => Layouts.For(target, published, "1.0.0", null));
        Assert.Contains(missing, e.Message);
    }

    [Theory]
    [InlineData("MacOS/content", "MacOS/content")]            // beside the program (Linux, Windows, a developer's build)
    [InlineData("Resources/content", "Resources/content")]    // in the macOS bundle's Resources
    [InlineData(null, "MacOS/content")]                       // neither: the usual place, so the error names it
    public void TheGame_FindsTheContentThatCameWithIt(string? made, string found)
    {
        using var temp = new HostTemp();
        var contents = temp.File("Tally Dash.app/Contents");
        // The program's folder exists in every case; only the content folder varies.
        // ShippedContent is given that MacOS folder, so for the bundle it has to go up one level
        // and down into Resources.
        Directory.CreateDirectory(Path.Combine(contents, "MacOS"));
        if (made is not null) Directory.CreateDirectory(Path.Combine(contents, made));
        Assert.Equal(Path.GetFullPath(Path.Combine(contents, found)), HostSession.ShippedContent(Path.Combine(contents, "MacOS")));
    }

    /// <summary>
    /// A property list's dict is a flat run of key, value, key, value, so the loop takes elements
    /// two at a time: items 0 and 1 make the first pair, 2 and 3 the next. A last key without a
    /// value is ignored, and a repeated key keeps its last value.
    /// </summary>
    static Dictionary<string, string> Plist(string xml)
    {
        var dict = XDocument.Parse(xml).Root!.Element("dict")!.Elements().ToList();
        var keys = new Dictionary<string, string>();
        for (int i = 0; i + 1 < dict.Count; i += 2) keys[dict[i].Value] = dict[i + 1].Value;
        return keys;
    }

    /// <summary>The "made by" host of every central directory entry (3 = Unix).</summary>
    static IEnumerable<int> MadeByHosts(string zip)
    {
        // ZipArchiveEntry doesn't expose this field, so the raw bytes are searched for the central
        // directory signature, PK followed by 1 and 2. The two-byte "version made by" comes right
        // after those four bytes, and its high byte, at offset 5, is the host. The loop bound
        // keeps that offset inside the array.
        var bytes = File.ReadAllBytes(zip);
        for (int i = 0; i + 6 < bytes.Length; i++)
            if (bytes[i] == 0x50 && bytes[i + 1] == 0x4B && bytes[i + 2] == 0x01 && bytes[i + 3] == 0x02)
                yield return bytes[i + 5];
    }
}
