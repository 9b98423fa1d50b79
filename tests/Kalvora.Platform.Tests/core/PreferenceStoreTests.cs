using Kalvora.Platform.Core;
using Kalvora.Platform.Store;

namespace Kalvora.Platform.Tests.Core;

[Collection("Engine")]
public class PreferenceStoreTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("kalvora-prefs-").FullName;
    string DbPath => Path.Combine(m_dir, "prefs.db");

    public void Dispose()
    {
        Prefs.Use(new MemoryPreferenceStore());
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_of_each_kind_survive_reopening_and_kinds_do_not_mix()
    {
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            Prefs.Use(store);
            Prefs.SetInt("_goldCount", 300);
            Prefs.SetFloat("LocalData_OldPosX", 3.5f);
            Prefs.SetString("LocalData_Record_Score", "10,50,0");
            Prefs.SetInt("gone", 1);
            Prefs.DeleteKey("gone");
        }
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            Prefs.Use(store);
            Assert.Equal(300, Prefs.GetInt("_goldCount"));
            Assert.Equal(3.5f, Prefs.GetFloat("LocalData_OldPosX"));
            Assert.Equal("10,50,0", Prefs.GetString("LocalData_Record_Score"));
            Assert.False(Prefs.HasKey("gone"));
            Assert.Equal(7, Prefs.GetInt("LocalData_Record_Score", 7)); // a string read as an int gives the default
            Assert.Equal("d", Prefs.GetString("_goldCount", "d"));
        }
    }

    [Theory]
    [InlineData("not a database at all, just text")]
    [InlineData("")]
    public void A_file_that_is_not_a_database_is_moved_aside_and_named_in_one_log_line(string content)
    {
        File.WriteAllText(DbPath, content);
        if (content == "") File.WriteAllBytes(DbPath, new byte[] { 0x53, 0x51, 0x4c, 0x69, 0x74, 0x65, 0x20, 0x66 }); // a cut-short header
        using var log = Log.Capture();
        using var store = new SqlitePreferenceStore(DbPath);
        Assert.NotNull(store.MovedAsidePath);
        Assert.True(File.Exists(store.MovedAsidePath));
        Assert.Equal(1, log.Count(store.MovedAsidePath));
        store.Set("k", PrefValue.OfInt(5));
        Assert.True(store.TryGet("k", out var v) && v.Int == 5);
    }

    [Fact]
    public void A_real_store_cut_short_is_moved_aside()
    {
        using (var store = new SqlitePreferenceStore(DbPath))
            for (int i = 0; i < 300; i++) store.Set("key" + i, PrefValue.OfString(new string('x', 200)));
        // Fold the write-ahead log in, then cut the file in the middle of its pages.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(DbPath);
        if (File.Exists(DbPath + "-wal")) File.Delete(DbPath + "-wal");
        File.WriteAllBytes(DbPath, bytes[..Math.Min(bytes.Length, 1500)]);
        using var log = Log.Capture();
        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.NotNull(reopened.MovedAsidePath);
        Assert.Empty(reopened.Keys);
    }
}
