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
/// A write the disk refuses (full, read-only) is kept, read back as if it had landed, said once,
/// and tried again with the next write, so nothing is lost once the disk takes writes again.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    const long KindInt = 0, KindString = 1;

    readonly object gate = new();
    readonly Log log;
    readonly bool fullSync;
    Link link;
    bool disposed;

    /// <summary>A change the file has not taken yet: the newest for its key.</summary>
    readonly record struct Unsaved(long Kind, long? Int, string? Text, bool Deleted);
    readonly Dictionary<string, Unsaved> unsaved = new(StringComparer.Ordinal);
    /// <summary>Why changes are not reaching the file, once said; null while they are.</summary>
    string? holding;

    public string Path { get; }

    /// <summary>Opened for reading only: what is stored is read, what changes is kept in memory until the file can be written.</summary>
    public bool ReadOnly { get { lock (gate) return link.ReadOnly; } }

    /// <summary>Changes made that are not in the file yet.</summary>
    public int UnsavedCount { get { lock (gate) return unsaved.Count; } }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Throws <see cref="SqliteException"/>
    /// when the file is not a sound database or cannot be written; <see cref="KeyValueStore.Open"/> handles that.
    /// </summary>
    public SqliteKeyValueStore(string path, Log log) : this(path, log, fullSync: true) { }

    internal SqliteKeyValueStore(string path, Log log, bool fullSync) : this(path, log, fullSync, readOnly: false) { }

    SqliteKeyValueStore(string path, Log log, bool fullSync, bool readOnly)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        this.fullSync = fullSync;
        link = Link.Open(Path, log, fullSync, readOnly);
    }

    /// <summary>
    /// The store at <paramref name="path"/>, read without writing to it (a read-only folder, a
    /// full disk). <paramref name="why"/> is what keeps it from being written,
    /// already said to the player. Throws <see cref="SqliteException"/> when it cannot be read.
    /// </summary>
    internal static SqliteKeyValueStore OpenReadOnly(string path, Log log, bool fullSync, string why) =>
        new(path, log, fullSync, readOnly: true) { holding = why };

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (unsaved.TryGetValue(key, out var u)) return !u.Deleted && u.Kind == KindInt ? (int)u.Int!.Value : defaultValue;
            return Read(key, defaultValue, r => r.GetInt64(0) == KindInt && !r.IsDBNull(1) ? (int)r.GetInt64(1) : defaultValue);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (unsaved.TryGetValue(key, out var u)) return !u.Deleted && u.Kind == KindString ? u.Text! : defaultValue;
            return Read(key, defaultValue, r => r.GetInt64(0) == KindString && !r.IsDBNull(2) ? r.GetString(2) : defaultValue);
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            if (unsaved.TryGetValue(key, out var u)) return !u.Deleted;
            return Read(key, false, _ => true);
        }
    }

    public void SetInt(string key, int value) => Put(key, new Unsaved(KindInt, value, null, false));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Unsaved(KindString, null, value, false));
    }

    public void DeleteKey(string key) => Put(key, new Unsaved(0, null, null, Deleted: true));

    /// <summary>Reads the key's row from the file; a missing row or a failing disk gives <paramref name="missing"/>.</summary>
    T Read<T>(string key, T missing, Func<SqliteDataReader, T> fromRow)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (link.Select is not { } select) return missing; // a read-only file made before the table was
        try
        {
            link.SelectKey!.Value = key;
            using var r = select.ExecuteReader();
            return r.Read() ? fromRow(r) : missing;
        }
        catch (SqliteException e)
        {
            log.Error($"store: cannot read '{key}': {e.Message}");
            return missing;
        }
    }

    void Put(string key, Unsaved change)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Changes kept from earlier go first, so this one lands after them.
            if (unsaved.Count > 0 || link.ReadOnly) SaveUnsaved();
            if (link.ReadOnly) Held(key, change, "the store is open for reading only");
            else if (unsaved.Count > 0) Held(key, change, "earlier changes are not saved yet");
            else if (link.Write(key, change) is var rc && rc != raw.SQLITE_DONE) Held(key, change, link.Failure(rc), rc);
        }
    }

    /// <summary>Tries the kept changes again; each one that lands leaves the list.</summary>
    void SaveUnsaved()
    {
        if (link.ReadOnly && !TryWritable()) return;
        foreach (var (key, change) in unsaved.ToArray())
        {
            if (link.Write(key, change) is var rc && rc != raw.SQLITE_DONE)
            {
                log.Debug($"store: '{key}' still not saved: {link.Failure(rc)}");
                return;
            }
            unsaved.Remove(key);
        }
        // The console said it could not save; it says so when that is over.
        if (holding is not null) log.Notice("store: progress is being saved again; nothing was lost");
        holding = null;
    }

    // A file opened for reading only (the disk was full, or the folder read-only, at the start)
    // is opened for writing again when it can be.
    bool TryWritable()
    {
        Link writable;
        try { writable = Link.Open(Path, log, fullSync, readOnly: false); }
        catch (SqliteException e)
        {
            log.Debug($"store: {Path} still cannot be written: {e.Message}");
            return false;
        }
        link.Dispose();
        link = writable;
        return true;
    }

    // Keeps a change the file did not take. Said once: a full disk fails every write, and one
    // line tells the player all there is to know.
    void Held(string key, in Unsaved change, string failure, int rc = 0)
    {
        unsaved[key] = change;
        if (holding is not null)
        {
            log.Debug($"store: '{key}' kept in memory: {failure}");
            return;
        }
        holding = rc == raw.SQLITE_FULL || KeyValueStore.DiskIsFull(Path) ? "the disk is full" : failure;
        log.Error($"store: cannot save progress ({holding.TrimEnd('.')}): it is kept, and saved at the next stage end that can write it");
    }

    /// <summary>A pragma's value on this store's own connection (settings such as synchronous are per connection).</summary>
    internal string? Pragma(string name)
    {
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetter(c) || c == '_')) throw new ArgumentException($"not a pragma name: {name}");
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return link.Scalar($"PRAGMA {name};");
        }
    }

    /// <summary>
    /// Caps the file at <paramref name="pages"/> pages on this connection: a write that needs
    /// more fails as it does on a full disk (SQLite's "database or disk is full"). The tests'
    /// full disk, without a file system to fill.
    /// </summary>
    internal void LimitPages(long pages)
    {
        lock (gate) link.Scalar($"PRAGMA max_page_count = {pages};");
    }

    /// <summary>Pages the file holds now.</summary>
    internal long PageCount { get { lock (gate) return long.Parse(link.Scalar("PRAGMA page_count;") ?? "0", System.Globalization.CultureInfo.InvariantCulture); } }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            // The last chance for changes a full disk held back: the game is closing.
            if (unsaved.Count > 0) SaveUnsaved();
            if (unsaved.Count > 0 && !link.ReadOnly)
                log.Error($"store: {unsaved.Count} change(s) of this run could not be saved ({holding?.TrimEnd('.')}); the stored progress is as it was before them");
            disposed = true;
            link.Dispose();
        }
    }

    /// <summary>One open connection to the file, with the statements made on it once.</summary>
    sealed class Link : IDisposable
    {
        readonly SqliteConnection connection;
        public readonly SqliteCommand? Select;
        public readonly SqliteParameter? SelectKey;
        readonly sqlite3_stmt? upsert, delete;
        public readonly bool ReadOnly;

        // The empty text as SQLite takes it: an empty span would pass no pointer at all, which SQLite reads as NULL.
        static readonly byte[] EmptyText = { 0 };

        public static Link Open(string path, Log log, bool fullSync, bool readOnly)
        {
            if (!readOnly) return new Link(path, log, fullSync, readOnly: false, immutable: false);
            // A journal left by a run that was cut short holds its last writes, and reading them
            // needs SQLite's shared-memory file beside it. Without a journal (or where that file
            // cannot be made), the file is read as it stands and nothing is made beside it.
            if (File.Exists(path + "-wal"))
            {
                try { return new Link(path, log, fullSync, readOnly: true, immutable: false); }
                catch (SqliteException) { }
            }
            return new Link(path, log, fullSync, readOnly: true, immutable: true);
        }

        Link(string path, Log log, bool fullSync, bool readOnly, bool immutable)
        {
            ReadOnly = readOnly;
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                // As a URI, to say the file is read as it stands: SQLite then looks for no journal.
                DataSource = immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path,
                Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
                // A pooled connection would keep the file open after Dispose, and a damaged file
                // could not then be set aside.
                Pooling = false,
            }.ToString());
            try
            {
                connection.Open();
                if (!readOnly)
                {
                    // A file the game may not write (its own permissions) opens for reading only, quietly.
                    if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                        throw new SqliteException("the store file is read-only", raw.SQLITE_READONLY);
                    var mode = Scalar("PRAGMA journal_mode=WAL;");
                    if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                        log.Warning($"store: {path} runs in journal mode '{mode}' instead of WAL");
                    Scalar(fullSync ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
                }
                var check = Scalar("PRAGMA quick_check;");
                if (check != "ok")
                    throw new SqliteException($"quick_check: {check}", 11 /* SQLITE_CORRUPT */);
                if (!readOnly)
                    Scalar("CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, svalue TEXT) WITHOUT ROWID;");
                if (readOnly && Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'kv';") == "0") return;

                Select = connection.CreateCommand();
                Select.CommandText = "SELECT kind, ivalue, svalue FROM kv WHERE key = $key;";
                SelectKey = Select.Parameters.Add("$key", SqliteType.Text);
                Select.Prepare();
                if (readOnly) return;
                upsert = Prepare("INSERT OR REPLACE INTO kv(key, kind, ivalue, svalue) VALUES(?1, ?2, ?3, ?4);");
                delete = Prepare("DELETE FROM kv WHERE key = ?1;");
                // A file held by someone else is waited for, as the connection's own commands wait
                // (their default 30 s), rather than the write being lost at once.
                raw.sqlite3_busy_timeout(connection.Handle, 30_000);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        sqlite3_stmt Prepare(string sql)
        {
            int rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out var stmt);
            if (rc != raw.SQLITE_OK) throw new SqliteException($"cannot prepare the write: {Message(rc)}", rc);
            return stmt;
        }

        public string? Scalar(string sql)
        {
            using var c = connection.CreateCommand();
            c.CommandText = sql;
            return c.ExecuteScalar()?.ToString();
        }

        /// <summary>
        /// Writes one change, committed and synced when the step returns (autocommit, synchronous=FULL);
        /// SQLite's result, DONE when it landed (<see cref="Failure"/> says why not). Written out
        /// rather than through a command: a write made in play makes no garbage.
        /// </summary>
        public int Write(string key, in Unsaved change)
        {
            var stmt = change.Deleted ? delete! : upsert!;
            int rc = BindText(stmt, 1, key);
            if (!change.Deleted)
            {
                if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_int64(stmt, 2, change.Kind);
                if (rc == raw.SQLITE_OK) rc = change.Int is { } iv ? raw.sqlite3_bind_int64(stmt, 3, iv) : raw.sqlite3_bind_null(stmt, 3);
                if (rc == raw.SQLITE_OK) rc = change.Text is { } s ? BindText(stmt, 4, s) : raw.sqlite3_bind_null(stmt, 4);
            }
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(stmt);
            // The error of a failed step is the one the reset reports, so it is read before the statement is cleared.
            if (rc != raw.SQLITE_DONE) failure = Message(rc);
            raw.sqlite3_reset(stmt);
            raw.sqlite3_clear_bindings(stmt);
            return rc;
        }

        string? failure;

        /// <summary>Why the last write that did not land failed, as SQLite says it.</summary>
        public string Failure(int rc) => failure ?? $"SQLite Error {rc}";

        static int BindText(sqlite3_stmt stmt, int index, string text) =>
            text.Length == 0 ? raw.sqlite3_bind_text(stmt, index, utf8z.FromSpan(EmptyText)) : raw.sqlite3_bind_text16(stmt, index, text.AsSpan());

        string Message(int rc)
        {
            var text = raw.sqlite3_errmsg(connection.Handle).utf8_to_string();
            return $"SQLite Error {rc}: '{text}'.";
        }

        public void Dispose()
        {
            Select?.Dispose();
            upsert?.Dispose();
            delete?.Dispose();
            connection.Dispose();
        }
    }
}
