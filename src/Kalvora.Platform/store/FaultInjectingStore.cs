#nullable enable
namespace Kalvora.Platform.Store;

/// <summary>
/// Wraps a store and stops it just before its Nth write (1 = the first). A write is a set, a delete or
/// the commit of an outermost transaction. By default the write fails with a <see cref="StoreWriteException"/>;
/// start-up can instead make it end the process on the spot, to check what a crash at that moment keeps.
/// </summary>
public sealed class FaultInjectingStore : IPreferenceStore
{
    readonly IPreferenceStore m_inner;
    readonly Action<int> m_fault;
    int m_depth;

    /// <summary>Writes attempted so far, including the one that failed.</summary>
    public int Writes { get; private set; }
    /// <summary>The write that fails; 0 never fails. May be changed at any time.</summary>
    public int FailAt { get; set; }
    /// <summary>When set, every write from <see cref="FailAt"/> on fails, not only that one (a disk that stays full).</summary>
    public bool KeepFailing { get; set; }

    public FaultInjectingStore(IPreferenceStore inner, int failAt, Action<int>? fault = null)
    {
        m_inner = inner;
        FailAt = failAt;
        m_fault = fault ?? (n => throw new StoreWriteException($"Injected failure at store write {n}."));
    }

    public IPreferenceStore Inner => m_inner;

    void Write()
    {
        Writes++;
        if (FailAt > 0 && (Writes == FailAt || (KeepFailing && Writes > FailAt))) m_fault(Writes);
    }

    public bool TryGet(string key, out PrefValue value) => m_inner.TryGet(key, out value);
    public bool TryGetText(string key, out ReadOnlySpan<char> text) => m_inner.TryGetText(key, out text);
    public void Set(string key, PrefValue value) { Write(); m_inner.Set(key, value); }
    public void SetText(string key, ReadOnlySpan<char> text) { Write(); m_inner.SetText(key, text); }
    public bool Delete(string key) { Write(); return m_inner.Delete(key); }
    public void DeleteAll() { Write(); m_inner.DeleteAll(); }
    public IEnumerable<string> Keys => m_inner.Keys;

    public void Begin() { m_inner.Begin(); m_depth++; }

    public void Commit()
    {
        if (m_depth == 1) Write();
        m_inner.Commit();
        m_depth--;
    }

    public void Rollback() { m_inner.Rollback(); m_depth--; }

    public void Dispose() => m_inner.Dispose();
}
