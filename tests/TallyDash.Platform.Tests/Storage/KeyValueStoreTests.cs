/*
 * Tests the key-value store through KeyValueStore.Open, which gives a SQLite store or, where none
 * can be made, one in memory. Open reports trouble through the type it returns and the lines it
 * logs, so the tests check both. A damaged file is moved aside under a new name and a fresh store
 * takes its place; a path that cannot hold a store leads to the memory fallback. Tests of
 * durability close the store, or kill a child process that holds it, and then open the same folder
 * again.
 */
using System.Diagnostics;
using System.Globalization;

namespace TallyDash.Platform.Tests.Storage;

public class KeyValueStoreTests
{
    static IKeyValueStore OpenIn(TempFolder dir) => OpenIn(dir, out _);

    /// <summary>
    /// Hands back the log as well, because a replaced file or a fallback shows there and not as an
    /// exception. Lines stay in Kept for the test to search.
    /// </summary>
    static IKeyValueStore OpenIn(TempFolder dir, out Log log)
    {
        log = new Log { Console = false };
        return KeyValueStore.Open(dir.Path, log);
    }

    public static TheoryData<int> Ints => new() { 0, 1, -1, 7, int.MaxValue, int.MinValue };

    [Theory]
    [MemberData(nameof(Ints))]
    public void SetInt_ReadsBack_AfterReopening(int value)
    {
        using var dir = new TempFolder();
        // The default of 123 is in no row, so a read that misses the key cannot pass, not even for
        // 0. The block closes this store before the next one opens the file.
        using (var s = OpenIn(dir)) { s.SetInt("coins", value); Assert.Equal(value, s.GetInt("coins", 123)); }
        var again = OpenIn(dir);
        using (again) Assert.Equal(value, again.GetInt("coins", 123));
    }

    /// <summary>
    /// The rows hold text that careless storage would change: a quote that could end an SQL
    /// literal, a NUL that could cut the string short, and an empty string, which must not read
    /// back as the default.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Level 3")]
    [InlineData("ünïcødé ✓ 漢字 🏃")]
    [InlineData("quote ' and \" and ; DROP TABLE kv; --")]
    [InlineData("line\nbreak\0nul")]
    public void SetString_ReadsBack_AfterReopening(string value)
    {
        using var dir = new TempFolder();
        using (var s = OpenIn(dir)) s.SetString("name", value);
        var again = OpenIn(dir);
        using (again) Assert.Equal(value, again.GetString("name", "default"));
    }

    // The same table runs against the memory store: the fallback must behave like the real one.
    public static TheoryData<string, string, string, string> KindCases => new()
    {
        // writes (int:N / str:S / del, comma-separated), then what each read gives
        { "",                 "int 0",  "str d", "has False" },
        { "int:5",            "int 5",  "str d", "has True" },
        { "str:x",            "int 0",  "str x", "has True" },
        { "int:5,str:x",      "int 0",  "str x", "has True" },
        { "str:x,int:5",      "int 5",  "str d", "has True" },
        { "int:5,del",        "int 0",  "str d", "has False" },
        { "int:5,del,str:y",  "int 0",  "str y", "has True" },
        { "str:,int:0",       "int 0",  "str d", "has True" },
        { "str:12",           "int 0",  "str 12", "has True" },
    };

    /// <summary>
    /// A key holds one value of one kind, with no conversion between them. For "str:,int:0" the
    /// empty string is written and then replaced by 0, so GetString gives its default d while
    /// HasKey is true. For "str:12" GetInt gives 0, not 12.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindCases))]
    public void OneValuePerKey_LastWriteWins(string writes, string expectInt, string expectString, string expectHas)
    {
        using var dir = new TempFolder();
        var sqlite = OpenIn(dir);
        Assert.IsType<SqliteKeyValueStore>(sqlite);
        foreach (var store in new[] { sqlite, new MemoryKeyValueStore() })
        {
            using (store)
            {
                // Dropping empty entries turns the "" row into no writes at all. "str:" is not
                // empty, so it stays and writes an empty string.
                foreach (var w in writes.Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (w == "del") store.DeleteKey("k");
                    else if (w.StartsWith("int:", StringComparison.Ordinal)) store.SetInt("k", int.Parse(w[4..], CultureInfo.InvariantCulture));
                    else store.SetString("k", w[4..]);
                }
                var what = store.GetType().Name;
                // True with a message is used instead of Equal so that a failure says which of the
                // two stores broke the rule.
                Assert.True(expectInt == $"int {store.GetInt("k")}", $"{what}: {expectInt} vs {store.GetInt("k")}");
                Assert.True(expectString == $"str {store.GetString("k", "d")}", $"{what}: {expectString} vs {store.GetString("k", "d")}");
                Assert.True(expectHas == $"has {store.HasKey("k")}", what);
            }
        }
    }

    [Fact]
    public void Keys_AreCaseSensitive_AndIndependent()
    {
        using var dir = new TempFolder();
        var s = OpenIn(dir);
        using (s)
        {
            s.SetInt("Level", 3);
            s.SetInt("level", 9);
            // An empty key is a key like the others, and writing it must not disturb them.
            s.SetInt("", 1);
            Assert.Equal(3, s.GetInt("Level"));
            Assert.Equal(9, s.GetInt("level"));
            Assert.Equal(1, s.GetInt(""));
            Assert.Equal(-4, s.GetInt("LEVEL", -4));
            // Deleting a key that was never set must pass quietly and leave the rest alone.
            s.DeleteKey("nothing-here");
            Assert.Equal(3, s.GetInt("Level"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WritesFromManyThreads_AllLand(bool inMemory)
    {
        using var dir = new TempFolder();
        var log = new Log { Console = false };
        var s = inMemory ? new MemoryKeyValueStore() : KeyValueStore.Open(dir.Path, log);
        using (s)
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 25; i++)
                {
                    // Each key has its own value, so a mixed-up write shows: thread 3 at i = 7
                    // writes 307 under t3.7. The default of -1 is never written.
                    s.SetInt($"t{t}.{i}", t * 100 + i);
                    Assert.Equal(t * 100 + i, s.GetInt($"t{t}.{i}", -1));
                }
            });
            for (int t = 0; t < 8; t++)
                for (int i = 0; i < 25; i++)
                    Assert.Equal(t * 100 + i, s.GetInt($"t{t}.{i}", -1));
        }
        Assert.DoesNotContain(log.Kept!, l => l.level != LogLevel.Info);
    }

    [Fact]
    public async Task Write_SurvivesTheProcessBeingKilledRightAfter()
    {
        using var dir = new TempFolder();
        // The child sets coins to 1 through 40, with a matching name beside each, prints "written"
        // and sleeps without closing the store.
        using var child = ChildProcess.Start(ChildProcess.WriteThenWait, dir.Path, "coins", "40");
        try
        {
            // The line arrives only after the last write has returned, so killing the child from
            // here on must lose nothing. A child that ended early gives another line or null, and
            // one that hangs runs into the timeout.
            var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("written", line);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end, and the store's files must be let go
            // before they are opened below.
            await child.WaitForExitAsync();
        }
        // Still there means the child never closed the store cleanly: what we read comes from
        // the journal it left behind.
        Assert.True(File.Exists(dir.File(KeyValueStore.FileName + "-wal")));

        var s = OpenIn(dir, out var log);
        using (s)
        {
            Assert.IsType<SqliteKeyValueStore>(s);
            Assert.Equal(40, s.GetInt("coins"));
            Assert.Equal("value 40", s.GetString("coins.name"));
        }
        Assert.DoesNotContain(log.Kept!, l => l.level != LogLevel.Info);
        // A sound store keeps no copies of its journal once it is open.
        Assert.Equal(new[] { KeyValueStore.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Store_RunsInWalMode_AndSyncsEveryCommitInFull()
    {
        // A kill cannot tell FULL from NORMAL (both survive a killed process; only a power cut
        // loses NORMAL's last commits), so the connection's own settings are read.
        using var dir = new TempFolder();
        var s = Assert.IsType<SqliteKeyValueStore>(OpenIn(dir));
        using (s)
        {
            Assert.Equal("wal", s.Pragma("journal_mode"));
            // SQLite keeps WAL mode in the file but synchronous per connection, so a second
            // connection would report its own value and not the store's.
            Assert.Equal("2", s.Pragma("synchronous")); // 0 off, 1 normal, 2 full, 3 extra
        }
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure with damaged content can be
    /// repeated.
    /// </summary>
    static byte[] Garbage(int n)
    {
        var b = new byte[n];
        new Random(7).NextBytes(b);
        return b;
    }

    // A real store whose pages after the header have been overwritten.
    static byte[] CorruptedStore()
    {
        using var dir = new TempFolder();
        var s = OpenIn(dir);
        // Two hundred values of 100 characters spread the table over several pages. Closing the
        // store before the read brings the rows from the journal into the main file.
        using (s) for (int i = 0; i < 200; i++) s.SetString($"key{i}", new string('x', 100));
        var bytes = File.ReadAllBytes(dir.File(KeyValueStore.FileName));
        var noise = Garbage(bytes.Length);
        // SQLite's file header is 100 bytes, so keeping the first 120 leaves a file that still
        // passes for a database. The damage has to be found in its pages.
        Array.Copy(noise, 120, bytes, 120, bytes.Length - 120);
        return bytes;
    }

    public static TheoryData<string> DamagedFiles => new() { "text", "random", "corrupted" };

    static byte[] Damaged(string kind) => kind switch
    {
        "text" => "this is not a database, it is a shopping list\n"u8.ToArray(),
        "random" => Garbage(8192),
        _ => CorruptedStore(),
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_IsSetAside_AndAFreshStoreStarts(string kind)
    {
        using var dir = new TempFolder();
        var bad = Damaged(kind);
        File.WriteAllBytes(dir.File(KeyValueStore.FileName), bad);

        var s = OpenIn(dir, out var log);
        using (s)
        {
            Assert.IsType<SqliteKeyValueStore>(s);
            // CorruptedStore wrote key1, so finding it here would mean that the old content was
            // still in use.
            Assert.False(s.HasKey("key1"));
            s.SetInt("coins", 5);
            Assert.Equal(5, s.GetInt("coins"));
        }
        // The journal's name is the damaged file's name plus a suffix, so the pattern matches it
        // too; it is filtered out to leave the main file.
        var aside = Directory.GetFiles(dir.Path, KeyValueStore.FileName + ".damaged-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal)).ToList();
        var only = Assert.Single(aside);
        Assert.Equal(bad, File.ReadAllBytes(only));
        // Setting a file aside is a warning and not an error, since a lasting store still results.
        // The warning must name the file so that it can be found.
        var warning = Assert.Single(log.Kept!, l => l.level == LogLevel.Warning);
        Assert.Contains(Path.GetFileName(only), warning.text);
        Assert.DoesNotContain(log.Kept!, l => l.level == LogLevel.Error);

        var again = OpenIn(dir);
        using (again) Assert.Equal(5, again.GetInt("coins"));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_GoesAside_WithItsJournalFilesAsTheyWere(string kind)
    {
        using var dir = new TempFolder();
        var bad = Damaged(kind);
        var wal = Garbage(4000);
        // Garbage starts from the same seed each time, so without the reversal this would begin
        // with the same bytes as wal, and swapped files would be harder to tell apart.
        var shm = Garbage(32768).Reverse().ToArray();
        File.WriteAllBytes(dir.File(KeyValueStore.FileName), bad);
        File.WriteAllBytes(dir.File(KeyValueStore.FileName + "-wal"), wal);
        File.WriteAllBytes(dir.File(KeyValueStore.FileName + "-shm"), shm);

        var s = OpenIn(dir, out var log);
        using (s)
        {
            Assert.IsType<SqliteKeyValueStore>(s);
            Assert.False(s.HasKey("key1"));
            s.SetInt("coins", 5);
        }
        var aside = Assert.Single(Directory.GetFiles(dir.Path, KeyValueStore.FileName + ".damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        foreach (var (suffix, bytes) in new[] { ("-wal", wal), ("-shm", shm) })
        {
            Assert.True(File.Exists(aside + suffix), $"the damaged store's {suffix} is not beside it");
            Assert.Equal(bytes, File.ReadAllBytes(aside + suffix));
        }
        Assert.Contains(Path.GetFileName(aside), Assert.Single(log.Kept!, l => l.level == LogLevel.Warning).text);
        // Nothing of the damaged store is left for the fresh one to replay, and no copies linger.
        var names = Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order().ToArray();
        var a = Path.GetFileName(aside);
        // Four names and no more: the fresh store and the damaged trio. The fresh store's own
        // journal files must be gone as well once it is closed.
        Assert.Equal(new[] { KeyValueStore.FileName, a, a + "-shm", a + "-wal" }.Order(), names);

        var again = OpenIn(dir);
        using (again) Assert.Equal(5, again.GetInt("coins"));
    }

    [Fact]
    public void DamagedAgain_KeepsBothDamagedCopies()
    {
        using var dir = new TempFolder();
        // The rounds follow within moments, so the set-aside names must differ even then. Round 1
        // overwrites the fresh store that round 0 left behind.
        for (int round = 0; round < 2; round++)
        {
            File.WriteAllText(dir.File(KeyValueStore.FileName), $"garbage {round}");
            var s = OpenIn(dir);
            s.Dispose();
        }
        var aside = Directory.GetFiles(dir.Path, KeyValueStore.FileName + ".damaged-*").Select(File.ReadAllText).Order().ToList();
        Assert.Equal(["garbage 0", "garbage 1"], aside);
    }

    [Fact]
    public void EmptyFile_IsAFreshStore_WithoutWarning()
    {
        using var dir = new TempFolder();
        // SQLite takes a file of zero bytes as a new, empty database, so nothing is moved aside
        // and nothing is logged above Info.
        File.WriteAllBytes(dir.File(KeyValueStore.FileName), []);
        var s = OpenIn(dir, out var log);
        using (s)
        {
            Assert.IsType<SqliteKeyValueStore>(s);
            s.SetInt("a", 1);
            Assert.Equal(1, s.GetInt("a"));
        }
        Assert.DoesNotContain(log.Kept!, l => l.level != LogLevel.Info);
    }

    [Fact]
    public void UnusableFolder_FallsBackToMemory_WithAnError()
    {
        using var dir = new TempFolder();
        // A file where the data folder should be: no store can be made there, even as root.
        var notAFolder = dir.File("occupied");
        File.WriteAllText(notAFolder, "x");
        var log = new Log { Console = false };
        using var s = KeyValueStore.Open(Path.Combine(notAFolder, "data"), log);
        Assert.IsType<MemoryKeyValueStore>(s);
        s.SetInt("coins", 3);
        Assert.Equal(3, s.GetInt("coins"));
        // The fallback is logged as an error because values in memory work for now but are lost
        // when the process ends.
        Assert.Contains(log.Kept!, l => l.level == LogLevel.Error && l.text.Contains("memory"));
    }

    [Theory]
    [InlineData("")]      // the data folder's path is the file itself
    [InlineData("data")]  // or runs through it
    public void DataFolderThatIsAFile_IsNamedAsSuch(string below)
    {
        using var dir = new TempFolder();
        var file = dir.File("occupied");
        File.WriteAllText(file, "x");
        // In both rows the message must name the file in the way: for occupied/data that is
        // occupied, not the missing folder below it.
        var folder = below.Length == 0 ? file : Path.Combine(file, below);
        var log = new Log { Console = false };
        using var s = KeyValueStore.Open(folder, log);
        // The log file is pointed at the same bad folder. AddFileSink must return null instead of
        // throwing, and using accepts a null.
        using var sink = log.AddFileSink(Path.Combine(folder, Log.FileName));
        Assert.Null(sink);

        // One line from each side: the store's loss is an error, the log file's a warning.
        var store = Assert.Single(log.Kept!, l => l.level == LogLevel.Error).text;
        var logFile = Assert.Single(log.Kept!, l => l.level == LogLevel.Warning).text;
        foreach (var line in new[] { store, logFile })
        {
            Assert.Contains($"'{file}' is a file, not a folder", line);
            Assert.DoesNotContain("already exists", line);
            Assert.DoesNotContain(".;", line);
        }
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void StoreFileIsAFolder_FallsBackToMemory_WithAnError()
    {
        using var dir = new TempFolder();
        // Unlike a damaged file, a folder under the store's name stays where it is, and the store
        // goes to memory instead of starting afresh.
        Directory.CreateDirectory(dir.File(KeyValueStore.FileName));
        var s = OpenIn(dir, out var log);
        using (s) Assert.IsType<MemoryKeyValueStore>(s);
        Assert.Contains(log.Kept!, l => l.level == LogLevel.Error);
        Assert.True(Directory.Exists(dir.File(KeyValueStore.FileName)), "a folder is not a damaged file to move");
    }
}
