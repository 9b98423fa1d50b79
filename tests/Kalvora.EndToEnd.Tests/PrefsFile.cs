using Kalvora.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Kalvora.EndToEnd.Tests;

/// <summary>Reads and seeds a data folder's prefs.db between runs, through the game's own store.</summary>
public static class PrefsFile
{
    public static string PathIn(string dataDir) => Path.Combine(dataDir, "prefs.db");

    /// <summary>Writes integers before a run (the game must not be running on this folder).</summary>
    public static void Seed(string dataDir, params (string Key, int Value)[] values)
    {
        using var store = new SqlitePreferenceStore(PathIn(dataDir));
        foreach (var (key, value) in values) store.Set(key, PrefValue.OfInt(value));
    }

    /// <summary>Writes texts before a run (the game must not be running on this folder).</summary>
    public static void SeedText(string dataDir, params (string Key, string Value)[] values)
    {
        using var store = new SqlitePreferenceStore(PathIn(dataDir));
        foreach (var (key, value) in values) store.Set(key, PrefValue.OfString(value));
    }

    /// <summary>Everything in the store after a run.</summary>
    public static Dictionary<string, PrefValue> ReadAll(string dataDir)
    {
        using var store = new SqlitePreferenceStore(PathIn(dataDir));
        var all = new Dictionary<string, PrefValue>();
        foreach (var key in store.Keys.ToList())
            if (store.TryGet(key, out var v)) all[key] = v;
        return all;
    }

    public static int? Int(Dictionary<string, PrefValue> all, string key) =>
        all.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Int : null;

    /// <summary>
    /// Reads one integer while the game has the file open: a plain read-only connection, so nothing of ours
    /// (no journal change, no integrity check) touches the file under the running game. Null when absent or busy.
    /// </summary>
    public static int? PeekInt(string dataDir, string key)
    {
        var path = PathIn(dataDir);
        if (!File.Exists(path)) return null;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT ivalue FROM prefs WHERE key = $k AND kind = 1";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() is long v ? (int)v : null;
        }
        catch (SqliteException)
        {
            return null; // busy, or the table is not there yet
        }
    }
}
