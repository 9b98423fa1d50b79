#nullable enable
using System.Globalization;
using System.Numerics;
using Kalvora.Ads;
using Monetize;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Lines.Pathfinding;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// The drag puzzle's screen controller. It shows the model's board and queue, turns drags and taps
/// into model calls and animates each model step, starting the next one from the animation's end:
/// placement, merge (pieces sliding toward the merged cell), new next number, gravity, the next merge
/// of the cascade, the heart's bonus and the game-over check. Every path that sets the model's busy
/// flag clears it when its animation ends.
/// </summary>
public class Game1Manager : Component
{
    /// <summary>
    /// Distance between neighbouring cells in the board's local units; CellUnder divides by it to
    /// turn a point into a column and row.
    /// </summary>
    const float Pitch = Game1DataLoader.CONSTANT_CELL_WIDTH;
    const int TipSeconds = 30;
    /// <summary>
    /// Number of game endings that show the Finish dialog before GameOver switches to the Result
    /// dialog.
    /// </summary>
    const int FinishLimit = 1000;

    // Layout references.
    public SceneObject gameBox = null!;
    /// <summary>
    /// Cell views by board index, where index = row * 5 + column and row 0 is at the bottom. A null
    /// entry has no view, either because the cell is empty or because its piece has left for a
    /// merge.
    /// </summary>
    public List<G1Block?> blocks = new();
    public SceneObject bloodBox = null!;
    public List<SceneObject> bloodPosList = new();
    /// <summary>
    /// Queue views by slot, parallel to the model's BloodList, with null for an empty slot. Slot 0
    /// is the one the player can drag.
    /// </summary>
    public List<SceneObject?> bloodList = new() { null, null, null, null, null };
    public SceneObject m_pannel_props = null!;
    /// <summary>
    /// What ControlPropsPannel has lifted for a selected prop: the cell objects first, then the
    /// prop's button as the last entry. The put-back pass relies on that order.
    /// </summary>
    public List<SceneObject> m_tranformObjs = new();
    public SceneObject? bgPs;
    public SceneObject txt_score = null!;
    public Image m_img_double = null!;
    public List<Transform> m_img_props = new();
    public SceneObject? m_line;
    public SceneObject m_figner = null!;
    public SceneObject m_mask = null!;
    public SceneObject m_img_heart = null!;
    /// <summary>The finger's offset from the point it indicates (right of it and below, in page units).</summary>
    public Vector3 m_fingerRect2 = new(100, 70, 0);
    /// <summary>The panel's own pause button, for when no game list is around it.</summary>
    public SceneObject? m_pauseButton;
    Kalvora.Puzzle.Hub.GameList? m_gameList;
    Button? m_returnButton;
    Action? m_onReturn;
    /// <summary>
    /// World scales taken before the lift, index for index with m_tranformObjs.
    /// </summary>
    readonly List<float> m_liftScales = new();
    /// <summary>Dims the screen behind the board and the prop button while a prop is selected.</summary>
    public SceneObject? m_propMask;
    public Text? m_propHint;

    /// <summary>
    /// Merges so far in the current cascade. It returns to 0 when a number lands or a prop is used,
    /// so the first merge counts as 1.
    /// </summary>
    int m_dobleTotal;
    readonly List<TransformControl> m_transformList = new();
    /// <summary>
    /// Seconds counted toward the idle tip. Clearing m_markTips only stops the count: 20 seconds, a
    /// pause, then 10 more still reach the limit of 30.
    /// </summary>
    float m_tips_time;
    bool m_markTips;
    /// <summary>
    /// 0 while the first game's guide is running and nonzero once it is done; the value is loaded
    /// from the preferences in RunGuide.
    /// </summary>
    int m_guideStatus = 1;
    bool m_begun;
    /// <summary>
    /// Keeps repeated GameOver calls from opening a second end dialog; InitLife clears it when the
    /// queue is rebuilt.
    /// </summary>
    bool m_endDialogOpen;

    Game1DataLoader m_model = null!;
    Kalvora.Puzzle.Hub.OverlayNumber m_score = null!;

    // Reused between steps: a long cascade makes no garbage of its own.
    readonly List<PathRDM> m_paths = new(Game1DataLoader.CELL_COUNT);
    readonly List<int> m_columnCount = new() { 0, 0, 0, 0, 0 };
    readonly Action<List<int>, int> m_onDelete;
    readonly Action<List<sDropData>, List<int>> m_onDrop;
    readonly Action m_onRefresh;
    readonly Action<int> m_onNewNumber;
    readonly Action m_afterDrop;
    Action m_afterMerge = null!;
    int m_mergedIndex = -1;
    // The queue views' input and the heart's steps, made once: a delegate of a method is a new object each time.
    readonly Action<SceneObject, PointerEventData> m_onLifeDown, m_onLifeDrag, m_onLifeUp;
    readonly Action m_heartPulse, m_heartLanded, m_heartDone, m_landed;
    readonly Action<SceneObject> m_hidePopupOf, m_releaseLifeOf;

    public Game1Manager()
    {
        m_onDelete = Delete;
        m_onDrop = Drop;
        m_onRefresh = RefreshMap;
        m_onNewNumber = PlayNewNumber;
        m_afterDrop = AfterDrop;
        m_afterMerge = AfterMerge;
        m_onLifeDown = onBegainDragLife;
        m_onLifeDrag = OnDragLife;
        m_onLifeUp = OnEndDragLife;
        m_heartPulse = HeartPulse;
        m_landed = Landed;
        m_heartLanded = HeartLanded;
        m_heartDone = HeartDone;
        m_hidePopupOf = HidePopup;
        m_releaseLifeOf = ReleaseLife;
    }

    /// <summary>A transform lifted above the guide's overlay and the parent it goes back under.</summary>
    public struct TransformControl
    {
        public Transform parent;
        public Transform self;
    }

    public int GuideStatus => m_guideStatus;
    public int DoubleTotal => m_dobleTotal;
    public float TipsTime => m_tips_time;
    public bool MarkTips => m_markTips;

    protected internal override void OnEnabled()
    {
        // A later re-enable must not build the views or subscribe to the model a second time.
        if (m_begun) return;
        m_begun = true;
        m_model = GetComponent<Game1DataLoader>() ?? Game1DataLoader.GetInstance()
            ?? throw new InvalidOperationException("The drag puzzle's controller needs its model.");
        m_score = txt_score.GetComponent<Kalvora.Puzzle.Hub.OverlayNumber>() ?? txt_score.AddComponent<Kalvora.Puzzle.Hub.OverlayNumber>();
        while (blocks.Count < Game1DataLoader.CELL_COUNT) blocks.Add(null);
        // The order matters: RunGuide lifts cell views and the front queue view, so LoadUI and
        // LoadBlock have to run before it.
        LoadUI();
        LoadBlock();
        InitEvent();
        RunGuide();
        HookReturnButton();
        Prewarm();
    }

    /// <summary>Queue views beyond the five slots: the one flying to the board and the one growing in.</summary>
    const int SpareLives = 3;
    /// <summary>Floating scores and merge flashes alive at once in a long cascade or after a prop.</summary>
    const int EffectPool = 16;

    /// <summary>
    /// Fills what play draws from (queue views, floating scores, flashes, the new-number popup, the merge
    /// paths' grids), so that a cascade instantiates nothing.
    /// </summary>
    void Prewarm()
    {
        int shown = 0;
        foreach (var view in bloodList)
            if (view != null) shown++;
        for (int i = m_lifePool.Count + shown; i < Game1DataLoader.BLOOD_COUNT + SpareLives; i++)
        {
            var life = Templates.Instantiate(G1Templates.Life, bloodBox.Transform);
            if (life == null) break;
            ReleaseLife(life);
        }
        var scoreParent = gameBox.Transform.Parent ?? gameBox.Transform;
        FloatingScore.Prewarm(scoreParent, EffectPool);
        ParticlesControl.Prewarm(Transform, EffectPool);
        for (int i = m_popupPool.Count; i < 2; i++)
        {
            var popup = Templates.Instantiate(G1Templates.NewNumber, Transform);
            if (popup == null) break;
            HideAction(popup);
            HidePopup(popup);
        }
        FindPathClass.Prewarm(Game1DataLoader.CONSTANT_MAP_COL, Game1DataLoader.CONSTANT_MAP_ROW);
        PuzzleTweens.Reserve();
        // One view through the cell pool and back, so its first return in a cascade sets nothing up.
        m_model.FreeBlock(m_model.CreateBlock(1, -1, gameBox.Transform));
        // The combo's texts, the heart's order of cells and the next numbers' table view are made now, not by
        // their first use in a cascade.
        _ = ComboText(2);
        _ = SortMap.UseHeart;
        _ = Configs.TLifes.Values;
    }

    /// <summary>Inside the collection the game list's return button opens the pause menu; the panel's own button steps aside.</summary>
    void HookReturnButton()
    {
        m_gameList = SceneObject.GetComponentInParent<Kalvora.Puzzle.Hub.GameList>();
        m_returnButton = m_gameList?.m_btn_return?.SceneObject.GetComponent<Button>();
        if (m_returnButton == null) return;
        // Kept in a field because OnDestroyed must hand the same delegate to RemoveListener. The
        // handler goes through the model's OnClickReturnHandle, which InitEvent points at
        // OnClickReturn.
        m_onReturn = () => m_model.OnClickReturnHandle?.Invoke(m_gameList);
        m_returnButton.OnClick.AddListener(m_onReturn);
        m_pauseButton?.SetActive(false);
    }

    protected internal override void OnDestroyed()
    {
        if (m_returnButton != null && m_onReturn != null) m_returnButton.OnClick.RemoveListener(m_onReturn);
        // The model can be destroyed before this controller, in which case its events are left
        // alone. The score comparison below still reads MaxScore from the managed object.
        if (m_model != null && !m_model.IsDestroyed)
        {
            m_model.DoRefreshHandle -= m_onRefresh;
            m_model.DoDeleteHandle -= m_onDelete;
            m_model.DoDropHandle -= m_onDrop;
            m_model.DoCompMaxNumber -= m_onNewNumber;
        }
        // The collection hub shows the puzzle collection's best score.
        if (m_model != null && m_model.MaxScore > GameData.Game3Score) GameData.Game3Score = m_model.MaxScore;
    }

    void LoadUI()
    {
        RefreshScore(false);
        InitLife();
        m_img_heart.SetActive(false);
    }

    /// <summary>
    /// Overwrites the slots without releasing what they held, so RefreshMap frees the old views
    /// first.
    /// </summary>
    void LoadBlock()
    {
        for (int i = 0; i < Game1DataLoader.CELL_COUNT; i++)
            blocks[i] = m_model.CreateBlock(m_model.GetNumber(i), i, gameBox.Transform);
    }

    void InitEvent()
    {
        // These four are added with += and removed again in OnDestroyed. The ones below are plain
        // assignments, each replacing whatever handler the model held.
        m_model.DoRefreshHandle += m_onRefresh;
        m_model.DoDeleteHandle += m_onDelete;
        m_model.DoDropHandle += m_onDrop;
        m_model.DoCompMaxNumber += m_onNewNumber;
        m_model.DoClickBlock = OnClickBlock;
        m_model.DoFillLife = InitLife;
        m_model.OnClickReturnHandle = OnClickReturn;
        m_model.OnRandomHeartHandle = OnRandomHeart;
        m_model.OnUseHeartHandle = UseHeart;
    }

    public void RemoveEvent() { }

    // ---- the first game's guide ----

    void RunGuide()
    {
        m_guideStatus = Kalvora.Platform.Store.Prefs.GetInt(Constant.LOCALDATA_GUIDE_GAME0102, 0);
        if (m_guideStatus != 0)
        {
            m_mask.SetActive(false);
            m_figner.SetActive(false);
            return;
        }
        var lifted = new List<Transform>();
        foreach (int i in new[] { 12, 13, 14 })
            if (blocks[i] != null) lifted.Add(blocks[i]!.Transform);
        if (bloodList[0] != null) lifted.Add(bloodList[0]!.Transform);
        ToMask(false, lifted);
        m_figner.Transform.SetAsLastSibling();
        var target = LocalOf(CellWorld(13)) + m_fingerRect2;
        Tweens.Kill(m_figner.Transform);
        m_figner.SetActive(true);
        m_figner.Transform.LocalPosition = target;
        Tweens.Sequence().SetTarget(m_figner.Transform).SetLoops(-1).SetRecyclable()
            .Append(m_figner.Transform.MoveLocalTo(target + new Vector3(0, 10, 0), 0.5f).SetEase(Ease.InOutSine))
            .Append(m_figner.Transform.MoveLocalTo(target, 0.5f).SetEase(Ease.InOutSine));
    }

    /// <summary>isOut false: overlay shown and the listed objects lifted above it; true: everything put back.</summary>
    void ToMask(bool isOut, List<Transform>? list = null)
    {
        if (!isOut)
        {
            m_mask.SetActive(true);
            m_mask.Transform.SetAsLastSibling();
            foreach (var t in list ?? new List<Transform>())
            {
                m_transformList.Add(new TransformControl { parent = t.Parent!, self = t });
                // The old parent's scale is folded into the object so that it keeps its size under
                // the overlay: scale 1 inside a parent at 0.8 becomes 0.8. The put-back branch
                // divides by the same factor.
                var scale = t.LocalScale * t.Parent!.LocalScale.X;
                t.SetParent(m_mask.Transform, keepWorldPosition: true);
                t.LocalScale = scale;
            }
            return;
        }
        m_mask.SetActive(false);
        // An object that has left the overlay in the meantime is skipped. SendBack does this to
        // the queue number after a wrong drop in the guide, and putting it back again would
        // rescale it wrongly.
        foreach (var tc in m_transformList)
            if (!tc.self.SceneObject.IsDestroyed && tc.self.Parent == m_mask.Transform)
            {
                var scale = tc.self.LocalScale / tc.parent.LocalScale.X;
                tc.self.SetParent(tc.parent, keepWorldPosition: true);
                tc.self.LocalScale = scale;
            }
        m_transformList.Clear();
    }

    // ---- the queue ----

    /// <summary>Builds a view for every non-empty queue entry; the first becomes draggable.</summary>
    public void InitLife()
    {
        m_endDialogOpen = false;
        for (int i = 0; i < Game1DataLoader.BLOOD_COUNT; i++)
        {
            // The old view is released before its slot is refilled, which also lets CreateNewLife
            // take it straight back from the pool.
            if (bloodList[i] != null) ReleaseLife(bloodList[i]!);
            bloodList[i] = null;
            int number = m_model.BloodList[i];
            if (number == 0) continue;
            var view = CreateNewLife(number, bloodBox.Transform, i);
            view.Transform.LocalPosition = bloodPosList[i].Transform.LocalPosition;
            view.Transform.LocalScale = bloodPosList[i].Transform.LocalScale;
        }
        // CreateNewLife locks each view it hands out, so the front one has to be unlocked here.
        if (bloodList[0] != null) bloodList[0]!.GetComponent<G1BlockEvent>()!.DisableDrag = false;
        m_markTips = true;
    }

    SceneObject CreateNewLife(int number, Transform parent, int idx)
    {
        SceneObject? obj = null;
        while (m_lifePool.Count > 0 && (obj == null || obj.IsDestroyed)) obj = m_lifePool.Pop();
        if (obj == null || obj.IsDestroyed) obj = Templates.Instantiate(G1Templates.Life, parent)!;
        obj.Transform.SetParent(parent);
        obj.Transform.SetAsLastSibling();
        obj.Transform.LocalEulerAngles = Vector3.Zero;
        obj.SetActive(true);
        var view = obj.GetComponent<G1BlockEvent>()!;
        view.DisableDrag = true;
        view.Init(number, idx);
        view.OnDownHandle = m_onLifeDown;
        view.OnDragHandle = m_onLifeDrag;
        view.OnUpHandle = m_onLifeUp;
        bloodList[idx] = obj;
        return obj;
    }

    /// <summary>A queue view is done with: hidden and kept for the next number.</summary>
    void ReleaseLife(SceneObject view)
    {
        if (view.IsDestroyed) return;
        // Tweens on a queue view are registered under different targets (its transform, its
        // image), so each is killed separately. A tween left running would go on changing the view
        // after the pool has given it out again.
        Tweens.Kill(view);
        Tweens.Kill(view.Transform);
        var ev = view.GetComponent<G1BlockEvent>();
        if (ev != null) Tweens.Kill(ev.img_block);
        view.SetActive(false);
        // A view pushed twice would later be handed to two slots at once.
        if (!m_lifePool.Contains(view)) m_lifePool.Push(view);
    }

    readonly Stack<SceneObject> m_lifePool = new();

    /// <summary>
    /// The front view reacts only while the model is idle and no heart is out; a HeartIndex of -1
    /// means there is none. All three pointer handlers ask this, so a drag that becomes invalid
    /// midway is ignored from then on.
    /// </summary>
    bool AcceptsQueueInput(SceneObject view) =>
        view == bloodList[0] && !m_model.IsPlaying && m_model.HeartIndex == -1;

    void onBegainDragLife(SceneObject view, PointerEventData e)
    {
        if (!AcceptsQueueInput(view)) return;
        view.Transform.ScaleTo(1f, 0.1f).SetTarget(view.Transform).SetRecyclable();
    }

    void OnDragLife(SceneObject view, PointerEventData e)
    {
        if (!AcceptsQueueInput(view)) return;
        m_markTips = false;
        if (!Tweens.IsTweening(view.Transform) && view.Transform.LocalScale.X != 1f) view.Transform.ScaleTo(1f, 0.1f).SetTarget(view.Transform).SetRecyclable();
        if (m_guideStatus != 0 && view.Transform.Parent != Transform) view.Transform.SetParent(Transform, keepWorldPosition: true);
        view.Transform.SetAsLastSibling();
        var parent = view.Transform.Parent!.SceneObject.RectTransform;
        if (parent != null && parent.ScreenPointToLocal(e.Position, out var local))
            view.Transform.LocalPosition = new Vector3(local.X, local.Y - 100, 0);
    }

    void OnEndDragLife(SceneObject view, PointerEventData e)
    {
        if (!AcceptsQueueInput(view)) return;
        m_markTips = true;
        if (!e.Dragging)
        {
            view.Transform.ScaleTo(bloodPosList[0].Transform.LocalScale, 0.1f).SetTarget(view.Transform).SetRecyclable();
            return;
        }
        int cell = CellUnder(view.Transform.Position);
        bool accepted = cell >= 0 && (m_guideStatus != 0 || cell == 12);
        if (!accepted)
        {
            SendBack(view);
            return;
        }
        MoveBloodToMap(blocks[cell]!);
        AudioManager.GetInstance()?.PlayEffect("sound_eff_click_1");
    }

    /// <summary>The cell under a point of the canvas (canvas world space is screen pixels), or −1 outside the board.</summary>
    public int CellUnder(Vector3 world)
    {
        var box = gameBox.RectTransform!;
        if (!box.ContainsScreenPoint(new Vector2(world.X, world.Y))) return -1;
        var local = gameBox.Transform.InverseTransformPoint(world);
        // Rows count upward from the bottom while local y grows downward, hence the minus sign. If
        // the board is five pitches wide and high, its centre gives (0 + 2.5 pitches) / pitch =
        // 2.5, floored to column 2 and row 2, which is cell 12.
        float x = local.X, y = -local.Y;
        int col = (int)MathF.Floor((x + box.Size.X / 2f) / Pitch);
        int row = (int)MathF.Floor((y + box.Size.Y / 2f) / Pitch);
        if (col < 0 || col > 4 || row < 0 || row > 4) return -1;
        return Game1DataLoader.GetIndex(row, col);
    }

    void SendBack(SceneObject view)
    {
        var ev = view.GetComponent<G1BlockEvent>()!;
        ev.DisableDrag = true;
        Tweens.Kill(view.Transform);
        if (view.Transform.Parent != bloodBox.Transform) view.Transform.SetParent(bloodBox.Transform, keepWorldPosition: true);
        view.Transform.MoveLocalTo(bloodPosList[0].Transform.LocalPosition, 0.1f).SetTarget(view.Transform).SetRecyclable();
        view.Transform.ScaleTo(bloodPosList[0].Transform.LocalScale, 0.1f).SetTarget(view.Transform).SetRecyclable()
            .OnComplete(ev.EnableDrag);
    }

    // ---- taps and placement ----

    void OnClickBlock(G1Block cell)
    {
        // Only this board's cells: a cell view elsewhere (the tutorial's strip) forwards its taps here too.
        if (cell.Index < 0 || cell.Index >= blocks.Count || blocks[cell.Index] != cell) return;
        // The first game's guide takes its number on cell 12 only, by tap as by drag.
        if (m_guideStatus == 0 && cell.Index != 12) return;
        // CurPropId 0 means no prop is selected, so the tap places the next number.
        if (m_model.CurPropId == 0)
        {
            MoveBloodToMap(cell);
            return;
        }
        m_dobleTotal = 0;
        // The busy flag goes up before the prop's animation starts. CurPropId is left set, because
        // UseProps reads it next and ClearByProp resets it at the end.
        m_model.IsPlaying = true;
        ControlPropsPannel(true);
        UseProps(cell);
    }

    /// <summary>Adds the next number to a cell and animates it flying there.</summary>
    public void MoveBloodToMap(G1Block cell)
    {
        if (m_model.IsPlaying || m_model.HeartIndex != -1 || m_model.IsGameOver()) return;
        if (m_guideStatus == 0)
        {
            m_guideStatus = 1;
            Kalvora.Platform.Store.Prefs.SetInt(Constant.LOCALDATA_GUIDE_GAME0102, 1);
            Tweens.Kill(m_figner.Transform);
            m_figner.SetActive(false);
            ToMask(true);
        }
        int index = cell.Index;
        int v = m_model.GetBlood();
        m_model.AddNumber(index, v);
        int newValue = m_model.GetNumber(index);
        m_model.IsPlaying = true;

        var flying = bloodList[0];
        bloodList[0] = null;
        if (flying != null)
        {
            flying.Transform.SetParent(Transform, keepWorldPosition: true);
            flying.Transform.SetAsLastSibling();
            Tweens.Kill(flying.Transform);
            var target = LocalOf(cell.Transform.Position);
            m_landing = (cell, index, newValue, flying.GetComponent<G1BlockEvent>());
            var seq = Tweens.Sequence().SetTarget(flying.Transform).SetRecyclable()
                .Append(flying.Transform.MoveLocalTo(target, 0.2f).SetEase(Ease.OutQuad))
                .Join(flying.Transform.ScaleTo(1f, 0.2f))
                .AppendCallback(m_landed);
            if (newValue > 0)
            {
                var ev = flying.GetComponent<G1BlockEvent>()!;
                seq.Append(ev.img_block.FadeTo(0f, 0.8f))
                   .Join(flying.Transform.ScaleTo(1.5f, 0.5f));
            }
            else seq.Append(flying.Transform.ScaleTo(0f, 0.2f).SetEase(Ease.InBack));
            seq.OnComplete(ReleaseAction(flying));
        }
        else Placed(cell, index, newValue);
        ShiftQueue();
    }

    // The cell the flying number lands on. One flight lands at a time: the next placement waits for this one's
    // landing (the busy flag stays set until Placed), so a field carries it to the landing step.
    (G1Block Cell, int Index, int Value, G1BlockEvent? View) m_landing;
    readonly Dictionary<SceneObject, Action> m_releaseLife = new();

    /// <summary>The number arrives: the cell takes it and the flying view, tinted like the cell, fades out over it.</summary>
    void Landed()
    {
        var (cell, index, value, view) = m_landing;
        m_landing = default;
        if (cell == null) return;
        Placed(cell, index, value);
        if (value > 0 && view != null)
        {
            view.img_block.Color = cell.GetCurrentColor();
            view.txt_number.SceneObject.SetActive(false);
        }
    }

    /// <summary>Puts a queue view back when its flight ends.</summary>
    Action ReleaseAction(SceneObject view) => ActionFor(m_releaseLife, view, m_releaseLifeOf);

    /// <summary>An action on one kept object, made once per object: popups and queue views are reused, not remade.</summary>
    static Action ActionFor(Dictionary<SceneObject, Action> made, SceneObject obj, Action<SceneObject> act)
    {
        if (!made.TryGetValue(obj, out var action)) made[obj] = action = Bind(act, obj);
        return action;
    }

    // Apart from the lookup: the captured values' holder is made on entry to the method that holds the lambda.
    static Action Bind(Action<SceneObject> act, SceneObject obj) => () => act(obj);

    /// <summary>Slots 1–4 move one slot forward; the new first view becomes draggable when it arrives.</summary>
    void ShiftQueue()
    {
        for (int i = 1; i < Game1DataLoader.BLOOD_COUNT; i++)
        {
            var view = bloodList[i];
            bloodList[i] = null;
            bloodList[i - 1] = view;
            if (view == null) continue;
            var ev = view.GetComponent<G1BlockEvent>()!;
            ev.Index = i - 1;
            ev.DisableDrag = true;
            Tweens.Kill(view.Transform);
            view.Transform.MoveLocalTo(bloodPosList[i - 1].Transform.LocalPosition, 0.2f).SetTarget(view.Transform).SetRecyclable();
            var scale = view.Transform.ScaleTo(bloodPosList[i - 1].Transform.LocalScale, 0.2f).SetTarget(view.Transform).SetRecyclable();
            if (i == 1) scale.OnComplete(ev.EnableDrag);
        }
    }

    void Placed(G1Block cell, int index, int newValue)
    {
        if (newValue < 1)
        {
            m_model.FreeBlock(cell);
            if (blocks[index] == cell) blocks[index] = null;
        }
        else
        {
            cell.setNum(newValue);
            cell.Transform.PunchScale(new Vector3(0.15f, 0.15f, 0), 0.25f, 6).SetTarget(cell).SetRecyclable();
        }
        m_dobleTotal = 0;
        m_model.IsPlaying = false;
        m_model.Delete(index);
        TaskData.GetInstance().Add(100102, 1, true);
        GameOver();
    }

    // ---- merging ----

    void Delete(List<int> list, int index)
    {
        AudioManager.GetInstance()?.PlayEffect("sound_eff_clear_1");
        FindPath(list, index, m_paths);
        m_dobleTotal += 1;
        // FindPath puts the longest path first, so its node count serves as the timing base for
        // the rest of the group.
        int longest = m_paths.Count > 0 ? m_paths[0].paths.Count : 0;
        float lastEnd = 0f;
        foreach (var p in m_paths)
        {
            var view = blocks[p.index];
            if (view == null) continue;
            view.ShowScore();
            // The view leaves blocks before it slides, so later steps that look the cell up find
            // it empty and do not touch the moving piece.
            blocks[p.index] = null;
            if (p.paths.Count >= 2)
            {
                // The index of the path's next node: one column to the right adds 1 and one row up
                // adds 5, so from cell 12 the results are 13 and 17.
                int next = p.index + (p.paths[1].x - p.paths[0].x) + 5 * (p.paths[1].y - p.paths[0].y);
                // The farthest pieces start first and each view moves a single cell, so the group
                // folds in toward the target. With a longest path of 4 nodes, that piece starts at
                // 0 and a 2-node piece at 0.2 seconds; lastEnd becomes 0.3 and AfterMerge runs at
                // 0.4.
                float delay = (longest - p.paths.Count) * 0.1f;
                // Drawn first, so the piece slides beneath its neighbours.
                view.Transform.SetAsFirstSibling();
                view.DelayMove(next, delay);
                lastEnd = MathF.Max(lastEnd, delay + 0.1f);
            }
            else m_model.FreeBlock(view);
        }
        m_mergedIndex = index;
        m_model.IsPlaying = true;
        RefreshScore(true);
        CallLater(m_afterMerge, lastEnd + 0.1f);
    }

    void AfterMerge()
    {
        PlayDoubleAni();
        var merged = blocks[m_mergedIndex];
        if (merged != null)
        {
            merged.setNum(m_model.GetNumber(m_mergedIndex));
            Tweens.Kill(merged);
            merged.Transform.LocalScale = Vector3.One;
            merged.Transform.PunchScale(new Vector3(0.3f, 0.3f, 0), 0.35f, 7).SetTarget(merged).SetRecyclable();
            ParticlesControl.PlayMergeFlash(Transform, merged.Transform.Position, merged.GetCurrentColor());
            AddNewLife(merged);
        }
        m_model.Down();
    }

    /// <summary>
    /// The path of every group cell to the merged cell over the group's own cells, longest first. A
    /// path is the list of grid nodes from the cell to the target, both included; the lists are reused
    /// by the next search.
    /// </summary>
    public static void FindPath(List<int> list, int index, List<PathRDM> result) =>
        FindPathClass.FindPath(list, index, Game1DataLoader.CONSTANT_MAP_COL, result);

    void AddNewLife(G1Block merged)
    {
        int slot = m_model.AddLife();
        if (slot == -1) return;
        var view = CreateNewLife(m_model.BloodList[slot], bloodBox.Transform, slot);
        view.Transform.Position = bloodPosList[slot].Transform.Position;
        view.Transform.LocalScale = Vector3.One;
        view.Transform.ScaleTo(bloodPosList[slot].Transform.LocalScale, 0.3f).SetEase(Ease.OutBack).SetTarget(view.Transform).SetRecyclable();
        if (slot == 0) view.GetComponent<G1BlockEvent>()!.DisableDrag = false;
    }

    // ---- gravity ----

    void Drop(List<sDropData> drops, List<int> newCells)
    {
        m_model.IsPlaying = true;
        // The order of the list matters, since each destination must already be vacated. In one
        // column 5 to 0 has to come before 10 to 5; the other way round, the piece in 5 would be
        // overwritten before it moved.
        foreach (var d in drops)
        {
            var view = blocks[d.srcIdx];
            blocks[d.srcIdx] = null;
            blocks[d.dstIdx] = view;
            if (view == null) continue;
            view.Index = d.dstIdx;
            view.Move(d.dstIdx);
        }
        for (int c = 0; c < m_columnCount.Count; c++) m_columnCount[c] = 0;
        foreach (int idx in newCells)
        {
            int col = Game1DataLoader.GetCol(idx);
            int k = m_columnCount[col]++;
            var view = m_model.CreateBlock(m_model.GetNumber(idx), idx, gameBox.Transform);
            // New pieces start above the board, stacked per column so that they do not overlap.
            // Two in the same column begin at row CONSTANT_MAP_ROW and the row above it, then fall
            // to their cells.
            view.SetPosition(Game1DataLoader.CONSTANT_MAP_ROW + k, col);
            blocks[idx] = view;
            view.Move(idx, Ease.OutBounce);
        }
        // The pieces just created would otherwise be drawn over the heart.
        if (m_img_heart.ActiveSelf) m_img_heart.Transform.SetAsLastSibling();
        // Scheduled even when nothing fell, because AfterDrop is what clears the busy flag set at
        // the top.
        CallLater(m_afterDrop, 0.3f + 0.2f);
    }

    void AfterDrop()
    {
        // As in Placed, the flag is cleared before the model searches. A merge found by AutoDelete
        // raises it again and GameOver then does nothing, so the end check takes effect only after
        // the last step of a cascade.
        m_model.IsPlaying = false;
        m_model.AutoDelete();
        GameOver();
    }

    // ---- combo and new numbers ----

    Text? m_doubleText;

    void PlayDoubleAni()
    {
        if (m_dobleTotal < 2) return;
        m_doubleText ??= m_img_double.Transform.Find("txt")?.SceneObject.GetComponent<Text>();
        if (m_doubleText != null) m_doubleText.Value = ComboText(m_dobleTotal);
        var t = m_img_double.Transform;
        Tweens.Kill(t);
        m_img_double.SceneObject.SetActive(true);
        t.LocalScale = new Vector3(0.5f);
        t.LocalEulerAngles = new Vector3(0, 0, -8);
        Tweens.Sequence().SetTarget(t).SetRecyclable()
            .Append(t.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack))
            .Join(t.RotateLocalTo(Vector3.Zero, 0.2f))
            .AppendInterval(0.5f)
            .AppendCallback(m_hideDouble ??= () => m_img_double.SceneObject.SetActive(false));
        Log.Line(m_dobleTotal < s_comboLog.Length ? s_comboLog[m_dobleTotal] : "Double:" + m_dobleTotal.ToString(CultureInfo.InvariantCulture));
    }

    Action? m_hideDouble;
    /// <summary>
    /// Labels indexed by combo count, built once for 0 to 63; ComboText builds larger ones when
    /// needed.
    /// </summary>
    static readonly string[] s_combo = Enumerable.Range(0, 64).Select(i => "x" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] s_comboLog = Enumerable.Range(0, 64).Select(i => "Double:" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    static string ComboText(int n) => n < s_combo.Length ? s_combo[n] : "x" + n.ToString(CultureInfo.InvariantCulture);

    SceneObject? m_newNumberPopup;
    readonly Stack<SceneObject> m_popupPool = new();

    /// <summary>A new-number popup from those done showing, or a new one: two records in a row overlap.</summary>
    SceneObject? TakePopup()
    {
        // Destroyed popups are dropped on the way. One that is kept comes back from the shelf
        // still inactive, and the caller switches it on.
        while (m_popupPool.Count > 0)
        {
            var kept = m_popupPool.Pop();
            if (kept.IsDestroyed) continue;
            kept.Transform.SetParent(Transform);
            return kept;
        }
        return Templates.Instantiate(G1Templates.NewNumber, Transform);
    }

    SceneObject? m_popupShelf;
    readonly Dictionary<SceneObject, Action> m_hidePopup = new();

    /// <summary>The end of one popup's showing (two records in a row show two at once).</summary>
    Action HideAction(SceneObject popup) => ActionFor(m_hidePopup, popup, m_hidePopupOf);

    /// <summary>A popup done showing waits on a hidden shelf of the panel, out of the way of the one showing.</summary>
    void HidePopup(SceneObject popup)
    {
        if (popup.IsDestroyed) return;
        if (m_popupShelf == null || m_popupShelf.IsDestroyed)
        {
            m_popupShelf = new SceneObject("NewNumberShelf");
            m_popupShelf.Transform.SetParent(Transform);
            m_popupShelf.SetActive(false);
        }
        popup.SetActive(false);
        popup.Transform.SetParent(m_popupShelf.Transform);
        m_popupPool.Push(popup);
    }

    void PlayNewNumber(int n)
    {
        var popup = TakePopup();
        if (popup == null) return;
        m_newNumberPopup = popup;
        popup.SetActive(true);
        popup.Transform.SetAsLastSibling();
        var max = popup.Transform.Find("prefab_max");
        max?.SceneObject.GetComponent<G1Block>()?.Init(n, 12);
        if (max != null) max.LocalPosition = Vector3.Zero;
        popup.Transform.LocalScale = new Vector3(1, 0, 1);
        Tweens.Sequence().SetTarget(popup.Transform).SetRecyclable()
            .Append(popup.Transform.ScaleTo(Vector3.One, 0.1f))
            .AppendInterval(1f)
            .OnComplete(HideAction(popup));
        AudioManager.GetInstance()?.PlayEffect("sound_eff_newNum");
    }

    /// <summary>
    /// The new-number popup stays in front of what the cascade goes on adding under the panel while it shows
    /// (floating scores, merge flashes, new queue numbers).
    /// </summary>
    protected internal override void OnLateUpdate()
    {
        if (m_newNumberPopup == null) return;
        if (m_newNumberPopup.IsDestroyed) m_newNumberPopup = null;
        else if (m_newNumberPopup.ActiveSelf && m_newNumberPopup.Transform.Parent == Transform) m_newNumberPopup.Transform.SetAsLastSibling();
    }

    // ---- heart ----

    void OnRandomHeart()
    {
        var t = m_img_heart.Transform;
        Tweens.Kill(t);
        m_img_heart.SetActive(true);
        t.SetAsLastSibling();
        t.LocalPosition = HeartPosition(m_model.HeartIndex);
        t.LocalScale = new Vector3(0.2f);
        Tweens.Sequence().SetTarget(t).SetRecyclable()
            .Append(t.ScaleTo(1.1f, 0.5f).SetEase(Ease.OutBack))
            .Append(t.ScaleTo(1f, 0.3f))
            .OnComplete(m_heartPulse);
    }

    void HeartPulse()
    {
        var t = m_img_heart.Transform;
        t.ScaleTo(1.1f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(t).SetRecyclable();
    }

    // The heart's cell and its fading copy. One heart at a time: the model offers no other before this one's
    // bonus is done (the heart index stays set until HeartDone), so fields carry them between the steps.
    int m_heartCell = -1;
    G1Block? m_heartCopy;

    void UseHeart(int idx)
    {
        var t = m_img_heart.Transform;
        Tweens.Kill(t);
        t.LocalScale = Vector3.One;
        m_heartCell = idx;
        t.JumpLocalTo(HeartPosition(idx), 80f, 1, 0.5f).SetTarget(t).SetRecyclable().OnComplete(m_heartLanded);
    }

    void HeartLanded()
    {
        int idx = m_heartCell;
        var view = blocks[idx];
        m_img_heart.SetActive(false);
        if (view != null)
        {
            view.setNum(m_model.GetNumber(idx));
            var copy = m_model.CreateBlock(m_model.GetNumber(idx), idx, Transform);
            copy.RemoveClick();
            copy.Transform.Position = view.Transform.Position;
            copy.Transform.LocalScale = gameBox.Transform.LocalScale;
            copy.Transform.ScaleTo(gameBox.Transform.LocalScale * 1.5f, 0.5f).SetTarget(copy).SetRecyclable();
            m_heartCopy = copy;
            copy.img_block.FadeTo(0f, 0.8f).SetTarget(copy).SetRecyclable().OnComplete(m_heartDone);
            copy.txt_number.FadeTo(0f, 0.8f).SetTarget(copy).SetRecyclable();
        }
        AudioManager.GetInstance()?.PlayEffect("sound_eff_click_1");
        GameOver();
        if (view == null) HeartDone();
    }

    void HeartDone()
    {
        var copy = m_heartCopy;
        m_heartCopy = null;
        if (copy != null) m_model.FreeBlock(copy);
        m_model.HeartIndex = -1;
        m_model.AutoDelete();
        // The check before this ran with the heart still on the board; a game that ends on a heart
        // bonus would otherwise never open its game-over dialog.
        GameOver();
    }

    /// <summary>The heart sits on its cell's top-right corner, so the number under it stays readable.</summary>
    static Vector3 HeartPosition(int index) => G1Block.CellPosition(index) + new Vector3(40, -40, 0);

    // ---- props ----

    public void OnClickProp(int type)
    {
        m_markTips = true;
        if (m_model.IsPlaying || m_model.HeartIndex != -1) return;
        // Prop types start at 1 and the price table at 0. The balance is only compared here, and
        // when it is too low the shop opens in place of a selection.
        if (GM.GetInstance().Diamond < Constant.COMMON_CONFIG_PROP[type - 1])
        {
            GlobalEventHandle.EmitClickPageButtonHandle("shop", 0);
            G1Frame.Toast("TXT_NO_50001");
            return;
        }
        // The first click selects a prop. With one already selected, a click cancels it, whichever
        // type was clicked.
        if (m_model.CurPropId == 0)
        {
            m_model.CurPropId = type;
            ControlPropsPannel(false);
        }
        else
        {
            m_model.CurPropId = 0;
            ControlPropsPannel(true);
        }
    }

    void ControlPropsPannel(bool isDel)
    {
        if (!isDel)
        {
            m_tranformObjs.Clear();
            foreach (var b in blocks)
                if (b != null) m_tranformObjs.Add(b.SceneObject);
            var button = m_pannel_props.Transform.Find("img_pros/item" + m_model.CurPropId.ToString(CultureInfo.InvariantCulture));
            if (button != null)
            {
                m_tranformObjs.Add(button.SceneObject);
                button.Find("img01")?.SceneObject.SetActive(true);
                Tweens.Kill(button);
                button.ScaleTo(1.12f, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(button).SetRecyclable();
            }
            m_liftScales.Clear();
            foreach (var obj in m_tranformObjs) m_liftScales.Add(WorldScale(obj.Transform));
            Kalvora.Puzzle.Hub.MainScene.UsingPropId = m_model.CurPropId;
            GlobalEventHandle.EmitDoUseProps(false, m_tranformObjs);
            // The collection lifts them above its own overlay, keeping where they are but not their size.
            bool lifted = false;
            for (int i = 0; i < m_tranformObjs.Count; i++)
            {
                var t = m_tranformObjs[i].Transform;
                if (t.Parent == gameBox.Transform || t.Parent == m_pannel_props.Transform.Find("img_pros")) continue;
                lifted = true;
                float parentScale = t.Parent == null ? 1f : WorldScale(t.Parent);
                t.LocalScale = new Vector3(m_liftScales[i] / parentScale);
            }
            ShowPropMask(!lifted);
            return;
        }
        for (int i = 0; i < m_tranformObjs.Count; i++)
        {
            var obj = m_tranformObjs[i];
            if (obj.IsDestroyed) continue;
            bool isButton = i == m_tranformObjs.Count - 1 && obj.GetComponent<G1Block>() == null;
            if (!isButton)
            {
                if (obj.Transform.Parent != gameBox.Transform)
                {
                    obj.Transform.SetParent(gameBox.Transform, keepWorldPosition: true);
                    obj.Transform.LocalScale = Vector3.One;
                }
                continue;
            }
            var pros = m_pannel_props.Transform.Find("img_pros") ?? m_pannel_props.Transform;
            if (obj.Transform.Parent != pros)
            {
                obj.Transform.SetParent(pros, keepWorldPosition: true);
                obj.Transform.LocalScale = Vector3.One;
            }
            obj.Transform.Find("img01")?.SceneObject.SetActive(false);
            Tweens.Kill(obj.Transform);
            obj.Transform.ScaleTo(1f, 0.1f).SetTarget(obj.Transform).SetRecyclable();
        }
        m_tranformObjs.Clear();
        ShowPropMask(false);
        GlobalEventHandle.EmitDoUseProps(true, m_tranformObjs);
    }

    void ShowPropMask(bool show)
    {
        if (m_propMask == null) return;
        m_propMask.SetActive(show);
        if (m_propHint != null && show)
            m_propHint.GetComponent<LanguageComponent>()?.SetText(m_model.CurPropId switch { 1 => "TXT_NO_50039", 2 => "TXT_NO_50040", _ => "TXT_NO_50041" });
    }

    /// <summary>
    /// CompleteProp runs when the animation ends, or at once if the prop has no picture to play.
    /// </summary>
    void UseProps(G1Block cell) => PlayUseProp(cell, m_model.CurPropId, () => FindPathClass.CompleteProp(this, cell));

    void PlayUseProp(G1Block cell, int prop, Action completion)
    {
        if (prop < 1 || prop > m_img_props.Count)
        {
            completion();
            return;
        }
        var img = m_img_props[prop - 1];
        Tweens.Kill(img);
        var target = LocalOf(cell.Transform.Position);
        img.LocalPosition = new Vector3(target.X, -700, 0);
        img.LocalScale = Vector3.One;
        img.LocalEulerAngles = Vector3.Zero;
        img.SceneObject.SetActive(true);
        img.SetAsLastSibling();
        var image = img.SceneObject.GetComponent<Image>();
        if (image != null) image.Alpha = 1f;
        float d = MathF.Abs(-target.Y - 700f) / 800f;
        var seq = Tweens.Sequence().SetTarget(img).SetRecyclable();
        switch (prop)
        {
            case 1:
                seq.Append(img.MoveLocalTo(target, d).SetEase(Ease.OutBounce))
                   .Append(img.ScaleTo(1.4f, 0.12f).SetEase(Ease.OutQuad));
                break;
            case 2:
                seq.Append(img.MoveLocalTo(target + new Vector3(80, 0, 0), d).SetEase(Ease.OutBounce))
                   .AppendInterval(0.2f)
                   .Append(img.RotateLocalTo(new Vector3(0, 0, -50), 0.2f))
                   .Append(img.RotateLocalTo(new Vector3(0, 0, 40), 0.1f).SetEase(Ease.InQuad));
                break;
            default:
                if (image != null) image.Color = Color.White;
                var centre = LocalOf(gameBox.Transform.Position);
                seq.Append(img.MoveLocalTo(centre, d).SetEase(Ease.OutBounce))
                   .AppendInterval(0.2f)
                   .Append(img.ScaleTo(15f, 0.5f));
                if (image != null) seq.Insert(d + 0.2f, image.FadeTo(0f, 0.5f));
                break;
        }
        seq.OnComplete(() =>
        {
            img.SceneObject.SetActive(false);
            completion();
        });
    }

    /// <summary>The end of a prop's animation: the cells it clears burst, and the board falls after a pause.</summary>
    internal void ClearByProp(G1Block cell)
    {
        // The model decides which cells go; their views burst and are given back here, and cells
        // without a view are skipped.
        var list = m_model.Use(cell.Index);
        foreach (int c in list)
        {
            var view = blocks[c];
            if (view == null) continue;
            ParticlesControl.PlayExplodeEffic(Transform, view.Transform.Position, view.GetCurrentColor());
            m_model.FreeBlock(view);
            blocks[c] = null;
        }
        // Half a second is left for the bursts before gravity. The busy flag from OnClickBlock
        // stays up until AfterDrop clears it.
        CallLater(() =>
        {
            m_model.Down();
            m_model.CurPropId = 0;
        }, 0.5f);
    }

    // ---- idle tip ----

    bool m_texturesLoaded;
    readonly List<Image> m_images = new();

    /// <summary>
    /// Once a window draws: uploads every picture of the panel and its pools (popups, heart, badge, effects), so
    /// none is uploaded by its first showing in the middle of a cascade.
    /// </summary>
    void PreloadArt()
    {
        var renderer = Graphics.Renderer;
        if (renderer is NullRenderer) return;
        m_texturesLoaded = true;
        m_images.Clear();
        SceneObject.GetComponentsInChildren(m_images, includeInactive: true);
        var scores = gameBox.Transform.Parent;
        if (scores != null && !scores.IsChildOf(Transform)) scores.SceneObject.GetComponentsInChildren(m_images, includeInactive: true);
        foreach (var image in m_images)
            if (image.Sprite?.Texture is { } texture) renderer.Preload(texture);
        m_images.Clear();
    }

    protected internal override void OnUpdate()
    {
        if (m_model == null) return;
        if (!m_texturesLoaded) PreloadArt();
        // The pause menu closed by the back key makes no choice: that is a resume, and the tips come back.
        if (m_pauseDialog != null && (m_pauseDialog.IsDestroyed || !m_pauseDialog.SceneObject.ActiveInHierarchy))
        {
            m_pauseDialog = null;
            m_markTips = true;
        }
        if (!m_markTips || m_model.BloodList[1] != 0) return;
        m_tips_time += GameTime.DeltaTime;
        if (m_tips_time < TipSeconds) return;
        m_tips_time = 0;
        m_markTips = false;
        var dialog = G1Frame.Open(G1Templates.Tip);
        var tip = dialog?.GetComponent<G1Dialog>();
        if (tip == null) return;
        tip.OnClickAdsHandle = () =>
        {
            OnClickProp(1);
            m_markTips = false;
        };
        tip.OnClickCloseHandle = () => m_markTips = true;
    }

    // ---- game over ----

    void GameOver()
    {
        // Called after each kind of step, this acts only when the board is idle, no heart is out,
        // the model reports the end and no end dialog is open.
        if (m_model.IsPlaying || m_model.HeartIndex != -1 || !m_model.IsGameOver() || m_endDialogOpen) return;
        m_endDialogOpen = true;
        Log.Line("FinishCount 小于 1000");
        AdManager.ShowInterstitial();
        AFEvent.OnTrickEvent(EventNames.FinishGame3, EventNames.FinishGame3);
        // At a count of 999 the Finish dialog still opens and raises the count to 1000; the next
        // ending shows the Result dialog with the score and the best score.
        if (m_model.FinishCount < FinishLimit)
        {
            m_model.FinishCount += 1;
            G1Frame.Open(G1Templates.Finish)?.GetComponent<Finish>()?.Load(1, m_model.GetMapMaxNumber());
        }
        else G1Frame.Open(G1Templates.Result)?.GetComponent<G1UIManager>()?.Load(m_model.Score, m_model.MaxScore);
        m_markTips = false;
    }

    // ---- pause ----

    public void OnClickReturn(Component? gameList)
    {
        if (m_model.IsPlaying) return;
        m_markTips = false;
        // The callbacks are, in order, leave for the main screen, restart and resume. Each clears
        // m_pauseDialog first, so that OnUpdate does not take the closing dialog for a resume by
        // the back key.
        m_pauseDialog = G1Frame.OpenPause(m_model.Score, () =>
        {
            m_pauseDialog = null;
            m_model.Score = 0;
            var gm = GM.GetInstance();
            gm.SaveScore(1, 0);
            gm.SetSavedGameID(0);
            gm.ResetToNewGame();
            gm.ResetConsumeCount();
            GlobalEventHandle.EmitDoGoHome();
            G1Frame.GoMain();
            m_gameList?.m_video?.SceneObject.SetActive(false);
        }, () =>
        {
            m_pauseDialog = null;
            var gm = GM.GetInstance();
            gm.SaveScore(1, 0);
            gm.SetSavedGameID(0);
            gm.ResetToNewGame();
            gm.ResetConsumeCount();
            // The score is zeroed before the new game starts, so the refresh that follows shows 0.
            m_model.Score = 0;
            m_model.StartNewGame();
            m_tips_time = 0;
            m_markTips = true;
        }, () =>
        {
            m_pauseDialog = null;
            m_markTips = true;
        });
    }

    Kalvora.Puzzle.Hub.Pause? m_pauseDialog;

    // ---- new game ----

    void RefreshMap()
    {
        // The old views go back to the model's pool and the queue's pool before LoadBlock and
        // LoadUI build new ones, since LoadBlock would overwrite the references.
        for (int i = 0; i < blocks.Count; i++)
        {
            if (blocks[i] != null) m_model.FreeBlock(blocks[i]!);
            blocks[i] = null;
        }
        for (int i = 0; i < bloodList.Count; i++)
        {
            if (bloodList[i] != null) ReleaseLife(bloodList[i]!);
            bloodList[i] = null;
        }
        m_img_heart.SetActive(false);
        LoadBlock();
        LoadUI();
    }

    /// <summary>
    /// With isAni false the counter is reset before it gets the score, as at the start of a game;
    /// after a merge it goes on from the number it already holds.
    /// </summary>
    void RefreshScore(bool isAni)
    {
        if (!isAni) m_score.Reset();
        m_score.setNum(m_model.Score);
    }

    // ---- geometry ----

    Vector3 CellWorld(int index) => gameBox.Transform.TransformPoint(G1Block.CellPosition(index));

    /// <summary>
    /// Turns a world position into the panel's local space, which the tweens of objects placed
    /// directly under the panel need as their target.
    /// </summary>
    Vector3 LocalOf(Vector3 world) => Transform.InverseTransformPoint(world);

    /// <summary>
    /// The matrix's first row is the transformed x axis and its length is the scale along it,
    /// whatever the rotation: a row of (0.6, 0.8, 0) gives 1. One number is enough only while the
    /// scaling is uniform.
    /// </summary>
    static float WorldScale(Transform t) => new Vector3(t.WorldMatrix.M11, t.WorldMatrix.M12, t.WorldMatrix.M13).Length();
}
