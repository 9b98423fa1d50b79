namespace Kalvora.Platform.Store;

/// <summary>A key-value store of integers, floats and strings. Every write is durable when it returns.</summary>
public interface IPreferenceStore : IDisposable
{
    bool TryGet(string key, out PrefValue value);
    void Set(string key, PrefValue value);
    bool Delete(string key);
    void DeleteAll();
    IEnumerable<string> Keys { get; }
}

public enum PrefKind { Int = 1, Float = 2, String = 3 }

public readonly record struct PrefValue(PrefKind Kind, long Int, double Float, string Text)
{
    public static PrefValue OfInt(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue OfFloat(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue OfString(string v) => new(PrefKind.String, 0, 0, v ?? "");
}

/// <summary>Store that lives in memory only; used by tests and as the fallback before start-up.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, PrefValue> m_values = new();
    public int WriteCount { get; private set; }
    public bool TryGet(string key, out PrefValue value) => m_values.TryGetValue(key, out value);
    public void Set(string key, PrefValue value) { m_values[key] = value; WriteCount++; }
    public bool Delete(string key) { WriteCount++; return m_values.Remove(key); }
    public void DeleteAll() { m_values.Clear(); WriteCount++; }
    public IEnumerable<string> Keys => m_values.Keys;
    public void Dispose() { }
}

/// <summary>
/// The preference store every game uses. Reads of a key that is absent, or that holds a value
/// of another kind, yield the caller's default.
/// </summary>
public static class Prefs
{
    static IPreferenceStore s_store = new MemoryPreferenceStore();

    public static IPreferenceStore Store => s_store;

    /// <summary>Replaces the backing store (start-up opens the real one; tests install a fresh memory store).</summary>
    public static void Use(IPreferenceStore store)
    {
        s_store = store ?? throw new ArgumentNullException(nameof(store));
    }

    public static bool HasKey(string key) => s_store.TryGet(key, out _);

    public static int GetInt(string key, int defaultValue = 0) =>
        s_store.TryGet(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        s_store.TryGet(key, out var v) && v.Kind == PrefKind.Float ? (float)v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        s_store.TryGet(key, out var v) && v.Kind == PrefKind.String ? v.Text : defaultValue;

    public static void SetInt(string key, int value) => s_store.Set(key, PrefValue.OfInt(value));
    public static void SetFloat(string key, float value) => s_store.Set(key, PrefValue.OfFloat(value));
    public static void SetString(string key, string value) => s_store.Set(key, PrefValue.OfString(value));
    public static void DeleteKey(string key) => s_store.Delete(key);
    public static void DeleteAll() => s_store.DeleteAll();
}
