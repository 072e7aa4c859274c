/*
 * Builds release archives from a fake publish folder and checks their bytes and entry metadata.
 * Every test goes through Build, which makes the folder, stamps its files with a chosen time, lays
 * out the package and writes it with the fixed CommitTime. One test compares two whole archives;
 * the others open a tar.gz or a zip and look at each entry.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using TallyDash.Desktop.Tests.Host;
using TallyDash.Release;

namespace TallyDash.Desktop.Tests.Release;

/// <summary>
/// Two builds of one commit give the same archive, byte for byte: nothing in it may come from the
/// clock, the build folder, the files' own times or the process that wrote it.
/// </summary>
public class ReproducibleArchiveTests
{
    /// <summary>
    /// The seconds are even because a zip entry stores time in steps of two seconds; an odd value
    /// would not read back equal.
    /// </summary>
    static readonly DateTimeOffset CommitTime = new(2026, 11, 3, 18, 24, 42, TimeSpan.Zero);

    static byte[] Build(string folder, Target target, DateTime filesTouched)
    {
        var published = FakePublish.Make(folder, target);
        // Stamped after Make, whose writes would reset the times.
        foreach (var f in Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(f, filesTouched);
        var archive = Path.Combine(folder, target.ArchiveName("1.2.3"));
        var package = Layouts.For(target, published, "1.2.3", null);
        if (target.IsWindows || target.IsMac) Archives.WriteZip(package, archive, CommitTime);
        else Archives.WriteTarGz(package, archive, CommitTime);
        return File.ReadAllBytes(archive);
    }

    [Theory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    [InlineData("osx-arm64")]
    public void OneBuildInTwoFolders_AtTwoTimes_GivesTheSameBytes(string runtime)
    {
        using var temp = new HostTemp();
        var target = FakePublish.For(runtime);
        var first = Build(temp.File("clone-one"), target, new DateTime(2026, 11, 3, 19, 0, 0, DateTimeKind.Utc));
        // Folder names of different length and other file times make a leaked path or timestamp
        // change the bytes.
        var second = Build(temp.File("a-second-clone-elsewhere"), target, new DateTime(2027, 2, 14, 8, 30, 5, DateTimeKind.Utc));
        Assert.True(first.AsSpan().SequenceEqual(second), $"{runtime}: the two archives differ");
    }

    [Fact]
    public void TheLinuxArchive_DatesEveryEntryByTheCommit_OwnedByRoot_WithNoHeaderNamedAfterTheProcess()
    {
        using var temp = new HostTemp();
        var bytes = Build(temp.Path, FakePublish.For("linux-x64"), DateTime.UtcNow);
        using var tarBytes = new MemoryStream();
        using (var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress)) gz.CopyTo(tarBytes);

        // A PAX header's name carries the writing process's id ("PaxHeaders.2560"), different in every build.
        Assert.DoesNotContain("PaxHeaders", Encoding.ASCII.GetString(tarBytes.ToArray()));
        // CopyTo left the position at the end, where the reader would find no entries.
        tarBytes.Position = 0;
        using var tar = new TarReader(tarBytes);
        int entries = 0;
        while (tar.GetNextEntry() is { } e)
        {
            entries++;
            Assert.Equal(CommitTime, e.ModificationTime);
            Assert.Equal((0, 0), (e.Uid, e.Gid));
        }
        // With no entries the loop's checks would pass unrun.
        Assert.True(entries > 5, $"only {entries} entries");
    }

    [Fact]
    public void TheZips_DateEveryEntryByTheCommit()
    {
        using var temp = new HostTemp();
        var bytes = Build(temp.Path, FakePublish.For("osx-x64"), DateTime.UtcNow);
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        Assert.NotEmpty(zip.Entries);
        // A zip time has no zone, so only the clock reading is compared, without the offset.
        Assert.All(zip.Entries, e => Assert.Equal(CommitTime.DateTime, e.LastWriteTime.DateTime));
    }
}
