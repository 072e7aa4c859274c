/*
 * Runs the install script of a Linux package, built here over a fake publish, and checks what it
 * writes and removes under a temporary home. Each test lays the package out with Unpack, creates
 * the home folder, then runs the script through Sh and judges it by its exit code, its output and
 * the files left behind. The two attributes at the end skip these tests on Windows, where a POSIX
 * shell cannot be counted on.
 */
using System.Diagnostics;
using TallyDash.Desktop.Tests.Host;
using TallyDash.Release;

namespace TallyDash.Desktop.Tests.Release;

/// <summary>The Linux archive's install script, run as a player would from the unpacked folder.</summary>
public class DesktopEntryTests
{
    /// <summary>Writes the Linux archive's files under <paramref name="folder"/>, as unpacking it would.</summary>
    static string Unpack(Package package, string folder)
    {
        foreach (var f in package.Files)
        {
            var path = Path.Combine(folder, f.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var from = f.Open();
            using var to = File.Create(path);
            from.CopyTo(to);
        }
        // The first part of the first file's path is taken as the game's folder, so the files must
        // share one top folder: "TallyDash-7.8.9-linux-x64/..." gives "TallyDash-7.8.9-linux-x64".
        return Path.Combine(folder, package.Files.First().Path.Split('/')[0]);
    }

    /// <summary>
    /// The script is passed to sh as an argument because File.Create gives the unpacked copy no
    /// execute bit. HOME and XDG_DATA_HOME point into the test's own folder, so the results are
    /// looked for under home/data and not in the account's real menu.
    /// </summary>
    static (int code, string output) Sh(string script, string home, params string[] args)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [UnixFact]
    public void TheInstallScript_PointsTheEntryAtThisFolder_QuotedAsDesktopEntriesNeed_AndRemovesItAgain()
    {
        using var temp = new HostTemp();
        var target = FakePublish.For("linux-x64");
        var package = Layouts.For(target, FakePublish.Make(temp.File("build"), target), "7.8.9", null);
        // A folder name with a space, quotes, a dollar, a backquote and a backslash.
        var game = Unpack(package, temp.File("my \"games\" $1 `x` \\ 5"));
        var home = temp.File("home");
        Directory.CreateDirectory(home);

        var (code, output) = Sh(Path.Combine(game, "install-desktop-entry.sh"), home);
        Assert.True(code == 0, output);
        var entry = Path.Combine(home, "data", "applications", "tally-dash.desktop");
        var lines = File.ReadAllLines(entry);
        // Exactly one Exec line may exist. In it a quote from the folder name becomes \" and then
        // \\", and a lone backslash becomes two and then four. The expected text carries a
        // trailing space, trimmed off again, because a raw string's content cannot end in a quote
        // right before its delimiter.
        var exec = Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal));
        // Inside the quotes " ` $ \ take a backslash, then each backslash is doubled for the value.
        Assert.Equal($$"""Exec="{{temp.Path}}/my \\"games\\" \\$1 \\`x\\` \\\\ 5/TallyDash-7.8.9-linux-x64/TallyDash" """.TrimEnd(), exec);
        Assert.Contains("Name=Tally Dash", lines);
        Assert.Contains("Icon=tally-dash", lines);
        var icon = Path.Combine(home, "data", "icons", "hicolor", "256x256", "apps", "tally-dash.png");
        Assert.True(File.Exists(icon), "the icon was not installed");

        (code, output) = Sh(Path.Combine(game, "install-desktop-entry.sh"), home, "--remove");
        Assert.True(code == 0, output);
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(icon));
    }

    /// <summary>
    /// A percent sign starts a field code in an Exec value, and a line break would end the entry's
    /// line.
    /// </summary>
    [UnixTheory]
    [InlineData("100% fun")]
    [InlineData("two\nlines")]
    public void TheInstallScript_RefusesAFolderADesktopEntryCannotName_AndWritesNothing(string folder)
    {
        using var temp = new HostTemp();
        var target = FakePublish.For("linux-x64");
        var package = Layouts.For(target, FakePublish.Make(temp.File("build"), target), "7.8.9", null);
        var game = Unpack(package, temp.File(folder));
        var home = temp.File("home");
        Directory.CreateDirectory(home);
        var (code, output) = Sh(Path.Combine(game, "install-desktop-entry.sh"), home);
        Assert.Equal(2, code);
        Assert.Contains("move the game to another folder", output);
        // Not even an empty applications folder may appear, so the refusal has to come before the
        // script creates it.
        Assert.False(Directory.Exists(Path.Combine(home, "data", "applications")));
    }
}

/// <summary>A test of something only Linux and macOS have (a POSIX shell); skipped on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit reports the test as skipped with this reason; while Skip stays null the test runs.
    /// </summary>
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "needs a POSIX shell";
    }
}

/// <summary>Table rows of <see cref="UnixFactAttribute"/>.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "needs a POSIX shell";
    }
}
