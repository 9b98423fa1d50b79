#nullable enable
using System.Globalization;
using System.Numerics;
using Kalvora.Ads;
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Store;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Puzzle.MergeDrag;
using Monetize;

namespace Kalvora.Puzzle.MergeColumn;

/// <summary>
/// The column puzzle's screen controller. It shows the model's board on a board object that sinks
/// toward the end line, takes the column from the launch boxes (or a tap on the board), shoots the
/// next number up and animates each model step, starting the next one from the animation's end:
/// landing, merge (pieces sliding into the merged cell), gravity toward the closed end, the next merge
/// of the cascade and the coin. Every path that sets the model's busy flag clears it when its
/// animation ends; the game-over check never runs while it is set.
/// </summary>
public class Game2Manager : Component
{
    const int FinishLimit = 1000;
    const float Pitch = G2BoardGenerator.CONSTANT_CELL_WIDTH;
    static readonly int[] GuideColumns = { 2, 2, 3 };

    // Layout references.
    public SceneObject m_map = null!;
    public SceneObject m_mask = null!;
    public List<G2Block?> blocks = new();
    public SceneObject m_objEndPos = null!;
    public List<SceneObject> bloodPosList = new();
    public List<G2Block?> bloodList = new() { null, null, null, null, null };
    public SceneObject m_pannel_props = null!;
    public List<SceneObject> m_tranformObjs = new();
    public SceneObject m_img_coin = null!;
    public Text m_txt_tips = null!;
    public SceneObject txt_score = null!;
    public Text? m_txt_best;
    public float m_downSpeed = 10.0f;
    public int m_backLength = 50;
    public int m_deleteBackLength = 100;
    public float m_upSpeed = 500.0f;
    public Image m_img_finger = null!;
    public Image m_img_double = null!;
    public Vector3 m_saveFingerPos;
    public string[] m_data_tiptxts = { "TXT_NO_50011", "TXT_NO_50033", "TXT_NO_50034", "TXT_NO_50035" };
    /// <summary>The panel's own pause button, for when no game list is around it.</summary>
    public SceneObject? m_pauseButton;
    /// <summary>Where floating scores, sparks and the popup go: above the board's clip.</summary>
    public Transform m_effects = null!;
    /// <summary>Dims the screen behind the board and the props while a prop is selected.</summary>
    public SceneObject? m_propMask;
    /// <summary>Glows red while the lowest number is close to the end line.</summary>
    public Image? m_danger;

    bool m_isBack;
    float m_backTotal;
    int m_dobleTotal;
    int m_step;
    Vector3 m_fingerHome;
    Vector3 m_mapHome, m_maskHome;
    float m_savedY = float.NaN;
    bool m_begun;

    G2BoardGenerator m_model = null!;
    OverlayNumber m_score = null!;
    readonly G2BoardMotion m_motion = new();
    GameList? m_gameList;
    Button? m_returnButton;
    Action? m_onReturn;

    readonly List<PathRDM> m_paths = new(G2BoardGenerator.CELL_COUNT);
    readonly List<float> m_liftScales = new();
    readonly Action<List<int>, int> m_onDelete;
    readonly Action<List<sDropData>, List<int>> m_onDrop;
    readonly Action m_onRefresh, m_onNullDelete, m_afterMerge, m_afterDrop, m_afterProp;
    readonly Action<int> m_onNewNumber;
    readonly Action<G2Block> m_landed;
    readonly Action<bool> m_onLevelUpPause;
    readonly Action m_revive, m_showResult, m_onBack;
    int m_mergedIndex = -1;
    int m_shotIndex = -1;

    public Game2Manager()
    {
        m_onDelete = Delete;
        m_onDrop = Drop;
        m_onRefresh = RefreshMap;
        m_onNullDelete = OnNullDelete;
        m_onNewNumber = PlayNewNumber;
        m_afterMerge = AfterMerge;
        m_afterDrop = AfterDrop;
        m_afterProp = AfterProp;
        m_landed = Landed;
        m_onLevelUpPause = PauseForLevelUp;
        m_revive = () => m_model.DoVedioRefresh?.Invoke();
        m_showResult = ShowResult;
        m_onBack = () => m_model.OnClickReturnHandle?.Invoke(m_gameList);
    }

    public G2BoardMotion Motion => m_motion;
    public bool IsBack => m_isBack;
    public float BackTotal => m_backTotal;
    public int Step => m_step;
    public int DoubleTotal => m_dobleTotal;

    protected internal override void OnEnabled()
    {
        if (m_begun) return;
        m_begun = true;
        m_model = GetComponent<G2BoardGenerator>() ?? G2BoardGenerator.GetInstance()
            ?? throw new InvalidOperationException("The column puzzle's controller needs its model.");
        m_score = txt_score.GetComponent<OverlayNumber>() ?? txt_score.AddComponent<OverlayNumber>();
        while (blocks.Count < G2BoardGenerator.CELL_COUNT) blocks.Add(null);
        m_mapHome = m_map.Transform.LocalPosition;
        m_maskHome = m_mask.Transform.LocalPosition;
        m_fingerHome = m_img_finger.Transform.LocalPosition;
        LoadUI();
        LoadBlock();
        InitEvent();
        OnRandomCoin();
        HookReturnButton();
        Prewarm();
    }

    // ---- warming up ----

    /// <summary>Cell views beyond a full board: shots in flight and cells sliding into a merge.</summary>
    const int SpareViews = 12;
    /// <summary>Floating scores and spark bursts alive at once in a long cascade or after a hammer.</summary>
    const int EffectPool = 16;
    /// <summary>The scales a number's text passes through: the landing squash, the merge punch.</summary>
    static readonly float[] s_textScales = { 0.7f, 0.85f, 1f, 1.15f, 1.3f };

    /// <summary>The sounds of play, made (or read from the build cache) when the game opens rather than at their first use.</summary>
    static readonly string[] s_sounds =
    {
        "sound_eff_click_1", "sound_eff_clear_2", "sound_eff_coin", "sound_eff_newNum", "sound_eff_button",
        "sound_eff_item_bomb", "sound_eff_item_hammer", "sound_eff_item_star",
    };

    readonly List<float> m_fontSizes = new();
    readonly List<Image> m_images = new();
    bool m_texturesLoaded;

    /// <summary>
    /// Fills the pools a game draws from (cell views, floating scores, sparks, the new-number popup), so
    /// that play instantiates nothing; their pictures and the numbers' glyph sizes are brought up on the
    /// first frames (<see cref="PreloadArt"/>), before the first shot.
    /// </summary>
    void Prewarm()
    {
        int have = m_model.PooledBlockCount;
        var spare = new List<G2Block>();
        for (int i = have; i < G2BoardGenerator.CELL_COUNT + SpareViews; i++) spare.Add(m_model.CreateBlock(2, -1, m_map.Transform));
        foreach (var view in spare) m_model.FreeBlock(view);
        FloatingScore.Prewarm(m_effects, EffectPool);
        ParticlesControl.Prewarm(m_effects, EffectPool);
        FindPathClass.Prewarm(G2BoardGenerator.CONSTANT_MAP_COL, G2BoardGenerator.CONSTANT_MAP_ROW);
        PuzzleTweens.Reserve();
        // The combo's texts and the next numbers' table view are made now, not by their first use in play.
        _ = ComboText(2);
        _ = Configs.TLifes2.Values;
        NewNumberPopup()?.SetActive(false);
        foreach (var id in s_sounds)
            if (Configs.TSounds.TryGetValue(id, out var row)) AudioClips.Load(row.Path);
        var sample = m_model.CreateBlock(2, -1, m_map.Transform);
        m_numberFont = sample.txt_number.Font;
        foreach (int size in sample.fontSizes)
            foreach (float k in s_textScales) m_fontSizes.Add(size * k);
        m_model.FreeBlock(sample);
    }

    FontAsset? m_numberFont;

    /// <summary>
    /// Once a window draws: uploads every picture of the screen and its pools, then, on the next frame, the
    /// glyph atlases of the numbers at every size they are drawn, so none is made in the middle of play.
    /// </summary>
    void PreloadArt()
    {
        var renderer = Graphics.Renderer;
        if (renderer is NullRenderer) return;
        if (!m_texturesLoaded)
        {
            m_texturesLoaded = true;
            m_images.Clear();
            SceneObject.GetComponentsInChildren(m_images, includeInactive: true);
            if (!m_effects.IsChildOf(Transform)) m_effects.SceneObject.GetComponentsInChildren(m_images, includeInactive: true);
            foreach (var image in m_images)
                if (image.Sprite?.Texture is { } texture) renderer.Preload(texture);
            m_images.Clear();
            return;
        }
        if (m_fontSizes.Count == 0 || m_numberFont == null) return;
        float screen = WorldScale(m_map.Transform);
        foreach (float size in m_fontSizes) renderer.PreloadFont(m_numberFont, size * screen);
        m_fontSizes.Clear();
    }

    /// <summary>Inside the collection the game list's return button opens the pause menu; the panel's own button steps aside.</summary>
    void HookReturnButton()
    {
        m_gameList = SceneObject.GetComponentInParent<GameList>();
        m_returnButton = m_gameList?.m_btn_return?.SceneObject.GetComponent<Button>();
        if (m_returnButton == null) return;
        m_onReturn = () => m_model.OnClickReturnHandle?.Invoke(m_gameList);
        m_returnButton.OnClick.AddListener(m_onReturn);
        m_pauseButton?.SetActive(false);
    }

    protected internal override void OnDestroyed()
    {
        if (m_returnButton != null && m_onReturn != null) m_returnButton.OnClick.RemoveListener(m_onReturn);
        if (LevelUp.PauseColumnGame == m_onLevelUpPause) LevelUp.PauseColumnGame = null!;
        if (Finish.ColumnRevive == m_revive) Finish.ColumnRevive = null;
        if (Finish.ShowColumnResult == m_showResult) Finish.ShowColumnResult = null;
        if (m_model == null) return;
        // The collection hub shows the puzzle collection's best score; the model goes with the panel.
        if (m_model.MaxScore > GameData.Game3Score) GameData.Game3Score = m_model.MaxScore;
        // Leaving in the middle of a cascade keeps the game as its last step left it.
        m_model.ReleaseSaves();
        SavePosition();
        m_model.DoRefreshHandle -= m_onRefresh;
        m_model.DoDeleteHandle -= m_onDelete;
        m_model.DoDropHandle -= m_onDrop;
        m_model.DoNullDelete -= m_onNullDelete;
        m_model.DoCompMaxNumber -= m_onNewNumber;
    }

    void InitEvent()
    {
        m_model.DoRefreshHandle += m_onRefresh;
        m_model.DoDeleteHandle += m_onDelete;
        m_model.DoDropHandle += m_onDrop;
        m_model.DoNullDelete += m_onNullDelete;
        m_model.DoCompMaxNumber += m_onNewNumber;
        m_model.DoClickBlock = OnClickBlock;
        m_model.OnClickReturnHandle = OnClickReturn;
        m_model.OnRandomCoinHandle = OnRandomCoin;
        m_model.DoVedioRefresh = UseVedioRefresh;
        LevelUp.PauseColumnGame = m_onLevelUpPause;
        Finish.ColumnRevive = m_revive;
        Finish.ShowColumnResult = m_showResult;
    }

    public void RemoveEvent() { }

    void LoadUI()
    {
        RefreshScore(false);
        InitLife();
        ShowTxtTips();
        var saved = GM.GetInstance().GetSavedPos();
        m_motion.Place(saved.Y);
        ApplyBoardPosition();
        m_savedY = m_motion.Position;
        m_saveFingerPos = m_fingerHome;
        if (!m_model.IsFinishGuide)
        {
            PlayFingerAni();
            SetTip(m_data_tiptxts[Math.Min(m_step, m_data_tiptxts.Length - 1)]);
        }
        else StopFinger();
    }

    void LoadBlock()
    {
        for (int i = 0; i < G2BoardGenerator.CELL_COUNT; i++)
        {
            int n = m_model.GetNumber(i);
            blocks[i] = n != 0 ? NewBlock(n, i) : null;
        }
    }

    G2Block NewBlock(int number, int index)
    {
        var view = m_model.CreateBlock(number, index, m_map.Transform);
        view.scoreParent = m_effects;
        return view;
    }

    /// <summary>The next number waits in the middle box.</summary>
    void InitLife()
    {
        for (int i = 0; i < G2BoardGenerator.BLOOD_COUNT; i++)
        {
            if (bloodList[i] != null) m_model.FreeBlock(bloodList[i]);
            bloodList[i] = null;
            int number = m_model.BloodList[i];
            if (number == 0) continue;
            var view = m_model.CreateBlock(number, -1, bloodPosList[i].Transform);
            view.SceneObject.Name = "NextNumber";
            view.Transform.LocalPosition = Vector3.Zero;
            bloodList[i] = view;
        }
    }

    G2Block? NextView => bloodList[G2BoardGenerator.BLOOD_SLOT];

    void ShowTxtTips()
    {
        m_txt_tips.SceneObject.SetActive(true);
        if (Tweens.IsTweening(m_txt_tips.Transform)) return;
        var t = m_txt_tips.Transform;
        t.LocalScale = Vector3.One;
        Tweens.Sequence().SetTarget(t).SetLoops(-1).SetRecyclable()
            .Append(t.ScaleTo(0.95f, 1f).SetEase(Ease.InOutSine))
            .Append(t.ScaleTo(1f, 1f).SetEase(Ease.InOutSine));
    }

    void SetTip(string id) => m_txt_tips.GetComponent<LanguageComponent>()?.SetText(id);

    // ---- sinking ----

    protected internal override void OnUpdate()
    {
        if (m_model == null) return;
        PreloadArt();
        // The back key opens the pause menu as the return button does (a dialog on top takes it first).
        if (!m_model.IsGameOver) Utils.BackListener(SceneObject, m_onBack);
        // The pause menu closed by the back key makes no choice: that is a resume.
        if (m_pauseOpen && (m_pauseDialog == null || m_pauseDialog.IsDestroyed || !m_pauseDialog.SceneObject.ActiveInHierarchy))
        {
            m_pauseOpen = false;
            m_pauseDialog = null;
            m_model.IsPuase = false;
        }
        float dt = GameTime.DeltaTime;
        if (m_motion.Step(dt))
        {
            ApplyBoardPosition();
            if (!m_motion.IsBack)
            {
                m_isBack = false;
                m_backTotal = 0f;
                SavePosition();
            }
            return;
        }
        if (!m_model.IsStart || m_model.IsPuase || m_model.IsGameOver || !m_model.IsFinishGuide) return;
        m_motion.Sink(m_downSpeed * dt);
        ApplyBoardPosition();
        GameOver();
    }

    void ApplyBoardPosition()
    {
        var offset = new Vector3(0, -m_motion.Position, 0);
        m_map.Transform.LocalPosition = m_mapHome + offset;
        m_mask.Transform.LocalPosition = m_maskHome + offset;
        UpdateDanger();
    }

    /// <summary>
    /// The board's position in the store. A store write costs a commit and some garbage, too much for
    /// every frame of the sinking; the position is written whenever the board stops or turns (each
    /// push-back, pause, game over, revive, leaving). A crash while the board sinks untouched restores
    /// it where the last shot left it.
    /// </summary>
    void SavePosition()
    {
        if (!m_model.IsPlaying) m_model.ReleaseSaves();
        float y = m_motion.Position;
        if (y == m_savedY) return;
        m_savedY = y;
        GM.GetInstance().SaveGame("", "", 0f, y);
    }

    void UpdateDanger()
    {
        if (m_danger == null) return;
        int lowest = -1;
        for (int i = 0; i < G2BoardGenerator.CELL_COUNT && lowest < 0; i++)
            if (m_model.GetNumber(i) != 0) lowest = G2BoardGenerator.GetRow(i);
        float gap = lowest < 0 ? float.MaxValue : G2BoardMotion.RowY(lowest) + m_motion.Position - (m_motion.LineY + m_motion.LineMargin);
        float level = Math.Clamp(1f - gap / 220f, 0f, 1f);
        m_danger.Alpha = level * (0.55f + 0.45f * MathF.Abs(MathF.Sin((float)GameTime.Time * 4f)));
    }

    /// <summary>Ends the game when the board has sunk by its height or a number is at the line; never while busy.</summary>
    void GameOver()
    {
        if (m_model.IsPlaying || m_model.IsGameOver) return;
        if (!m_motion.IsOver(m_model)) return;
        m_model.IsStart = false;
        m_model.IsGameOver = true;
        SavePosition();
        AdManager.ShowInterstitial();
        AFEvent.OnTrickEvent(EventNames.FinishGame3, EventNames.FinishGame3);
        if (m_model.FinishCount < FinishLimit)
        {
            m_model.FinishCount += 1;
            var finish = OpenDialog(G1Templates.Finish)?.GetComponent<Finish>();
            int max = m_model.GetMapMaxNumber();
            finish?.Load(2, max);
            if (finish?.m_g00201 != null) G2Templates.DressFinish(finish.m_g00201, max);
        }
        else ShowResult();
    }

    void ShowResult() =>
        OpenDialog(G2Templates.Result)?.GetComponent<G2UIManager>()?.Load(m_model.Score, m_model.MaxScore);

    static SceneObject? OpenDialog(string path)
    {
        var manager = DialogManager.GetInstance();
        if (manager == null)
        {
            Log.Line($"No dialog layer to show \"{path}\".");
            return null;
        }
        var obj = Templates.Instantiate(path, manager.m_parent);
        if (obj != null) manager.show(obj, true);
        return obj;
    }

    /// <summary>Pushes the board back up: 1 a landing, 3 a revive (the board's height), any other a merge.</summary>
    public void BackMap(int type)
    {
        float amount = type switch { 1 => m_backLength, 3 => G2BoardMotion.BoardHeight, _ => m_deleteBackLength };
        m_motion.PushBack(amount);
        m_isBack = m_motion.IsBack;
        m_backTotal = amount;
    }

    // ---- choosing a column ----

    /// <summary>The launch box under a screen point, or −1.</summary>
    int BoxUnder(Vector2 screen)
    {
        for (int i = 0; i < bloodPosList.Count; i++)
            if (bloodPosList[i].RequiredRect.ContainsScreenPoint(screen)) return i;
        return -1;
    }

    public void OnTouchStartBox(PointerEventData e) => ShowNextIn(e.Position);

    public void OnTouchMoveBox(PointerEventData e) => ShowNextIn(e.Position);

    void ShowNextIn(Vector2 screen)
    {
        if (m_model.IsPuase || m_model.IsPlaying) return;
        int box = BoxUnder(screen);
        var next = NextView;
        if (box < 0 || next == null || next.Transform.Parent == bloodPosList[box].Transform) return;
        next.Transform.SetParent(bloodPosList[box].Transform);
        next.Transform.LocalPosition = Vector3.Zero;
        HighlightBox(box);
    }

    public void onTouchEndBox(PointerEventData e)
    {
        int box = BoxUnder(e.Position);
        var next = NextView;
        if (next != null && next.Transform.Parent != bloodPosList[G2BoardGenerator.BLOOD_SLOT].Transform)
        {
            next.Transform.SetParent(bloodPosList[G2BoardGenerator.BLOOD_SLOT].Transform);
            next.Transform.LocalPosition = Vector3.Zero;
        }
        HighlightBox(-1);
        if (box >= 0) OnClickBox(box);
    }

    void HighlightBox(int box)
    {
        for (int i = 0; i < bloodPosList.Count; i++)
        {
            var glow = bloodPosList[i].Transform.Find("glow");
            glow?.SceneObject.SetActive(i == box);
        }
    }

    /// <summary>A tap on the board shoots up the column under it.</summary>
    public void OnTouchMap(PointerEventData e)
    {
        if (!m_map.RequiredRect.ScreenPointToLocal(e.Position, out var local)) return;
        int col = (int)MathF.Floor((local.X + m_map.RequiredRect.Size.X / 2f) / Pitch);
        if (col >= 0 && col < G2BoardGenerator.CONSTANT_MAP_COL) OnClickBox(col);
    }

    // ---- the shot ----

    public void OnClickBox(int col)
    {
        if (!m_model.IsStart) m_model.IsStart = true;
        if (m_model.IsPuase || m_model.IsPlaying || m_model.IsGameOver) return;
        if (!m_model.IsFinishGuide)
        {
            if (m_step < GuideColumns.Length)
            {
                col = GuideColumns[m_step];
                m_step++;
            }
            else
            {
                m_step++;
                if (m_step >= 4)
                {
                    m_model.FinishGuide();
                    SetTip("TXT_NO_50011");
                }
            }
        }
        m_dobleTotal = 0;
        int row = m_model.AddBock(col);
        if (row < 0)
        {
            RefuseShot(col);
            return;
        }
        // The shot's landing and every step of its cascade are written once, when the board is at rest.
        m_model.HoldSaves = true;
        int index = G2BoardGenerator.GetIndex(row, col);
        var view = NewBlock(m_model.GetNumber(index), index);
        view.Transform.Position = bloodPosList[col].Transform.Position;
        var start = view.Transform.LocalPosition;
        view.Transform.LocalPosition = new Vector3(G2Block.CellPosition(index).X, start.Y, 0);
        m_shotIndex = index;
        m_model.AddLife();
        NextView?.setNum(m_model.GetBlood());
        PopNext();
        view.Shoot(G2Block.CellPosition(index), m_upSpeed, m_landed);
        m_model.IsPlaying = true;
        m_txt_tips.SceneObject.SetActive(false);
        StopFinger();
        AudioManager.GetInstance()?.PlayEffect("sound_eff_click_1");
    }

    void PopNext()
    {
        var next = NextView;
        if (next == null) return;
        var t = next.Transform;
        Tweens.Kill(t);
        t.LocalScale = new Vector3(0.4f);
        t.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack).SetTarget(t).SetRecyclable();
    }

    /// <summary>A full column: the box shakes and nothing else happens.</summary>
    void RefuseShot(int col)
    {
        var box = bloodPosList[col].Transform;
        Tweens.Kill(box);
        box.LocalEulerAngles = Vector3.Zero;
        box.PunchRotation(new Vector3(0, 0, 12), 0.35f, 8).SetTarget(box).SetRecyclable();
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
    }

    void Landed(G2Block view)
    {
        int index = m_shotIndex;
        m_shotIndex = -1;
        if (index < 0) return;
        blocks[index] = view;
        view.Transform.PunchScale(new Vector3(0.18f, -0.12f, 0), 0.25f, 6).SetTarget(view.Transform).SetRecyclable();
        BackMap(1);
        m_model.IsPlaying = false;
        bool coin = index == m_model.CoinIndex;
        m_model.Delete(index);
        if (coin)
        {
            GM.GetInstance().AddDiamond(1, true);
            m_model.CoinIndex = -1;
            CollectCoin();
        }
        TaskData.GetInstance().Add(100102, 1, true);
    }

    // ---- merging ----

    void Delete(List<int> list, int index)
    {
        AudioManager.GetInstance()?.PlayEffect("sound_eff_clear_2");
        FindPathClass.FindPath(list, index, G2BoardGenerator.CONSTANT_MAP_COL, m_paths);
        m_dobleTotal += 1;
        int longest = m_paths.Count > 0 ? m_paths[0].paths.Count : 0;
        float lastEnd = 0f;
        foreach (var p in m_paths)
        {
            var view = blocks[p.index];
            if (view == null) continue;
            view.ShowScore();
            blocks[p.index] = null;
            if (p.paths.Count >= 2)
            {
                int next = p.index + (p.paths[1].x - p.paths[0].x) + G2BoardGenerator.CONSTANT_MAP_COL * (p.paths[1].y - p.paths[0].y);
                float delay = (longest - p.paths.Count) * 0.1f;
                view.Transform.SetAsFirstSibling();
                view.DelayMove(next, delay);
                lastEnd = MathF.Max(lastEnd, delay + 0.1f);
            }
            else m_model.FreeBlock(view);
        }
        m_mergedIndex = index;
        m_model.IsPlaying = true;
        RefreshScore(true);
        CallLater(m_afterMerge, lastEnd + 0.05f);
    }

    void AfterMerge()
    {
        PlayDoubleAni();
        BackMap(2);
        var merged = blocks[m_mergedIndex];
        if (merged != null)
        {
            merged.setNum(m_model.GetNumber(m_mergedIndex));
            var t = merged.Transform;
            Tweens.Kill(t);
            t.LocalScale = Vector3.One;
            t.PunchScale(new Vector3(0.3f, 0.3f, 0), 0.35f, 7).SetTarget(t).SetRecyclable();
            ParticlesControl.PlayMergeFlash(m_effects, t.Position, merged.GetCurrentColor());
        }
        m_model.Down();
    }

    /// <summary>The farthest cells set off first along their paths to the merged cell.</summary>
    public static void FindPath(List<int> list, int index, List<PathRDM> result) =>
        FindPathClass.FindPath(list, index, G2BoardGenerator.CONSTANT_MAP_COL, result);

    // ---- gravity ----

    void Drop(List<sDropData> drops, List<int> newCells)
    {
        foreach (var d in drops)
        {
            var view = blocks[d.srcIdx];
            blocks[d.srcIdx] = null;
            blocks[d.dstIdx] = view;
            if (view == null) continue;
            view.Index = d.dstIdx;
            view.Move(d.dstIdx);
        }
        FollowCoin();
        m_model.IsPlaying = true;
        CallLater(m_afterDrop, drops.Count > 0 ? 0.3f : 0.05f);
    }

    /// <summary>A coin whose column lost cells moves to the column's new landing cell.</summary>
    void FollowCoin()
    {
        int coin = m_model.CoinIndex;
        if (coin < 0) return;
        int coinRow = G2BoardGenerator.GetRow(coin), col = G2BoardGenerator.GetCol(coin);
        if (coinRow >= G2BoardGenerator.CONSTANT_MAP_ROW - 1) return;
        for (int row = G2BoardGenerator.CONSTANT_MAP_ROW - 1; row > coinRow; row--)
        {
            if (m_model.GetNumber(row, col) != 0) continue;
            int cell = G2BoardGenerator.GetIndex(row, col);
            m_model.CoinIndex = cell;
            var t = m_img_coin.Transform;
            Tweens.Kill(t);
            t.MoveLocalTo(G2Block.CellPosition(cell), 0.3f).SetEase(Ease.OutQuad).SetTarget(t).SetRecyclable()
                .OnComplete(m_coinIdle ??= CoinIdle);
            return;
        }
    }

    void AfterDrop()
    {
        m_model.IsPlaying = false;
        m_model.AutoDelete();
        // No further merge started: the cascade is over.
        if (!m_model.IsPlaying) m_model.ReleaseSaves();
        ShowGuide();
        PlayFingerAni();
    }

    void OnNullDelete()
    {
        m_model.ReleaseSaves();
        ShowGuide();
        PlayFingerAni();
    }

    // ---- coin ----

    void OnRandomCoin()
    {
        var t = m_img_coin.Transform;
        Tweens.Kill(t);
        if (m_model.CoinIndex < 0)
        {
            m_img_coin.SetActive(false);
            return;
        }
        m_img_coin.SetActive(true);
        t.SetAsLastSibling();
        t.LocalPosition = G2Block.CellPosition(m_model.CoinIndex);
        t.LocalScale = new Vector3(0.2f);
        t.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack).SetTarget(t).SetRecyclable().OnComplete(m_coinIdle ??= CoinIdle);
    }

    // The coin's and the combo badge's steps, made once (there is one coin and one badge).
    Action? m_coinIdle, m_hideCoin, m_hideDouble;

    void CoinIdle()
    {
        var t = m_img_coin.Transform;
        t.ScaleTo(1.1f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(t).SetRecyclable();
    }

    /// <summary>The coin flies up off the board and fades: one diamond was paid.</summary>
    void CollectCoin()
    {
        var t = m_img_coin.Transform;
        Tweens.Kill(t);
        ParticlesControl.PlayMergeFlash(m_effects, t.Position, Color.Hex("#FFD54A"));
        t.LocalScale = Vector3.One;
        Tweens.Sequence().SetTarget(t).SetRecyclable()
            .Append(t.ScaleTo(1.5f, 0.2f).SetEase(Ease.OutQuad))
            .Append(t.ScaleTo(0f, 0.2f).SetEase(Ease.InBack))
            .AppendCallback(m_hideCoin ??= () => m_img_coin.SetActive(false));
        AudioManager.GetInstance()?.PlayEffect("sound_eff_coin");
    }

    // ---- combo and new numbers ----

    void PlayDoubleAni()
    {
        if (m_dobleTotal < 2) return;
        var txt = m_img_double.Transform.Find("txt")?.SceneObject.GetComponent<Text>();
        if (txt != null) txt.Value = ComboText(m_dobleTotal);
        var t = m_img_double.Transform;
        Tweens.Kill(t);
        m_img_double.SceneObject.SetActive(true);
        t.SetAsLastSibling();
        t.LocalScale = new Vector3(0.5f);
        t.LocalEulerAngles = new Vector3(0, 0, -8);
        Tweens.Sequence().SetTarget(t).SetRecyclable()
            .Append(t.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack))
            .Join(t.RotateLocalTo(Vector3.Zero, 0.2f))
            .AppendInterval(0.5f)
            .AppendCallback(m_hideDouble ??= () => m_img_double.SceneObject.SetActive(false));
        Log.Line(m_dobleTotal < s_comboLog.Length ? s_comboLog[m_dobleTotal] : "Double:" + m_dobleTotal.ToString(CultureInfo.InvariantCulture));
    }

    static readonly string[] s_combo = Enumerable.Range(0, 64).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] s_comboLog = Enumerable.Range(0, 64).Select(i => "Double:" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    static string ComboText(int n) => n < s_combo.Length ? s_combo[n] : n.ToString(CultureInfo.InvariantCulture);

    SceneObject? m_popup;
    Action? m_hidePopup;

    /// <summary>The new-number popup, made once per screen and shown again for every new record.</summary>
    SceneObject? NewNumberPopup()
    {
        if (m_popup == null || m_popup.IsDestroyed) m_popup = Templates.Instantiate(G2Templates.NewNumber, Transform);
        return m_popup;
    }

    void PlayNewNumber(int n)
    {
        var popup = NewNumberPopup();
        if (popup == null) return;
        popup.SetActive(true);
        popup.Transform.SetAsLastSibling();
        var max = popup.Transform.Find("prefab_max");
        max?.SceneObject.GetComponent<G2Block>()?.Init(n, -1);
        if (max != null) max.LocalPosition = new Vector3(0, -20, 0);
        Tweens.Kill(popup.Transform);
        popup.Transform.LocalScale = new Vector3(1, 0, 1);
        m_hidePopup ??= () => m_popup?.SetActive(false);
        Tweens.Sequence().SetTarget(popup.Transform).SetRecyclable()
            .Append(popup.Transform.ScaleTo(Vector3.One, 0.1f))
            .AppendInterval(0.5f)
            .OnComplete(m_hidePopup);
        AudioManager.GetInstance()?.PlayEffect("sound_eff_newNum");
    }

    // ---- the first game's guide ----

    void ShowGuide()
    {
        if (m_model.IsFinishGuide) return;
        m_txt_tips.SceneObject.SetActive(true);
        SetTip(m_data_tiptxts[Math.Min(m_step, m_data_tiptxts.Length - 1)]);
        if (m_step == 2) m_saveFingerPos.X += Pitch * BoxScale;
        else if (m_step == 3) m_saveFingerPos = LocalOf(bloodPosList[4].Transform.Position) + new Vector3(70, 70, 0);
    }

    /// <summary>The finger rests where it points and bobs, for as long as the guide runs.</summary>
    void PlayFingerAni()
    {
        if (m_model.IsFinishGuide)
        {
            StopFinger();
            return;
        }
        var t = m_img_finger.Transform;
        Tweens.Kill(t);
        m_img_finger.SceneObject.SetActive(true);
        t.SetAsLastSibling();
        t.LocalPosition = m_saveFingerPos;
        Tweens.Sequence().SetTarget(t).SetLoops(-1).SetRecyclable()
            .Append(t.MoveLocalTo(m_saveFingerPos + new Vector3(0, 10, 0), 0.5f).SetEase(Ease.InOutSine))
            .Append(t.MoveLocalTo(m_saveFingerPos, 0.3f).SetEase(Ease.InOutSine));
    }

    void StopFinger()
    {
        Tweens.Kill(m_img_finger.Transform);
        m_img_finger.SceneObject.SetActive(false);
    }

    float BoxScale => bloodPosList.Count > 0 && bloodPosList[0].Transform.Parent != null ? bloodPosList[0].Transform.Parent!.LocalScale.X : 1f;

    // ---- props ----

    public void OnClickProp(int type)
    {
        if (m_model.IsPlaying || !m_model.IsStart || m_model.IsGameOver) return;
        if (type < 1 || type > Constant.COMMON_CONFIG_PROP.Count) return;
        if (m_model.CurPropId == 0 && GM.GetInstance().Diamond < Constant.COMMON_CONFIG_PROP[type - 1])
        {
            ToastManager.Show("TXT_NO_50001", true);
            return;
        }
        if (m_model.CurPropId == 0)
        {
            m_model.CurPropId = type;
            m_model.IsPuase = true;
            SavePosition();
            LiftForProp();
        }
        else
        {
            m_model.CurPropId = 0;
            m_model.IsPuase = false;
            PutBackFromProp();
        }
    }

    void LiftForProp()
    {
        m_tranformObjs.Clear();
        foreach (var b in blocks)
        {
            if (b == null) continue;
            // A landing or merge punch still running would go on scaling the cell under its new parent.
            Tweens.Kill(b.Transform);
            b.Transform.LocalScale = Vector3.One;
            b.AddClickListener();
            m_tranformObjs.Add(b.SceneObject);
        }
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
        MainScene.UsingPropId = m_model.CurPropId;
        GlobalEventHandle.EmitDoUseProps(false, m_tranformObjs);
        // The collection lifts them above its own overlay, keeping where they are but not their size.
        bool moved = false;
        for (int i = 0; i < m_tranformObjs.Count; i++)
        {
            var t = m_tranformObjs[i].Transform;
            if (t.Parent == m_map.Transform || t.Parent == m_pannel_props.Transform.Find("img_pros")) continue;
            moved = true;
            float parentScale = t.Parent == null ? 1f : WorldScale(t.Parent);
            t.LocalScale = new Vector3(m_liftScales[i] / parentScale);
        }
        m_propMask?.SetActive(!moved);
    }

    void PutBackFromProp()
    {
        var pros = m_pannel_props.Transform.Find("img_pros") ?? m_pannel_props.Transform;
        for (int i = 0; i < m_tranformObjs.Count; i++)
        {
            var obj = m_tranformObjs[i];
            if (obj.IsDestroyed) continue;
            var block = obj.GetComponent<G2Block>();
            if (block != null)
            {
                block.RemoveClick();
                if (obj.Transform.Parent != m_map.Transform)
                {
                    obj.Transform.SetParent(m_map.Transform, keepWorldPosition: true);
                    obj.Transform.LocalScale = Vector3.One;
                }
                continue;
            }
            if (obj.Transform.Parent != pros)
            {
                obj.Transform.SetParent(pros, keepWorldPosition: true);
                obj.Transform.LocalScale = Vector3.One;
            }
            obj.Transform.Find("img01")?.SceneObject.SetActive(false);
            Tweens.Kill(obj.Transform);
            obj.Transform.LocalScale = Vector3.One;
        }
        m_tranformObjs.Clear();
        m_propMask?.SetActive(false);
        GlobalEventHandle.EmitDoUseProps(true, m_tranformObjs);
    }

    /// <summary>
    /// A tapped cell while a prop is selected: the prop takes its cells and its price is paid, both in
    /// one store transaction; the emptied cells burst and the board closes up after a moment.
    /// </summary>
    void OnClickBlock(G2Block cell)
    {
        int prop = m_model.CurPropId;
        if (prop == 0 || cell.Index < 0 || cell.Index >= blocks.Count || blocks[cell.Index] != cell) return;
        int price = Constant.COMMON_CONFIG_PROP[prop - 1];
        var gm = GM.GetInstance();
        if (!gm.isFullGEM(price))
        {
            ToastManager.Show("TXT_NO_50001", true);
            return;
        }
        List<int>? cleared = null;
        int index = cell.Index;
        if (!Prefs.Transaction(() =>
            {
                if (price > 0) gm.ConsumeGEM(price);
                cleared = m_model.Use(index, prop);
                AchiveData.GetInstance().Add(4, 1, true);
            }) || cleared == null)
            return;
        AudioManager.GetInstance()?.PlayEffect(prop switch { 1 => "sound_eff_item_bomb", 2 => "sound_eff_item_hammer", _ => "sound_eff_item_star" });
        m_model.CurPropId = 0;
        m_model.IsPuase = false;
        PutBackFromProp();
        Explode(cleared);
        m_dobleTotal = 0;
        m_model.IsPlaying = true;
        CallLater(m_afterProp, 0.35f);
    }

    void AfterProp() => m_model.Down();

    void Explode(List<int> cleared)
    {
        foreach (int c in cleared)
        {
            var view = blocks[c];
            if (view == null) continue;
            ParticlesControl.PlayExplodeEffic(m_effects, view.Transform.Position, view.GetCurrentColor());
            m_model.FreeBlock(view);
            blocks[c] = null;
        }
    }

    // ---- pause ----

    void PauseForLevelUp(bool pause)
    {
        if (m_model == null || m_model.IsDestroyed) return;
        // A prop selection or the pause menu keeps its own pause.
        if (!pause && (m_model.CurPropId != 0 || m_pauseOpen)) return;
        m_model.IsPuase = pause;
        if (pause) SavePosition();
    }

    bool m_pauseOpen;
    Pause? m_pauseDialog;

    public void OnClickReturn(Component? gameList)
    {
        if (m_model.IsPlaying) return;
        if (m_model.CurPropId != 0) OnClickProp(m_model.CurPropId);
        m_model.IsPuase = true;
        m_pauseOpen = true;
        SavePosition();
        m_pauseDialog = Utils.ShowPause(m_model.Score, () =>
        {
            m_pauseOpen = false;
            m_model.Score = 0;
            ClearSavedGame();
            GlobalEventHandle.EmitDoGoHome();
            GlobalEventHandle.EmitClickPageButtonHandle("main", 0);
            m_gameList?.m_video?.SceneObject.SetActive(false);
        }, () =>
        {
            m_pauseOpen = false;
            ClearSavedGame();
            m_model.Score = 0;
            m_model.StartNewGame();
        }, () =>
        {
            m_pauseOpen = false;
            m_model.IsPuase = false;
        });
    }

    static void ClearSavedGame()
    {
        var gm = GM.GetInstance();
        gm.SaveScore(G2BoardGenerator.GameID, 0);
        gm.SetSavedGameID(0);
        gm.ResetToNewGame();
        gm.ResetConsumeCount();
    }

    // ---- revive ----

    /// <summary>
    /// The revive of the end-of-game dialogs: a board sunk by its whole height is pushed back up; a
    /// number at the line first clears its row and the next two toward the closed end.
    /// </summary>
    public void UseVedioRefresh()
    {
        if (m_motion.CoverY > 0f)
        {
            int cell = m_motion.FirstCellAtLine(m_model);
            if (cell >= 0) Explode(m_model.Use(cell, 2));
        }
        // With nothing at the line (a revive that arrives after the board moved) the game goes on all the same.
        BackMap(3);
        m_model.IsStart = true;
        m_model.IsGameOver = false;
        m_model.IsPuase = false;
        m_model.SaveGame();
        Log.Line("IsGameOver = " + m_model.IsGameOver);
    }

    // ---- new game ----

    void RefreshMap()
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            if (blocks[i] != null) m_model.FreeBlock(blocks[i]);
            blocks[i] = null;
        }
        for (int i = 0; i < bloodList.Count; i++)
        {
            if (bloodList[i] != null) m_model.FreeBlock(bloodList[i]);
            bloodList[i] = null;
        }
        if (m_tranformObjs.Count > 0) PutBackFromProp();
        m_model.CurPropId = 0;
        m_shotIndex = -1;
        m_img_double.SceneObject.SetActive(false);
        if (!m_model.IsFinishGuide) m_step = 0;
        LoadBlock();
        LoadUI();
        OnRandomCoin();
    }

    void RefreshScore(bool isAni)
    {
        if (!isAni) m_score.Reset();
        m_score.setNum(m_model.Score);
        m_txt_best?.SetNumber(m_model.MaxScore);
    }

    // ---- geometry ----

    Vector3 LocalOf(Vector3 world) => Transform.InverseTransformPoint(world);

    static float WorldScale(Transform t) => new Vector3(t.WorldMatrix.M11, t.WorldMatrix.M12, t.WorldMatrix.M13).Length();
}
