/*
 * Checks how DataFolder chooses the folder for the game's data and how it explains a path it
 * cannot use. Resolve gets its command line, environment and platform as arguments, so one table
 * covers three systems on any machine without touching real variables. Problem is run against real
 * temp folders, since its answer depends on what is on the disk.
 */
namespace TallyDash.Platform.Tests.Storage;

public class DataFolderTests
{
    // Each row: command line, environment ("NAME=value;..."), platform, the folder expected
    // relative to the test's temp folder ("~" stands for it).
    public static TheoryData<string, string, DesktopOs, string> Cases => new()
    {
        { "--data-dir ~/arg", "TALLYDASH_DATA_DIR=~/env;XDG_DATA_HOME=~/xdg", DesktopOs.Linux, "~/arg" },
        { "--data-dir=~/arg", "TALLYDASH_DATA_DIR=~/env", DesktopOs.Windows, "~/arg" },
        { "--other x --data-dir ~/first --data-dir ~/last", "", DesktopOs.Linux, "~/last" },
        { "--data-dir", "TALLYDASH_DATA_DIR=~/env", DesktopOs.Linux, "~/env" },
        { "--data-dir=", "TALLYDASH_DATA_DIR=~/env", DesktopOs.Linux, "~/env" },
        { "", "TALLYDASH_DATA_DIR=~/env;XDG_DATA_HOME=~/xdg", DesktopOs.Linux, "~/env" },
        { "", "TALLYDASH_DATA_DIR=~/env;LOCALAPPDATA=~/local", DesktopOs.Windows, "~/env" },
        { "", "TALLYDASH_DATA_DIR=;XDG_DATA_HOME=~/xdg", DesktopOs.Linux, "~/xdg/TallyDash" },
        { "", "XDG_DATA_HOME=~/xdg;HOME=~/home", DesktopOs.Linux, "~/xdg/TallyDash" },
        { "", "HOME=~/home", DesktopOs.Linux, "~/home/.local/share/TallyDash" },
        { "", "XDG_DATA_HOME=relative/xdg;HOME=~/home", DesktopOs.Linux, "~/home/.local/share/TallyDash" },
        { "", "LOCALAPPDATA=~/local;HOME=~/home", DesktopOs.Windows, "~/local/TallyDash" },
        { "", "HOME=~/home;XDG_DATA_HOME=~/xdg", DesktopOs.MacOS, "~/home/Library/Application Support/TallyDash" },
    };

    /// <summary>
    /// The last --data-dir wins, and one with no value falls through to TALLYDASH_DATA_DIR. An
    /// empty variable counts as unset, and a relative XDG_DATA_HOME is passed over for HOME.
    /// Folders from the option or that variable are used as given; only platform defaults get
    /// TallyDash added.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolve_TakesOptionThenVariableThenPlatformDefault(string args, string env, DesktopOs os, string expected)
    {
        using var tmp = new TempFolder();
        string Expand(string s) => s.Replace("~", tmp.Path);
        // Split before expanding, so a temp path with a space in it stays one argument.
        var argv = args.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Expand).ToArray();
        // Each pair is cut at its first equals sign only, and "NAME=" gives an empty value rather
        // than a missing one, which is a case of its own in the table.
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => Expand(kv[1]));

        var dir = DataFolder.Resolve(argv, k => vars.TryGetValue(k, out var v) ? v : null, os);

        // The rows use forward slashes; GetFullPath turns them into the platform's own separators
        // before comparing.
        Assert.Equal(Path.GetFullPath(Expand(expected)), dir);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void Resolve_RelativeOption_IsMadeFull()
    {
        var dir = DataFolder.Resolve(["--data-dir", "tallydash-relative-test"], new Dictionary<string, string>());
        // The folder was made in the working directory, so it is removed even if the check fails.
        // Delete without recursion throws on a folder with contents, so Resolve must have left it
        // empty.
        try { Assert.Equal(Path.Combine(Environment.CurrentDirectory, "tallydash-relative-test"), dir); }
        finally { Directory.Delete(dir); }
    }
}

public class DataFolderProblemTests
{
    [Fact]
    public void AFolderThatCanBeMadeAndWritten_IsNoProblem_AndKeepsNoTraceOfTheCheck()
    {
        using var dir = new TempFolder();
        // Neither level exists yet, so the check has to make both.
        var target = Path.Combine(dir.Path, "new", "deeper");
        Assert.Null(DataFolder.Problem(target));
        Assert.True(Directory.Exists(target));
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));
    }

    [Theory]
    [InlineData("taken", "the path is a file, not a folder")]
    [InlineData("taken/inside", "taken is a file, not a folder")]
    public void APathOntoAFile_IsSaidPlainly(string path, string says)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("taken"), "x");
        // In the second row the file is a parent of the path asked for, so the message has to name
        // that parent and not the path.
        var problem = DataFolder.Problem(Path.Combine(dir.Path, path));
        Assert.NotNull(problem);
        // Only the ending is compared, which leaves the start of the message free.
        Assert.EndsWith(says, problem);
    }
}
