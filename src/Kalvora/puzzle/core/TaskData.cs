using System.Globalization;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// Daily task progress, one record per task row, rewritten from scratch by the daily reset. The
/// dictionary mirrors the stored records; every change is written at once.
/// </summary>
public class TaskData
{
    public const int TASK_STATUS_FINISHING = -1;
    public const int TASK_STATUS_FINISHED = -2;
    public const int TASK_STATUS_RECEIVED = -3;
    /// <summary>The type field of every task record.</summary>
    const int TaskType = -1;

    static TaskData m_instance;

    /// <summary>Record per task id (decimal text).</summary>
    public Dictionary<string, LocalData> tasks = new();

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
            tasks[Key(row.ID)] = record;
        }
    }

    /// <summary>Daily: every task starts again at 0, whether its reward was taken or not.</summary>
    public void Reset()
    {
        tasks.Clear();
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
    public LocalData Get(int type) => tasks.TryGetValue(Key(type), out var record) ? record : default;

    public bool isFinised(int type) => Get(type).status == TASK_STATUS_FINISHED;

    /// <summary>Adds to (isMerge) or replaces today's progress; an in-progress task that reaches its target becomes claimable.</summary>
    public void Add(int type, int value, bool isMerge)
    {
        if (!tasks.TryGetValue(Key(type), out var record)) return;

        record.value = (isMerge ? record.value : 0) + value;
        Store(record);
        GlobalEventHandle.EmitRefreshTaskHandle(type);

        if (record.status != TASK_STATUS_FINISHING) return;
        if (Configs.TTasks.TryGetValue(Key(record.key), out var row) && row.Value <= record.value)
            record.status = TASK_STATUS_FINISHED;
        Store(record);
        DotManager.GetInstance()?.CheckTask();
        GlobalEventHandle.EmitRefreshTaskHandle(type);
    }

    /// <summary>Claims a task whose target is reached. The caller pays the reward.</summary>
    public bool Finish(int type)
    {
        if (!tasks.TryGetValue(Key(type), out var record) || record.status != TASK_STATUS_FINISHED) return false;
        if (!Configs.TTasks.TryGetValue(Key(record.key), out var row) || record.value < row.Value) return false;

        record.status = TASK_STATUS_RECEIVED;
        Store(record);
        DotManager.GetInstance()?.CheckTask();
        return true;
    }

    void Store(LocalData record)
    {
        tasks[Key(record.key)] = record;
        SetLocalData(record.type, record.value, record.key, record.status);
    }

    public string GetLocalKey(int key) => string.Format(CultureInfo.InvariantCulture, Constant.LOCALDATA_TASK, key);

    /// <summary>Writes a task record under the key of its task id.</summary>
    public void SetLocalData(int type, int value, int id, int status) =>
        new LocalData(type, value, id, status).Write(GetLocalKey(id));

    public LocalData GetLocalData(int type) => LocalData.Read(GetLocalKey(type));

    public LocalData ConvertLocalData(string str) => LocalData.TryParse(str, out var data) ? data : default;

    static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);
}
