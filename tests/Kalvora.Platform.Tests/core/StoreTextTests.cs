/*
 * Tests text values written to a preference store as character spans, directly on the memory and
 * SQLite stores and through the static Prefs front. Theories take a store kind from Stores and
 * build it with Open, which remembers it for Dispose. Facts that need the file or a failure build
 * their own store or open a second connection to the same database. Prefs is process-wide, so a
 * test that points it at its own store relies on Dispose to put a fresh one in place.
 */
using Kalvora.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Kalvora.Platform.Tests.Core;

/// <summary>
/// Texts written as characters: they read back as the strings they spell, in memory, through transactions
/// and in the file, which holds the same row a string write makes; and writing them makes no garbage.
/// </summary>
[Collection("Engine")]
public class StoreTextTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance per test, so each test gets a directory and a database of its own.
    /// </summary>
    readonly string m_dir = Directory.CreateTempSubdirectory("kalvora-texts-").FullName;
    /// <summary>
    /// Stores made by Open live until Dispose, so a test must not dispose them itself.
    /// </summary>
    readonly List<IDisposable> m_open = new();
    string DbPath => Path.Combine(m_dir, "prefs.db");

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    IPreferenceStore Open(string kind)
    {
        IPreferenceStore s = kind == "memory" ? new MemoryPreferenceStore() : new SqlitePreferenceStore(DbPath);
        m_open.Add(s);
        return s;
    }

    /// <summary>
    /// The order matters: Prefs is moved off the test's store before that store is closed, and the
    /// pooled connections are cleared before the directory goes, because an open handle can block
    /// the delete. A directory that still cannot be removed does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Prefs.Use(new MemoryPreferenceStore());
        foreach (var s in m_open) s.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives null both for a missing key and for a value of another kind, so an expected null also
    /// covers a number.
    /// </summary>
    static string? Read(IPreferenceStore s, string key) => s.TryGet(key, out var v) && v.Kind == PrefKind.String ? v.Text : null;

    static string? ReadChars(IPreferenceStore s, string key) => s.TryGetText(key, out var text) ? text.ToString() : null;

    [Theory, MemberData(nameof(Stores))]
    public void A_text_written_as_characters_reads_back_both_ways_after_each_kind_of_write(string kind)
    {
        var s = Open(kind);
        string board = "9,9,9,10,10,12,12,12,13,13,15,15,15,16,16,18,18,17,19,19,1,2,3,4,5";
        // The steps run in order on the one key, and each starts from what the previous one left:
        // a text shrinking from a whole board to 4,1,1 must not keep its old tail, and a number
        // must hide the text before it. Text is null where no text may be read back.
        var steps = new (string What, Action Write, PrefKind Kind, string? Text)[]
        {
            ("first text", () => s.SetText("k", board), PrefKind.String, board),
            ("shorter text", () => s.SetText("k", "4,1,1"), PrefKind.String, "4,1,1"),
            ("longer than the buffer", () => s.SetText("k", new string('7', 300)), PrefKind.String, new string('7', 300)),
            ("empty text", () => s.SetText("k", ""), PrefKind.String, ""),
            ("a whole number over it", () => s.Set("k", PrefValue.OfInt(5)), PrefKind.Int, null),
            ("a text after the number", () => s.SetText("k", "Привет, 世界"), PrefKind.String, "Привет, 世界"),
            ("a string over it", () => s.Set("k", PrefValue.OfString("plain")), PrefKind.String, "plain"),
            ("characters again", () => s.SetText("k", "1,2,3"), PrefKind.String, "1,2,3"),
        };
        foreach (var (what, write, kindAfter, text) in steps)
        {
            write();
            Assert.True(s.TryGet("k", out var value), what);
            Assert.Equal((kindAfter, text), (value.Kind, kindAfter == PrefKind.String ? value.Text : null));
            // After the whole-number step the expected text is null, so TryGetText has to return
            // false although the key exists.
            Assert.Equal(text, ReadChars(s, "k"));
            // A string made on reading stays the text until the next write.
            if (text != null) Assert.Equal(text, Read(s, "k"));
        }
        Assert.False(s.TryGetText("absent", out _));
    }

    [Fact]
    public void The_file_holds_the_row_a_string_write_makes_and_a_reopened_store_reads_it()
    {
        // Closed before the file is inspected, so the rows below are read from the database and
        // not from this store's memory.
        using (var s = new SqlitePreferenceStore(DbPath))
        {
            s.Set("as-string", PrefValue.OfString("10,50,0"));
            s.SetText("as-chars", "10,50,0");
            s.SetText("empty", "");
            // Leaves 99 in the integer column, so the text write that follows has to clear it as
            // well as set the text.
            s.Set("was-int", PrefValue.OfInt(99));
            s.SetText("was-int", "3,2,1");
        }
        using (var c = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // typeof tells an empty text from a NULL, since both would print as nothing in the
            // joined row.
            cmd.CommandText = "SELECT key, kind, ivalue, fvalue, svalue, typeof(svalue) FROM prefs ORDER BY key";
            var rows = new Dictionary<string, string>();
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows[r.GetString(0)] = $"{r.GetInt64(1)}|{r.GetValue(2)}|{r.GetValue(3)}|{r.GetValue(4)}|{r.GetString(5)}";
            Assert.Equal(rows["as-string"], rows["as-chars"]);
            // Reads as kind 3, integer 0, float 0, the characters, and the SQLite type of the text
            // column.
            Assert.Equal("3|0|0|10,50,0|text", rows["as-chars"]);
            Assert.Equal("3|0|0||text", rows["empty"]);
            Assert.Equal("3|0|0|3,2,1|text", rows["was-int"]);
        }
        using var again = new SqlitePreferenceStore(DbPath);
        Assert.Equal(("10,50,0", "", "3,2,1"), (Read(again, "as-chars"), Read(again, "empty"), Read(again, "was-int")));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Rolled_back_transactions_bring_back_the_text_written_as_characters_before_them(string kind)
    {
        var s = Open(kind);
        Prefs.Use(s);
        Prefs.SetText("board", "1,1,1");
        Prefs.SetText("queue", "2,2");

        // The board goes 1,1,1, then 5,5,5, then 6,6,6 in an inner transaction that completes,
        // then 7,7,7 in one that throws and falls back to 6,6,6. The outer throw then undoes the
        // completed inner one too, back to 1,1,1. Transaction passes the exception on after
        // rolling back, which is why both levels are wrapped in Assert.Throws.
        Assert.Throws<InvalidOperationException>(() => Prefs.Transaction(() =>
        {
            Prefs.SetText("board", "5,5,5");
            Prefs.Transaction(() => Prefs.SetText("board", "6,6,6"));
            Assert.Throws<InvalidOperationException>(() => Prefs.Transaction(() =>
            {
                Prefs.SetText("board", "7,7,7");
                Prefs.SetText("queue", "7");
                throw new InvalidOperationException("inner");
            }));
            // The inner rollback undid its own writes only.
            Assert.Equal(("6,6,6", "2,2"), (Prefs.GetString("board"), Prefs.GetText("queue", "").ToString()));
            throw new InvalidOperationException("outer");
        }));
        Assert.Equal(("1,1,1", "2,2"), (Prefs.GetString("board"), Prefs.GetString("queue")));
        Assert.Equal("1,1,1", Prefs.GetText("board", "").ToString());

        // Written as characters again after the rollback, then committed in a transaction.
        Prefs.SetText("board", "8,8,8");
        Assert.True(Prefs.Transaction(() => Prefs.SetText("queue", "9")));
        Assert.Equal(("8,8,8", "9"), (Prefs.GetString("board"), Prefs.GetString("queue")));
        if (kind == "sqlite")
        {
            // A separate connection sees committed data only, so this shows that the writes
            // reached the file while the store is still open.
            using var reopened = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
            reopened.Open();
            using var cmd = reopened.CreateCommand();
            // The inner query sorts the rows first, so that the joined string comes out in key
            // order.
            cmd.CommandText = "SELECT group_concat(key || '=' || svalue, ';') FROM (SELECT * FROM prefs ORDER BY key)";
            Assert.Equal("board=8,8,8;queue=9", cmd.ExecuteScalar());
        }
    }

    [Fact]
    public void A_failed_text_write_is_reported_and_leaves_the_text_read_back_as_it_was()
    {
        var s = Open("sqlite");
        Prefs.Use(s);
        Prefs.SetText("board", "1,2,3");
        string? failure = null;
        // Kept in a variable so that the very same delegate can be removed in the finally block;
        // WriteFailed is static and would otherwise carry the handler into later tests.
        Action<string> onFailure = m => failure = m;
        Prefs.WriteFailed += onFailure;
        try
        {
            using (var other = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
            {
                other.Open();
                using var cmd = other.CreateCommand();
                // Dropping the table behind the store's back makes its next write fail while its
                // connection stays open.
                cmd.CommandText = "DROP TABLE prefs";
                cmd.ExecuteNonQuery();
            }
            // Through Prefs a failed write returns false and raises WriteFailed instead of
            // throwing.
            Assert.False(Prefs.SetText("board", "4,5,6"));
        }
        finally { Prefs.WriteFailed -= onFailure; }
        Assert.NotNull(failure);
        Assert.Equal("1,2,3", Prefs.GetText("board", "").ToString());
        Assert.Equal("1,2,3", Prefs.GetString("board"));
    }

    [Fact]
    public void A_fault_injecting_store_counts_a_text_write_and_passes_it_on()
    {
        var inner = new MemoryPreferenceStore();
        // With failAt 2 the first write reaches the inner store and the second throws before it
        // does. The failed one still counts, so Writes is 2 while the inner text stays 1,2.
        var s = new FaultInjectingStore(inner, failAt: 2);
        s.SetText("board", "1,2");
        Assert.Throws<StoreWriteException>(() => s.SetText("board", "3,4"));
        Assert.Equal((2, "1,2"), (s.Writes, ReadChars(inner, "board")));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Checking_and_writing_changed_texts_makes_no_garbage(string kind)
    {
        var s = Open(kind);
        Prefs.Use(s);
        // Two boards of one length and a longer one, as a game saves them move after move.
        string[] boards =
        {
            "4,1,1,5,5,1,3,2,4,2,3,2,1,2,1,3,2,1,2,3,5,4,5,3,2",
            "4,1,1,5,5,1,3,2,4,2,3,2,1,2,1,3,2,1,2,3,5,4,5,3,9",
            "9,9,9,10,10,12,12,12,13,13,15,15,15,16,16,18,18,17,19,19,1,2,3,4,5",
        };
        string[] keys = { "LocalData_OldGame", "LocalData_OldLife", "LocalData_OldScore" };
        // Twelve characters hold any int, whose longest form is -2147483648 with eleven.
        Span<char> number = stackalloc char[12];
        // The span comes in as a parameter because a local function cannot capture a
        // stack-allocated span.
        void Round(int i, Span<char> scratch)
        {
            var board = boards[i % boards.Length].AsSpan();
            // Successive rounds use different boards, so the check finds a change and the write
            // goes ahead. The first two boards differ in their last character alone, so comparing
            // lengths would not be enough.
            if (!Prefs.HoldsText(keys[0], board)) Prefs.SetText(keys[0], board);
            Prefs.SetText(keys[1], boards[(i + 1) % boards.Length]);
            i.TryFormat(scratch, out int n);
            Prefs.SetText(keys[2], scratch[..n]);
            Assert.True(Prefs.GetText(keys[2], "").SequenceEqual(scratch[..n]));
        }
        // Warm-up: compiling the code and first-time allocations for the keys happen here, outside
        // the measured windows.
        for (int i = 0; i < 20; i++) Round(i, number);

        // The runtime may spend a few bytes once, as it compiles this path again on a busy machine; garbage of the
        // write path itself shows in every window, so two clean windows in a row are asked for.
        int clean = 0;
        long allocated = 0;
        for (int window = 0; window < 6 && clean < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) Round(i, number);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // A window with garbage sets the count back to zero, so the two clean ones must be
            // adjacent; after six windows the loop gives up.
            clean = allocated == 0 ? clean + 1 : 0;
        }

        Assert.True(clean == 2, $"200 rounds of text writes allocated {allocated} bytes");
        // Every window ends with round 199, and 199 % 3 is 1, so the second board must be the one
        // stored.
        Assert.Equal(boards[199 % 3], Prefs.GetString(keys[0]));
    }
}
