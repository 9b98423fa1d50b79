using System.Globalization;
using System.Numerics;
using System.Text;
using Kalvora.Ads;
using Kalvora.Platform.Core;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Puzzle.Lines.Pathfinding;

namespace Kalvora.Puzzle.Lines;

/// <summary>
/// The model of one line board: cells, the lines drawn through them, the touch rules, victory, the paid
/// hint, the first level's guided steps, the saved-game slot and the records. It works on board-local
/// points (origin at the centre, y up, <see cref="MAP_WIDTH"/> across) and tells the view what changed
/// through its four notifications; the view on the same object (<see cref="IG3BoardView"/>) is asked to
/// build, celebrate and tear down.
/// </summary>
public class G3BoardGenerator : Component, IPuzzleGamePanel
{
    public enum Node_type { NONE = 0, TARGET = 1, SEGMENT = 2 }
    public enum Direction { NONE = 0, UP = 1, RIGHT = 2, DOWN = 3, LEFT = 4 }

    public const float MAP_WIDTH = 565f;
    public const float MAP_HEIGHT = 565f;
    public const int GAME_ID = 3;
    public const int TUTORIAL_LEVEL = 30001;
    public const int HINT_PRICE = 100;

    /// <summary>Cells the player may touch in each step of the first level's guide.</summary>
    public static readonly IReadOnlyList<int[]> GUIDE_STEPS = new[]
    {
        new[] { 15, 19, 20, 21, 22, 23, 24 },
        new[] { 6, 7, 8, 11, 16 },
        new[] { 0, 1, 2, 3, 4, 5, 9, 10, 13, 14 },
        new[] { 12, 17, 18 },
    };

    static G3BoardGenerator s_instance;

    public int m_map_row = 5;
    public int m_map_col = 5;
    public int m_checkPoint;
    public int m_topCheckPoint;
    public float m_cell_width = 113;
    public float m_cell_height = 113;
    public LevelModel m_map_config;
    public Color_Node[,] m_maps = new Color_Node[0, 0];
    public readonly List<(int Color, int Order)> m_node_config = new();
    public List<(int Index, int Color, int Order)>[] m_path = Array.Empty<List<(int, int, int)>>();
    public Grid m_grid;
    public bool mask_tips_click;
    public bool mask_isVictory;
    public int mask_isInGuide = -1;
    public readonly List<int> l_guides = new();

    /// <summary>Lines changed: redraw the line pieces.</summary>
    public event Action DoRefreshHandle;
    /// <summary>A new board was built: rebuild the view.</summary>
    public event Action DoReloadMapsHandle;
    /// <summary>A cell joined a line.</summary>
    public event Action<int> DoAddBlockHandle;
    /// <summary>A cell left a line.</summary>
    public event Action<int> DoRemoveBlockHandle;

    /// <summary>Set by the view; the puzzle hub's return button calls it with its game list.</summary>
    public Action<GameList> OnClickReturnHandle;

    readonly List<int> m_route = new();
    readonly PathFinder m_finder = new();

    public static G3BoardGenerator GetInstance() => s_instance;

    public int Row => m_map_row;
    public int Col => m_map_col;
    public int CheckPoint { get => m_checkPoint; set => m_checkPoint = value; }
    public int TopCheckPoint { get => m_topCheckPoint; set => m_topCheckPoint = value; }
    public float Cell_width => m_cell_width;
    public float Cell_height => m_cell_height;
    public LevelModel Map_config => m_map_config;
    public Color_Node[,] Maps => m_maps;
    public List<(int Color, int Order)> Node_config => m_node_config;
    public List<(int Index, int Color, int Order)>[] Path => m_path;
    public Grid Grid => m_grid;
    public bool Mask_isVictory { get => mask_isVictory; set => mask_isVictory = value; }
    public int CellCount => m_map_row * m_map_col;

    protected internal override void OnCreate() => s_instance = this;

    protected internal override void OnDestroyed()
    {
        if (s_instance == this) s_instance = null;
    }

    IG3BoardView View => SceneObject.GetComponent<IG3BoardView>();

    // ---- starting a level ----

    public void StartNewGame(int idx)
    {
        mask_isVictory = false;
        SaveGame(idx);
        RelodConfig(idx);
        InitMap();
        ReloadNodes();
        InitGrid();
        mask_tips_click = false;
        DoReloadMapsHandle?.Invoke();
        if (idx == TUTORIAL_LEVEL) StartNoviceGuide(0);
        else StopNoviceGuide();
    }

    /// <summary>The level being played is the unfinished game of game 3 until it is won or left.</summary>
    public void SaveGame(int idx)
    {
        m_checkPoint = idx;
        GM.GetInstance().SetSavedGameID(GAME_ID);
        GM.GetInstance().SaveScore(GAME_ID, idx);
    }

    void RelodConfig(int idx)
    {
        m_map_config = Configs.TG00301[idx.ToString(CultureInfo.InvariantCulture)];
        m_map_row = m_map_config.Row;
        m_map_col = m_map_config.Col;
        m_cell_width = MAP_WIDTH / m_map_col;
        m_cell_height = MAP_HEIGHT / m_map_row;
        m_maps = new Color_Node[m_map_row, m_map_col];
    }

    void InitMap()
    {
        for (int r = 0; r < m_map_row; r++)
            for (int c = 0; c < m_map_col; c++) m_maps[r, c] = new Color_Node(GetIndex(r, c), 0);
    }

    /// <summary>Reads the solution; only its endpoints go on the board, the rest is kept for hints.</summary>
    void ReloadNodes()
    {
        m_node_config.Clear();
        var parts = m_map_config.Maps.Replace("[[", "").Replace("]]", "").Replace("],[", "+").Split('+');
        foreach (var part in parts)
        {
            var pair = part.Split(',');
            m_node_config.Add((int.Parse(pair[0], CultureInfo.InvariantCulture), int.Parse(pair[1], CultureInfo.InvariantCulture)));
        }
        for (int k = 0; k < m_node_config.Count && k < CellCount; k++)
        {
            if (m_node_config[k].Order == 0) SetNode(k, m_node_config[k].Color, Node_type.TARGET);
        }
    }

    void InitGrid()
    {
        m_grid = new Grid(m_map_row, m_map_col);
        for (int i = 0; i < CellCount; i++) m_grid.setWalk(GetRow(i), GetCol(i), GetNode(i).type != Node_type.TARGET);
        m_finder.Use(m_grid, m_route);
    }

    // ---- cells ----

    public int GetRow(int index) => index / m_map_col;
    public int GetCol(int index) => index % m_map_col;
    public int GetIndex(int row, int col) => col + m_map_col * row;

    public Color_Node GetNode(int index) =>
        index >= 0 && index < CellCount ? m_maps[index / m_map_col, index % m_map_col] : null;

    public Color_Node GetNode(int row, int col) =>
        row >= 0 && row < m_map_row && col >= 0 && col < m_map_col ? m_maps[row, col] : null;

    public void SetNode(int index, int color, Node_type type)
    {
        var node = GetNode(index);
        if (node == null) return;
        node.color = color;
        node.type = type;
    }

    public void SetNode(int row, int col, int color, Node_type type) => SetNode(GetIndex(row, col), color, type);

    public Color_Node GetHeadQueue(Color_Node node)
    {
        // A chain is never longer than the board; the bound keeps a damaged chain from looping.
        for (int steps = 0; node.per != node.index && steps < CellCount; steps++) node = GetNode(node.per);
        return node;
    }

    public Color_Node GetEndQueue(Color_Node node)
    {
        for (int steps = 0; node.next != node.index && steps < CellCount; steps++) node = GetNode(node.next);
        return node;
    }

    /// <summary>Neighbours above, right, below, left; the list is reused by the next call.</summary>
    public List<Color_Node> GetAroundNode(int idx)
    {
        m_around.Clear();
        if (idx >= m_map_col) m_around.Add(GetNode(idx - m_map_col));
        if (idx % m_map_col != m_map_col - 1) m_around.Add(GetNode(idx + 1));
        if (idx < CellCount - m_map_col) m_around.Add(GetNode(idx + m_map_col));
        if (idx % m_map_col != 0) m_around.Add(GetNode(idx - 1));
        return m_around;
    }

    readonly List<Color_Node> m_around = new(4);

    /// <summary>
    /// The shortest route of cells from per to end, both included, through anything but other endpoints;
    /// empty when there is none. The list is reused by the next call.
    /// </summary>
    public List<int> GetPathNode(int per, int end)
    {
        m_grid.setWalk(GetRow(per), GetCol(per), true);
        m_grid.setWalk(GetRow(end), GetCol(end), true);
        m_finder.Find(GetRow(per), GetCol(per), GetRow(end), GetCol(end), m_route, m_map_col);
        m_grid.setWalk(GetRow(per), GetCol(per), GetNode(per).type != Node_type.TARGET);
        m_grid.setWalk(GetRow(end), GetCol(end), GetNode(end).type != Node_type.TARGET);
        return m_route;
    }

    bool Inside(Vector2 pos) =>
        pos.X > -MAP_WIDTH / 2 && pos.X < MAP_WIDTH / 2 && pos.Y > -MAP_HEIGHT / 2 && pos.Y < MAP_HEIGHT / 2;

    /// <summary>The cell under a board-local point, or −1 outside the board.</summary>
    public int CellAt(Vector2 pos)
    {
        if (!Inside(pos)) return -1;
        int row = Math.Min((int)(MathF.Abs(pos.Y - MAP_HEIGHT / 2) / m_cell_height), m_map_row - 1);
        int col = Math.Min((int)(MathF.Abs(pos.X + MAP_WIDTH / 2) / m_cell_width), m_map_col - 1);
        return GetIndex(row, col);
    }

    bool InGuide => mask_isInGuide >= 0;

    // ---- touches ----

    /// <summary>Touch down: the cell dragging continues from, or −1.</summary>
    public int CheckClickPos(Vector2 pos)
    {
        int cell = CellAt(pos);
        if (cell < 0) return -1;
        if (InGuide && !HandelGuideClick(cell)) return -1;
        var node = GetNode(cell);
        switch (node.type)
        {
            case Node_type.SEGMENT:
                CleanRestColor(node);
                break;
            case Node_type.TARGET:
                CleanAllColor(node.color);
                break;
            default:
                return -1;
        }
        return node.index;
    }

    /// <summary>
    /// The finger moved to pos while dragging from cell click: the line follows it cell by cell. Returns
    /// the new anchor after the line was pulled back over itself, else −1 (keep the anchor).
    /// </summary>
    public int CheckDropPos(int click, Vector2 pos)
    {
        int t = CellAt(pos);
        if (t < 0) return -1;
        var clicked = GetNode(click);
        // The anchor may have been erased meanwhile (a hint between press and move); nothing grows from an empty cell.
        if (clicked == null || clicked.type == Node_type.NONE) return -1;
        var head = GetHeadQueue(clicked);
        var end = GetEndQueue(clicked);
        if (end.index == t) return -1;
        if (IsComplete(head, end)) return -1;
        if (InGuide && !HandelGuideClick(t)) return -1;

        var route = GetPathNode(end.index, t);
        if (route.Count > 0)
        {
            var target = GetNode(t);
            if (target.type == Node_type.TARGET && target.color != end.color) route.RemoveAt(route.Count - 1);
            if (route.Count > 0) route.RemoveAt(0);
        }

        int reference = click, previous = click;
        bool pulledBack = false;
        for (int i = 0; i < route.Count; i++)
        {
            int p = route[i];
            if (pulledBack) reference = previous;
            var line = GetNode(reference);
            head = GetHeadQueue(line);
            end = GetEndQueue(line);
            var node = GetNode(p);
            previous = p;

            if (node.type == Node_type.NONE)
            {
                Link(end, node);
                node.color = end.color;
                node.type = Node_type.SEGMENT;
                DoAddBlockHandle?.Invoke(p);
            }
            else if (node.type == Node_type.SEGMENT && node.color == end.color)
            {
                PullBack(end, node);
                pulledBack = true;
            }
            else if (node.type == Node_type.SEGMENT)
            {
                TakeOver(end, node);
            }
            else if (node.color == end.color && node.index != head.index)
            {
                Link(end, node);
                DoAddBlockHandle?.Invoke(p);
                Connected();
                CheckIsVictory();
            }
        }
        DoRefreshHandle?.Invoke();
        return pulledBack ? previous : -1;
    }

    /// <summary>Finger lifted at pos: a line end right next to its partner endpoint is joined to it.</summary>
    public void CheckUpPos(Vector2 pos)
    {
        int cell = CellAt(pos);
        if (cell < 0) return;
        var node = GetNode(cell);
        // Only a line's last cell may be joined: linking a middle cell would cut the cells after it
        // off their chain while they still count as covered.
        if (node.type != Node_type.SEGMENT || node.HasNext) return;
        var head = GetHeadQueue(node);
        foreach (var around in GetAroundNode(cell))
        {
            if (around.type != Node_type.TARGET || around.color != node.color || around.index == head.index) continue;
            Link(node, around);
            DoAddBlockHandle?.Invoke(around.index);
            Connected();
            DoRefreshHandle?.Invoke();
            CheckIsVictory();
            return;
        }
    }

    static bool IsComplete(Color_Node head, Color_Node end) =>
        head.index != end.index && head.color == end.color && end.type == Node_type.TARGET;

    static void Link(Color_Node end, Color_Node node)
    {
        end.next = node.index;
        node.per = end.index;
    }

    /// <summary>Every cell after node back to the line's end leaves the line; node becomes the end.</summary>
    void PullBack(Color_Node end, Color_Node node)
    {
        var cell = end;
        for (int steps = 0; cell.index != node.index && steps < CellCount; steps++)
        {
            var before = GetNode(cell.per);
            ResetNode(cell);
            DoRemoveBlockHandle?.Invoke(cell.index);
            if (before == cell) break;
            cell = before;
        }
        node.next = node.index;
    }

    /// <summary>Another colour's line is cut at node, and node joins the line ending at end.</summary>
    void TakeOver(Color_Node end, Color_Node node)
    {
        var before = GetNode(node.per);
        before.next = before.index;
        CleanRestColor(node);
        Link(end, node);
        node.color = end.color;
    }

    void Connected()
    {
        if (InGuide) StartNoviceGuide(mask_isInGuide + 1);
    }

    // ---- erasing ----

    /// <summary>Empties a cell's links, colour and type, without telling anyone.</summary>
    public void ResetNode(Color_Node node)
    {
        node.color = 0;
        node.per = node.next = node.index;
        node.type = Node_type.NONE;
    }

    /// <summary>Everything after node leaves its line; endpoints keep their colour.</summary>
    public void CleanRestColor(Color_Node node)
    {
        if (!node.HasNext) return;
        int next = node.next;
        node.next = node.index;
        for (int steps = 0; steps < CellCount; steps++)
        {
            var cell = GetNode(next);
            if (cell.per == cell.index && cell.next == cell.index) break;
            next = cell.next;
            cell.per = cell.next = cell.index;
            if (cell.type == Node_type.SEGMENT)
            {
                cell.type = Node_type.NONE;
                cell.color = 0;
            }
            DoRemoveBlockHandle?.Invoke(cell.index);
        }
    }

    /// <summary>Erases the whole line of a colour, endpoints unlinked.</summary>
    public void CleanAllColor(int color)
    {
        for (int i = 0; i < CellCount; i++)
        {
            var node = GetNode(i);
            if (node.color == color) Unlink(node);
        }
    }

    /// <summary>Erases every line of the board.</summary>
    public void CleanAllColor()
    {
        for (int i = 0; i < CellCount; i++) Unlink(GetNode(i));
    }

    void Unlink(Color_Node node)
    {
        if (node.type != Node_type.TARGET)
        {
            node.type = Node_type.NONE;
            node.color = 0;
        }
        node.per = node.next = node.index;
        DoRemoveBlockHandle?.Invoke(node.index);
    }

    // ---- connection and victory ----

    public bool CheckIsConnected(Color_Node node)
    {
        Color_Node e;
        if (node.HasNext) e = GetEndQueue(node);
        else if (node.HasPer) e = GetHeadQueue(node);
        else return false;
        return e.type == Node_type.TARGET && e.color == node.color;
    }

    /// <summary>Won when every endpoint is joined to its partner and no cell is empty.</summary>
    public bool CheckIsVictory()
    {
        for (int i = 0; i < CellCount; i++)
        {
            var node = GetNode(i);
            if (node.type == Node_type.NONE) return false;
            if (node.type == Node_type.TARGET && !CheckIsConnected(node)) return false;
        }
        Log.Line("Congratulations on your victory");
        AFEvent.OnTrickEvent(EventNames.FinishGame3, null);
        View?.ShowVictory();
        return true;
    }

    // ---- hint ----

    /// <summary>Per colour, the solution's cells in drawing order: one endpoint, the inner cells, the other.</summary>
    public void InitTipsPath()
    {
        int colours = m_map_config?.Target ?? 0;
        m_path = new List<(int, int, int)>[colours];
        for (int c = 0; c < colours; c++) m_path[c] = new List<(int, int, int)>();
        for (int k = 0; k < m_node_config.Count; k++)
        {
            var (color, order) = m_node_config[k];
            if (color >= 1 && color <= colours) m_path[color - 1].Add((k, color, order));
        }
        foreach (var list in m_path)
        {
            // A stable sort: the two endpoints (order 0) first, in cell order, then the inner cells.
            var sorted = list.OrderBy(e => e.Order).ToList();
            list.Clear();
            list.AddRange(sorted);
            if (list.Count < 3) continue;
            // The endpoint next to the first inner cell starts the line; when both are, the one that is
            // not next to the last inner cell (a line may fold back beside its own start).
            int first = list[2].Index, last = list[^1].Index;
            bool zeroStarts = IsNeighbour(list[0].Index, first) && IsNeighbour(list[1].Index, last);
            var start = zeroStarts ? list[0] : list[1];
            var finish = zeroStarts ? list[1] : list[0];
            list.RemoveRange(0, 2);
            list.Insert(0, start);
            list.Add(finish);
        }
    }

    bool IsNeighbour(int a, int b) =>
        (GetRow(a) == GetRow(b) && Math.Abs(a - b) == 1) || (GetCol(a) == GetCol(b) && Math.Abs(a - b) == m_map_col);

    /// <summary>The lowest colour whose drawing differs from its solution on any cell, or 0.</summary>
    public int GetNeedTipsColor()
    {
        for (int c = 0; c < m_path.Length; c++)
        {
            int colour = c + 1;
            for (int i = 0; i < CellCount; i++)
            {
                bool inSolution = false;
                foreach (var entry in m_path[c])
                {
                    if (entry.Index == i) { inSolution = true; break; }
                }
                int now = GetNode(i).color;
                if (inSolution ? now != colour : now == colour) return colour;
            }
        }
        return 0;
    }

    /// <summary>The paid hint: 100 diamonds redraw the lowest wrong colour along its solution.</summary>
    public void GetPrompted()
    {
        if (!mask_tips_click)
        {
            InitTipsPath();
            mask_tips_click = true;
        }
        var gm = GM.GetInstance();
        if (!gm.isFullGEM(HINT_PRICE))
        {
            GlobalEventHandle.EmitClickPageButtonHandle("shop", 0);
            return;
        }
        gm.ConsumeGEM(HINT_PRICE);
        int colour = GetNeedTipsColor();
        if (colour == 0) return;
        CleanAllColor(colour);

        var path = m_path[colour - 1];
        var prev = GetNode(path[0].Index);
        for (int k = 1; k < path.Count; k++)
        {
            var node = GetNode(path[k].Index);
            switch (node.type)
            {
                case Node_type.NONE:
                    Link(prev, node);
                    node.color = prev.color;
                    node.type = Node_type.SEGMENT;
                    DoAddBlockHandle?.Invoke(node.index);
                    break;
                case Node_type.TARGET:
                    Link(prev, node);
                    DoAddBlockHandle?.Invoke(node.index);
                    Connected();
                    CheckIsVictory();
                    break;
                default:
                    TakeOver(prev, node);
                    break;
            }
            prev = node;
        }
        DoRefreshHandle?.Invoke();
    }

    // ---- tutorial ----

    public void StartNoviceGuide(int idx)
    {
        Log.Line("Begin Novice guide");
        if (idx < 0 || idx >= GUIDE_STEPS.Count)
        {
            StopNoviceGuide();
            return;
        }
        mask_isInGuide = idx;
        l_guides.Clear();
        l_guides.AddRange(GUIDE_STEPS[idx]);
        View?.PlayHandAnimation(idx);
    }

    public void StopNoviceGuide()
    {
        mask_isInGuide = -1;
        l_guides.Clear();
        View?.StopHandAnimation();
    }

    public bool HandelGuideClick(int idx) => l_guides.Contains(idx);

    // ---- records ----

    /// <summary>After a win: the level becomes the top checkpoint and raises both records.</summary>
    public void SaveScore()
    {
        m_topCheckPoint = m_checkPoint;
        var gm = GM.GetInstance();
        gm.SaveScoreRecord(GAME_ID, m_checkPoint);
        if (m_map_config != null) gm.SaveG003ScoreRecord(m_map_config.G003, m_checkPoint);
    }

    public void DestroyMap()
    {
        mask_tips_click = false;
        View?.DestroyMap();
    }

    public void PrintMaps()
    {
        var line = new StringBuilder();
        for (int r = 0; r < m_map_row; r++)
        {
            line.Clear();
            for (int c = 0; c < m_map_col; c++)
            {
                var n = m_maps[r, c];
                line.Append("[i:").Append(n.index).Append(",c:").Append(n.color).Append("t:").Append(n.type)
                    .Append(",n:").Append(n.next).Append(",p:").Append(n.per).Append("]  ");
            }
            Log.Line(line.ToString());
        }
        Log.Line("------------------------");
    }
}
