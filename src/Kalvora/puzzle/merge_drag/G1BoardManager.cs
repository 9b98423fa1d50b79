/*
 * Plays a scripted lesson as a state machine on m_step. After the entrance slide, releasing the
 * first queue number over ExpectedCell calls OnClick, which raises m_step and sends the number to
 * its cell through MoveBloodToMap; landing there may start Merge, and DropIn then raises m_step
 * again and brings the next cells. m_lifes and m_maps hold the numbers, bloodList and m_blocks
 * their views at the same indexes, so both sides must change together. m_isPuase is true while a
 * drop's result plays out and has to be cleared before the next drop can count.
 */
#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// The drag puzzle's first-time tutorial: a fixed story on a strip of three cells with a fixed queue,
/// teaching that numbers add up, that three equal numbers merge into the next one and that negative
/// numbers subtract. Steps advance only through a drop on the expected cell.
/// </summary>
public class G1BoardManager : Component
{
    public const int CONSTANT_MAP_ROW = 5;
    public const int CONSTANT_MAP_COL = 5;
    public const int CONSTANT_CELL_WIDTH = 120;
    public const int CONSTANT_CELL_HEIGHT = 120;

    public SceneObject m_btn_return = null!;
    public SceneObject m_btn_skip = null!;
    public LanguageComponent m_tips01 = null!;
    public Image m_img_finger = null!;
    public List<string> m_tipTxt = new() { "TXT_NO_50043", "TXT_NO_50045", "TXT_NO_50046", "TXT_NO_50047", "TXT_NO_50051" };
    public SceneObject gameBox = null!;
    public SceneObject bloodBox = null!;
    public SceneObject m_mask = null!;
    public List<SceneObject> bloodPosList = new();
    public List<SceneObject?> bloodList = new() { null, null, null, null, null };
    public List<G1Block?> m_blocks = new() { null, null, null };

    /// <summary>
    /// 0 until the entrance ends. Steps 1, 3, 6, 8 and 10 wait for a drop, 2, 5, 7, 9 and 11 play
    /// its result, 4 does first one and then the other, and 12 leads to the closing dialog.
    /// </summary>
    int m_step;
    /// <summary>
    /// Queue numbers by slot, slot 0 being the one to drag; 0 marks an empty slot.
    /// </summary>
    readonly int[] m_lifes = { 1, 1, 1, 2, -1 };
    /// <summary>
    /// Row 0 is the opening strip; rows 1 to 5 drop in at steps 3, 6, 8, 10 and 12. A 0 leaves the
    /// cell as it is, so these rows depend on the results of the earlier merges.
    /// </summary>
    static readonly int[][] m_nextMap =
    {
        new[] { 0, 1, 0 }, new[] { 1, 0, 1 }, new[] { 3, 1, 0 }, new[] { 3, 0, 3 }, new[] { 2, 0, 2 }, new[] { 2, 0, 2 },
    };
    readonly int[] m_maps = new int[3];
    bool m_isPuase = true;
    Vector3 m_saveFingerPos;
    /// <summary>The finger's offset from the point it indicates (right of it and below, in page units).</summary>
    public Vector3 m_fingerRect2 = new(100, 70, 0);
    bool m_begun;
    bool m_closed;

    public int Step => m_step;
    public bool IsBusy => m_isPuase;
    public IReadOnlyList<int> Maps => m_maps;
    public IReadOnlyList<int> Lifes => m_lifes;

    protected internal override void OnEnabled()
    {
        // A later enable must not build the cells and numbers a second time.
        if (m_begun) return;
        m_begun = true;
        LoadData();
        InitMap();
        InitLife();
        m_tips01.SetText("TXT_NO_50043");
        m_img_finger.SceneObject.SetActive(false);
        m_mask.SetActive(false);
        // The home places are read before the boxes are moved 500 units aside. Drops count only
        // once gameBox is back and OnTouchScreen has set step 1.
        var boxHome = gameBox.Transform.LocalPosition;
        var bloodHome = bloodBox.Transform.LocalPosition;
        gameBox.Transform.LocalPosition = boxHome - new Vector3(500, 0, 0);
        bloodBox.Transform.LocalPosition = bloodHome + new Vector3(500, 0, 0);
        bloodBox.Transform.MoveLocalTo(bloodHome, 1f).SetEase(Ease.OutBack).SetTarget(this);
        gameBox.Transform.MoveLocalTo(boxHome, 1f).SetEase(Ease.OutBack).SetTarget(this).OnComplete(() =>
        {
            OnTouchScreen();
            m_isPuase = false;
        });
    }

    /// <summary>The back key as on every page of the collection: the top dialog closes, or the page is left.</summary>
    protected internal override void OnUpdate()
    {
        if (!m_closed) Kalvora.Puzzle.Hub.Utils.BackListener(SceneObject, OnClickReturn);
    }

    protected internal override void OnDestroyed() => Tweens.Kill(this);

    void LoadData()
    {
        m_saveFingerPos = m_img_finger.Transform.LocalPosition;
        // Copied, because play changes m_maps while m_nextMap is static and shared.
        Array.Copy(m_nextMap[m_step], m_maps, m_maps.Length);
    }

    void InitMap()
    {
        for (int i = 0; i < 3; i++)
        {
            if (m_maps[i] == 0) continue;
            var view = NewCell(i, m_maps[i]);
            if (i != 1) view.RemoveClick();
        }
    }

    G1Block NewCell(int i, int number)
    {
        var view = Templates.Instantiate(G1Templates.Block, gameBox.Transform)!.GetComponent<G1Block>()!;
        view.Init(number, i);
        // Must follow Init, which places the view on the full board's grid; on the strip, cells 0,
        // 1 and 2 lie at x = -120, 0 and 120.
        view.Transform.LocalPosition = CellPosition(i);
        m_blocks[i] = view;
        return view;
    }

    /// <summary>Cell i of the strip in its box's local space.</summary>
    public static Vector3 CellPosition(int i) => new(i * CONSTANT_CELL_WIDTH - CONSTANT_CELL_WIDTH, 0, 0);

    void InitLife()
    {
        for (int i = 0; i < m_lifes.Length; i++)
        {
            if (m_lifes[i] == 0) continue;
            CreateLife(i, m_lifes[i]);
            bloodList[i]!.Transform.LocalPosition = bloodPosList[i].Transform.LocalPosition;
            bloodList[i]!.Transform.LocalScale = bloodPosList[i].Transform.LocalScale;
        }
    }

    SceneObject CreateLife(int slot, int number)
    {
        var obj = Templates.Instantiate(G1Templates.Life, bloodBox.Transform)!;
        var view = obj.GetComponent<G1BlockEvent>()!;
        view.Init(number, slot);
        // Press and release, not the begin and end of a drag, frame the gesture, so a press
        // without any movement also ends in OnEndDragLife.
        view.OnDownHandle = onBegainDragLife;
        view.OnDragHandle = OnDragLife;
        view.OnUpHandle = OnEndDragLife;
        bloodList[slot] = obj;
        return obj;
    }

    public void OnTouchScreen()
    {
        if (m_step != 0) return;
        m_step = 1;
        PlayFingerMoveAni(1);
        SetDraggable(true);
    }

    void SetDraggable(bool draggable)
    {
        var ev = bloodList[0]?.GetComponent<G1BlockEvent>();
        if (ev != null) ev.DisableDrag = !draggable;
    }

    // ---- the finger ----

    void StopFinger()
    {
        // Works because both finger animations set the finger's transform as their target.
        Tweens.Kill(m_img_finger.Transform);
        m_img_finger.SceneObject.SetActive(false);
    }

    /// <summary>Over and over: from the next number to cell c in 1 s, then a rest of 0.5 s.</summary>
    void PlayFingerMoveAni(int c)
    {
        StopFinger();
        if (bloodList[0] == null) return;
        var finger = m_img_finger.Transform;
        // Both ends are measured once per call, in page space, so the number must already rest in
        // its slot; GoBack therefore calls this only after its tween is complete.
        var from = LocalOf(bloodList[0]!.Transform.Position) + m_fingerRect2;
        var to = LocalOf(gameBox.Transform.TransformPoint(CellPosition(c))) + m_fingerRect2;
        m_img_finger.SceneObject.SetActive(true);
        finger.SetAsLastSibling();
        finger.LocalPosition = from;
        Tweens.Sequence().SetTarget(finger).SetLoops(-1)
            .AppendCallback(() => finger.LocalPosition = from)
            .Append(finger.MoveLocalTo(to, 1f).SetEase(Ease.InOutSine))
            .AppendInterval(0.5f);
    }

    /// <summary>The finger on cell 1, bobbing.</summary>
    void PlayFingerOnCell1()
    {
        StopFinger();
        var finger = m_img_finger.Transform;
        var at = LocalOf(gameBox.Transform.TransformPoint(CellPosition(1))) + m_fingerRect2;
        m_img_finger.SceneObject.SetActive(true);
        finger.SetAsLastSibling();
        finger.LocalPosition = at;
        Tweens.Sequence().SetTarget(finger).SetLoops(-1)
            .Append(finger.MoveLocalTo(at + new Vector3(0, 10, 0), 0.5f).SetEase(Ease.InOutSine))
            .Append(finger.MoveLocalTo(at, 0.5f).SetEase(Ease.InOutSine));
    }

    // ---- dragging ----

    /// <summary>The cell the current step expects, or −1 when no drop is expected.</summary>
    public int ExpectedCell => m_step switch { 1 or 6 or 8 or 10 => 1, 3 => 0, 4 => 2, _ => -1 };

    public void onBegainDragLife(SceneObject view, PointerEventData e)
    {
        if (view != bloodList[0]) return;
        // A slide home that is still running would pull against the drag. The number then becomes
        // a child of the page, because OnDragLife places it in page coordinates, and the last
        // sibling, to be drawn on top.
        Tweens.Kill(view.Transform);
        view.Transform.ScaleTo(1f, 0.1f).SetTarget(view.Transform);
        view.Transform.SetParent(Transform, keepWorldPosition: true);
        view.Transform.SetAsLastSibling();
    }

    public void OnDragLife(SceneObject view, PointerEventData e)
    {
        if (view != bloodList[0] || m_isPuase) return;
        StopFinger();
        Log.Line("OnDragLife");
        // The page's y axis points down, so the number is held 100 units above the pointer.
        if (RectTransform!.ScreenPointToLocal(e.Position, out var local))
            view.Transform.LocalPosition = new Vector3(local.X, local.Y - 100, 0);
    }

    public void OnEndDragLife(SceneObject view, PointerEventData e)
    {
        if (view != bloodList[0]) return;
        int expected = ExpectedCell;
        // With no drop expected (the page is animating) the number goes home, not left where it was let go.
        if (expected < 0 || m_isPuase)
        {
            GoBack(view, Math.Max(expected, -1));
            return;
        }
        var box = gameBox.RectTransform!;
        // The number's own position decides the drop, not the pointer's, which is 100 units lower
        // during a drag.
        var world = view.Transform.Position;
        if (box.ContainsScreenPoint(new Vector2(world.X, world.Y)))
        {
            var local = gameBox.Transform.InverseTransformPoint(world);
            // Shifts the origin from the box's centre to its edge before dividing. With a box 360
            // wide, x = -130 gives 50 / 120, column 0, and x = 70 gives 250 / 120, column 2. Floor
            // turns a point just outside into -1, where a plain cast would give 0.
            int col = (int)MathF.Floor((local.X + box.Size.X / 2f) / CONSTANT_CELL_WIDTH);
            int row = (int)MathF.Floor((-local.Y + box.Size.Y / 2f) / CONSTANT_CELL_HEIGHT);
            if (col == expected && row >= 0 && row <= 4)
            {
                OnClick();
                return;
            }
        }
        GoBack(view, expected);
    }

    void GoBack(SceneObject view, int expected)
    {
        var ev = view.GetComponent<G1BlockEvent>()!;
        ev.DisableDrag = true;
        Tweens.Kill(view.Transform);
        // Back under bloodBox first, since the slot's position and scale are local to that box.
        // Slot 0 is the right home because callers let only bloodList[0] through.
        view.Transform.SetParent(bloodBox.Transform, keepWorldPosition: true);
        view.Transform.MoveLocalTo(bloodPosList[0].Transform.LocalPosition, 0.1f).SetTarget(view.Transform);
        view.Transform.ScaleTo(bloodPosList[0].Transform.LocalScale, 0.1f).SetTarget(view.Transform).OnComplete(() =>
        {
            ev.DisableDrag = false;
            if (expected >= 0 && !m_isPuase) PlayFingerMoveAni(expected);
        });
    }

    // ---- the story ----

    /// <summary>Advances the story one step: the drop was on the expected cell.</summary>
    public void OnClick()
    {
        if (m_isPuase) return;
        // Set before anything moves, so a second drop is ignored until the story waits again.
        m_isPuase = true;
        m_step += 1;
        StopFinger();
        switch (m_step)
        {
            case 2: case 7: case 9: case 11: MoveBloodToMap(1); break;
            case 4: MoveBloodToMap(0); break;
            case 5: MoveBloodToMap(2); break;
        }
        AudioManager.GetInstance()?.PlayEffect("sound_eff_click_1");
    }

    void MoveBloodToMap(int i)
    {
        // The numbers change at once, the views later. On the first drop { 1, 1, 1, 2, -1 }
        // becomes { 1, 1, 2, -1, 0 } and cell 1 goes from 1 to 2.
        int v = m_lifes[0];
        for (int k = 0; k < m_lifes.Length - 1; k++) m_lifes[k] = m_lifes[k + 1];
        m_lifes[^1] = 0;
        m_maps[i] += v;

        var flying = bloodList[0];
        // Each view moves one slot forward and leaves null behind, so the last slot ends up empty.
        // The dropped view is now held only by flying, and the drag handlers no longer accept it.
        for (int k = 1; k < bloodList.Count; k++)
        {
            var view = bloodList[k];
            bloodList[k - 1] = view;
            bloodList[k] = null;
            if (view == null) continue;
            var ev = view.GetComponent<G1BlockEvent>()!;
            ev.Index = k - 1;
            ev.DisableDrag = true;
            view.Transform.MoveLocalTo(bloodPosList[k - 1].Transform.LocalPosition, 0.2f).SetTarget(view.Transform);
            var scale = view.Transform.ScaleTo(bloodPosList[k - 1].Transform.LocalScale, 0.2f).SetTarget(view.Transform);
            // Only the new first number becomes draggable, once it has reached its slot.
            if (k == 1) scale.OnComplete(() => ev.DisableDrag = false);
        }
        if (flying == null) return;

        // Keeps this drop's step: in a merge, DropIn raises m_step about 0.5 s after the drop,
        // while this sequence runs for 1 s.
        int step = m_step;
        var cellWorld = gameBox.Transform.TransformPoint(CellPosition(i));
        flying.Transform.SetParent(Transform, keepWorldPosition: true);
        flying.Transform.SetAsLastSibling();
        var ev0 = flying.GetComponent<G1BlockEvent>()!;
        Tweens.Kill(flying.Transform);
        Tweens.Sequence().SetTarget(this)
            .Append(flying.Transform.MoveLocalTo(LocalOf(cellWorld), 0.2f).SetEase(Ease.OutQuad))
            .Join(flying.Transform.ScaleTo(1f, 0.2f))
            .AppendCallback(() =>
            {
                var cell = m_blocks[i] ?? NewCell(i, m_maps[i]);
                cell.setNum(m_maps[i]);
                cell.Transform.PunchScale(new Vector3(0.15f, 0.15f, 0), 0.25f, 6).SetTarget(cell);
                // These drops complete three equal numbers. The script's values guarantee that;
                // nothing here compares them.
                if (step is 5 or 7 or 9 or 11) Merge(step);
                ev0.img_block.Color = cell.GetCurrentColor();
                ev0.txt_number.SceneObject.SetActive(false);
            })
            .Append(ev0.img_block.FadeTo(0f, 0.8f))
            .Join(flying.Transform.ScaleTo(1.5f, 0.5f))
            .AppendCallback(() =>
            {
                SceneObject.Destroy(flying);
                // Without a merge the story goes on from here. Step 2 needs new cells; step 4 has
                // 2, 2, 1 on the strip and waits for the third drop, so it opens input itself. In
                // the other steps Merge has already called DropIn.
                if (step == 2) DropIn();
                else if (step == 4)
                {
                    m_tips01.SetText("TXT_NO_50046");
                    PlayFingerMoveAni(2);
                    m_isPuase = false;
                }
            });
    }

    /// <summary>Step 5: cells 0 and 1 slide into cell 2; steps 7, 9, 11: cells 0 and 2 slide into cell 1.</summary>
    void Merge(int step)
    {
        int target = step == 5 ? 2 : 1;
        var (a, b) = step == 5 ? (0, 1) : (0, 2);
        AudioManager.GetInstance()?.PlayEffect("sound_eff_clear_1");
        var seq = Tweens.Sequence().SetTarget(this);
        foreach (int c in new[] { a, b })
        {
            var view = m_blocks[c];
            // Cleared before the slide, so DropIn can fill the cell without destroying the old
            // view a second time.
            m_blocks[c] = null;
            m_maps[c] = 0;
            if (view == null) continue;
            view.ShowScore();
            // In step 5 both views move one place right: cell 1 reaches the target, cell 0 only
            // gets as far as cell 1.
            var to = step == 5 ? CellPosition(c + 1) : CellPosition(1);
            seq.Join(view.Transform.MoveLocalTo(to, 0.3f).SetEase(Ease.InQuad));
            var dying = view;
            seq.InsertCallback(0.3f, () => SceneObject.Destroy(dying.SceneObject));
        }
        seq.AppendCallback(() =>
        {
            // Three equal numbers become the next one, so 2, 2, 2 leaves a 3 in the target. The
            // queue is refilled before DropIn moves the story on.
            m_maps[target] += 1;
            var cell = m_blocks[target];
            if (cell != null)
            {
                cell.setNum(m_maps[target]);
                cell.Transform.PunchScale(new Vector3(0.3f, 0.3f, 0), 0.35f, 7).SetTarget(cell);
                ParticlesControl.PlayMergeFlash(Transform, cell.Transform.Position, cell.GetCurrentColor());
            }
            AddLife(step == 5 ? -2 : 1);
            DropIn();
        });
    }

    void AddLife(int number)
    {
        // Takes the first empty slot: in step 5 the queue is { 2, -1, 0, 0, 0 }, so -2 goes to
        // slot 2 and is dragged in step 10. A full queue drops the number.
        int slot = Array.IndexOf(m_lifes, 0);
        if (slot < 0) return;
        m_lifes[slot] = number;
        var view = CreateLife(slot, number);
        view.Transform.LocalPosition = bloodPosList[slot].Transform.LocalPosition;
        view.Transform.LocalScale = Vector3.One;
        view.Transform.ScaleTo(bloodPosList[slot].Transform.LocalScale, 0.3f).SetEase(Ease.OutBack).SetTarget(view.Transform);
        // In slot 0 no later shift would enable dragging, so it is done here.
        if (slot == 0) view.GetComponent<G1BlockEvent>()!.DisableDrag = false;
    }

    void DropIn()
    {
        m_step += 1;
        // Example: after the first merge m_step goes from 5 to 6 and picks row 2, { 3, 1, 0 }.
        // Cell 2 keeps its merged 3, the strip reads 3, 1, 3, and the queued 2 makes the middle a
        // 3 as well.
        int stage = m_step switch { 3 => 1, 6 => 2, 8 => 3, 10 => 4, 12 => 5, _ => -1 };
        if (stage < 0)
        {
            m_isPuase = false;
            return;
        }
        var seq = Tweens.Sequence().SetTarget(this);
        for (int i = 0; i < 3; i++)
        {
            int value = m_nextMap[stage][i];
            if (value == 0) continue;
            m_maps[i] = value;
            if (m_blocks[i] != null) SceneObject.Destroy(m_blocks[i]!.SceneObject);
            var view = NewCell(i, value);
            if (i != 1) view.RemoveClick();
            // Starts one cell above its place, y pointing down, and falls in.
            view.Transform.LocalPosition = CellPosition(i) + new Vector3(0, -CONSTANT_CELL_HEIGHT, 0);
            seq.Join(view.Transform.MoveLocalTo(CellPosition(i), 0.3f).SetEase(Ease.OutBounce));
        }
        seq.AppendCallback(AfterDropIn);
    }

    void AfterDropIn()
    {
        switch (m_step)
        {
            case 3:
                m_tips01.SetText("TXT_NO_50045");
                PlayFingerMoveAni(0);
                break;
            case 6:
                m_tips01.SetText("TXT_NO_50047");
                PlayFingerOnCell1();
                break;
            case 8:
                ShowOverlayTip("TXT_NO_50049");
                PlayFingerOnCell1();
                break;
            case 10:
                ShowOverlayTip("TXT_NO_50050");
                PlayFingerOnCell1();
                break;
            case 12:
                // Returns with m_isPuase still true, so no drop counts while the closing dialog is
                // due or open.
                CallLater(OpenClosingDialog, 0.5f);
                return;
        }
        m_isPuase = false;
    }

    void ShowOverlayTip(string id)
    {
        m_mask.SetActive(true);
        var txt = m_mask.Transform.Find("txt")?.SceneObject.GetComponent<LanguageComponent>();
        txt?.SetText(id);
        m_mask.Transform.LocalScale = new Vector3(1, 0.6f, 1);
        m_mask.Transform.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack).SetTarget(this);
    }

    void OpenClosingDialog() => Kalvora.Puzzle.Hub.Utils.ShowConfirm(StartGame, m_tipTxt[^1], true);

    // ---- leaving ----

    public void StartGame()
    {
        // Shared with OnClickReturn, so the page is left only once, whichever exit comes first.
        if (m_closed) return;
        m_closed = true;
        Prefs.SetInt(Constant.LOCALDATA_GUIDE_GAME01, 1);
        GlobalEventHandle.EmitClickPageButtonHandle("Game01", 0);
        SceneObject.Destroy(SceneObject);
    }

    public void OnClickSkip() => StartGame();

    /// <summary>Leaves without marking the tutorial as seen: the next visit shows it again.</summary>
    public void OnClickReturn()
    {
        if (m_closed) return;
        m_closed = true;
        SceneObject.Destroy(SceneObject);
        GlobalEventHandle.EmitClickPageButtonHandle("main", 0);
    }

    Vector3 LocalOf(Vector3 world) => Transform.InverseTransformPoint(world);
}
