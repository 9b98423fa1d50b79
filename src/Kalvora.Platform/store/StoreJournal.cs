#nullable enable
namespace Kalvora.Platform.Store;

/// <summary>
/// Undo records of the open transactions of a store's in-memory copy: one level per nested transaction.
/// Rolling a level back puts every key it touched back as it was; committing an inner level hands its
/// records to the level around it, so the outer transaction can still undo them.
/// </summary>
internal sealed class StoreJournal
{
    readonly List<List<(string Key, bool Had, PrefValue Old)>> m_levels = new();

    public int Depth => m_levels.Count;

    public void Begin() => m_levels.Add(new List<(string, bool, PrefValue)>());

    /// <summary>Notes a key's value before it changes (nothing when no transaction is open).</summary>
    public void Before(Dictionary<string, PrefValue> values, string key)
    {
        if (m_levels.Count == 0) return;
        bool had = values.TryGetValue(key, out var old);
        m_levels[^1].Add((key, had, old));
    }

    public void BeforeAll(Dictionary<string, PrefValue> values)
    {
        if (m_levels.Count == 0) return;
        foreach (var key in values.Keys.ToList()) Before(values, key);
    }

    public void Commit()
    {
        if (m_levels.Count == 0) throw new InvalidOperationException("No store transaction is open.");
        var level = m_levels[^1];
        m_levels.RemoveAt(m_levels.Count - 1);
        if (m_levels.Count > 0) m_levels[^1].AddRange(level);
    }

    public void Rollback(Dictionary<string, PrefValue> values)
    {
        if (m_levels.Count == 0) throw new InvalidOperationException("No store transaction is open.");
        var level = m_levels[^1];
        m_levels.RemoveAt(m_levels.Count - 1);
        for (int i = level.Count - 1; i >= 0; i--)
        {
            var (key, had, old) = level[i];
            if (had) values[key] = old;
            else values.Remove(key);
        }
    }
}
