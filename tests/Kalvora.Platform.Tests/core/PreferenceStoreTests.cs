/*
 * Checks the SQLite preference store on real files in a temp folder. Values must survive
 * reopening, a damaged file must be moved aside and named in one log line, and a busy or
 * unwritable one must be refused with an exception. Most of this happens in the store's
 * constructor, so the tests prepare the file first and then open it. Before changing the bytes of
 * a used store they clear the connection pools, since a pooled connection can keep the file open
 * after Dispose. ReadOnlyFiles sets and lifts write protection.
 */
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
        // Prefs is static and may still hold this test's store, already disposed; an in-memory one
        // takes its place before the folder goes.
        Prefs.Use(new MemoryPreferenceStore());
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_of_each_kind_survive_reopening_and_kinds_do_not_mix()
    {
        // Disposed before the second store opens, so the values below come from the file and not
        // from this instance.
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
        // Capturing starts before the store is built, because the constructor writes the line.
        using var log = Log.Capture();
        using var store = new SqlitePreferenceStore(DbPath);
        Assert.NotNull(store.MovedAsidePath);
        Assert.True(File.Exists(store.MovedAsidePath));
        Assert.Equal(1, log.Count(store.MovedAsidePath));
        // The store that replaces the damaged file must be usable at once, without another
        // opening.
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
        // A log left beside the file could let SQLite restore the lost pages and hide the damage.
        if (File.Exists(DbPath + "-wal")) File.Delete(DbPath + "-wal");
        // The 300 values alone hold 60,000 characters, so keeping at most 1500 bytes loses nearly
        // all of the file.
        File.WriteAllBytes(DbPath, bytes[..Math.Min(bytes.Length, 1500)]);
        using var log = Log.Capture();
        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.NotNull(reopened.MovedAsidePath);
        Assert.Empty(reopened.Keys);
    }
}

/// <summary>A store that cannot be used now is refused as it is; only a damaged one is moved aside.</summary>
[Collection("Engine")]
public class StoreOpeningTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("kalvora-open-").FullName;
    string DbPath => Path.Combine(m_dir, "prefs.db");

    public void Dispose()
    {
        // Comes before the delete, because an immutable file cannot be removed, not even by root.
        ReadOnlyFiles.Undo(m_dir);
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("write")]     // another process is in the middle of a write
    [InlineData("exclusive")] // another process keeps the file to itself
    public void A_store_held_by_another_process_is_refused_as_busy_and_nothing_is_renamed(string hold)
    {
        using (var store = new SqlitePreferenceStore(DbPath)) store.Set("_goldCount", PrefValue.OfInt(640));
        // Without pooling, Close really ends the connection and gives up its locks, which the
        // reopening below depends on.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using (var cmd = other.CreateCommand())
        {
            // IMMEDIATE takes the write lock but may leave readers free. The locking mode is set
            // first in the other case because, with a write-ahead log, BEGIN EXCLUSIVE alone still
            // lets others read.
            cmd.CommandText = hold == "write"
                ? "BEGIN IMMEDIATE; UPDATE prefs SET ivalue = 1 WHERE key = '_goldCount'"
                : "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET ivalue = 1 WHERE key = '_goldCount'";
            cmd.ExecuteNonQuery();
        }
        // A static setting, cut to one second so that the refusal comes quickly, and put back in
        // the finally block for later tests.
        var wait = SqlitePreferenceStore.BusyWaitSeconds;
        SqlitePreferenceStore.BusyWaitSeconds = 1;
        try
        {
            var e = Assert.Throws<StoreBusyException>(() => new SqlitePreferenceStore(DbPath));
            Assert.Contains(DbPath, e.Message);
        }
        finally { SqlitePreferenceStore.BusyWaitSeconds = wait; }
        // A store moved aside would show up as a second name; the -wal and -shm files are SQLite's
        // own and do not count.
        Assert.Equal(new[] { "prefs.db" }, Directory.GetFiles(m_dir).Select(Path.GetFileName).Where(n => !n.EndsWith("-wal") && !n.EndsWith("-shm")));

        // Undoes the uncommitted change to 1, so the reopened store must still hold 640.
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "ROLLBACK"; cmd.ExecuteNonQuery(); }
        other.Close();
        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Null(reopened.MovedAsidePath);
        Assert.True(reopened.TryGet("_goldCount", out var gold) && gold.Int == 640);
    }

    [Fact]
    public void A_folder_in_place_of_the_store_or_a_read_only_store_is_refused_as_unwritable()
    {
        Directory.CreateDirectory(DbPath);
        Assert.Throws<StoreUnwritableException>(() => new SqlitePreferenceStore(DbPath));
        // The folder has to go before a real store can be created at the same path.
        Directory.Delete(DbPath);

        using (var store = new SqlitePreferenceStore(DbPath)) store.Set("_goldCount", PrefValue.OfInt(70));
        // Closes the pooled connections, so that the next opening has to deal with the protected
        // file itself.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (!ReadOnlyFiles.Make(DbPath)) return; // a file system without the immutable attribute: nothing more to try
        var e = Assert.Throws<StoreUnwritableException>(() => new SqlitePreferenceStore(DbPath));
        Assert.Contains(DbPath, e.Message);
        // Lifts the protection: the same file then opens with its value, so the refusal did it no
        // harm.
        ReadOnlyFiles.Undo(m_dir);
        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.True(reopened.TryGet("_goldCount", out var gold) && gold.Int == 70);
    }

    [Fact]
    public void Every_line_of_a_failed_integrity_check_is_kept_in_the_one_log_line()
    {
        // 400 values of 300 characters are 120,000 bytes, enough for more than 29 pages of 4096
        // and so for several damaged ones.
        using (var store = new SqlitePreferenceStore(DbPath))
            for (int i = 0; i < 400; i++) store.Set("key" + i, PrefValue.OfString(new string((char)('a' + i % 26), 300)));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Scribble over a few bytes in the middle of several pages: the header still reads, the pages do not.
        var bytes = File.ReadAllBytes(DbPath);
        // Counted from zero, pages 3, 7, 11 and so on are hit, which leaves the header in page 0
        // alone. For page 3 the bytes 12296 to 12359 are overwritten.
        for (int page = 3; page < bytes.Length / 4096; page += 4)
            for (int i = 0; i < 64; i++) bytes[page * 4096 + 8 + i] = 0xEE;
        File.WriteAllBytes(DbPath, bytes);

        using var log = Log.Capture();
        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.NotNull(reopened.MovedAsidePath);
        var line = Assert.Single(log.Lines, l => l.Contains(reopened.MovedAsidePath));
        // Several damaged pages can give several findings; they must be joined without line breaks
        // to stay one log line.
        Assert.DoesNotContain('\n', line);
    }
}

/// <summary>
/// Makes files read-only even for root (who ignores permission bits) with the immutable attribute; for
/// other users the permission bits do. False when neither works here.
/// </summary>
public static class ReadOnlyFiles
{
    public static bool Make(string path)
    {
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
            return Run("chattr", "+i", path);
        if (OperatingSystem.IsWindows()) return false;
        // A folder keeps its execute bit, without which nothing inside it could be reached.
        File.SetUnixFileMode(path, Directory.Exists(path) ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        return true;
    }

    /// <summary>Clears the attribute from everything under a folder, so it can be deleted.</summary>
    public static void Undo(string dir)
    {
        // For users other than root every entry and the folder itself get owner read, write and
        // execute back, since deleting a file needs write access to its folder.
        if (!Directory.Exists(dir) || OperatingSystem.IsWindows()) return;
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root") Run("chattr", "-R", "-i", dir);
        else
            foreach (var p in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Append(dir))
                File.SetUnixFileMode(p, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// True only for exit code zero. A tool that is not installed raises Win32Exception and gives
    /// false, so Make can report that protection is not available.
    /// </summary>
    static bool Run(string tool, params string[] args)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
