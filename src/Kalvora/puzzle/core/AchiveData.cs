namespace Kalvora.Puzzle.Core;

/// <summary>
/// Achievement progress: one chain of stages per achievement type, kept for life. The dictionary
/// mirrors the stored records; every change is written at once.
/// </summary>
public class AchiveData
{
    public const int ACHIVE_STATUS_FINISHING = LocalDataStore.STATUS_FINISHING;
    public const int ACHIVE_STATUS_FINISHED = LocalDataStore.STATUS_FINISHED;
    public const int ACHIVE_STATUS_RECEIVED = LocalDataStore.STATUS_RECEIVED;

    static AchiveData m_instance;

    /// <summary>Achievement records are named by their type.</summary>
    readonly LocalDataStore m_store = new(Constant.LOCALDATA_ACHIVE, LocalDataKey.Type);

    /// <summary>Record per achievement type (decimal text).</summary>
    public Dictionary<string, LocalData> achives => m_store.Records;

    public static AchiveData GetInstance() => m_instance ??= new AchiveData();

    public static void Initialize() => GetInstance().Read();

    internal static void ResetForTests() => m_instance = null;

    /// <summary>
    /// Loads one record per achievement type of the table, creating the missing ones at the type's
    /// first stage and reopening completed chains the table has since extended.
    /// </summary>
    public void Read()
    {
        // Every stage's name is made now: play looks up the next stage's target as progress comes in.
        foreach (var stage in Configs.TAchives.Values) _ = Key(stage.ID);
        foreach (var first in FirstStagePerType())
        {
            int type = first.Type;
            var record = GetLocalData(type);
            if (record.IsAbsent)
            {
                record = new LocalData(type, InitialValue(type), first.ID, ACHIVE_STATUS_FINISHING);
                Store(record);
            }
            else
            {
                // The key already names the type; a hand-edited type field must not move the record.
                record.type = type;
                // The table is reloaded at every start; what is stored now is what counts, even if
                // an earlier start left another record for this type in memory.
                m_store.Remember(record);
                Update(type);
            }
        }
    }

    static List<TAchive> FirstStagePerType()
    {
        var firsts = new List<TAchive>();
        var seen = new HashSet<int>();
        foreach (var row in Configs.TAchives.Values)
            if (seen.Add(row.Type)) firsts.Add(row);
        firsts.Sort((a, b) => a.Type.CompareTo(b.Type));
        return firsts;
    }

    /// <summary>Level starts at 1; every other achievement counts from 0.</summary>
    static int InitialValue(int type) => type == 1 ? 1 : 0;

    /// <summary>The record of a type; a record of zeros when the table has no such type.</summary>
    public LocalData Get(int type) => m_store.Get(type);

    public bool isFinised(int type) => Get(type).status == ACHIVE_STATUS_FINISHED;

    /// <summary>
    /// Adds to (isMerge) or replaces the progress value. Keeping a maximum is the caller's part; an
    /// in-progress stage whose target is reached becomes claimable.
    /// </summary>
    public void Add(int type, int value, bool isMerge)
    {
        if (!m_store.AddValue(type, value, isMerge, out var record)) return;
        GlobalEventHandle.EmitRefreshAchiveHandle(type);
        DotManager.GetInstance()?.CheckAchiev();
        if (!m_store.CheckTarget(ref record, StageTarget(record))) return;
        GlobalEventHandle.EmitRefreshAchiveHandle(type);
        // Checked again: the status may have just become claimable.
        DotManager.GetInstance()?.CheckAchiev();
    }

    static int? StageTarget(LocalData record) => Configs.TAchives.TryGetValue(Key(record.key), out var stage) ? stage.Value : null;

    /// <summary>
    /// Claims the current stage and moves to the next one, carrying the progress over. The caller
    /// pays the stage's reward.
    /// </summary>
    public bool Finish(int type)
    {
        if (!m_store.TryGet(type, out var record) || record.status != ACHIVE_STATUS_FINISHED) return false;
        if (!Configs.TAchives.TryGetValue(Key(record.key), out var stage)) return false;

        if (!TryMoveToNext(ref record, stage)) record.status = ACHIVE_STATUS_RECEIVED;
        Store(record);
        DotManager.GetInstance()?.CheckAchiev();
        return true;
    }

    /// <summary>Reopens a completed chain when the table now has a stage after the last one claimed.</summary>
    public void Update(int type)
    {
        if (!m_store.TryGet(type, out var record) || record.status != ACHIVE_STATUS_RECEIVED) return;
        if (!Configs.TAchives.TryGetValue(Key(record.key), out var stage)) return;
        if (TryMoveToNext(ref record, stage)) Store(record);
    }

    /// <summary>A stage whose next row is missing from the table is treated as the last one.</summary>
    static bool TryMoveToNext(ref LocalData record, TAchive stage)
    {
        if (stage.Next == 0 || !Configs.TAchives.TryGetValue(Key(stage.Next), out var next)) return false;
        record.key = next.ID;
        record.status = record.value < next.Value ? ACHIVE_STATUS_FINISHING : ACHIVE_STATUS_FINISHED;
        return true;
    }

    void Store(LocalData record) => m_store.Store(record);

    public string GetLocalKey(int key) => m_store.StoreKey(key);

    public void SetLocalData(int type, int value, int id, int status) => m_store.Write(new LocalData(type, value, id, status));

    public LocalData GetLocalData(int type) => m_store.Read(type);

    public LocalData ConvertLocalData(string str) => LocalDataStore.Convert(str);

    static string Key(int id) => LocalDataStore.Key(id);
}
