using Microsoft.Data.Sqlite;
using SQLitePCL;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Store;

/// <summary>
/// Preference store in one SQLite file. Outside a transaction each write is its own committed statement,
/// so a value that was written survives the process being killed right after; a transaction is one SQLite
/// transaction, its nested levels savepoints. Values are cached in memory for reads.
/// A file that is not a readable database is moved aside and a fresh store is started.
/// It talks to SQLite through the library's own interface, not the data-access layer above it: the store opens
/// on the way to the first frame, where that layer's set-up (connection strings, commands, readers) cost
/// several times the opening itself. Failures are the same <see cref="SqliteException"/>s that layer throws.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    readonly sqlite3 m_db;
    readonly PreparedStatement m_upsert;
    readonly PreparedStatement m_delete;
    readonly Dictionary<string, PrefValue> m_cache = new();
    readonly StoreJournal m_journal = new();
    readonly TextSlots m_texts = new();

    public string Path { get; }
    /// <summary>Where a damaged file was moved, or null when the file opened cleanly.</summary>
    public string? MovedAsidePath { get; }

    /// <summary>How long opening waits for another process to let go of the file before giving up (at least 1 s).</summary>
    public static int BusyWaitSeconds { get => s_busyWait; set => s_busyWait = Math.Max(1, value); }
    static int s_busyWait = 2;

    /// <summary>
    /// Opens or creates the store. A file that SQLite says is not a database, or that fails its integrity
    /// check, is moved aside and a fresh store started. A file that another process holds throws
    /// <see cref="StoreBusyException"/>; one that cannot be written (or a folder in its place) throws
    /// <see cref="StoreUnwritableException"/>. Neither renames anything.
    /// </summary>
    public SqlitePreferenceStore(string path)
    {
        Path = path;
        if (Directory.Exists(path)) throw new StoreUnwritableException($"The store {path} is a folder, not a file.");
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            throw new StoreUnwritableException($"The folder of the store {path} cannot be made: {e.Message}", e);
        }
        try
        {
            m_db = OpenAndLoad(path, m_cache);
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            throw new StoreBusyException($"The store {path} is held by another process ({FirstLine(e.Message)}).", e);
        }
        catch (Exception e) when (e is InvalidDataException || (e is SqliteException q && IsDamaged(q)))
        {
            m_cache.Clear();
            try { MovedAsidePath = MoveAside(path); }
            catch (Exception move) when (move is IOException || move is UnauthorizedAccessException)
            {
                throw new StoreUnwritableException($"The store {path} is damaged ({FirstLine(e.Message)}) and cannot be moved aside: {move.Message}", move);
            }
            // The whole reason goes in the one line, however many lines the check printed.
            Log.Line($"Preference store {path} could not be read ({OneLine(e.Message)}); moved aside to {MovedAsidePath}, starting a fresh store.");
            try { m_db = OpenAndLoad(path, m_cache); }
            catch (SqliteException again)
            {
                throw new StoreUnwritableException($"A fresh store {path} cannot be made: {FirstLine(again.Message)}", again);
            }
        }
        catch (SqliteException e)
        {
            throw new StoreUnwritableException($"The store {path} cannot be opened for writing: {FirstLine(e.Message)}", e);
        }
        m_upsert = new PreparedStatement(m_db,
            "INSERT INTO prefs(key, kind, ivalue, fvalue, svalue) VALUES (?1, ?2, ?3, ?4, ?5) " +
            "ON CONFLICT(key) DO UPDATE SET kind=excluded.kind, ivalue=excluded.ivalue, fvalue=excluded.fvalue, svalue=excluded.svalue");
        m_delete = new PreparedStatement(m_db, "DELETE FROM prefs WHERE key = ?1");
    }

    static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    static string OneLine(string s) => string.Join(" | ", s.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    // SQLITE_BUSY and SQLITE_LOCKED, with their extended codes.
    static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xff) is 5 or 6;

    // SQLITE_CORRUPT and SQLITE_NOTADB: the bytes are not a store. Anything else (a read-only file, a full
    // disk, a missing permission) is no reason to throw the player's data away.
    static bool IsDamaged(SqliteException e) => (e.SqliteErrorCode & 0xff) is 11 or 26;

    // The bundled SQLite is chosen once, before the first store opens.
    static SqlitePreferenceStore() => Batteries_V2.Init();

    static sqlite3 OpenAndLoad(string path, Dictionary<string, PrefValue> cache)
    {
        int rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        try
        {
            Check(db, rc);
            // A file another process holds is waited for this long, at the opening as at every write.
            raw.sqlite3_busy_timeout(db, BusyWaitSeconds * 1000);
            Exec(db, "PRAGMA journal_mode=WAL");
            Exec(db, "PRAGMA synchronous=NORMAL");
            var problems = new List<string>();
            using (var check = Prepare(db, "PRAGMA quick_check"))
                while (Step(db, check))
                    problems.Add(raw.sqlite3_column_type(check, 0) == raw.SQLITE_NULL ? "" : raw.sqlite3_column_text(check, 0).utf8_to_string());
            if (problems.Count != 1 || problems[0] != "ok") throw new InvalidDataException("integrity check: " + string.Join("\n", problems));
            // SQLite opens a file it may not write read-only without a word; such a store would lose every write.
            if (raw.sqlite3_db_readonly(db, "main") == 1)
                throw new SqliteException("the file is read-only", 8);
            Exec(db, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT)");
            // Takes the write lock once, so a file that another process is writing is found out now.
            Exec(db, "BEGIN IMMEDIATE");
            Exec(db, "ROLLBACK");
            using var read = Prepare(db, "SELECT key, kind, ivalue, fvalue, svalue FROM prefs");
            while (Step(db, read))
            {
                var kind = (PrefKind)raw.sqlite3_column_int(read, 1);
                cache[raw.sqlite3_column_text(read, 0).utf8_to_string()] = kind switch
                {
                    PrefKind.Int => new PrefValue(kind, IsNull(read, 2) ? 0 : raw.sqlite3_column_int64(read, 2), 0, null),
                    PrefKind.Float => new PrefValue(kind, 0, IsNull(read, 3) ? 0 : raw.sqlite3_column_double(read, 3), null),
                    _ => new PrefValue(PrefKind.String, 0, 0, IsNull(read, 4) ? "" : raw.sqlite3_column_text(read, 4).utf8_to_string()),
                };
            }
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    static bool IsNull(sqlite3_stmt row, int column) => raw.sqlite3_column_type(row, column) == raw.SQLITE_NULL;

    static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
        if (rc != raw.SQLITE_OK)
        {
            statement.Dispose();
            Check(db, rc);
        }
        return statement;
    }

    /// <summary>The next row of a query: true while there is one.</summary>
    static bool Step(sqlite3 db, sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc != raw.SQLITE_DONE) Check(db, rc);
        return false;
    }

    /// <summary>Runs one statement, or several separated by semicolons.</summary>
    static void Exec(sqlite3 db, string sql) => Check(db, raw.sqlite3_exec(db, sql));

    static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK) throw PreparedStatement.Error(db, rc);
    }

    static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        string target = path + ".damaged-" + stamp;
        for (int n = 1; File.Exists(target); n++) target = path + ".damaged-" + stamp + "-" + n;
        File.Move(path, target);
        foreach (var side in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + side)) File.Move(path + side, target + side, true);
        return target;
    }

    public bool TryGet(string key, out PrefValue value)
    {
        if (!m_cache.TryGetValue(key, out value)) return false;
        value = m_texts.Resolve(key, value);
        return true;
    }

    public bool TryGetText(string key, out ReadOnlySpan<char> text)
    {
        text = default;
        return m_cache.TryGetValue(key, out var value) && m_texts.TryGetChars(key, value, out text);
    }

    public void Set(string key, PrefValue value)
    {
        try
        {
            m_upsert.BindText(1, key);
            m_upsert.BindInt64(2, (long)value.Kind);
            m_upsert.BindInt64(3, value.Int);
            m_upsert.BindDouble(4, value.Float);
            m_upsert.BindText(5, value.Text);
            m_upsert.Run();
        }
        catch (SqliteException e) { throw WriteFailed("write " + key, e); }
        m_journal.Before(m_cache, key);
        m_texts.Forget(key, value);
        m_cache[key] = value;
    }

    /// <summary>
    /// Writes a text from characters with the same statement and row as <see cref="Set"/>; outside a
    /// transaction the memory copy keeps the characters in the key's buffer and makes no string.
    /// </summary>
    public void SetText(string key, ReadOnlySpan<char> text)
    {
        if (m_journal.Depth > 0)
        {
            Set(key, PrefValue.OfString(text.ToString()));
            return;
        }
        try
        {
            m_upsert.BindText(1, key);
            m_upsert.BindInt64(2, (long)PrefKind.String);
            m_upsert.BindInt64(3, 0);
            m_upsert.BindDouble(4, 0);
            m_upsert.BindText(5, text);
            m_upsert.Run();
        }
        catch (SqliteException e) { throw WriteFailed("write " + key, e); }
        m_cache[key] = m_texts.Write(key, text);
    }

    public bool Delete(string key)
    {
        try
        {
            m_delete.BindText(1, key);
            m_delete.Run();
        }
        catch (SqliteException e) { throw WriteFailed("delete " + key, e); }
        m_journal.Before(m_cache, key);
        return m_cache.Remove(key);
    }

    public void DeleteAll()
    {
        RunSql("DELETE FROM prefs", "delete every key");
        m_journal.BeforeAll(m_cache);
        m_cache.Clear();
    }

    /// <summary>Opens a transaction, or a savepoint inside the open one.</summary>
    public void Begin()
    {
        int depth = m_journal.Depth;
        if (depth == 0) m_texts.Settle(m_cache);
        RunSql(depth == 0 ? "BEGIN IMMEDIATE" : "SAVEPOINT level" + depth, "begin a transaction");
        m_journal.Begin();
    }

    public void Commit()
    {
        int depth = m_journal.Depth;
        if (depth == 0) throw new InvalidOperationException("No store transaction is open.");
        RunSql(depth == 1 ? "COMMIT" : "RELEASE level" + (depth - 1), "commit");
        m_journal.Commit();
    }

    public void Rollback()
    {
        int depth = m_journal.Depth;
        if (depth == 0) throw new InvalidOperationException("No store transaction is open.");
        // The memory copy is put back first: whatever the file says next, it holds no more than before.
        m_journal.Rollback(m_cache);
        if (depth == 1)
        {
            // A failed COMMIT may already have ended the transaction.
            if (!m_db.IsInvalid && raw.sqlite3_get_autocommit(m_db) != 0) return;
            RunSql("ROLLBACK", "roll back");
        }
        else RunSql("ROLLBACK TO level" + (depth - 1) + "; RELEASE level" + (depth - 1), "roll back");
    }

    void RunSql(string sql, string what)
    {
        try { Exec(m_db, sql); }
        catch (SqliteException e) { throw WriteFailed(what, e); }
    }

    StoreWriteException WriteFailed(string what, SqliteException e) => new($"Could not {what} in {Path}: {FirstLine(e.Message)}", e);

    public IEnumerable<string> Keys => m_cache.Keys;

    public void Dispose()
    {
        m_upsert.Dispose();
        m_delete.Dispose();
        m_db.Dispose();
    }
}
