/*
 * Drives the SQLite store into failed writes in three ways: a page limit set on the open store, a
 * read-only view of its folder, and a small disk filled to the end. Each test first stores some
 * progress with room to spare, then blocks writing and checks three things: the values read in
 * memory, the error lines kept by the log, and what the folder holds afterwards. Closing the store
 * is part of the scenario, so the final checks on disk and log come after its using block ends.
 */
namespace TallyDash.Platform.Tests.Storage;

/// <summary>A store on a disk that stops taking writes: full, or read-only from the start.</summary>
public class UnwritableStoreTests
{
    /// <summary>
    /// 3001 characters for a one-digit level; the last digit tells which stage's note was read
    /// back.
    /// </summary>
    static string Note(int level) => new string('x', 3000) + level;

    /// <summary>
    /// Seeds two keys and no note, and hands the open store to the caller, who must dispose it. The
    /// type is asserted because the page limit and the unsaved count are reached through the
    /// concrete class.
    /// </summary>
    static SqliteKeyValueStore AtLevelThree(TempFolder dir, Log log)
    {
        var s = Assert.IsType<SqliteKeyValueStore>(KeyValueStore.Open(dir.Path, log));
        s.SetInt("StageLevel", 3);
        s.SetInt("Clear", 1);
        return s;
    }

    /// <summary>
    /// Keeps the log's order, so index 1 is the second error. The list is a snapshot: call again
    /// after further writes.
    /// </summary>
    static List<string> Errors(Log log) => log.Kept!.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();

    [Fact]
    public void AFullDisk_IsSaidOnce_WhatWasWrittenReadsBack_AndLandsAtTheNextWriteWithRoom()
    {
        using var dir = new TempFolder();
        var log = new Log { Console = false };
        using (var s = AtLevelThree(dir, log))
        {
            s.LimitPages(s.PageCount); // not a page more: SQLite's own "database or disk is full"
            // Five stage ends, each writing the level, the result and a note that needs room.
            for (int level = 4; level <= 8; level++)
            {
                s.SetInt("StageLevel", level);
                // Runs 0, 1, 0, 1, 0 for levels 4 to 8, so the last value differs from the seeded
                // 1.
                s.SetInt("Clear", level % 2);
                s.SetString("note", Note(level));
            }

            // Fifteen writes went through the loop, yet one error line covers the whole spell.
            var full = Assert.Single(Errors(log));
            Assert.Contains("the disk is full", full);
            Assert.True(s.UnsavedCount > 0);
            Assert.Equal((8, 0, Note(8)), (s.GetInt("StageLevel"), s.GetInt("Clear"), s.GetString("note")));

            s.LimitPages(1_000_000); // room again
            // Raising the limit is followed by a write, and that write carries the held-back level
            // and note to disk with it.
            s.DeleteKey("Clear"); // the next stage end
            Assert.Equal(0, s.UnsavedCount);
            Assert.Contains(log.Kept!, l => l.level == LogLevel.Info && l.text.Contains("saved again"));
        }
        // The missing Clear shows the delete was saved too, not only the values held back before
        // it.
        using (var again = KeyValueStore.Open(dir.Path, new Log { Console = false }))
            Assert.Equal((8, false, Note(8)), (again.GetInt("StageLevel"), again.HasKey("Clear"), again.GetString("note")));
        Assert.Single(Errors(log));
    }

    [Fact]
    public void ADiskStillFullAtClose_SaysWhatIsLost_AndTheStoreIsAsItWasBefore()
    {
        using var dir = new TempFolder();
        var log = new Log { Console = false };
        using (var s = AtLevelThree(dir, log))
        {
            s.LimitPages(s.PageCount);
            s.SetString("note", Note(4));
            // This small change follows the failed note and is held back with it: two keys are
            // reported lost, and the level reads 3 again after reopening.
            s.SetInt("StageLevel", 4);
        }
        // One error comes while the store is in use and the second by the time it has closed, so
        // this count must stay below the using block.
        Assert.Equal(2, Errors(log).Count);
        Assert.Contains("2 change(s) of this run could not be saved (the disk is full)", Errors(log)[1]);
        using var again = KeyValueStore.Open(dir.Path, new Log { Console = false });
        Assert.Equal((3, ""), (again.GetInt("StageLevel"), again.GetString("note")));
    }

    [ReadOnlyFolderFact]
    public void AReadOnlyFolder_PlaysFromTheStoredProgress_KeepsChangesInMemory_AndWritesNothing()
    {
        using var dir = new TempFolder();
        // Opened, seeded and closed at once, so the bytes read next are those of a store no longer
        // in use.
        using (AtLevelThree(dir, new Log { Console = false })) { }
        var before = File.ReadAllBytes(dir.File(KeyValueStore.FileName));
        // Sorted because the file system promises no order; comparing names also catches an extra
        // file left beside the store.
        var files = Directory.GetFiles(dir.Path).Order().ToArray();

        var log = new Log { Console = false };
        using (var view = new ReadOnlyView(dir.Path))
        {
            Assert.NotNull(DataFolder.Problem(view.Path));
            // Declared after the view, so it is disposed before the view goes away.
            using var s = KeyValueStore.OpenReadOnly(view.Path, log, "the disk is read-only");
            Assert.NotNull(s);
            Assert.True(s.ReadOnly);
            Assert.Equal((3, 1), (s.GetInt("StageLevel"), s.GetInt("Clear")));
            s.SetInt("StageLevel", 4);
            s.DeleteKey("Clear");
            Assert.Equal((4, false), (s.GetInt("StageLevel"), s.HasKey("Clear")));
        }
        Assert.Equal(before, File.ReadAllBytes(dir.File(KeyValueStore.FileName)));
        Assert.Equal(files, Directory.GetFiles(dir.Path).Order().ToArray());
        Assert.Empty(Errors(log)); // the caller says it, in its own one line
    }

    [ReadOnlyFolderFact]
    public void OpeningAStoreThatCannotBeWritten_LoadsItForReading_InOneLine()
    {
        using var dir = new TempFolder();
        using (AtLevelThree(dir, new Log { Console = false })) { }
        var log = new Log { Console = false };
        using (var view = new ReadOnlyView(dir.Path))
        using (var s = KeyValueStore.Open(view.Path, log))
        {
            Assert.True(Assert.IsType<SqliteKeyValueStore>(s).ReadOnly);
            Assert.Equal(3, s.GetInt("StageLevel"));
            s.SetInt("StageLevel", 4);
            // A second write, so that one error line in the end proves the message is not repeated
            // for each change.
            s.SetInt("StageLevel", 5);
        }
        var line = Assert.Single(Errors(log));
        Assert.Contains("your progress is loaded", line);
        Assert.DoesNotContain("memory only", line);
    }

    [TinyDiskFact]
    public void AStoreOnADiskFullFromTheStart_IsPlayedFrom_AndSavedOnceThereIsRoom()
    {
        using var disk = new TinyDisk();
        var folder = Path.Combine(disk.Path, "data");
        using (var s = KeyValueStore.Open(folder, new Log { Console = false })) s.SetInt("StageLevel", 3);
        disk.Fill();

        var log = new Log { Console = false };
        using (var s = KeyValueStore.Open(folder, log))
        {
            Assert.Equal(3, s.GetInt("StageLevel"));
            s.SetInt("StageLevel", 4);
            Assert.Equal(4, s.GetInt("StageLevel"));
            // Opening on the full disk and the failed write share this one line.
            var line = Assert.Single(Errors(log));
            Assert.Contains("the disk is full", line);

            disk.Free();
            // Writing a different key brings level 4 along, which the reopened store confirms with
            // (4, 1).
            s.SetInt("Clear", 1);
            Assert.Equal(0, ((SqliteKeyValueStore)s).UnsavedCount);
        }
        using var again = KeyValueStore.Open(folder, new Log { Console = false });
        Assert.Equal((4, 1), (again.GetInt("StageLevel"), again.GetInt("Clear")));
        Assert.Single(Errors(log));
    }
}
