using System.Collections.Concurrent;
using System.Globalization;

namespace Kalvora.Puzzle.Core;

/// <summary>Which field of a <see cref="LocalData"/> names its record: achievements go by type, tasks by row id.</summary>
public enum LocalDataKey { Type, Key }

/// <summary>
/// Progress records in memory, mirrored one for one in the store under a key made from a format and the
/// record's naming field. Every change is written at once; the store's format is "type,value,key,status".
/// </summary>
public sealed class LocalDataStore
{
    public const int STATUS_FINISHING = -1;
    public const int STATUS_FINISHED = -2;
    public const int STATUS_RECEIVED = -3;

    readonly string m_keyFormat;
    readonly LocalDataKey m_naming;

    /// <summary>Record per naming value (decimal text).</summary>
    public Dictionary<string, LocalData> Records { get; } = new();

    /// <param name="keyFormat">Store key with "{0}" where the naming value goes, e.g. "LocalData_Task_{0}".</param>
    /// <param name="naming">The field of a record that names it, in memory and in the store.</param>
    public LocalDataStore(string keyFormat, LocalDataKey naming)
    {
        m_keyFormat = keyFormat ?? throw new ArgumentNullException(nameof(keyFormat));
        m_naming = naming;
    }

    public int NameOf(LocalData record) => m_naming == LocalDataKey.Type ? record.type : record.key;

    // Keys are made once per name: records change at every merge, their names never.
    readonly Dictionary<int, string> m_storeKeys = new();
    static readonly ConcurrentDictionary<int, string> s_names = new();

    public string StoreKey(int name)
    {
        if (!m_storeKeys.TryGetValue(name, out var key))
            m_storeKeys[name] = key = string.Format(CultureInfo.InvariantCulture, m_keyFormat, name);
        return key;
    }

    public static string Key(int name) => s_names.GetOrAdd(name, static n => n.ToString(CultureInfo.InvariantCulture));

    /// <summary>The record in memory; a record of zeros when there is none.</summary>
    public LocalData Get(int name) => Records.TryGetValue(Key(name), out var record) ? record : default;

    public bool TryGet(int name, out LocalData record) => Records.TryGetValue(Key(name), out record);

    /// <summary>What the store holds for a name; unreadable text is logged and reads as zeros.</summary>
    public LocalData Read(int name) => LocalData.Read(StoreKey(name));

    /// <summary>Writes a record to the store only.</summary>
    public void Write(LocalData record) => record.Write(StoreKey(NameOf(record)));

    /// <summary>Keeps a record in memory only (it came from the store).</summary>
    public void Remember(LocalData record) => Records[Key(NameOf(record))] = record;

    /// <summary>Keeps a record in memory and writes it to the store.</summary>
    public void Store(LocalData record)
    {
        Remember(record);
        Write(record);
    }

    public void Clear() => Records.Clear();

    /// <summary>Adds to (isMerge) or replaces a record's progress and stores it; false when there is no such record.</summary>
    public bool AddValue(int name, int value, bool isMerge, out LocalData record)
    {
        if (!TryGet(name, out record)) return false;
        record.value = (isMerge ? record.value : 0) + value;
        Store(record);
        return true;
    }

    /// <summary>
    /// An in-progress record whose <paramref name="target"/> is reached becomes claimable; the record is
    /// stored again either way. A missing target (its table row is gone) leaves it in progress. False when
    /// the record is not in progress, and nothing is stored.
    /// </summary>
    public bool CheckTarget(ref LocalData record, int? target)
    {
        if (record.status != STATUS_FINISHING) return false;
        if (target is int goal && goal <= record.value) record.status = STATUS_FINISHED;
        Store(record);
        return true;
    }

    public static LocalData Convert(string text) => LocalData.TryParse(text, out var data) ? data : default;
}
