/*
 * Checks that PlainFile.Read gives back a regular file's bytes whole up to a limit, and otherwise
 * null with the reason in its out parameter. Links are judged by what they lead to: one to a plain
 * file is read, one to a device or folder is refused.
 */
namespace TallyDash.Platform.Tests.Storage;

public class PlainFileTests
{
    [UnixTheory]
    [InlineData("pipe", "not a plain file")]
    [InlineData("link to /dev/zero", "not a plain file")]
    [InlineData("link to /dev/null", "not a plain file")]
    [InlineData("folder", "a folder")]
    [InlineData("link to a folder", "a folder")]
    public void WhatIsNotAPlainFile_IsRefusedWithoutBeingRead(string kind, string said)
    {
        using var dir = new TempFolder();
        var path = dir.File("stage.json");
        HostileFiles.Make(path, kind);

        // Opening a pipe with no writer can block, and /dev/zero never ends, so the read runs
        // under HostileFiles.Within. The tuple brings the out value out of the lambda.
        var (bytes, problem) = HostileFiles.Within(path, () => (PlainFile.Read(path, 1024, out var p), p));
        Assert.Null(bytes);
        Assert.StartsWith(said, problem);
    }

    /// <summary>
    /// The limit itself is allowed. An empty file gives an empty array, not null. 5 MB and 300 KB
    /// is 5.29 MB, reported as 5.3.
    /// </summary>
    [Theory]
    [InlineData("empty", 0, 1024, null)]
    [InlineData("at the limit", 1024, 1024, null)]
    [InlineData("a byte over", 1025, 1024, "1025 bytes, over the limit of 1 KB")]
    [InlineData("far over", 5 * 1024 * 1024 + 300 * 1024, 4 * 1024 * 1024, "5.3 MB, over the limit of 4 MB")]
    public void APlainFile_IsReadWhole_UpToTheLimit(string what, int size, int limit, string? said)
    {
        using var dir = new TempFolder();
        var path = dir.File("stage.json");
        var written = new byte[size];
        // Seeding with the size gives the same bytes on each run.
        new Random(size).NextBytes(written);
        File.WriteAllBytes(path, written);

        var bytes = PlainFile.Read(path, limit, out var problem);
        Assert.Equal(said, problem);
        Assert.True((said is null) == (bytes is not null), $"{what}: bytes come back exactly when nothing is said");
        if (said is null) Assert.Equal(written, bytes);
    }

    [UnixFact]
    public void ALinkToAPlainFile_IsFollowed()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("real.json"), "{}");
        File.CreateSymbolicLink(dir.File("link.json"), dir.File("real.json"));
        Assert.Equal("{}"u8.ToArray(), PlainFile.Read(dir.File("link.json"), 1024, out var problem));
        Assert.Null(problem);
        Assert.Equal(PlainFile.Kind.Missing, PlainFile.KindOf(dir.File("absent.json")));
    }
}
