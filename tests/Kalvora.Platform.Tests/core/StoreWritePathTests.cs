/*
 * Tests SqlitePreferenceStore directly, without the Prefs front, on a database in a temporary
 * directory made for each test. Values are written, the store is closed and a new one reads them,
 * so the file itself is checked. Other tests look at the row through a second connection, measure
 * allocations over repeated rounds, and break the table to see the error a caller gets.
 */
using Kalvora.Testing;
using Kalvora.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Kalvora.Platform.Tests.Core;

/// <summary>The store's write path, which reuses its boxed values: what is written is what comes back, and a failed write names its key.</summary>
public class StoreWritePathTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("kalvora-writes-").FullName;
    string DbPath => Path.Combine(m_dir, "prefs.db");

    /// <summary>
    /// Pooled connections can keep the database file open after their owners are disposed, so they
    /// are cleared before the directory is deleted.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Zeros_and_other_values_of_every_kind_come_back_after_reopening()
    {
        // Covers the values easiest to lose: zeros, an empty text, a negative number, the largest
        // int, characters outside ASCII including a surrogate pair, and a text of 3001 characters.
        var values = new (string Key, PrefValue Value)[]
        {
            ("i0", PrefValue.OfInt(0)), ("i1", PrefValue.OfInt(-7)), ("imax", PrefValue.OfInt(int.MaxValue)),
            ("f0", PrefValue.OfFloat(0f)), ("f1", PrefValue.OfFloat(2.5f)),
            ("s0", new PrefValue(PrefKind.String, 0, 0, "")), ("s1", new PrefValue(PrefKind.String, 0, 0, "10,50,0")),
            ("s2", PrefValue.OfString("Привет, 世界 🎲")), ("s3", PrefValue.OfString(new string('9', 3000) + "é")),
        };
        using (var store = new SqlitePreferenceStore(DbPath))
            foreach (var (key, value) in values)
            {
                // The 99 is there to show up: if the second write left the integer column alone, a
                // float or text row would come back with Int 99 instead of 0.
                store.Set(key, new PrefValue(PrefKind.Int, 99, 0, null));   // overwritten below: the upsert path
                store.Set(key, value);
            }
        using (var store = new SqlitePreferenceStore(DbPath))
            foreach (var (key, value) in values)
            {
                Assert.True(store.TryGet(key, out var back), key);
                // Null and empty text count as equal here; the test after this one tells them
                // apart in the file.
                Assert.Equal((value.Kind, value.Int, value.Text ?? ""), (back.Kind, back.Int, back.Text ?? ""));
                // Comparing bits allows no rounding and would also tell 0 from negative zero.
                Assert.Equal(BitConverter.DoubleToInt64Bits(value.Float), BitConverter.DoubleToInt64Bits(back.Float));
            }
    }

    [Fact]
    public void An_empty_text_is_stored_as_a_text_not_as_nothing()
    {
        using (var store = new SqlitePreferenceStore(DbPath)) store.Set("empty", PrefValue.OfString(""));
        using var c = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // SQLite answers null here for a NULL column, and text for a stored string even when it is
        // empty.
        cmd.CommandText = "SELECT typeof(svalue) FROM prefs WHERE key = 'empty'";
        Assert.Equal("text", cmd.ExecuteScalar());
    }

    [Fact]
    public void Writes_and_deletes_make_no_garbage_once_the_keys_are_known()
    {
        using var store = new SqlitePreferenceStore(DbPath);
        string[] keys = { "LocalData_OldGame", "LocalData_OldScore", "_goldCount", "ratio", "gone" };
        string[] boards = { "4,1,1,5,5,1,3,2,4,2,3,2,1,2,1,3,2,1,2,3,5,4,5,3,2", "9,9,9,10,10,12,12,12,13,13,15,15,15,16,16,18,18,17,19,19,1,2,3,4,5" };
        // Touches every kind of value, with the board and numbers changing between rounds. The
        // last key is written and then deleted, so each round inserts it anew where the other
        // keys, once present, are overwritten.
        void Round(int i)
        {
            store.Set(keys[0], PrefValue.OfString(boards[i & 1]));
            store.Set(keys[1], PrefValue.OfString(""));
            store.Set(keys[2], PrefValue.OfInt(i));
            store.Set(keys[3], PrefValue.OfFloat(i * 0.5f));
            store.Set(keys[4], PrefValue.OfInt(1));
            store.Delete(keys[4]);
        }
        for (int i = 0; i < 20; i++) Round(i);

        // The runtime may spend a few bytes once, as it compiles this path again on a busy machine; garbage of the
        // write path itself shows in every window, so two clean windows in a row are asked for.
        var (clean, allocated) = CleanWindows.Measure(() => { for (int i = 0; i < 200; i++) Round(i); });

        Assert.True(clean, $"200 rounds of writes allocated {allocated} bytes");
        // The last round has i = 199, which is odd, so 199 & 1 picks the second board.
        Assert.Equal(boards[1], store.TryGet(keys[0], out var board) ? board.Text : null);
    }

    [Fact]
    public void A_failed_write_or_delete_names_its_key()
    {
        using var store = new SqlitePreferenceStore(DbPath);
        store.Set("_goldCount", PrefValue.OfInt(5));
        using (var other = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            // The store's connection stays open but its table is gone, so both the write and the
            // delete below fail inside SQLite.
            cmd.CommandText = "DROP TABLE prefs";
            cmd.ExecuteNonQuery();
        }
        var write = Assert.Throws<StoreWriteException>(() => store.Set("_goldCount", PrefValue.OfInt(6)));
        // Just the start is compared, as the text after the colon is not fixed by this test.
        Assert.StartsWith("Could not write _goldCount in " + DbPath + ": ", write.Message);
        var delete = Assert.Throws<StoreWriteException>(() => store.Delete("_goldCount"));
        Assert.StartsWith("Could not delete _goldCount in " + DbPath + ": ", delete.Message);
    }
}
