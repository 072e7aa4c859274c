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
            return InMemory(log, $"cannot use the data folder {dataFolder}: {e.Message}");
        }

        try
        {
            return new SqliteKeyValueStore(path, log, fullSync);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            string aside;
            try { aside = SetAside(path); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                return InMemory(log, $"{path} is damaged ({e.Message}) and cannot be moved aside: {m.Message}");
            }
            log.Warning($"store: {path} is damaged ({e.Message}); moved it to {Path.GetFileName(aside)} and started a fresh store");
        }
        catch (SqliteException e)
        {
            log.Debug($"store: opening {path} failed: {e.Message}");
            return InMemory(log, $"cannot open the store file {path} (SQLite code {e.SqliteErrorCode}: it may be a folder, locked or unreadable)");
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

    static IKeyValueStore InMemory(Log log, string why)
    {
        // One sentence: exception texts end in their own full stop.
        log.Error($"store: {why.TrimEnd('.', ' ')}; progress is kept in memory only and will be lost when the game closes");
        return new MemoryKeyValueStore();
    }

    // The journal files belong to the damaged database: left in place, SQLite would try to
    // replay them into the fresh one.
    static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
        return aside;
    }
}
