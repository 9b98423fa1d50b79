/*
 * Routes pointer input to a G3BoardGenerator and redraws the board from that model's nodes. The
 * reload event rebuilds tiles, markers and the stock of line pieces; add and remove events then
 * move pieces between m_blocks and m_recovery, and the refresh event turns and recolours the ones
 * in use. Press, hold and release share isDragTarget, while tiles and stars are redrawn on
 * release, hint or victory. A cell number doubles as the position in m_boards and m_maps, so
 * DestroyMap has to empty both before a rebuild. ShowVictory locks presses, and the end of its
 * wave opens the win dialog.
 */
using System.Numerics;
using Kalvora.Ads;
using Kalvora.Platform.Core;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using static Kalvora.Puzzle.Lines.G3BoardGenerator;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Puzzle.Lines;

/// <summary>
/// The board view: turns the finger into calls on the model and keeps three layers in step with it —
/// tiles ("game_board"), line pieces ("game_line", pooled) and endpoint markers ("game_block"). Plays
/// the guide finger, the victory wave, and opens the win and pause dialogs.
/// </summary>
public class G3BoardManager : Component, IG3BoardView
{
    public const string TILE_TEMPLATE = "Prefabs/G00304";
    public const string LINE_TEMPLATE = "Prefabs/G00302";
    public const string WIN_TEMPLATE = "Prefabs/G00303";

    public SceneObject guide_finger;
    public Vector2 mousePosition;
    public Vector2 mouseClickPosition;
    public SceneObject gameBox;
    public bool m_isCanClick;
    /// <summary>
    /// List position equals cell number, here and in m_maps; RefreshBoard and ShowVictory rely on
    /// it, so both lists must be filled in cell order.
    /// </summary>
    public readonly List<G3Block> m_boards = new();
    public readonly List<G3Line> m_maps = new();
    /// <summary>
    /// Switched-off line pieces awaiting reuse; a piece belongs either here or in m_blocks.
    /// </summary>
    public readonly Queue<SceneObject> m_recovery = new();
    /// <summary>
    /// Pieces lying on the board in the order they were added, so a cell's piece has to be searched
    /// for with ExistInBlocks.
    /// </summary>
    public readonly List<G3Line> m_blocks = new();
    /// <summary>
    /// Anchor handed back to the model on each drag step; -1 makes CheckMouseDrop ignore the
    /// movement.
    /// </summary>
    public int isDragTarget;

    Transform m_boardLayer, m_blockLayer, m_lineLayer;
    /// <summary>
    /// Used purely as a tween target, so one Kill on it reaches the whole victory wave.
    /// </summary>
    readonly object m_sequences = new();
    Sequence m_finger;

    public G3BoardGenerator Model { get; private set; }

    /// <summary>Where a cell's objects sit inside the board container (canvas units, y down).</summary>
    public static Vector2 CellPosition(int row, int col)
    {
        var model = G3BoardGenerator.GetInstance();
        float w = model?.Cell_width ?? 113, h = model?.Cell_height ?? 113;
        // With 113-unit cells, row 0, column 0 gives (-225.5, -224.5) and row 4, column 4 gives
        // (226.5, 227.5): the half steps aim at cell centres.
        return new Vector2(-282 + (col + 0.5f) * w, -(281 - (row + 0.5f) * h));
    }

    protected internal override void OnCreate()
    {
        Model = GetComponent<G3BoardGenerator>();
        Model.DoReloadMapsHandle += ReloadMaps;
        Model.DoRefreshHandle += RefreshMaps;
        Model.DoAddBlockHandle += AddBlock;
        Model.DoRemoveBlockHandle += RemoveBlock;
        // Assigned rather than added, so it replaces whatever return handler the model held
        // before.
        Model.OnClickReturnHandle = OnClickReturn;
        m_boardLayer = gameBox.Transform.Find("game_board");
        m_blockLayer = gameBox.Transform.Find("game_block");
        m_lineLayer = gameBox.Transform.Find("game_line");
        m_isCanClick = true;
    }

    protected internal override void OnDestroyed()
    {
        // The wave animates this view's tiles and ends in OpenWinDialog, so it must not outlive
        // the view.
        Tweens.Kill(m_sequences);
        if (m_onBack != null) m_hubReturn?.OnClick.RemoveListener(m_onBack);
        if (Model == null) return;
        Model.DoReloadMapsHandle -= ReloadMaps;
        Model.DoRefreshHandle -= RefreshMaps;
        Model.DoAddBlockHandle -= AddBlock;
        Model.DoRemoveBlockHandle -= RemoveBlock;
    }

    // ---- input ----

    Action m_onBack;

    Button m_hubReturn;

    /// <summary>The game list's return button leads to the board's pause dialog while the board is shown.</summary>
    protected internal override void OnStart()
    {
        m_hubReturn = SceneObject.GetComponentInParent<GameList>()?.m_btn_return?.SceneObject.GetComponent<Button>();
        // One cached delegate serves adding, removing and the per-frame back check. If the button
        // is missing, the argument is not evaluated and m_onBack stays null, which is why OnUpdate
        // fills it too.
        m_hubReturn?.OnClick.AddListener(m_onBack ??= OnClickBack);
    }

    /// <summary>The hub's return button (and the back key) while the board is shown: the pause dialog.</summary>
    public void OnClickBack()
    {
        if (Model.Mask_isVictory || !SceneObject.ActiveInHierarchy) return;
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
        Model.OnClickReturnHandle?.Invoke(SceneObject.GetComponentInParent<GameList>());
    }

    protected internal override void OnUpdate()
    {
        // Runs ahead of the guards below, so the back key is still polled on an empty board or
        // under a dialog; OnClickBack applies its own conditions.
        Utils.BackListener(SceneObject, m_onBack ??= OnClickBack);
        if (Model.Mask_isVictory || m_boards.Count == 0) return;
        // A dialog over the board takes the finger.
        var dialogs = DialogManager.GetInstance();
        if (dialogs != null && dialogs.IsShow()) return;
        // Press comes before hold because a frame may report both, and the drag step needs the
        // target that the press has just set.
        if (In.GetMouseButtonDown(0)) CheckMouseClick(In.MousePosition);
        if (In.GetMouseButton(0)) CheckMouseDrop(In.MousePosition);
        if (In.GetMouseButtonUp(0)) CheckMouseUp(In.MousePosition);
    }

    public void CheckMouseClick(Vector2 screen)
    {
        mouseClickPosition = InputPosTransformToLocalPos(screen, gameBox);
        // While presses are locked the target becomes -1, which also silences the hold calls that
        // follow.
        isDragTarget = m_isCanClick ? Model.CheckClickPos(mouseClickPosition) : -1;
    }

    public void CheckMouseDrop(Vector2 screen)
    {
        mousePosition = InputPosTransformToLocalPos(screen, gameBox);
        if (isDragTarget == -1) return;
        int anchor = Model.CheckDropPos(isDragTarget, mousePosition);
        // The model moves the anchor along as the line grows; a -1 answer keeps the last anchor,
        // so the drag can resume from it.
        if (anchor != -1) isDragTarget = anchor;
    }

    public void CheckMouseUp(Vector2 screen)
    {
        mousePosition = InputPosTransformToLocalPos(screen, gameBox);
        Model.CheckUpPos(mousePosition);
        RefreshBoard();
        isDragTarget = 0;
    }

    /// <summary>A screen point in the board's own space: origin at its centre, y up.</summary>
    public Vector2 InputPosTransformToLocalPos(Vector2 screen, SceneObject box)
    {
        // A point that cannot be converted becomes one far outside the board, so callers need no
        // separate failure check.
        if (box?.RectTransform == null || !box.RectTransform.ScreenPointToLocal(screen, out var local)) return new Vector2(1e6f, 1e6f);
        return new Vector2(local.X, -local.Y);
    }

    // ---- building ----

    public void ReloadMaps()
    {
        // Old objects go first; otherwise new tiles and markers would be appended after them and
        // list positions would no longer match cell numbers.
        DestroyMap();
        LoadBoard();
        int cells = Model.CellCount;
        for (int i = 0; i < cells; i++)
        {
            var node = Model.GetNode(i);
            var marker = Templates.Instantiate(LINE_TEMPLATE, m_blockLayer).GetComponent<G3Line>();
            marker.SetContentSize(Model.Cell_width, Model.Cell_height);
            marker.Init(node.index, node.color, node.type);
            m_maps.Add(marker);
        }
        // A line piece can lie on every cell: made now, a drag never waits for one (nor allocates it).
        if (m_blocks.Capacity < cells) m_blocks.Capacity = cells;
        // Counts stocked and placed pieces together, so the total reaches one per cell. AddBlock
        // refuses a second piece on a cell, so that total suffices.
        while (m_recovery.Count + m_blocks.Count < cells)
        {
            var piece = Templates.Instantiate(LINE_TEMPLATE, m_lineLayer);
            piece.SetActive(false);
            m_recovery.Enqueue(piece);
        }
    }

    public void LoadBoard()
    {
        int cells = Model.CellCount;
        for (int i = 0; i < cells; i++)
        {
            var tile = Templates.Instantiate(TILE_TEMPLATE, m_boardLayer).GetComponent<G3Block>();
            tile.SetContentSize(Model.Cell_width, Model.Cell_height);
            tile.Init(i, 0);
            m_boards.Add(tile);
        }
    }

    // ---- line pieces ----

    public G3Line CreateBlock()
    {
        SceneObject piece;
        if (m_recovery.Count > 0)
        {
            piece = m_recovery.Dequeue();
            piece.Transform.SetParent(m_lineLayer);
        }
        else piece = Templates.Instantiate(LINE_TEMPLATE, m_lineLayer);
        piece.SetActive(true);
        return piece.GetComponent<G3Line>();
    }

    public void RecoveryBlock(SceneObject piece)
    {
        piece.SetActive(false);
        // Stops tweens on the piece's transform, so none keeps moving it once CreateBlock hands it
        // out again.
        Tweens.Kill(piece.Transform);
        m_recovery.Enqueue(piece);
    }

    /// <summary>The position in <see cref="m_blocks"/> of the piece on a cell, or −1.</summary>
    public int ExistInBlocks(int index)
    {
        for (int i = 0; i < m_blocks.Count; i++)
        {
            if (m_blocks[i].index == index) return i;
        }
        return -1;
    }

    /// <summary>
    /// Keeps at most one piece per cell: a repeated call for the same index returns without a
    /// sound. The node's colour must already be set, since it is read here; direction is left to
    /// RefreshMaps.
    /// </summary>
    public void AddBlock(int index)
    {
        if (ExistInBlocks(index) != -1) return;
        var piece = CreateBlock();
        piece.SetContentSize(Model.Cell_width, Model.Cell_height);
        piece.Init(index, Model.GetNode(index).color, Node_type.SEGMENT);
        m_blocks.Add(piece);
        AudioManager.GetInstance()?.PlayEffect("sound_eff_click_2");
    }

    public void RemoveBlock(int index)
    {
        int at = ExistInBlocks(index);
        if (at == -1) return;
        var piece = m_blocks[at];
        // Taken out of the list before it is queued, so RefreshMaps cannot touch a piece that is
        // back in stock.
        m_blocks.RemoveAt(at);
        RecoveryBlock(piece.SceneObject);
    }

    public void RefreshMaps()
    {
        for (int i = 0; i < m_blocks.Count; i++)
        {
            var piece = m_blocks[i];
            var cell = Model.GetNode(piece.index);
            ResetDirection(piece, cell);
            piece.SetColor(cell.color);
        }
    }

    public void ResetDirection(G3Line piece, Color_Node cell)
    {
        int col = Model.Col;
        // Compares the previous cell's index with this one's to name the step that led here. With
        // 5 columns and cell 12, a per of 7 gives DOWN, 13 LEFT, 17 UP and 11 RIGHT; anything
        // else, such as a line's first cell, gives NONE.
        var direction = cell.per == cell.index - col ? Direction.DOWN
            : cell.per == cell.index + 1 ? Direction.LEFT
            : cell.per == cell.index + col ? Direction.UP
            : cell.per == cell.index - 1 ? Direction.RIGHT
            : Direction.NONE;
        piece.SetDirection(direction);
    }

    /// <summary>After a release: tiles take their line's colour, joined endpoints show their star.</summary>
    public void RefreshBoard()
    {
        for (int i = 0; i < m_boards.Count; i++)
        {
            var cell = Model.GetNode(i);
            // An endpoint carries its colour from the start, so its tile stays at colour 0 until a
            // line enters or leaves it.
            bool loneEndpoint = cell.type == Node_type.TARGET && !cell.HasPer && !cell.HasNext;
            int color = loneEndpoint ? 0 : cell.color;
            // Compared before SetColor, so only tiles whose colour differs flash.
            if (m_boards[i].color != color) m_boards[i].Flash();
            m_boards[i].SetColor(color);
        }
        for (int i = 0; i < m_maps.Count; i++)
        {
            var cell = Model.GetNode(i);
            if (cell.type != Node_type.TARGET) continue;
            if (Model.CheckIsConnected(cell)) m_maps[i].ShowStar();
            else m_maps[i].HideStar();
        }
    }

    // ---- hint, victory, return ----

    public void OnClickPrompted()
    {
        // Blocks hints while the victory wave plays, since ShowVictory clears this flag and
        // DestroyMap restores it.
        if (!m_isCanClick) return;
        Model.GetPrompted();
        RefreshBoard();
    }

    public void ShowVictory()
    {
        m_isCanClick = false;
        AudioManager.GetInstance()?.PlayEffect("sound_eff_star_2");
        Tweens.Kill(m_sequences);
        // Must run before the wave is built, because each tile's current image colour is read
        // below as the one to settle back to.
        RefreshBoard();
        var wave = Tweens.Sequence().SetTarget(m_sequences);
        for (int i = 0; i < m_boards.Count; i++)
        {
            var tile = m_boards[i].Transform;
            // Tiles on the same diagonal start together, each diagonal 0.1 s after the last: row
            // 2, column 3 starts at 0.5 s, swells at 0.7 s and returns to full size by 0.94 s.
            float t = (Model.GetRow(i) + Model.GetCol(i)) / 10f;
            wave.Insert(t, tile.ScaleTo(0.95f, 0.04f));
            wave.Insert(t + 0.2f, tile.ScaleTo(1.05f, 0.04f));
            wave.Insert(t + 0.4f, tile.ScaleTo(1f, 0.04f));
            // A light runs with the wave: each tile brightens as it swells and settles back.
            var image = m_boards[i].img_block;
            if (image == null) continue;
            var colour = image.Color;
            // Moves each channel 45% of the way to white, so 0.2 becomes 0.56; alpha is kept.
            var bright = new Kalvora.Platform.Render.Color(
                colour.R + (1 - colour.R) * 0.45f, colour.G + (1 - colour.G) * 0.45f, colour.B + (1 - colour.B) * 0.45f, colour.A);
            wave.Insert(t + 0.16f, image.ColorTo(bright, 0.08f));
            wave.Insert(t + 0.3f, image.ColorTo(colour, 0.3f));
        }
        wave.OnComplete(OpenWinDialog);
    }

    void OpenWinDialog()
    {
        var level = Model.Map_config;
        var dialogs = DialogManager.GetInstance();
        var obj = Templates.Instantiate(WIN_TEMPLATE, dialogs?.m_parent);
        var win = obj?.GetComponent<G3WinDialog>();
        // Evaluated before SaveScore, so it compares with the record as it stood before this win.
        // With a record of 4, level 5 counts as a first win (5 <= 5) and level 4 does not.
        bool firstTime = GM.GetInstance().GetScoreRecord(GAME_ID) + 1 <= level.ID;
        win?.Load(level.ID, level.Next, level.G003, level.Award, level.Target * 10);
        win?.IsShowAward(firstTime);
        Model.SaveScore();
        // From here OnUpdate stops reading the finger and OnClickBack returns early; during the
        // wave only m_isCanClick held presses back.
        Model.Mask_isVictory = true;
        if (dialogs != null && obj != null) dialogs.show(obj, true);
        else Log.Line("请拖入提示窗口。");
    }

    /// <summary>The hub's return button while the board is shown: the pause dialog.</summary>
    public void OnClickReturn(GameList list)
    {
        var level = Model.Map_config;
        if (level == null) return;
        var pause = Utils.ShowPause(level.Level, () => GoHome(list), Restart, null);
        pause?.SetTitle("TXT_NO_10007");
    }

    void GoHome(GameList list)
    {
        // Fetched before the teardown because its G003 value is needed for the refresh event
        // afterwards.
        var level = Model.Map_config;
        Model.DestroyMap();
        GlobalEventHandle.EmitDoRefreshCheckPoint(level.G003);
        var gm = GM.GetInstance();
        gm.SetSavedGameID(0);
        gm.ResetToNewGame();
        gm.ResetConsumeCount();
        GlobalEventHandle.EmitDoGoHome();
        GlobalEventHandle.EmitClickPageButtonHandle("main", 0);
        list?.HideTopBtn();
    }

    void Restart()
    {
        GM.GetInstance().SetSavedGameID(GAME_ID);
        Model.DestroyMap();
        // Depends on Map_config outliving Model.DestroyMap, as the ID is read after that call.
        Model.StartNewGame(Model.Map_config.ID);
    }

    // ---- guide finger ----

    static readonly (int Cell, float Seconds)[][] s_fingerRoutes =
    {
        new[] { (19, 0f), (24, 0.4f), (20, 1.4f), (15, 0.3f), (15, 0.2f) },
        new[] { (16, 0f), (6, 0.5f), (8, 0.5f), (8, 0.2f) },
        new[] { (13, 0f), (14, 0.4f), (4, 0.8f), (0, 1.3f), (10, 0.6f), (10, 0.2f) },
        new[] { (12, 0f), (17, 0.4f), (18, 0.5f), (18, 0.2f) },
    };

    /// <summary>
    /// Falls back to the computed cell centre when no marker exists for the index.
    /// </summary>
    public Vector2 GetBlockPosition(int index) =>
        index >= 0 && index < m_maps.Count ? m_maps[index].GetPosition() : CellPosition(Model.GetRow(index), Model.GetCol(index));

    public void PlayHandAnimation(int step)
    {
        // An out-of-range step is a valid way to end the guide: it hides the finger.
        if (step < 0 || step >= s_fingerRoutes.Length)
        {
            StopHandAnimation();
            return;
        }
        if (guide_finger == null) return;
        StopHandAnimation();
        guide_finger.SetActive(true);
        guide_finger.Transform.SetAsLastSibling();
        var finger = guide_finger.RectTransform;
        var route = s_fingerRoutes[step];
        var seq = Tweens.Sequence().SetTarget(finger);
        // Runs at the start of each loop and snaps the finger back to the first cell, whose own
        // Seconds value is unused.
        seq.AppendCallback(() => finger.AnchoredPosition = GetBlockPosition(route[0].Cell));
        // A repeated last cell makes a pause: route 0 ends with 15 twice, so the finger rests
        // there for 0.2 s of its 2.3 s loop.
        for (int i = 1; i < route.Length; i++) seq.Append(finger.MoveAnchoredTo(GetBlockPosition(route[i].Cell), route[i].Seconds).SetEase(Ease.Linear));
        seq.SetLoops(-1);
        m_finger = seq;
    }

    public void StopHandAnimation()
    {
        if (guide_finger == null) return;
        Tweens.Kill(guide_finger.RectTransform);
        m_finger = null;
        guide_finger.SetActive(false);
    }

    // ---- tearing down ----

    public void DestroyMap()
    {
        while (m_recovery.Count > 0)
        {
            Log.Line("Clear the recovery");
            SceneObject.Destroy(m_recovery.Dequeue());
        }
        foreach (var piece in m_blocks)
        {
            Log.Line("Clear the block");
            SceneObject.Destroy(piece.SceneObject);
        }
        foreach (var marker in m_maps)
        {
            Log.Line("Clear the maps");
            SceneObject.Destroy(marker.SceneObject);
        }
        foreach (var tile in m_boards)
        {
            Log.Line("Clear the board");
            SceneObject.Destroy(tile.SceneObject);
        }
        m_blocks.Clear();
        m_maps.Clear();
        m_boards.Clear();
        // Lifts the lock set by ShowVictory, so the next board accepts presses.
        m_isCanClick = true;
    }
}
