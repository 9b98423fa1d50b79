#nullable enable
using System.Globalization;
using System.Numerics;
using System.Text;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Puzzle.MergeColumn;

/// <summary>
/// Rules and state of the column-drop number-merge puzzle: a 7 × 5 board (row 6 is the closed end, the
/// top row on screen; row 0 the open end next to the launch boxes), the next number, the score, the
/// coin and the flags the play controller steers by.
///
/// A number shot up a column stops at its first empty cell counted from row 6. Equal orthogonal
/// neighbours of the landed cell merge into it (doubled ⌈k/2⌉ times for k cells), the cells on the
/// row-0 side close the gaps toward row 6, and groups made by that move merge in turn. Nothing refills.
///
/// Every change is saved before the event announcing it is raised; a board saved in the middle of a
/// merge is compacted toward row 6 when it is read back. The lists handed to the events belong to the
/// model and stay valid only until its next step.
/// </summary>
public class G2BoardGenerator : Component, Kalvora.Puzzle.Hub.IPuzzleGamePanel
{
    public const int CONSTANT_MAP_ROW = 7;
    public const int CONSTANT_MAP_COL = 5;
    public const float CONSTANT_CELL_WIDTH = 110.0f;
    public const float CONSTANT_CELL_HEIGHT = 110.0f;
    public const int CELL_COUNT = CONSTANT_MAP_ROW * CONSTANT_MAP_COL;
    public const int BLOOD_COUNT = 5;
    /// <summary>The slot of the next-number list that holds the next number; the others stay 0.</summary>
    public const int BLOOD_SLOT = 2;
    public const int GameID = 2;
    /// <summary>A coin is placed when a draw of 1–99 reaches this: 30 chances in 99.</summary>
    const int CoinThreshold = 70;
    /// <summary>The largest power of two an int holds; doubling stops there instead of overflowing.</summary>
    const int MaxNumber = 1 << 30;

    static G2BoardGenerator? g_intance;

    int m_score;
    int m_maxScore;
    Random rd = GameRandom.NewGenerator();
    Random? m_fixedRandom;
    bool isPlaying;
    bool m_isStart;
    bool m_isPuase;
    bool m_isGameOver;
    bool m_isFinishGuide;
    int m_coinIndex = -1;
    int m_finishCount;
    bool m_begun;

    /// <summary>Invoked by a cell view when it is tapped while a prop is selected.</summary>
    public Action<G2Block>? DoClickBlock;
    /// <summary>Invoked by the revive paths of the end-of-game dialogs.</summary>
    public Action? DoVedioRefresh;
    /// <summary>Invoked by the game list's return button with the game list.</summary>
    public Action<Component?>? OnClickReturnHandle;
    /// <summary>Raised when a coin was placed on <see cref="CoinIndex"/>.</summary>
    public Action? OnRandomCoinHandle;

    readonly Queue<G2Block> m_blockPool = new();
    readonly int[,] map = new int[CONSTANT_MAP_ROW, CONSTANT_MAP_COL];
    readonly List<int> bloodList = new(BLOOD_COUNT) { 0, 0, 0, 0, 0 };
    int m_curPropId;
    readonly List<int> m_vedioLife = new() { 2, 8, 32, 64 };

    /// <summary>The whole board was replaced (a new game).</summary>
    public event Action? DoRefreshHandle;
    /// <summary>A group merged into a cell: the group's cells (the target among them) and the target.</summary>
    public event Action<List<int>, int>? DoDeleteHandle;
    /// <summary>Gravity moved cells toward row 6, in order; the second list (new cells) is always empty.</summary>
    public event Action<List<sDropData>, List<int>>? DoDropHandle;
    /// <summary>A shot landed without forming a group.</summary>
    public event Action? DoNullDelete;
    /// <summary>A merge made a new all-time highest number of this game above 64.</summary>
    public event Action<int>? DoCompMaxNumber;

    // Reused between steps, so a long cascade makes no garbage of its own.
    readonly List<int> m_group = new(CELL_COUNT);
    readonly List<int> m_scan = new(CELL_COUNT);
    readonly List<int> m_cleared = new(CELL_COUNT);
    readonly List<int> m_coinCells = new(CONSTANT_MAP_COL);
    readonly List<sDropData> m_drops = new(CELL_COUNT);
    readonly List<int> m_newCells = new(0);
    readonly int[] m_column = new int[CONSTANT_MAP_ROW];
    readonly StringBuilder m_text = new(128);

    /// <summary>The model of the game on screen, or null when none is.</summary>
    public static G2BoardGenerator? GetInstance() => g_intance;

    public int Score { get => m_score; set => m_score = value; }
    public int MaxScore { get => m_maxScore; set => m_maxScore = value; }
    public bool IsPlaying { get => isPlaying; set => isPlaying = value; }
    public bool IsStart { get => m_isStart; set => m_isStart = value; }
    public bool IsPuase { get => m_isPuase; set => m_isPuase = value; }
    public bool IsGameOver { get => m_isGameOver; set => m_isGameOver = value; }
    public bool IsFinishGuide => m_isFinishGuide;
    public int CoinIndex { get => m_coinIndex; set => m_coinIndex = value; }
    public int FinishCount { get => m_finishCount; set => m_finishCount = value; }
    public int[,] Map => map;
    public List<int> BloodList => bloodList;
    public int CurPropId { get => m_curPropId; set => m_curPropId = value; }
    public IReadOnlyList<int> VedioLife => m_vedioLife;

    /// <summary>Replaces the generator of every random draw, also across new games; for repeatable tests.</summary>
    internal void UseRandom(Random random)
    {
        m_fixedRandom = random;
        rd = random;
    }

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

    static int CheckedRow(int index) =>
        index is >= 0 and < CELL_COUNT ? GetRow(index) : throw new ArgumentOutOfRangeException(nameof(index), index, "cell index");

    public int GetNumber(int row, int col) => map[row, col];
    public int GetNumber(int index) => map[CheckedRow(index), GetCol(index)];
    public void setNumber(int row, int col, int value) => map[row, col] = value;
    public void setNumber(int index, int value) => map[CheckedRow(index), GetCol(index)] = value;
    public void AddNumber(int index, int value) => AddNumber(CheckedRow(index), GetCol(index), value);
    public void AddNumber(int row, int col, int value) => map[row, col] = Math.Max(0, map[row, col] + value);

    public int GetLeftIdx(int row, int col) => col > 0 ? GetIndex(row, col - 1) : -1;
    public int GetRightIdx(int row, int col) => col < CONSTANT_MAP_COL - 1 ? GetIndex(row, col + 1) : -1;
    /// <summary>The cell toward row 6, or −1 beyond it.</summary>
    public int GetUpIdx(int row, int col) => row < CONSTANT_MAP_ROW - 1 ? GetIndex(row + 1, col) : -1;
    /// <summary>The cell toward row 0, or −1 below it.</summary>
    public int GetDownIdx(int row, int col) => row > 0 ? GetIndex(row - 1, col) : -1;

    /// <summary>The largest number on the board, at least 1.</summary>
    public int GetMapMaxNumber()
    {
        int max = 1;
        foreach (int n in map) max = Math.Max(max, n);
        return max;
    }

    /// <summary>The exponent e of a number 2^e (rounded down for other numbers); 0 for 1 and below.</summary>
    public static int Exponent(int number) => number <= 1 ? 0 : BitOperations.Log2((uint)number);

    // ---- shots ----

    /// <summary>Drops the next number into a column: the row it landed in, or −1 when the column is full.</summary>
    public int AddBock(int col)
    {
        if (col < 0 || col >= CONSTANT_MAP_COL) return -1;
        for (int row = CONSTANT_MAP_ROW - 1; row >= 0; row--)
        {
            if (map[row, col] != 0) continue;
            map[row, col] = GetBlood();
            return row;
        }
        return -1;
    }

    // ---- groups and merging ----

    /// <summary>The equal, orthogonally connected cells around idx, idx first; empty for an empty cell.</summary>
    public List<int> GetDeletList(int idx)
    {
        var list = new List<int>();
        FillDeleteList(list, idx);
        return list;
    }

    void FillDeleteList(List<int> list, int idx)
    {
        int value = GetNumber(idx);
        if (value == 0 || list.Contains(idx)) return;
        list.Add(idx);
        int col = GetCol(idx);
        // Left, right, toward row 0, toward row 6: the order fixes the list's order, nothing else.
        if (col > 0 && GetNumber(idx - 1) == value) FillDeleteList(list, idx - 1);
        if (col < CONSTANT_MAP_COL - 1 && GetNumber(idx + 1) == value) FillDeleteList(list, idx + 1);
        if (idx >= CONSTANT_MAP_COL && GetNumber(idx - CONSTANT_MAP_COL) == value) FillDeleteList(list, idx - CONSTANT_MAP_COL);
        if (idx < CELL_COUNT - CONSTANT_MAP_COL && GetNumber(idx + CONSTANT_MAP_COL) == value) FillDeleteList(list, idx + CONSTANT_MAP_COL);
    }

    /// <summary>After a shot landed on cell index (its drop animation has ended): merge there, or close gaps.</summary>
    public void Delete(int index)
    {
        if (GetNumber(index) < 1)
        {
            Down();
            return;
        }
        m_group.Clear();
        FillDeleteList(m_group, index);
        Delete(m_group, index);
    }

    /// <summary>Merges a group of two or more into index; a smaller one is only saved and announced as no merge.</summary>
    public void Delete(List<int> list, int index)
    {
        if (list.Count < 2)
        {
            SaveGame();
            DoNullDelete?.Invoke();
            return;
        }

        isPlaying = true;
        int doublings = (list.Count + 1) / 2;
        long merged = GetNumber(index);
        for (int i = 0; i < doublings && merged < MaxNumber; i++) merged *= 2;
        setNumber(index, (int)Math.Min(merged, MaxNumber));

        foreach (int cell in list)
        {
            int value = GetNumber(cell);
            if (cell == index)
            {
                RecordHighest(value);
                continue;
            }
            int p = Exponent(value);
            AddScore(p);
            GM.GetInstance().AddExp(2 * p);
            AchiveData.GetInstance().Add(2, 1, true);
            TaskData.GetInstance().Add(100101, 1, true);
            setNumber(cell, 0);
            Log.Line(p.ToString(CultureInfo.InvariantCulture));
        }
        SaveGame();
        DoDeleteHandle?.Invoke(list, index);
    }

    /// <summary>Today's and the all-time highest number; only a new all-time highest above 64 is announced.</summary>
    void RecordHighest(int value)
    {
        var tasks = TaskData.GetInstance();
        if (value > tasks.Get(100104).value) tasks.Add(100104, value, false);
        var achives = AchiveData.GetInstance();
        if (value <= achives.Get(6).value) return;
        achives.Add(6, value, false);
        if (value > 64) DoCompMaxNumber?.Invoke(value);
    }

    /// <summary>Ten points per unit of number (a merged cell's exponent); a new best is written at once.</summary>
    public void AddScore(int number)
    {
        m_score += number * 10;
        if (m_score <= m_maxScore) return;
        m_maxScore = m_score;
        AchiveData.GetInstance().Add(5, m_maxScore, false);
        GM.GetInstance().SaveScoreRecord(GameID, m_maxScore);
    }

    /// <summary>Gravity toward row 6: each column's numbers close up against the closed end, in order; nothing refills.</summary>
    public void Down()
    {
        m_drops.Clear();
        m_newCells.Clear();
        Compact(m_drops);
        SaveGame();
        DoDropHandle?.Invoke(m_drops, m_newCells);
    }

    void Compact(List<sDropData>? drops)
    {
        for (int col = 0; col < CONSTANT_MAP_COL; col++)
        {
            int k = 0;
            for (int row = CONSTANT_MAP_ROW - 1; row >= 0; row--)
                if (map[row, col] != 0) m_column[k++] = row;
            for (int i = 0; i < k; i++)
            {
                int from = m_column[i], to = CONSTANT_MAP_ROW - 1 - i;
                if (from == to) continue;
                map[to, col] = map[from, col];
                map[from, col] = 0;
                drops?.Add(new sDropData(GetIndex(from, col), GetIndex(to, col)));
            }
        }
    }

    /// <summary>One step of the cascade: the group found first from index 34 down merges, or, with none left, a coin may appear.</summary>
    public void AutoDelete()
    {
        for (int index = CELL_COUNT - 1; index >= 0; index--)
        {
            if (GetNumber(index) == 0) continue;
            m_scan.Clear();
            FillDeleteList(m_scan, index);
            if (m_scan.Count < 2) continue;
            m_group.Clear();
            m_group.AddRange(m_scan);
            Delete(m_group, index);
            return;
        }
        RandomCoinPosition();
    }

    // ---- coin ----

    /// <summary>With no coin on the board, 30 chances in 99 of one on the landing cell of a random column.</summary>
    public void RandomCoinPosition()
    {
        if (m_coinIndex >= 0) return;
        if (rd.Next(1, 100) < CoinThreshold) return;
        m_coinCells.Clear();
        for (int col = 0; col < CONSTANT_MAP_COL; col++)
            for (int row = CONSTANT_MAP_ROW - 1; row >= 0; row--)
                if (map[row, col] == 0)
                {
                    m_coinCells.Add(GetIndex(row, col));
                    break;
                }
        if (m_coinCells.Count == 0) return;
        m_coinIndex = m_coinCells[rd.Next(0, m_coinCells.Count)];
        OnRandomCoinHandle?.Invoke();
    }

    // ---- next number ----

    public void InitBlood()
    {
        for (int i = 0; i < BLOOD_COUNT; i++) bloodList[i] = 0;
    }

    /// <summary>The current next number; it stays until <see cref="AddLife"/> replaces it.</summary>
    public int GetBlood() => bloodList[BLOOD_SLOT];

    /// <summary>A new next number (always 2 during the guide); returns its slot.</summary>
    public int AddLife()
    {
        bloodList[BLOOD_SLOT] = m_isFinishGuide ? GetNewBloodNumber() : 2;
        return BLOOD_SLOT;
    }

    public void FillLife()
    {
        InitBlood();
        AddLife();
    }

    /// <summary>A next number other than 0; the table must hold a row with a non-zero number and weight.</summary>
    public int GetNewBloodNumber()
    {
        int n;
        do n = RandomBlood(); while (n == 0);
        return n;
    }

    /// <summary>A number of the next-number table, drawn by the rows' weights in table order; 2 for an empty table.</summary>
    public int RandomBlood()
    {
        int total = 0;
        foreach (var row in Configs.TLifes2.Values) total += Math.Max(0, row.Percent);
        if (total <= 0) return 2;
        int r = rd.Next(1, total + 1);
        int sum = 0;
        foreach (var row in Configs.TLifes2.Values)
        {
            sum += Math.Max(0, row.Percent);
            if (sum >= r) return row.Number;
        }
        return 2;
    }

    // ---- props ----

    /// <summary>
    /// Empties the cells a prop takes at idx and returns them (owned by the model): 1 bomb the cell, 2
    /// hammer its row and up to two rows toward row 6, 3 star every cell of its number. Pays nothing.
    /// </summary>
    public List<int> Use(int idx, int id)
    {
        m_cleared.Clear();
        switch (id)
        {
            case 3:
                int number = GetNumber(idx);
                if (number == 0) break;
                for (int col = 0; col < CONSTANT_MAP_COL; col++)
                    for (int row = 0; row < CONSTANT_MAP_ROW; row++)
                        if (map[row, col] == number) Clear(GetIndex(row, col));
                break;
            case 2:
                int first = GetRow(idx), last = Math.Min(first + 2, CONSTANT_MAP_ROW - 1);
                for (int row = first; row <= last; row++)
                    for (int col = 0; col < CONSTANT_MAP_COL; col++)
                        Clear(GetIndex(row, col));
                break;
            case 1:
                Clear(idx);
                break;
        }
        SaveGame();
        return m_cleared;
    }

    void Clear(int index)
    {
        setNumber(index, 0);
        m_cleared.Add(index);
    }

    // ---- new game, guide and start-up ----

    public void StartNewGame()
    {
        var gm = GM.GetInstance();
        gm.SetSavedGameID(GameID);
        gm.ResetToNewGame();
        m_isStart = false;
        m_isPuase = false;
        m_isGameOver = false;
        m_coinIndex = -1;
        m_isFinishGuide = GuideDoneStored();
        m_score = 0;
        m_maxScore = gm.GetScoreRecord(GameID);
        Array.Clear(map);
        InitNewGame();
        FillLife();
        SaveGame();
        DoRefreshHandle?.Invoke();
    }

    /// <summary>The game list shows the panel again: a fresh game.</summary>
    void Kalvora.Puzzle.Hub.IPuzzleGamePanel.StartNewGame(int value) => StartNewGame();

    /// <summary>A new generator and the board back at its starting position; the new board is empty.</summary>
    public void InitNewGame()
    {
        rd = m_fixedRandom ?? GameRandom.NewGenerator();
        GM.GetInstance().SaveGame("", "", 0f, 0f);
    }

    /// <summary>Ends the first-game guide for good.</summary>
    public void FinishGuide()
    {
        m_isFinishGuide = true;
        Prefs.SetInt(Constant.LOCALDATA_GUIDE_GAME02, 1);
    }

    static bool GuideDoneStored() => Prefs.GetInt(Constant.LOCALDATA_GUIDE_GAME02, 0) == 1;

    /// <summary>Restores the saved game (never during the guide) or starts one; from then on game 2 is the unfinished game.</summary>
    void LoadGame()
    {
        var gm = GM.GetInstance();
        m_score = gm.GetScore(GameID);
        m_maxScore = gm.GetScoreRecord(GameID);
        m_isFinishGuide = GuideDoneStored();
        bool restore = gm.isSavedGame() && m_isFinishGuide;
        Array.Clear(map);
        InitBlood();
        if (restore && !(LoadLocalData() && LoadLocalLife()))
        {
            Log.Line($"Saved column puzzle is damaged (board \"{gm.GetSavedGameMap()}\", list \"{gm.GetSavedLife()}\"); a new game starts.");
            restore = false;
        }
        if (!restore)
        {
            m_score = 0;
            Array.Clear(map);
            InitNewGame();
            FillLife();
        }
        SaveGame();
        gm.SetSavedGameID(GameID);
    }

    /// <summary>
    /// Reads the board text: exactly 35 numbers, none negative. Gaps are what a game saved in the middle
    /// of a merge holds; they close toward row 6 as the interrupted step would have done.
    /// </summary>
    bool LoadLocalData()
    {
        if (!StoredText.TryParseInts(GM.GetInstance().GetSavedGameMap(), out var values) || values.Length != CELL_COUNT)
            return false;
        foreach (int v in values)
            if (v < 0) return false;
        for (int i = 0; i < CELL_COUNT; i++) setNumber(i, values[i]);
        Compact(null);
        return true;
    }

    /// <summary>Reads the list text: its entry 2 is the next number and must be positive.</summary>
    bool LoadLocalLife()
    {
        if (!StoredText.TryParseInts(GM.GetInstance().GetSavedLife(), out var values) || values.Length <= BLOOD_SLOT || values[BLOOD_SLOT] <= 0)
        {
            InitBlood();
            return false;
        }
        InitBlood();
        bloodList[BLOOD_SLOT] = values[BLOOD_SLOT];
        return true;
    }

    // ---- saving ----

    /// <summary>
    /// While set, <see cref="SaveGame"/> only notes that the game changed: the play controller holds the
    /// writes of a cascade's steps and writes the game once when the board is at rest (<see cref="ReleaseSaves"/>).
    /// </summary>
    public bool HoldSaves { get; set; }
    bool m_unsaved;

    /// <summary>Ends <see cref="HoldSaves"/> and writes the game if a step changed it meanwhile.</summary>
    public void ReleaseSaves()
    {
        HoldSaves = false;
        if (!m_unsaved) return;
        m_unsaved = false;
        SaveGame();
    }

    /// <summary>Writes board, list and current score; the board's position is the controller's to write.</summary>
    public void SaveGame()
    {
        if (HoldSaves)
        {
            m_unsaved = true;
            return;
        }
        m_unsaved = false;
        var gm = GM.GetInstance();
        Span<int> board = stackalloc int[CELL_COUNT];
        for (int i = 0; i < CELL_COUNT; i++) board[i] = GetNumber(i);
        gm.SaveGame(board, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bloodList));
        gm.SaveScore(GameID, m_score);
    }

    /// <summary>The 35 numbers in index order (row 0 first), comma separated: the stored board.</summary>
    public string BoardText()
    {
        m_text.Clear();
        for (int i = 0; i < CELL_COUNT; i++)
        {
            if (i > 0) m_text.Append(',');
            m_text.Append(GetNumber(i));
        }
        return m_text.ToString();
    }

    /// <summary>The five list entries, comma separated, e.g. "0,0,8,0,0": the stored list.</summary>
    public string ListText() => StoredText.Join(bloodList);

    /// <summary>Writes the board to the log: the tag line, rows 0–6 with each number followed by ", ", a closing line.</summary>
    public void PrintMap(string tag)
    {
        Log.Line(tag + ":------------------------");
        for (int row = 0; row < CONSTANT_MAP_ROW; row++)
        {
            m_text.Clear();
            for (int col = 0; col < CONSTANT_MAP_COL; col++)
                m_text.Append(map[row, col].ToString(CultureInfo.InvariantCulture)).Append(", ");
            Log.Line(m_text.ToString());
        }
        Log.Line("------------------------");
    }

    // ---- cell views ----

    /// <summary>A cell view for number at cell idx under parent: from the pool when it holds one.</summary>
    public G2Block CreateBlock(int number, int idx, Transform parent)
    {
        G2Block? block = null;
        while (m_blockPool.Count > 0 && (block == null || block.IsDestroyed)) block = m_blockPool.Dequeue();
        if (block == null || block.IsDestroyed)
            block = Templates.Instantiate(G2Templates.Block, parent)?.GetComponent<G2Block>()
                ?? throw new InvalidOperationException("Template \"" + G2Templates.Block + "\" has no cell view.");
        block.SceneObject.SetActive(true);
        block.Transform.SetParent(parent);
        block.Transform.SetAsLastSibling();
        block.Init(number, idx);
        return block;
    }

    /// <summary>Hides a cell view, stops what it was doing and keeps it for the next <see cref="CreateBlock"/>.</summary>
    public void FreeBlock(G2Block? block)
    {
        if (block == null || block.IsDestroyed) return;
        block.SceneObject.SetActive(false);
        block.StopMove();
        Kalvora.Platform.Tween.Tweens.Kill(block);
        Kalvora.Platform.Tween.Tweens.Kill(block.Transform);
        if (!m_blockPool.Contains(block)) m_blockPool.Enqueue(block);
    }

    internal int PooledBlockCount => m_blockPool.Count;
}
