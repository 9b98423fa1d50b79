using Microsoft.Data.Sqlite;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Store;

/// <summary>
/// Preference store in one SQLite file. Outside a transaction each write is its own committed statement,
/// so a value that was written survives the process being killed right after; a transaction is one SQLite
/// transaction, its nested levels savepoints. Values are cached in memory for reads.
/// A file that is not a readable database is moved aside and a fresh store is started.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    readonly SqliteConnection m_connection;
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
            m_connection = OpenAndLoad(path, m_cache);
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
            try { m_connection = OpenAndLoad(path, m_cache); }
            catch (SqliteException again)
            {
                throw new StoreUnwritableException($"A fresh store {path} cannot be made: {FirstLine(again.Message)}", again);
            }
        }
        catch (SqliteException e)
        {
            throw new StoreUnwritableException($"The store {path} cannot be opened for writing: {FirstLine(e.Message)}", e);
        }
        // Outside a command the library's own wait for a busy file does not apply: SQLite waits as long instead.
        SQLitePCL.raw.sqlite3_busy_timeout(m_connection.Handle, BusyWaitSeconds * 1000);
        m_upsert = new PreparedStatement(m_connection,
            "INSERT INTO prefs(key, kind, ivalue, fvalue, svalue) VALUES (?1, ?2, ?3, ?4, ?5) " +
            "ON CONFLICT(key) DO UPDATE SET kind=excluded.kind, ivalue=excluded.ivalue, fvalue=excluded.fvalue, svalue=excluded.svalue");
        m_delete = new PreparedStatement(m_connection, "DELETE FROM prefs WHERE key = ?1");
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

    static SqliteConnection OpenAndLoad(string path, Dictionary<string, PrefValue> cache)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyWaitSeconds,
        }.ToString());
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA journal_mode=WAL");
            Exec(connection, "PRAGMA synchronous=NORMAL");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var problems = new List<string>();
                using (var rows = check.ExecuteReader())
                    while (rows.Read()) problems.Add(rows.IsDBNull(0) ? "" : rows.GetString(0));
                if (problems.Count != 1 || problems[0] != "ok") throw new InvalidDataException("integrity check: " + string.Join("\n", problems));
            }
            // SQLite opens a file it may not write read-only without a word; such a store would lose every write.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new SqliteException("the file is read-only", 8);
            Exec(connection, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT)");
            // Takes the write lock once, so a file that another process is writing is found out now.
            Exec(connection, "BEGIN IMMEDIATE");
            Exec(connection, "ROLLBACK");
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT key, kind, ivalue, fvalue, svalue FROM prefs";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                var kind = (PrefKind)reader.GetInt32(1);
                cache[reader.GetString(0)] = kind switch
                {
                    PrefKind.Int => new PrefValue(kind, reader.IsDBNull(2) ? 0 : reader.GetInt64(2), 0, null),
                    PrefKind.Float => new PrefValue(kind, 0, reader.IsDBNull(3) ? 0 : reader.GetDouble(3), null),
                    _ => new PrefValue(PrefKind.String, 0, 0, reader.IsDBNull(4) ? "" : reader.GetString(4)),
                };
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static string MoveAside(string path)
    {
        SqliteConnection.ClearAllPools();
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
        using (var cmd = m_connection.CreateCommand())
        {
            cmd.CommandText = "DELETE FROM prefs";
            Run(cmd, "delete every key");
        }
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
            var handle = m_connection.Handle;
            if (handle != null && !handle.IsInvalid && SQLitePCL.raw.sqlite3_get_autocommit(handle) != 0) return;
            RunSql("ROLLBACK", "roll back");
        }
        else RunSql("ROLLBACK TO level" + (depth - 1) + "; RELEASE level" + (depth - 1), "roll back");
    }

    void RunSql(string sql, string what)
    {
        using var cmd = m_connection.CreateCommand();
        cmd.CommandText = sql;
        Run(cmd, what);
    }

    void Run(SqliteCommand cmd, string what)
    {
        try { cmd.ExecuteNonQuery(); }
        catch (SqliteException e) { throw WriteFailed(what, e); }
    }

    StoreWriteException WriteFailed(string what, SqliteException e) => new($"Could not {what} in {Path}: {FirstLine(e.Message)}", e);

    public IEnumerable<string> Keys => m_cache.Keys;

    public void Dispose()
    {
        m_upsert.Dispose();
        m_delete.Dispose();
        m_connection.Dispose();
    }
}
