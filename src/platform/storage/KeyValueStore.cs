using System.Globalization;
using Microsoft.Data.Sqlite;

namespace TallyDash.Platform;

/// <summary>Opens the player's store; the game always gets a working store back.</summary>
public static class KeyValueStore
{
    /// <summary>The store's file name in the data folder.</summary>
    public const string FileName = "store.db";

    // SQLite result codes that mean the file itself is bad, not that we cannot reach it.
    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;
    // And those that say the disk will not take writes.
    const int SqliteReadOnly = 8, SqliteFull = 13;

    /// <summary>
    /// The store in <paramref name="dataFolder"/>. A damaged file is renamed to
    /// "store.db.damaged-yyyyMMdd-HHmmss" (with a warning) and a fresh store is made; when the
    /// folder cannot hold a store at all, an error is logged and the store lives in memory.
    /// </summary>
    public static IKeyValueStore Open(string dataFolder, Log log) => Open(dataFolder, log, fullSync: true);

    internal static IKeyValueStore Open(string dataFolder, Log log, bool fullSync)
    {
        string path;
        try
        {
            Directory.CreateDirectory(dataFolder);
            path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return InMemory(log, $"cannot use the data folder {dataFolder}: {DataFolder.WhyUnusable(dataFolder, e)}");
        }

        var held = HoldCompanions(path, log);
        try
        {
            var store = new SqliteKeyValueStore(path, log, fullSync);
            Drop(held);
            return store;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            string aside;
            try { aside = SetAside(path, held); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Drop(held);
                return InMemory(log, $"{path} is damaged ({e.Message}) and cannot be moved aside: {m.Message}");
            }
            log.Warning($"store: {path} is damaged ({e.Message}); moved it to {Path.GetFileName(aside)} and started a fresh store");
        }
        catch (SqliteException e)
        {
            Drop(held);
            log.Debug($"store: opening {path} failed: {e.Message}");
            var why = e.SqliteErrorCode == SqliteFull || DiskIsFull(path) ? "the disk is full"
                : e.SqliteErrorCode == SqliteReadOnly ? "it is read-only"
                : DataFolder.Problem(dataFolder); // the journal beside it cannot be made
            // Progress that cannot be written can still be played from.
            if (why is not null && OpenReadOnly(dataFolder, log, why, fullSync) is { } readable)
            {
                log.Error($"store: {path} cannot be written ({why}): your progress is loaded, but is saved only once the game can write there again");
                return readable;
            }
            return InMemory(log, $"cannot open the store file {path} ({why ?? $"SQLite code {e.SqliteErrorCode}: it may be a folder, locked or unreadable"})");
        }

        try
        {
            return new SqliteKeyValueStore(path, log, fullSync);
        }
        catch (SqliteException e)
        {
            return InMemory(log, $"cannot make a fresh store at {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The store in <paramref name="dataFolder"/> opened for reading only, or null when there is no
    /// store file there that can be read. Nothing is written, in the file or beside it, and
    /// nothing is said: <paramref name="why"/> (what keeps the folder from being written) is for
    /// the caller to say, in its own line.
    /// </summary>
    public static SqliteKeyValueStore? OpenReadOnly(string dataFolder, Log log, string why) => OpenReadOnly(dataFolder, log, why, fullSync: true);

    static SqliteKeyValueStore? OpenReadOnly(string dataFolder, Log log, string why, bool fullSync)
    {
        string path;
        try { path = Path.Combine(Path.GetFullPath(dataFolder), FileName); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        if (PlainFile.KindOf(path) != PlainFile.Kind.Plain) return null;
        try { return SqliteKeyValueStore.OpenReadOnly(path, log, fullSync, why); }
        catch (SqliteException e)
        {
            log.Debug($"store: reading {path} failed too: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether the disk that holds <paramref name="path"/> has no room left (a write that failed may say why only this way).</summary>
    internal static bool DiskIsFull(string path)
    {
        try { return new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(path)) ?? path).AvailableFreeSpace == 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    static IKeyValueStore InMemory(Log log, string why)
    {
        // One sentence: exception texts end in their own full stop.
        log.Error($"store: {why.TrimEnd('.', ' ')}; progress is kept in memory only and will be lost when the game closes");
        return new MemoryKeyValueStore();
    }

    static readonly string[] Companions = { "-wal", "-shm", "-journal" };
    const string HeldSuffix = ".held";

    /// <summary>
    /// Copies of the store's journal files as they are before SQLite opens them. SQLite deletes
    /// the journal of a database it cannot read when the connection closes, yet after a crash
    /// those files may hold the last writes: the copies go aside with a damaged store. There are
    /// none after a clean exit, so a normal start copies nothing.
    /// </summary>
    static List<(string suffix, string copy)> HoldCompanions(string path, Log log)
    {
        var held = new List<(string, string)>();
        foreach (var suffix in Companions)
        {
            var file = path + suffix;
            var copy = file + HeldSuffix;
            try
            {
                if (File.Exists(copy)) File.Delete(copy); // left by a start that was cut short
                if (!File.Exists(file)) continue;
                File.Copy(file, copy);
                held.Add((suffix, copy));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only a damaged store needs the copies; a full disk is said by the store itself.
                log.Debug($"store: cannot keep a copy of {Path.GetFileName(file)}: {e.Message}");
            }
        }
        return held;
    }

    static void Drop(List<(string suffix, string copy)> held)
    {
        foreach (var (_, copy) in held)
        {
            try { File.Delete(copy); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // The journal files belong to the damaged database and go aside with it, as they were found:
    // left in place, SQLite would try to replay them into the fresh one.
    static string SetAside(string path, List<(string suffix, string copy)> held)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        foreach (var suffix in Companions)
        {
            var kept = held.Find(h => h.suffix == suffix).copy;
            if (kept is not null)
            {
                File.Move(kept, aside + suffix, overwrite: true);
                if (File.Exists(path + suffix)) File.Delete(path + suffix);
            }
            else if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
        }
        return aside;
    }
}
