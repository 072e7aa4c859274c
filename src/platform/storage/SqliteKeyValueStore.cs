using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace TallyDash.Platform;

/// <summary>
/// The key-value store in one SQLite file. One value per key: a later write of either kind
/// replaces the earlier one, and reading a key as the other kind gives the default.
/// Every write is its own transaction, committed (WAL, synchronous=FULL) before the call returns,
/// so progress survives the game being killed right after. Safe to call from any thread.
/// A write is stepped straight through SQLite's own interface on a statement prepared once: the
/// game writes at the end of every stage, in a frame of play, and a write makes no garbage.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    const long KindInt = 0, KindString = 1;

    readonly object gate = new();
    readonly Log log;
    readonly SqliteConnection connection;
    readonly SqliteCommand select, delete;
    readonly SqliteParameter selectKey, deleteKey;
    readonly sqlite3_stmt upsert;
    bool disposed;

    // The empty text as SQLite takes it: an empty span would pass no pointer at all, which SQLite reads as NULL.
    static readonly byte[] EmptyText = { 0 };

    public string Path { get; }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Throws <see cref="SqliteException"/>
    /// when the file is not a sound database; <see cref="KeyValueStore.Open"/> handles that.
    /// </summary>
    public SqliteKeyValueStore(string path, Log log) : this(path, log, fullSync: true) { }

    internal SqliteKeyValueStore(string path, Log log, bool fullSync)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and a damaged file
            // could not then be set aside.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            var mode = Scalar("PRAGMA journal_mode=WAL;");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                log.Warning($"store: {Path} runs in journal mode '{mode}' instead of WAL");
            Scalar(fullSync ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
            var check = Scalar("PRAGMA quick_check;");
            if (check != "ok")
                throw new SqliteException($"quick_check: {check}", 11 /* SQLITE_CORRUPT */);
            Scalar("CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, svalue TEXT) WITHOUT ROWID;");

            select = Command("SELECT kind, ivalue, svalue FROM kv WHERE key = $key;");
            selectKey = select.Parameters.Add("$key", SqliteType.Text);
            delete = Command("DELETE FROM kv WHERE key = $key;");
            deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
            select.Prepare();
            delete.Prepare();
            int rc = raw.sqlite3_prepare_v2(connection.Handle, "INSERT OR REPLACE INTO kv(key, kind, ivalue, svalue) VALUES(?1, ?2, ?3, ?4);", out upsert);
            if (rc != raw.SQLITE_OK) throw new SqliteException($"cannot prepare the write: {Message(rc)}", rc);
            // A file held by someone else is waited for, as the connection's own commands wait
            // (their default 30 s), rather than the write being lost at once.
            raw.sqlite3_busy_timeout(connection.Handle, 30_000);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    string? Scalar(string sql)
    {
        using var c = connection.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar()?.ToString();
    }

    SqliteCommand Command(string sql)
    {
        var c = connection.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, defaultValue, r => r.GetInt64(0) == KindInt && !r.IsDBNull(1) ? (int)r.GetInt64(1) : defaultValue);

    public string GetString(string key, string defaultValue = "") =>
        Read(key, defaultValue, r => r.GetInt64(0) == KindString && !r.IsDBNull(2) ? r.GetString(2) : defaultValue);

    public bool HasKey(string key) => Read(key, false, _ => true);

    public void SetInt(string key, int value) => Put(key, KindInt, value, null);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, KindString, null, value);
    }

    /// <summary>Reads the key's row; a missing row or a failing disk gives <paramref name="missing"/>.</summary>
    T Read<T>(string key, T missing, Func<SqliteDataReader, T> fromRow) =>
        Guarded(key, "read", missing, () =>
        {
            selectKey.Value = key;
            using var r = select.ExecuteReader();
            return r.Read() ? fromRow(r) : missing;
        });

    // Written out rather than through Guarded: a write made in play takes no closure. The
    // statement runs in autocommit, so, as with every other statement here, it is committed and
    // synced (synchronous=FULL) when the step returns.
    void Put(string key, long kind, long? i, string? s)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            int rc = BindText(1, key);
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_int64(upsert, 2, kind);
            if (rc == raw.SQLITE_OK) rc = i is { } iv ? raw.sqlite3_bind_int64(upsert, 3, iv) : raw.sqlite3_bind_null(upsert, 3);
            if (rc == raw.SQLITE_OK) rc = s is not null ? BindText(4, s) : raw.sqlite3_bind_null(upsert, 4);
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(upsert);
            // The error of a failed step is the one the reset reports, so it is read before the statement is cleared.
            string? failure = rc is raw.SQLITE_OK or raw.SQLITE_DONE ? null : Message(rc);
            raw.sqlite3_reset(upsert);
            raw.sqlite3_clear_bindings(upsert);
            // A full or failing disk loses this write, but must not stop the game.
            if (failure is not null) log.Error($"store: cannot write '{key}': {failure}");
        }
    }

    int BindText(int index, string text) =>
        text.Length == 0 ? raw.sqlite3_bind_text(upsert, index, utf8z.FromSpan(EmptyText)) : raw.sqlite3_bind_text16(upsert, index, text.AsSpan());

    string Message(int rc)
    {
        var text = raw.sqlite3_errmsg(connection.Handle).utf8_to_string();
        return $"SQLite Error {rc}: '{text}'.";
    }

    public void DeleteKey(string key) =>
        Guarded(key, "delete", 0, () =>
        {
            deleteKey.Value = key;
            return delete.ExecuteNonQuery();
        });

    /// <summary>One statement under the lock; an SQLite error is logged and gives <paramref name="onError"/>.</summary>
    T Guarded<T>(string key, string verb, T onError, Func<T> statement)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            try { return statement(); }
            catch (SqliteException e)
            {
                log.Error($"store: cannot {verb} '{key}': {e.Message}");
                return onError;
            }
        }
    }

    /// <summary>A pragma's value on this store's own connection (settings such as synchronous are per connection).</summary>
    internal string? Pragma(string name)
    {
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetter(c) || c == '_')) throw new ArgumentException($"not a pragma name: {name}");
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return Scalar($"PRAGMA {name};");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            select.Dispose();
            upsert.Dispose();
            delete.Dispose();
            connection.Dispose();
        }
    }
}
