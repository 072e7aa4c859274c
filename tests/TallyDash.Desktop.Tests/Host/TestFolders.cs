namespace TallyDash.Desktop.Tests.Host;

/// <summary>
/// Where host runs keep their data folders, screenshots and copies of the content: one folder
/// under the temp folder for this test run, holding a lock file for as long as the run lives, with
/// a folder of its own for each test inside. Each folder goes when its test or host is done with
/// it, the run's folder when the run ends. A run that was killed leaves its folder behind
/// unlocked: the next run sweeps it away at its start, and never touches a folder whose run still
/// holds its lock, so runs side by side (another worktree, another checkout) keep theirs.
/// </summary>
internal static class TestFolders
{
    public const string Prefix = "tallydash-tests-";
    const string LiveMark = ".live";
    /// <summary>A folder without a lock is an older kind's (one a test, at the top): left alone until it is this old.</summary>
    static readonly TimeSpan UnlockedAge = TimeSpan.FromHours(1);

    static readonly string root;
    // Held open for the whole run: the lock that tells other runs this folder is in use.
    static readonly FileStream live;

    static TestFolders()
    {
        Sweep(Path.GetTempPath(), DateTime.UtcNow);
        root = Path.Combine(Path.GetTempPath(), $"{Prefix}{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        Directory.CreateDirectory(root);
        live = new FileStream(Path.Combine(root, LiveMark), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // The tests' folders first, under the lock: a run killed while it ends (the test
            // platform does not wait long for it) still leaves its mark, and the next run sweeps it.
            if (Directory.Exists(root))
                foreach (var d in Directory.GetDirectories(root)) Delete(d);
            live.Dispose();
            Delete(root);
        };
    }

    /// <summary>The folder of this run that holds every test's folder.</summary>
    public static string Root => root;

    /// <summary>A fresh, empty folder of this run's.</summary>
    public static string Make()
    {
        var d = Path.Combine(root, Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Deletes the folders under <paramref name="temp"/> that runs ended without deleting: those
    /// whose lock nobody holds, and lock-less ones older than an hour.
    /// </summary>
    internal static void Sweep(string temp, DateTime now)
    {
        string[] found;
        try { found = Directory.GetDirectories(temp, Prefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var dir in found)
        {
            var mark = Path.Combine(dir, LiveMark);
            bool stale;
            if (File.Exists(mark))
            {
                try
                {
                    using (new FileStream(mark, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                    stale = true;
                }
                // Its run still holds the lock (or the mark is not ours to open): not ours to delete.
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { stale = false; }
            }
            else
            {
                // A folder being made has no lock for a moment: only an old one is stale.
                try { stale = now - Directory.GetLastWriteTimeUtc(dir) > UnlockedAge; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { stale = false; }
            }
            if (stale) Delete(dir);
        }
    }

    internal static void Delete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
