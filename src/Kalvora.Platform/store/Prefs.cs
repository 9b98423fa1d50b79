using Kalvora.Platform.Core;

namespace Kalvora.Platform.Store;

/// <summary>
/// A key-value store of integers, floats and strings. Every write is durable when it returns, unless a
/// transaction is open: then the writes since <see cref="Begin"/> become durable together at the outermost
/// <see cref="Commit"/>, or are all undone by <see cref="Rollback"/>. Transactions nest; an inner one is
/// undone on its own by its rollback. A write that cannot be made durable throws
/// <see cref="StoreWriteException"/> and leaves the value read back as it was.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    bool TryGet(string key, out PrefValue value);
    void Set(string key, PrefValue value);

    /// <summary>
    /// Writes a text given as characters, as <see cref="Set"/> writes a string value. Stores that keep texts
    /// in buffers of their own make no string here.
    /// </summary>
    void SetText(string key, ReadOnlySpan<char> text) => Set(key, PrefValue.OfString(text.ToString()));

    /// <summary>
    /// The characters of the text stored under key, without making a string; false when the key is absent or
    /// holds another kind. The characters are valid until the key is written again.
    /// </summary>
    bool TryGetText(string key, out ReadOnlySpan<char> text)
    {
        text = default;
        if (!TryGet(key, out var value) || value.Kind != PrefKind.String) return false;
        text = value.Text;
        return true;
    }

    bool Delete(string key);
    void DeleteAll();
    IEnumerable<string> Keys { get; }

    void Begin();
    void Commit();
    void Rollback();
}

public enum PrefKind { Int = 1, Float = 2, String = 3 }

public readonly record struct PrefValue(PrefKind Kind, long Int, double Float, string? Text)
{
    public static PrefValue OfInt(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue OfFloat(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue OfString(string v) => new(PrefKind.String, 0, 0, v ?? "");
}

/// <summary>Store that lives in memory only; used by tests and as the fallback before start-up.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, PrefValue> m_values = new();
    readonly StoreJournal m_journal = new();
    readonly TextSlots m_texts = new();
    public int WriteCount { get; private set; }

    public bool TryGet(string key, out PrefValue value)
    {
        if (!m_values.TryGetValue(key, out value)) return false;
        value = m_texts.Resolve(key, value);
        return true;
    }

    public bool TryGetText(string key, out ReadOnlySpan<char> text)
    {
        text = default;
        return m_values.TryGetValue(key, out var value) && m_texts.TryGetChars(key, value, out text);
    }

    public void Set(string key, PrefValue value)
    {
        m_journal.Before(m_values, key);
        m_texts.Forget(key, value);
        m_values[key] = value;
        WriteCount++;
    }

    public void SetText(string key, ReadOnlySpan<char> text)
    {
        if (m_journal.Depth > 0)
        {
            Set(key, PrefValue.OfString(text.ToString()));
            return;
        }
        m_values[key] = m_texts.Write(key, text);
        WriteCount++;
    }

    public bool Delete(string key)
    {
        m_journal.Before(m_values, key);
        WriteCount++;
        return m_values.Remove(key);
    }

    public void DeleteAll()
    {
        m_journal.BeforeAll(m_values);
        m_values.Clear();
        WriteCount++;
    }

    public IEnumerable<string> Keys => m_values.Keys;
    public void Begin()
    {
        if (m_journal.Depth == 0) m_texts.Settle(m_values);
        m_journal.Begin();
    }

    public void Commit() => m_journal.Commit();
    public void Rollback() => m_journal.Rollback(m_values);
    public void Dispose() { }
}

/// <summary>
/// The preference store every game uses. Reads of a key that is absent, or that holds a value
/// of another kind, yield the caller's default.
/// </summary>
public static class Prefs
{
    static IPreferenceStore s_store = new MemoryPreferenceStore();
    static int s_depth;

    public static IPreferenceStore Store => s_store;

    /// <summary>
    /// Raised after a write failed for good (a single write, or a transaction that was rolled back because
    /// of it), with a message for the player. The store and its memory copy hold what they held before.
    /// </summary>
    public static event Action<string>? WriteFailed;

    /// <summary>
    /// Raised after a transaction was rolled back. Whoever keeps a copy of stored values in memory reads
    /// them again here, so that what it shows stays equal to the store.
    /// </summary>
    public static event Action? RolledBack;

    /// <summary>True while a transaction is open.</summary>
    public static bool InTransaction => s_depth > 0;

    /// <summary>Replaces the backing store (start-up opens the real one; tests install a fresh memory store).</summary>
    public static void Use(IPreferenceStore store)
    {
        s_store = store ?? throw new ArgumentNullException(nameof(store));
        s_depth = 0;
        lock (s_reported) s_reported.Clear();
    }

    /// <summary>
    /// Runs <paramref name="body"/> with every write in it committed together: a crash or a failed write
    /// at any point keeps either all of them or none. An exception thrown inside undoes the writes made
    /// since this call (for a nested call, only the inner ones) and goes on to the caller, except a failed
    /// store write at the outermost level, which is reported through <see cref="WriteFailed"/> and makes
    /// this return false. Returns true when the writes were committed.
    /// </summary>
    public static bool Transaction(Action body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var store = s_store;
        store.Begin();
        s_depth++;
        try
        {
            body();
            store.Commit();
        }
        catch (Exception e)
        {
            try { store.Rollback(); }
            catch (Exception r) { Log.Line("Store: the rollback failed too: " + r.Message); }
            s_depth--;
            RolledBack?.Invoke();
            if (s_depth == 0 && e is StoreWriteException w)
            {
                Report(w);
                return false;
            }
            throw;
        }
        s_depth--;
        return true;
    }

    static void Report(StoreWriteException e)
    {
        Log.Line("Store: a write failed and was not kept: " + e.Message + (e.InnerException != null ? " (" + e.InnerException.Message + ")" : ""));
        WriteFailed?.Invoke("Your progress could not be saved. Check that the disk has room and the data folder can be written.");
    }

    public static bool HasKey(string key) => s_store.TryGet(key, out _);

    /// <summary>
    /// Reads a whole number. A stored integer outside the 32-bit range reads as the nearest end of it; a
    /// text or float that holds a whole number in range reads as that number; any other text or float
    /// reads as the default. Each of these is logged once per key.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!s_store.TryGet(key, out var v)) return defaultValue;
        switch (v.Kind)
        {
            case PrefKind.Int:
                if (v.Int > int.MaxValue) return Reported(key, $"{v.Int} is past the largest whole number", int.MaxValue);
                if (v.Int < int.MinValue) return Reported(key, $"{v.Int} is past the smallest whole number", int.MinValue);
                return (int)v.Int;
            case PrefKind.Float:
                if (double.IsFinite(v.Float) && Math.Floor(v.Float) == v.Float && v.Float >= int.MinValue && v.Float <= int.MaxValue)
                    return (int)v.Float;
                return Reported(key, $"the number {v.Float.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a whole number in range", defaultValue);
            default:
                if (int.TryParse(v.Text, System.Globalization.NumberStyles.AllowLeadingSign | System.Globalization.NumberStyles.AllowLeadingWhite | System.Globalization.NumberStyles.AllowTrailingWhite,
                        System.Globalization.CultureInfo.InvariantCulture, out int parsed))
                    return parsed;
                return Reported(key, $"the text \"{v.Text}\" is not a whole number in range", defaultValue);
        }
    }

    static readonly HashSet<string> s_reported = new();

    static int Reported(string key, string problem, int used)
    {
        lock (s_reported)
            if (s_reported.Add(key)) Log.Line($"Store: \"{key}\" holds a value that cannot be read as a whole number ({problem}); read as {used}.");
        return used;
    }

    public static float GetFloat(string key, float defaultValue = 0f) =>
        s_store.TryGet(key, out var v) && v.Kind == PrefKind.Float ? (float)v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        s_store.TryGet(key, out var v) && v.Kind == PrefKind.String ? v.Text ?? "" : defaultValue;

    /// <summary>
    /// The characters of the text stored under key, or the default when the key is absent or holds another
    /// kind; nothing is made. They are valid until the key is written again.
    /// </summary>
    public static ReadOnlySpan<char> GetText(string key, ReadOnlySpan<char> defaultValue) =>
        s_store.TryGetText(key, out var text) ? text : defaultValue;

    /// <summary>Whether key holds exactly this text (a text, not another kind).</summary>
    public static bool HoldsText(string key, ReadOnlySpan<char> text) =>
        s_store.TryGetText(key, out var stored) && stored.SequenceEqual(text);

    /// <summary>Writes a text from characters, as <see cref="SetString"/> does; the store makes no string of it.</summary>
    public static bool SetText(string key, ReadOnlySpan<char> text)
    {
        try { s_store.SetText(key, text); return true; }
        catch (StoreWriteException e) when (s_depth == 0) { Report(e); return false; }
    }

    public static bool SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));
    public static bool SetFloat(string key, float value) => Set(key, PrefValue.OfFloat(value));
    public static bool SetString(string key, string value) => Set(key, PrefValue.OfString(value));

    // A write that fails on its own is reported and answered with false; inside a transaction the
    // failure goes on to abort the transaction.
    static bool Set(string key, PrefValue value)
    {
        try { s_store.Set(key, value); return true; }
        catch (StoreWriteException e) when (s_depth == 0) { Report(e); return false; }
    }

    public static bool DeleteKey(string key)
    {
        try { s_store.Delete(key); return true; }
        catch (StoreWriteException e) when (s_depth == 0) { Report(e); return false; }
    }

    public static bool DeleteAll()
    {
        try { s_store.DeleteAll(); return true; }
        catch (StoreWriteException e) when (s_depth == 0) { Report(e); return false; }
    }
}
