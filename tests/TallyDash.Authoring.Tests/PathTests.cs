/*
 * Checks how the authoring commands treat paths: which they refuse, with what message, and what
 * they leave on disk. Fixture fills a fresh folder with awkward cases, and a test runs a command
 * line against it through Run. In the table rows T/ stands for that folder and is expanded inside
 * the test, since its path is not known until then. The last two tests cover writing that is
 * allowed, through a link and over a read-only file.
 */
using TallyDash.Game;

namespace TallyDash.Authoring.Tests;

public class PathTests
{
    static (int code, string output) Run(params string[] args)
    {
        var writer = new StringWriter();
        int code = AuthoringCli.Run(args, Io.Into(writer));
        return (code, writer.ToString());
    }

    /// <summary>
    /// A course that generate accepts, so that in the refusal tests the path is what is wrong. The
    /// writing tests look for its boss, 30, to recognise the new stage.
    /// </summary>
    static readonly string[] Small = { "--roads", "6", "--placements", "3", "--tree-rows", "4", "--boss", "30" };

    /// <summary>The fixture every case below stands in: a folder, a stage, a file where a folder is wanted, a read-only stage, a pipe.</summary>
    static TempFolder Fixture()
    {
        var temp = new TempFolder();
        Directory.CreateDirectory(temp.File("adir"));
        // A folder with an image's name, so a chart output path that looks right still turns out
        // to be a folder.
        Directory.CreateDirectory(temp.File("d.png"));
        File.WriteAllText(temp.File("s1.json"), Stages.Mini("s1", 20, Stages.PlusOrMinus));
        // Not a stage at all, just text that a test can compare to see whether the file was
        // touched.
        File.WriteAllText(temp.File("locked.json"), "keep me");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp.File("locked.json"), UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            File.CreateSymbolicLink(temp.File("dangling.json"), temp.File("gone.json"));
            MakeFifo(temp.File("pipe.json"));
        }
        else File.SetAttributes(temp.File("locked.json"), FileAttributes.ReadOnly);
        // Sparse: over the limit without writing megabytes.
        using (var big = File.Create(temp.File("big.json"))) big.SetLength(Files.MaxStageBytes + 1);
        return temp;
    }

    static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        // ExitCode throws while the process is still running, so the wait has to come first.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The size rows give 4194305 bytes, one over 4 × 1024 × 1024 = 4194304.
    /// </summary>
    [Theory]
    // a short name, the command (T/ stands for the fixture's folder), the one line said (T/ again)
    [InlineData("out is a folder", "chart T/d.png --force", "'T/d.png' is a folder; give a file name")]
    [InlineData("out ends in a slash", "generate T/adir/", "'T/adir/' is a folder; give a file name")]
    [InlineData("folder missing", "generate T/nope/x.json", "the folder 'T/nope' does not exist")]
    [InlineData("file as folder", "generate T/s1.json/x.json", "'T/s1.json' is a file, not a folder")]
    [InlineData("chart folder missing", "chart T/nope/x.png", "the folder 'T/nope' does not exist")]
    [InlineData("clear out missing", "clear T/s1.json --out T/nope/c.json", "the folder 'T/nope' does not exist")]
    [InlineData("exists", "generate T/s1.json", "'T/s1.json' already exists; give --force to write over it")]
    [InlineData("read-only", "generate T/locked.json --force", "'T/locked.json' is read-only; give --force-read-only to write over it (it stays read-only)")]
    [InlineData("from a folder", "generate T/y.json --from T/adir", "'T/adir' is a folder, not a file")]
    [InlineData("from missing", "generate T/y.json --from T/gone.json", "no stage file 'T/gone.json'")]
    [InlineData("from too big", "generate T/y.json --from T/big.json", "'T/big.json' is 4194305 bytes, over the limit of 4 MB")]
    [InlineData("check a folder", "check T/adir", "'T/adir' is a folder, not a stage file")]
    [InlineData("check too big", "check T/big.json", "'T/big.json' is 4194305 bytes, over the limit of 4 MB for a stage file")]
    [InlineData("stages missing", "check --stages T/nope", "the folder 'T/nope' does not exist")]
    [InlineData("chart stages a file", "chart T/c.png --stages T/s1.json", "'T/s1.json' is a file, not a folder")]
    [InlineData("clear a folder", "clear T/adir --out T/c.json", "'T/adir' is a folder, not a file")]
    public void EveryBadPath_IsRefusedBeforeAnyWork(string name, string command, string said)
    {
        using var temp = Fixture();
        // The command is split at spaces after this expansion, so the temporary folder's path must
        // not contain one.
        string T(string s) => s.Replace("T/", temp.Path + Path.DirectorySeparatorChar);
        // Sorted because the file system lists entries in no guaranteed order, and the list is
        // compared again after the run.
        var before = Directory.GetFileSystemEntries(temp.Path).Order().ToArray();

        var (code, output) = Run(T(command).Split(' ').Concat(command.StartsWith("generate", StringComparison.Ordinal) ? Small : Array.Empty<string>()).ToArray());

        // One line and nothing else: no progress bar, no table, so nothing was played.
        Assert.True(code == 2, $"{name}: exit {code}: {output}");
        Assert.Equal($"error: {T(said)}\n", output);
        Assert.Equal(before, Directory.GetFileSystemEntries(temp.Path).Order().ToArray());
        Assert.Equal("keep me", File.ReadAllText(temp.File("locked.json")));
    }

    [Theory]
    // a short name, the command; what stands there must be left as it is
    [InlineData("a pipe", "generate T/pipe.json --force")]
    [InlineData("a device", "generate /dev/null --force")]
    [InlineData("a dangling link", "generate T/dangling.json --force")]
    [InlineData("check a pipe", "check T/pipe.json")]
    [InlineData("from a pipe", "generate T/y.json --from T/pipe.json")]
    public void WhatIsNoPlainFile_IsNeverReadNorReplaced(string name, string command)
    {
        // Fixture makes the pipe and the dangling link on other systems alone.
        if (OperatingSystem.IsWindows()) return;
        using var temp = Fixture();
        string T(string s) => s.Replace("T/", temp.Path + Path.DirectorySeparatorChar);

        // Opening a pipe for reading blocks until something opens the other end to write, and
        // nothing here does, so a command that tried would hang this test instead of failing it.
        var (code, output) = Run(T(command).Split(' ').Concat(command.StartsWith("generate", StringComparison.Ordinal) ? Small : Array.Empty<string>()).ToArray());

        Assert.True(code == 2, $"{name}: exit {code}: {output}");
        Assert.StartsWith("error: ", output);
        Assert.Single(output.TrimEnd('\n').Split('\n'));
        // LinkTarget is null for a plain file, so this fails if the output was put in place of the
        // link.
        Assert.True(new FileInfo(temp.File("dangling.json")).LinkTarget is not null, "the link was replaced");
        Assert.Equal(Platform.PlainFile.Kind.Other, Platform.PlainFile.KindOf(temp.File("pipe.json")));
        Assert.False(File.Exists(temp.File("y.json")));
    }

    [Fact]
    public void Force_WritesThroughALink_KeepingTheLinkAndTheFilesMode()
    {
        if (OperatingSystem.IsWindows()) return;
        using var temp = Fixture();
        // Mode 640 differs from the common default of 644, so a file created anew in place of the
        // old one would usually show.
        var mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead;
        File.SetUnixFileMode(temp.File("s1.json"), mode);
        File.CreateSymbolicLink(temp.File("link.json"), temp.File("s1.json"));

        var (code, output) = Run(new[] { "generate", temp.File("link.json"), "--force" }.Concat(Small).ToArray());

        Assert.True(code == 0, output);
        Assert.Contains($"wrote {temp.File("link.json")} (through the link, to {temp.File("s1.json")})", output);
        Assert.Equal(temp.File("s1.json"), new FileInfo(temp.File("link.json")).LinkTarget);
        // Loaded by the target's own path, which shows the stage went to the file behind the link.
        Assert.Equal(30, StageFile.Load(temp.File("s1.json")).Single<BossItem>().Number);
        Assert.Equal(mode, File.GetUnixFileMode(temp.File("s1.json")));
    }

    [Fact]
    public void ForceReadOnly_WritesOverAReadOnlyStage_WhichStaysReadOnly()
    {
        using var temp = Fixture();
        // Both switches are needed: --force alone is refused for this file, as the read-only row
        // above has it.
        var (code, output) = Run(new[] { "generate", temp.File("locked.json"), "--force", "--force-read-only" }.Concat(Small).ToArray());

        Assert.True(code == 0, output);
        Assert.Equal(30, StageFile.Load(temp.File("locked.json")).Single<BossItem>().Number);
        // The protection is a file attribute on Windows and missing write bits elsewhere, so it is
        // checked in two ways.
        if (OperatingSystem.IsWindows()) Assert.True(File.GetAttributes(temp.File("locked.json")).HasFlag(FileAttributes.ReadOnly));
        else Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(temp.File("locked.json")));
    }
}
