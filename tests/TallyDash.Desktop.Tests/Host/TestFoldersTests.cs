/*
 * Checks both ways test folders are cleaned up: the sweep for runs that were killed, and the
 * ordinary deletion when a host run or a test ends. The sweep runs on a made-up temp folder with a
 * fixed time, so real folders are not touched and ages are exact.
 */
namespace TallyDash.Desktop.Tests.Host;

/// <summary>The sweep of test folders left behind: what a killed run left goes, a live run's stays.</summary>
public class TestFoldersTests
{
    [Fact]
    public void TheSweep_TakesWhatEndedRunsLeft_AndNeverALiveRunsFolder()
    {
        using var temp = new HostTemp();
        var now = DateTime.UtcNow;
        string Folder(string name, bool mark, TimeSpan age)
        {
            var d = temp.File(name);
            Directory.CreateDirectory(Path.Combine(d, "store"));
            File.WriteAllText(Path.Combine(d, "store", "store.db"), "kept progress");
            if (mark) File.WriteAllText(Path.Combine(d, ".live"), "");
            // Set last, because adding entries to the folder would renew its write time.
            Directory.SetLastWriteTimeUtc(d, now - age);
            return d;
        }
        var live = Folder(TestFolders.Prefix + "live", mark: true, TimeSpan.FromDays(2));
        // One minute old, yet swept: a mark nobody holds is enough, and age counts only for
        // folders without one, where the limit is an hour.
        var killed = Folder(TestFolders.Prefix + "killed", mark: true, TimeSpan.FromMinutes(1));
        var oldKind = Folder(TestFolders.Prefix + "0123456789ab", mark: false, TimeSpan.FromHours(3));
        var beingMade = Folder(TestFolders.Prefix + "new", mark: false, TimeSpan.FromMinutes(59));
        // Has "test-" where the prefix has "tests-", so the search never finds it, however old.
        var someoneElses = Folder("tallydash-test-other", mark: false, TimeSpan.FromDays(30));

        // The live run holds its mark open, as a run does for its whole life.
        using (new FileStream(Path.Combine(live, ".live"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            TestFolders.Sweep(temp.Path, now);

        Assert.True(Directory.Exists(live), "a live run's folder was swept");
        // A recursive delete that broke off halfway could leave the folder but not its contents.
        Assert.True(File.Exists(Path.Combine(live, "store", "store.db")));
        Assert.False(Directory.Exists(killed), "a killed run's folder was left");
        Assert.False(Directory.Exists(oldKind), "an old lock-less folder was left");
        Assert.True(Directory.Exists(beingMade), "a folder younger than an hour, maybe still being made, was swept");
        Assert.True(Directory.Exists(someoneElses));
    }

    [Fact]
    public void AHostRunsOwnDataFolder_IsGoneOnceTheRunEnds_AndATestsFolderAtItsEnd()
    {
        string dir;
        using (var temp = new HostTemp())
        {
            dir = temp.Path;
            Assert.StartsWith(TestFolders.Root, dir);
            // Without --data-dir the run gets a folder of its own, which must go while the test's
            // folder stays.
            var r = HostProcess.Run(new[] { "--headless", "--frames", "2", "--scene", "Demo" });
            Assert.Equal(0, r.ExitCode);
            Assert.StartsWith(TestFolders.Root, r.DataFolder);
            Assert.False(Directory.Exists(r.DataFolder), "the run's data folder outlived it");
            Assert.True(Directory.Exists(dir));
        }
        Assert.False(Directory.Exists(dir), "the test's folder outlived it");
    }
}
