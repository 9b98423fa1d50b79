namespace Kalvora.Puzzle.Core;

/// <summary>
/// Daily task progress, one record per task row, rewritten from scratch by the daily reset. The
/// dictionary mirrors the stored records; every change is written at once.
/// </summary>
public class TaskData
{
    public const int TASK_STATUS_FINISHING = LocalDataStore.STATUS_FINISHING;
    public const int TASK_STATUS_FINISHED = LocalDataStore.STATUS_FINISHED;
    public const int TASK_STATUS_RECEIVED = LocalDataStore.STATUS_RECEIVED;
    /// <summary>The type field of every task record.</summary>
    const int TaskType = -1;

    static TaskData m_instance;

    /// <summary>Task records are named by their row id (their key field).</summary>
    readonly LocalDataStore m_store = new(Constant.LOCALDATA_TASK, LocalDataKey.Key);

    /// <summary>Record per task id (decimal text).</summary>
    public Dictionary<string, LocalData> tasks => m_store.Records;

    public static TaskData GetInstance() => m_instance ??= new TaskData();

    public static void Initialize() => GetInstance().Read();

    internal static void ResetForTests() => m_instance = null;

    /// <summary>Loads one record per task row, writing a fresh one for each task not stored yet.</summary>
    public void Read()
    {
        foreach (var row in RowsById())
        {
            var record = GetLocalData(row.ID);
            if (record.IsAbsent)
            {
                record = Fresh(row);
                SetLocalData(record.type, record.value, record.key, record.status);
            }
            // The key already names the task; a hand-edited key field must not move the record.
            record.key = row.ID;
            m_store.Remember(record);
        }
    }

    /// <summary>Daily: every task starts again at 0, whether its reward was taken or not.</summary>
    public void Reset()
    {
        m_store.Clear();
        foreach (var row in RowsById())
            SetLocalData(TaskType, 0, row.ID, TASK_STATUS_FINISHING);
        Read();
    }

    static List<TTask> RowsById()
    {
        var rows = new List<TTask>(Configs.TTasks.Values);
        rows.Sort((a, b) => a.ID.CompareTo(b.ID));
        return rows;
    }

    static LocalData Fresh(TTask row) => new(TaskType, 0, row.ID, TASK_STATUS_FINISHING);

    /// <summary>The record of a task; a record of zeros when the table has no such task.</summary>
    public LocalData Get(int type) => m_store.Get(type);

    public bool isFinised(int type) => Get(type).status == TASK_STATUS_FINISHED;

    /// <summary>Adds to (isMerge) or replaces today's progress; an in-progress task that reaches its target becomes claimable.</summary>
    public void Add(int type, int value, bool isMerge)
    {
        if (!m_store.AddValue(type, value, isMerge, out var record)) return;
        GlobalEventHandle.EmitRefreshTaskHandle(type);
        if (!m_store.CheckTarget(ref record, RowTarget(record))) return;
        DotManager.GetInstance()?.CheckTask();
        GlobalEventHandle.EmitRefreshTaskHandle(type);
    }

    static int? RowTarget(LocalData record) => Configs.TTasks.TryGetValue(Key(record.key), out var row) ? row.Value : null;

    /// <summary>Claims a task whose target is reached. The caller pays the reward.</summary>
    public bool Finish(int type)
    {
        if (!m_store.TryGet(type, out var record) || record.status != TASK_STATUS_FINISHED) return false;
        if (!Configs.TTasks.TryGetValue(Key(record.key), out var row) || record.value < row.Value) return false;

        record.status = TASK_STATUS_RECEIVED;
        Store(record);
        DotManager.GetInstance()?.CheckTask();
        return true;
    }

    void Store(LocalData record) => m_store.Store(record);

    public string GetLocalKey(int key) => m_store.StoreKey(key);

    /// <summary>Writes a task record under the key of its task id.</summary>
    public void SetLocalData(int type, int value, int id, int status) => m_store.Write(new LocalData(type, value, id, status));

    public LocalData GetLocalData(int type) => m_store.Read(type);

    public LocalData ConvertLocalData(string str) => LocalDataStore.Convert(str);

    static string Key(int id) => LocalDataStore.Key(id);
}
