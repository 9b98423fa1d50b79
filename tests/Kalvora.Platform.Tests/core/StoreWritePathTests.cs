using Kalvora.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Kalvora.Platform.Tests.Core;

/// <summary>The store's write path, which reuses its boxed values: what is written is what comes back, and a failed write names its key.</summary>
public class StoreWritePathTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("kalvora-writes-").FullName;
    string DbPath => Path.Combine(m_dir, "prefs.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Zeros_and_other_values_of_every_kind_come_back_after_reopening()
    {
        var values = new (string Key, PrefValue Value)[]
        {
            ("i0", PrefValue.OfInt(0)), ("i1", PrefValue.OfInt(-7)), ("imax", PrefValue.OfInt(int.MaxValue)),
            ("f0", PrefValue.OfFloat(0f)), ("f1", PrefValue.OfFloat(2.5f)),
            ("s0", new PrefValue(PrefKind.String, 0, 0, "")), ("s1", new PrefValue(PrefKind.String, 0, 0, "10,50,0")),
        };
        using (var store = new SqlitePreferenceStore(DbPath))
            foreach (var (key, value) in values)
            {
                store.Set(key, new PrefValue(PrefKind.Int, 99, 0, null));   // overwritten below: the upsert path
                store.Set(key, value);
            }
        using (var store = new SqlitePreferenceStore(DbPath))
            foreach (var (key, value) in values)
            {
                Assert.True(store.TryGet(key, out var back), key);
                Assert.Equal((value.Kind, value.Int, value.Text ?? ""), (back.Kind, back.Int, back.Text ?? ""));
                Assert.Equal(BitConverter.DoubleToInt64Bits(value.Float), BitConverter.DoubleToInt64Bits(back.Float));
            }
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
            cmd.CommandText = "DROP TABLE prefs";
            cmd.ExecuteNonQuery();
        }
        var write = Assert.Throws<StoreWriteException>(() => store.Set("_goldCount", PrefValue.OfInt(6)));
        Assert.StartsWith("Could not write _goldCount in " + DbPath + ": ", write.Message);
        var delete = Assert.Throws<StoreWriteException>(() => store.Delete("_goldCount"));
        Assert.StartsWith("Could not delete _goldCount in " + DbPath + ": ", delete.Message);
    }
}
