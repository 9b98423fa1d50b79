#nullable enable
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Kalvora.Platform.Store;

/// <summary>
/// One statement of the store, prepared once on the store's connection and run again and again with new
/// values. It binds and steps through SQLite itself, so a write of an integer, a float or a text makes no
/// garbage; texts are encoded into a buffer the statement keeps. A failed run throws the
/// <see cref="SqliteException"/> the library would have thrown, and leaves the statement ready for the next.
/// </summary>
internal sealed class PreparedStatement : IDisposable
{
    readonly sqlite3 m_db;
    readonly sqlite3_stmt m_stmt;
    byte[] m_text = new byte[256];
    // Encoded texts are copied by SQLite when bound, so one buffer serves every parameter of a run; each
    // parameter takes its own stretch of it.
    int m_textUsed;

    public PreparedStatement(sqlite3 db, string sql)
    {
        m_db = db;
        int rc = raw.sqlite3_prepare_v2(m_db, sql, out m_stmt);
        if (rc != raw.SQLITE_OK)
        {
            m_stmt.Dispose();
            throw Error(m_db, rc);
        }
    }

    public void BindInt64(int index, long value) => Check(raw.sqlite3_bind_int64(m_stmt, index, value));

    public void BindDouble(int index, double value) => Check(raw.sqlite3_bind_double(m_stmt, index, value));

    public void BindText(int index, string? value)
    {
        if (value == null) Check(raw.sqlite3_bind_null(m_stmt, index));
        else BindText(index, value.AsSpan());
    }

    /// <summary>Binds a text from characters; an empty span is the empty text, never NULL.</summary>
    public void BindText(int index, ReadOnlySpan<char> value)
    {
        // An empty span pins to no pointer at all, which SQLite takes for NULL: the empty text is bound from a
        // terminated one instead.
        if (value.Length == 0)
        {
            Check(raw.sqlite3_bind_text(m_stmt, index, utf8z.FromSpan(s_emptyTerminated)));
            return;
        }
        int need = m_textUsed + Encoding.UTF8.GetMaxByteCount(value.Length);
        if (need > m_text.Length) Array.Resize(ref m_text, Math.Max(need, m_text.Length * 2));
        int length = Encoding.UTF8.GetBytes(value, m_text.AsSpan(m_textUsed));
        Check(raw.sqlite3_bind_text(m_stmt, index, m_text.AsSpan(m_textUsed, length)));
        m_textUsed += length;
    }

    static readonly byte[] s_emptyTerminated = { 0 };

    /// <summary>Runs the statement with the values bound since the last run.</summary>
    public void Run()
    {
        m_textUsed = 0;
        int rc = raw.sqlite3_step(m_stmt);
        raw.sqlite3_reset(m_stmt);
        if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW) throw Error(m_db, rc);
    }

    void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw Error(m_db, rc);
    }

    /// <summary>The exception the data-access layer throws for a failed call on <paramref name="db"/>, worded as it words it.</summary>
    internal static SqliteException Error(sqlite3 db, int rc)
    {
        bool open = db != null && !db.IsInvalid;
        string? message = open ? raw.sqlite3_errmsg(db).utf8_to_string() : null;
        message ??= raw.sqlite3_errstr(rc).utf8_to_string() ?? "unknown error";
        return new SqliteException($"SQLite Error {rc}: '{message}'.", rc, open ? raw.sqlite3_extended_errcode(db) : rc);
    }

    public void Dispose() => m_stmt.Dispose();
}
