#nullable enable
using System.Globalization;
using System.Text;
using Kalvora.Platform.Core;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// Rules and state of the drag number-merge puzzle: a 5 × 5 board of small positive numbers (row 0 at
/// the bottom), a queue of five next numbers, the score, the heart and the selected prop.
///
/// Every change is saved before the event announcing it is raised, so a crash in the middle of an
/// animation loses nothing: a board saved with empty cells is compacted and refilled when it is
/// loaded. The lists handed to <see cref="DoDeleteHandle"/> and <see cref="DoDropHandle"/> belong to
/// the model and stay valid only until its next step; a listener that keeps them copies them.
///
/// <see cref="IsPlaying"/> and <see cref="HeartIndex"/> are the controller's input lock: a merge sets
/// the busy flag and the controller clears it when the step's animation has ended.
/// </summary>
public class Game1DataLoader : Component, Kalvora.Puzzle.Hub.IPuzzleGamePanel
{
    public const int CONSTANT_MAP_ROW = 5;
    public const int CONSTANT_MAP_COL = 5;
    public const int CONSTANT_CELL_WIDTH = 120;
    public const int CONSTANT_CELL_HEIGHT = 120;
    public const int CELL_COUNT = CONSTANT_MAP_ROW * CONSTANT_MAP_COL;
    public const int BLOOD_COUNT = 5;
    const int GameID = 1;
    const int GroupToMerge = 3;
    /// <summary>A heart appears when a draw of 1–99 reaches this: 3 chances in 99.</summary>
    const int HeartThreshold = 97;

    /// <summary>The board of the first game, row 0 first: a 1 placed on cell 12 merges six 2s.</summary>
    public static readonly int[] GuideBoard =
    {
        4, 1, 1, 5, 5,
        1, 3, 2, 4, 2,
        3, 2, 1, 2, 1,
        3, 2, 1, 2, 3,
        5, 4, 5, 3, 2,
    };

    static Game1DataLoader? g_intance;

    Random rd = GameRandom.NewGenerator();
    bool isPlaying;
    int m_finishCount;
    int m_score;
    int m_maxScore;
    readonly int[,] map = new int[CONSTANT_MAP_ROW, CONSTANT_MAP_COL];
    readonly List<int> bloodList = new(BLOOD_COUNT) { 0, 0, 0, 0, 0 };
    int m_curPropId;
    int m_heartIndex = -1;
    bool m_begun;

    // Reused between steps so that a long cascade does not produce garbage.
    readonly List<int> m_group = new(CELL_COUNT);
    readonly List<int> m_scan = new(CELL_COUNT);
    readonly List<int> m_cleared = new(CELL_COUNT);
    readonly List<sDropData> m_drops = new(CELL_COUNT);
    readonly List<int> m_newCells = new(CELL_COUNT);
    readonly int[] m_column = new int[CONSTANT_MAP_ROW];
    readonly SortMap[] m_sort = new SortMap[CELL_COUNT];
    readonly StringBuilder m_text = new(96);

    /// <summary>Invoked by a cell view when it is tapped.</summary>
    public Action<G1Block>? DoClickBlock;
    /// <summary>Recycled cell views.</summary>
    // Room for a whole board of views: a cascade frees many at once, and the queue never grows in play.
    readonly Queue<G1Block> m_blockPool = new(CELL_COUNT);

    /// <summary>Raised when a heart is placed on the board (on <see cref="HeartIndex"/>).</summary>
    public Action? OnRandomHeartHandle;
    /// <summary>Raised when the heart raised the given cell by one.</summary>
    public Action<int>? OnUseHeartHandle;
    /// <summary>Invoked by the revive paths of the end-of-game dialogs after the queue was refilled.</summary>
    public Action? DoFillLife;
    /// <summary>Invoked by the game list's return button with the game list.</summary>
    public Action<Component?>? OnClickReturnHandle;

    /// <summary>The whole board and queue were replaced (a new game).</summary>
    public event Action? DoRefreshHandle;
    /// <summary>A group merged into a cell: the group's cells (the target among them) and the target.</summary>
    public event Action<List<int>, int>? DoDeleteHandle;
    /// <summary>Gravity moved cells (in order) and refilled the empty ones (by column, then row upward).</summary>
    public event Action<List<sDropData>, List<int>>? DoDropHandle;
    /// <summary>A merge produced a new highest number of this game, 6 or more.</summary>
    public event Action<int>? DoCompMaxNumber;

    /// <summary>The model of the game on screen, or null when none is.</summary>
    public static Game1DataLoader? GetInstance() => g_intance;

    public bool IsPlaying { get => isPlaying; set => isPlaying = value; }
    public int FinishCount { get => m_finishCount; set => m_finishCount = value; }
    public int Score { get => m_score; set => m_score = value; }
    public int MaxScore { get => m_maxScore; set => m_maxScore = value; }
    public int[,] Map => map;
    public List<int> BloodList => bloodList;
    public int CurPropId { get => m_curPropId; set => m_curPropId = value; }
    public int HeartIndex { get => m_heartIndex; set => m_heartIndex = value; }

    /// <summary>Replaces the generator of every random draw; for repeatable tests and runs.</summary>
    internal void UseRandom(Random random) => rd = random;

    protected internal override void OnCreate() => g_intance = this;

    protected internal override void OnEnabled()
    {
        if (m_begun) return;
        m_begun = true;
        LoadGame();
    }

    protected internal override void OnDestroyed()
    {
        if (g_intance == this) g_intance = null;
    }

    // ---- board access ----

    public static int GetRow(int index) => index / CONSTANT_MAP_COL;
    public static int GetCol(int index) => index % CONSTANT_MAP_COL;
    public static int GetIndex(int row, int col) => row * CONSTANT_MAP_COL + col;

    public int GetNumber(int row, int col) => map[row, col];
    public int GetNumber(int index) => map[CheckedRow(index), GetCol(index)];
    public void setNumber(int row, int col, int value) => map[row, col] = value;
    public void setNumber(int index, int value) => map[CheckedRow(index), GetCol(index)] = value;
    public void AddNumber(int index, int value) => AddNumber(CheckedRow(index), GetCol(index), value);
    public void AddNumber(int row, int col, int value) => map[row, col] = Math.Max(0, map[row, col] + value);

    static int CheckedRow(int index) =>
        index is >= 0 and < CELL_COUNT ? GetRow(index) : throw new ArgumentOutOfRangeException(nameof(index), index, "cell index");

    public int GetLeftIdx(int row, int col) => col > 0 ? GetIndex(row, col - 1) : -1;
    public int GetRightIdx(int row, int col) => col < CONSTANT_MAP_COL - 1 ? GetIndex(row, col + 1) : -1;
    public int GetUpIdx(int row, int col) => row < CONSTANT_MAP_ROW - 1 ? GetIndex(row + 1, col) : -1;
    public int GetDownIdx(int row, int col) => row > 0 ? GetIndex(row - 1, col) : -1;

    /// <summary>The largest number on the board, at least 1.</summary>
    public int GetMapMaxNumber()
    {
        int max = 1;
        foreach (int n in map) max = Math.Max(max, n);
        return max;
    }

    // ---- groups and merging ----

    /// <summary>The equal, orthogonally connected cells around idx, idx first, in visiting order.</summary>
    public List<int> GetDeletList(int idx)
    {
        var list = new List<int>();
        FillDeleteList(list, idx);
        return list;
    }

    void FillDeleteList(List<int> list, int idx)
    {
        if (list.Contains(idx)) return;
        list.Add(idx);
        int col = GetCol(idx);
        int value = GetNumber(idx);
        // Left, right, below, above: the order fixes the list's order, nothing else.
        if (col > 0 && GetNumber(idx - 1) == value) FillDeleteList(list, idx - 1);
        if (col < CONSTANT_MAP_COL - 1 && GetNumber(idx + 1) == value) FillDeleteList(list, idx + 1);
        if (idx >= CONSTANT_MAP_COL && GetNumber(idx - CONSTANT_MAP_COL) == value) FillDeleteList(list, idx - CONSTANT_MAP_COL);
        if (idx < CELL_COUNT - CONSTANT_MAP_COL && GetNumber(idx + CONSTANT_MAP_COL) == value) FillDeleteList(list, idx + CONSTANT_MAP_COL);
    }

    /// <summary>After the next number was added to cell index: merge there, or let the emptied cell fill.</summary>
    public void Delete(int index)
    {
        if (GetNumber(index) > 0)
        {
            m_group.Clear();
            FillDeleteList(m_group, index);
            Delete(m_group, index);
        }
        else Down();
    }

    /// <summary>Merges list into index when it holds three cells or more; otherwise only saves.</summary>
    public void Delete(List<int> list, int index)
    {
        if (list.Count < GroupToMerge)
        {
            SaveGame();
            return;
        }

        isPlaying = true;
        AddNumber(index, 1);
        foreach (int cell in list)
        {
            int value = GetNumber(cell);
            if (cell == index) RecordHighest(value);
            else
            {
                AddScore(value);
                GM.GetInstance().AddExp(value);
                AchiveData.GetInstance().Add(2, 1, true);
                TaskData.GetInstance().Add(100101, 1, true);
                setNumber(cell, 0);
            }
        }
        OnRandomHeart(index);
        SaveGame();
        DoDeleteHandle?.Invoke(list, index);
    }

    /// <summary>Today's and the all-time highest number; only a new all-time highest of 6 or more is announced.</summary>
    void RecordHighest(int value)
    {
        var tasks = TaskData.GetInstance();
        if (value > tasks.Get(100103).value) tasks.Add(100103, value, false);
        var achives = AchiveData.GetInstance();
        if (value <= achives.Get(3).value) return;
        achives.Add(3, value, false);
        if (value >= 6) DoCompMaxNumber?.Invoke(value);
    }

    void AddScore(int number)
    {
        m_score += number * 10;
        if (m_score <= m_maxScore) return;
        m_maxScore = m_score;
        AchiveData.GetInstance().Add(5, m_maxScore, false);
        GM.GetInstance().SaveScoreRecord(GameID, m_maxScore);
    }

    /// <summary>
    /// Gravity: each column's numbers fall to its bottom in their order, and the cells left empty at
    /// the top get random numbers 1–5.
    /// </summary>
    public void Down()
    {
        m_drops.Clear();
        m_newCells.Clear();
        CompactAndRefill(m_drops, m_newCells);
        SaveGame();
        DoDropHandle?.Invoke(m_drops, m_newCells);
    }

    void CompactAndRefill(List<sDropData> drops, List<int> newCells)
    {
        for (int col = 0; col < CONSTANT_MAP_COL; col++)
        {
            int k = 0;
            for (int row = 0; row < CONSTANT_MAP_ROW; row++)
                if (map[row, col] != 0) m_column[k++] = row;
            for (int to = 0; to < k; to++)
            {
                int from = m_column[to];
                if (from == to) continue;
                map[to, col] = map[from, col];
                map[from, col] = 0;
                drops.Add(new sDropData(GetIndex(from, col), GetIndex(to, col)));
            }
            for (int row = k; row < CONSTANT_MAP_ROW; row++)
            {
                map[row, col] = rd.Next(1, 6);
                newCells.Add(GetIndex(row, col));
            }
        }
    }

    /// <summary>
    /// One step of the cascade: merges the group found first from the top right (the group's highest
    /// index takes the merge), or, with no group left, gives the heart's bonus.
    /// </summary>
    public void AutoDelete()
    {
        for (int index = CELL_COUNT - 1; index >= 0; index--)
        {
            if (GetNumber(index) == 0) continue;
            m_scan.Clear();
            FillDeleteList(m_scan, index);
            if (m_scan.Count < GroupToMerge) continue;
            m_group.Clear();
            m_group.AddRange(m_scan);
            Delete(m_group, index);
            return;
        }
        UseHeart();
    }

    // ---- heart ----

    void OnRandomHeart(int idx)
    {
        if (m_heartIndex != -1) return;
        if (rd.Next(1, 100) < HeartThreshold) return;
        m_heartIndex = idx;
        OnRandomHeartHandle?.Invoke();
    }

    /// <summary>
    /// Raises the smallest number on the board by one while a heart is on it. The heart stays until the
    /// controller's animation of the bonus ends and it clears <see cref="HeartIndex"/>.
    /// </summary>
    public void UseHeart()
    {
        if (m_heartIndex == -1) return;
        for (int i = 0; i < CELL_COUNT; i++) m_sort[i] = new SortMap(i, GetNumber(i));
        Array.Sort(m_sort, SortMap.UseHeart);
        int index = m_sort[0].idx;
        AddNumber(index, 1);
        SaveGame();
        OnUseHeartHandle?.Invoke(index);
    }

    // ---- next numbers ----

    public void InitBlood()
    {
        for (int i = 0; i < BLOOD_COUNT; i++) bloodList[i] = 0;
    }

    /// <summary>Takes the next number off the queue; 0 when it is empty.</summary>
    public int GetBlood()
    {
        if (IsGameOver()) return 0;
        int value = bloodList[0];
        for (int i = 0; i < BLOOD_COUNT - 1; i++) bloodList[i] = bloodList[i + 1];
        bloodList[BLOOD_COUNT - 1] = 0;
        return value;
    }

    /// <summary>A new next number in the first free slot; that slot, or −1 when the queue is full.</summary>
    public int AddLife()
    {
        for (int i = 0; i < BLOOD_COUNT; i++)
        {
            if (bloodList[i] != 0) continue;
            bloodList[i] = GetNewBloodNumber();
            return i;
        }
        return -1;
    }

    /// <summary>A next number other than 0; the table must hold a row with a non-zero number and weight.</summary>
    public int GetNewBloodNumber()
    {
        int n;
        do n = RandomBlood(); while (n == 0);
        return n;
    }

    /// <summary>A number of the next-number table, drawn by the rows' weights in table order; 1 for an empty table.</summary>
    public int RandomBlood()
    {
        int total = 0;
        foreach (var row in Configs.TLifes.Values) total += Math.Max(0, row.Percent);
        if (total <= 0) return 1;
        int r = rd.Next(1, total + 1);
        int sum = 0;
        foreach (var row in Configs.TLifes.Values)
        {
            sum += Math.Max(0, row.Percent);
            if (sum >= r) return row.Number;
        }
        return 1;
    }

    /// <summary>Five new next numbers: five 1s for a new game, random ones for a revive.</summary>
    public void FillLife(bool isNewGame)
    {
        InitBlood();
        for (int i = 0; i < BLOOD_COUNT; i++) bloodList[i] = isNewGame ? 1 : GetNewBloodNumber();
        SaveGame();
    }

    public bool IsGameOver()
    {
        foreach (int n in bloodList)
            if (n != 0) return false;
        return true;
    }

    // ---- props ----

    /// <summary>
    /// Applies the selected prop at cell idx and pays its price; returns the emptied cells (owned by
    /// the model). The caller lets the board fall with <see cref="Down"/> and clears the selection.
    /// </summary>
    public List<int> Use(int idx)
    {
        int prop = m_curPropId;
        m_cleared.Clear();
        if (prop >= 1 && prop <= Constant.COMMON_CONFIG_PROP.Count)
            GM.GetInstance().ConsumeGEM(Constant.COMMON_CONFIG_PROP[prop - 1]);

        switch (prop)
        {
            case 3:
                int number = GetNumber(idx);
                for (int col = 0; col < CONSTANT_MAP_COL; col++)
                    for (int row = 0; row < CONSTANT_MAP_ROW; row++)
                        if (map[row, col] == number) Clear(GetIndex(row, col));
                PlayEffect("sound_eff_item_star");
                break;
            case 2:
                int r0 = GetRow(idx), c0 = GetCol(idx);
                for (int col = 0; col < CONSTANT_MAP_COL; col++) Clear(GetIndex(r0, col));
                for (int row = 0; row < CONSTANT_MAP_ROW; row++)
                    if (row != r0) Clear(GetIndex(row, c0));
                PlayEffect("sound_eff_item_hammer");
                break;
            case 1:
                Clear(idx);
                PlayEffect("sound_eff_item_bomb");
                break;
        }

        AchiveData.GetInstance().Add(4, 1, true);
        SaveGame();
        return m_cleared;
    }

    void Clear(int index)
    {
        setNumber(index, 0);
        m_cleared.Add(index);
    }

    static void PlayEffect(string id) => AudioManager.GetInstance()?.PlayEffect(id);

    // ---- new game and start-up ----

    /// <summary>Abandons the board and starts a fresh game; the busy flag, prop and revive count stay.</summary>
    public void StartNewGame()
    {
        GM.GetInstance().SetSavedGameID(GameID);
        m_heartIndex = -1;
        m_score = 0;
        m_maxScore = GM.GetInstance().GetScoreRecord(GameID);
        Array.Clear(map);
        InitNewGame();
        FillLife(true);
        SaveGame();
        DoRefreshHandle?.Invoke();
    }

    /// <summary>The game list shows the panel again: a fresh game.</summary>
    void Kalvora.Puzzle.Hub.IPuzzleGamePanel.StartNewGame(int value) => StartNewGame();

    /// <summary>The guide board until the first game's guide was played, otherwise a random board without groups.</summary>
    public void InitNewGame()
    {
        if (Kalvora.Platform.Store.Prefs.GetInt(Constant.LOCALDATA_GUIDE_GAME0102, 0) == 0)
        {
            for (int i = 0; i < CELL_COUNT; i++) setNumber(i, GuideBoard[i]);
            return;
        }
        rd = GameRandom.NewGenerator();
        for (int row = 0; row < CONSTANT_MAP_ROW; row++)
            for (int col = 0; col < CONSTANT_MAP_COL; col++)
                RandomNewGameNumber(row, col);
    }

    void RandomNewGameNumber(int row, int col)
    {
        int index = GetIndex(row, col);
        do
        {
            map[row, col] = rd.Next(1, 6);
            m_scan.Clear();
            FillDeleteList(m_scan, index);
        } while (m_scan.Count >= GroupToMerge);
    }

    /// <summary>Restores the saved game, or starts one; from then on game 1 is the collection's unfinished game.</summary>
    void LoadGame()
    {
        var gm = GM.GetInstance();
        m_score = gm.GetScore(GameID);
        m_maxScore = gm.GetScoreRecord(GameID);
        if (!LoadMapData() | !LoadBlood())
        {
            // Half a saved game is no game: a board without its queue (or the reverse) starts afresh.
            Log.Line($"Saved drag puzzle is damaged (board \"{gm.GetSavedGameMap()}\", queue \"{gm.GetSavedLife()}\"); a new game starts.");
            m_score = 0;
            Array.Clear(map);
            InitNewGame();
            FillLife(true);
        }
        SaveGame();
        gm.SetSavedGameID(GameID);
    }

    /// <summary>False when the saved board does not read.</summary>
    bool LoadMapData()
    {
        Array.Clear(map);
        if (GM.GetInstance().GetSavedGameID() == 0)
        {
            InitNewGame();
            return true;
        }
        return LoadLocalData();
    }

    /// <summary>False when the saved queue does not read.</summary>
    bool LoadBlood()
    {
        if (GM.GetInstance().GetSavedGameID() == 0)
        {
            FillLife(true);
            return true;
        }
        InitBlood();
        return LoadLocalLife();
    }

    /// <summary>
    /// Reads the board text: exactly 25 numbers, none negative. Empty cells are what a game saved in the
    /// middle of a merge holds; they fall and fill as the interrupted step would have done.
    /// </summary>
    bool LoadLocalData()
    {
        if (!StoredText.TryParseInts(GM.GetInstance().GetSavedGameMap(), out var values) || values.Length != CELL_COUNT)
            return false;
        foreach (int v in values)
            if (v < 0) return false;
        for (int i = 0; i < CELL_COUNT; i++) setNumber(i, values[i]);
        if (Array.IndexOf(values, 0) >= 0)
        {
            m_drops.Clear();
            m_newCells.Clear();
            CompactAndRefill(m_drops, m_newCells);
        }
        return true;
    }

    /// <summary>Reads the queue text; missing entries stay empty and the numbers are packed to the front.</summary>
    bool LoadLocalLife()
    {
        if (!StoredText.TryParseInts(GM.GetInstance().GetSavedLife(), out var values)) return false;
        int slot = 0;
        for (int i = 0; i < Math.Min(BLOOD_COUNT, values.Length); i++)
            if (values[i] != 0) bloodList[slot++] = values[i];
        return true;
    }

    // ---- cell views ----

    /// <summary>A cell view for number at cell idx under parent: from the pool when it holds one.</summary>
    public G1Block CreateBlock(int number, int idx, Transform parent)
    {
        G1Block? block = null;
        while (m_blockPool.Count > 0 && (block == null || block.IsDestroyed)) block = m_blockPool.Dequeue();
        if (block == null || block.IsDestroyed)
            block = Templates.Instantiate(G1Templates.Block, parent)?.GetComponent<G1Block>()
                ?? throw new InvalidOperationException("Template \"" + G1Templates.Block + "\" has no cell view.");
        block.InPool = false;
        block.SceneObject.SetActive(true);
        block.Transform.SetParent(parent);
        block.Transform.SetAsLastSibling();
        block.Init(number, idx);
        return block;
    }

    /// <summary>Hides a cell view, stops what it was doing and keeps it for the next <see cref="CreateBlock"/>.</summary>
    public void FreeBlock(G1Block block)
    {
        if (block == null || block.IsDestroyed) return;
        block.SceneObject.SetActive(false);
        block.StopMove();
        Kalvora.Platform.Tween.Tweens.Kill(block);
        Kalvora.Platform.Tween.Tweens.Kill(block.Transform);
        block.RemoveClick();
        block.StopFade();
        if (block.InPool) return;
        block.InPool = true;
        m_blockPool.Enqueue(block);
    }

    internal int PooledBlockCount => m_blockPool.Count;

    // ---- saving ----

    /// <summary>Writes board, queue and current score.</summary>
    public void SaveGame()
    {
        var gm = GM.GetInstance();
        Span<int> board = stackalloc int[CELL_COUNT];
        for (int i = 0; i < CELL_COUNT; i++) board[i] = GetNumber(i);
        gm.SaveGame(board, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bloodList));
        gm.SaveScore(GameID, m_score);
    }

    /// <summary>The 25 numbers in index order, comma separated: the stored board.</summary>
    public string BoardText()
    {
        m_text.Clear();
        for (int i = 0; i < CELL_COUNT; i++)
        {
            if (i > 0) m_text.Append(',');
            m_text.Append(GetNumber(i).ToString(CultureInfo.InvariantCulture));
        }
        return m_text.ToString();
    }

    /// <summary>The five next numbers, entry 0 first, comma separated: the stored queue.</summary>
    public string QueueText() => StoredText.Join(bloodList);

    /// <summary>Writes the board to the log, row 0 first, each number followed by ", ".</summary>
    public void PrintMap()
    {
        for (int row = 0; row < CONSTANT_MAP_ROW; row++)
        {
            m_text.Clear();
            for (int col = 0; col < CONSTANT_MAP_COL; col++)
                m_text.Append(map[row, col].ToString(CultureInfo.InvariantCulture)).Append(", ");
            Log.Line(m_text.ToString());
        }
        Log.Line("------------------------");
    }
}
