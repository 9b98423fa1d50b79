using System.Globalization;
using System.Numerics;
using Assets.Scripts.GameManager;
using Assets.Scripts.Utils;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Store;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Monetize;

namespace Kalvora.Puzzle.Hub;

/// <summary>
/// The puzzle hub: level and experience, diamonds, the page buttons and the card list. Pages load into
/// the hub on first use and are shown or hidden afterwards; while a page or a game is open the side
/// buttons slide out of the way and they slide back on the way home.
/// </summary>
public class MainScene : Component
{
    /// <summary>Page name → template, "main" being the card list itself.</summary>
    public static readonly string[] PAGES = { "main", "shop", "achive", "task", "skin", "activity", "setting", "G00103", "G003" };
    public const float BUTTONS_OUT_X = -500f;
    public const float VIDEO_OUT_X = 300f;
    /// <summary>The bottom buttons drop out of view (the canvas' y grows downwards).</summary>
    public const float BOTTOM_OUT_Y = 300f;
    public const float PAGE_IN_SPEED = 1000f;
    public const string GEM_TEMPLATE = "Prefabs/effect/eff_gem";
    public const string LEVELUP_EFFECT = "Prefabs/effect/eff_levelup";
    public const int GEM_COUNT = 10;

    /// <summary>The prop being placed in game 1 (1 bomb, 2 hammer, 3 star), set by that game before it opens the prop overlay.</summary>
    public static int UsingPropId;

    /// <summary>
    /// Keyed by page name. A null value means the page has not been instantiated yet; onClickBottom
    /// fills it on first use.
    /// </summary>
    public readonly Dictionary<string, SceneObject> nodes = new();
    /// <summary>
    /// The last page asked for. It stays "main" while a game started from a card is running, so a
    /// running game is told apart by GM's GameId, not by this field.
    /// </summary>
    public string curBtnType = "main";
    public Text txt_lv;
    public Image img_exp;
    public SceneObject icon_gem;
    public RectTransform icon_ads;
    public Text txt_ads_timer;
    public OverlayNumber txt_diamond;
    public SceneObject panel_cotent;
    public SceneObject panel_handle;
    public SceneObject panel_maxTop;
    public RectTransform m_btn_achiev, m_btn_task, m_btn_activity, m_btn_start, m_btn_shop, m_btn_skin, m_btn_video, m_txt_videoTimer, m_img_buttons;
    public SceneObject gamelist;
    public SceneObject content;
    public PageView gameview;
    public GameList gameContral;
    /// <summary>
    /// Resting positions of the buttons, recorded once in LoadData. Both slide directions compute
    /// from these, so they must be taken before anything has moved a button.
    /// </summary>
    public readonly Dictionary<string, Vector2> m_nodesPositions = new();
    public Image m_splash;
    public SceneObject m_loginDot;

    Sequence m_adsTipAni;
    Action<int, bool> m_onGetDiamond;
    Action<int> m_onConsume;
    Action<bool> m_onAddExp;
    Action m_onBottom;
    Action<string, int> m_onPageButton;
    Action<bool, List<SceneObject>> m_onUseProps;
    Action<string, bool> m_onAdsTimer;
    Action m_onLanguage;
    bool m_begun;
    int m_flyingGems;

    protected internal override void OnEnabled()
    {
        if (m_begun) return;
        m_begun = true;
        // LoadData has to come before InitUI: with a saved game InitUI moves the side buttons out
        // at once, and positions recorded after that would be the off-screen ones.
        LoadData();
        GameList.ApplyOpenGameSetting(GM.GetInstance());
        InitUI();
        InitEvent();
        PrewarmGems();
        RunSplash();
    }

    protected internal override void OnDestroyed()
    {
        // GlobalEventHandle's events are static and would otherwise go on calling into this
        // destroyed screen.
        DestroyEvent();
        OnApplicationQuit();
    }

    public void LoadData()
    {
        nodes.Clear();
        foreach (var page in PAGES) nodes[page] = page == "main" ? gamelist : null;
        Record("buttons", m_img_buttons);
        Record("shop", m_btn_shop);
        Record("start", m_btn_start);
        Record("skin", m_btn_skin);
        Record("task", m_btn_task);
        Record("activity", m_btn_activity);
        Record("achiev", m_btn_achiev);
        Record("video", m_btn_video);
        Record("videoTime", m_txt_videoTimer);
    }

    void Record(string name, RectTransform rect)
    {
        if (rect != null) m_nodesPositions[name] = rect.AnchoredPosition;
    }

    public void InitUI()
    {
        if (AdsManager.GetInstance().IsWatch) GameList.ShowFreeText(txt_ads_timer);
        var gm = GM.GetInstance();
        txt_diamond?.SetStartNumber(gm.Diamond);
        LoadExpUI();
        if (icon_gem != null)
        {
            Tweens.Kill(icon_gem.Transform);
            Tweens.Sequence().Append(icon_gem.Transform.ScaleTo(1.1f, 1f).SetEase(Ease.Linear))
                .Append(icon_gem.Transform.ScaleTo(1f, 1f).SetEase(Ease.Linear)).SetLoops(-1).SetTarget(icon_gem.Transform);
        }
        PlayAdsTipAni();
        m_loginDot?.SetActive(DotManager.HasWaitingLoginReward());
        if (gm.isSavedGame()) HideOther();
    }

    public void LoadExpUI()
    {
        var gm = GM.GetInstance();
        txt_lv?.SetNumber(gm.Lv);
        if (img_exp != null && Configs.TPlayers.TryGetValue(gm.Lv.ToString(CultureInfo.InvariantCulture), out var row) && row.Exp > 0)
            img_exp.FillAmount = Math.Min(1f, gm.Exp / (float)row.Exp);
    }

    void RunSplash()
    {
        if (m_splash == null) return;
        var audio = AudioManager.GetInstance();
        audio?.PauseBgMusic();
        m_splash.SceneObject.SetActive(true);
        m_splash.FadeTo(0f, 0.5f).OnComplete(() =>
        {
            audio?.PlayBgMusic();
            m_splash.SceneObject.SetActive(false);
        });
    }

    void InitEvent()
    {
        m_onGetDiamond = OnGetDiamond;
        m_onConsume = OnConsumeGEM;
        m_onAddExp = OnAddExp;
        m_onBottom = OnDoClickBottomButton;
        m_onPageButton = OnClickPageButton;
        m_onUseProps = OnDoUseProps;
        m_onAdsTimer = OnRefreshAdsTimer;
        GlobalEventHandle.GetDiamondHandle += m_onGetDiamond;
        GlobalEventHandle.ConsumeDiamondHandle += m_onConsume;
        GlobalEventHandle.AddExpHandle += m_onAddExp;
        GlobalEventHandle.DoClickBottom += m_onBottom;
        GlobalEventHandle.OnClickPageButtonHandle += m_onPageButton;
        GlobalEventHandle.DoUseProps += m_onUseProps;
        GlobalEventHandle.AdsHandle += m_onAdsTimer;
        m_onLanguage = OnLanguageChanged;
        Language.GetInstance().AddEvent(m_onLanguage);
    }

    // The video timer reads "Free" in the current language while a video is available.
    void OnLanguageChanged()
    {
        if (AdsManager.GetInstance().IsWatch) GameList.ShowFreeText(txt_ads_timer);
    }

    void DestroyEvent()
    {
        GlobalEventHandle.GetDiamondHandle -= m_onGetDiamond;
        GlobalEventHandle.ConsumeDiamondHandle -= m_onConsume;
        GlobalEventHandle.AddExpHandle -= m_onAddExp;
        GlobalEventHandle.DoClickBottom -= m_onBottom;
        GlobalEventHandle.OnClickPageButtonHandle -= m_onPageButton;
        GlobalEventHandle.DoUseProps -= m_onUseProps;
        GlobalEventHandle.AdsHandle -= m_onAdsTimer;
        // If InitEvent never ran, the delegates are null; removing null from an event does
        // nothing, but the language list is only touched with a real delegate.
        if (m_onLanguage != null) Language.GetInstance().RemoveEvent(m_onLanguage);
    }

    // ---- pages ----

    public void onClickBottom(string type)
    {
        if (type == "shop02") return;
        gameContral?.StopGuideAni();
        if (type != curBtnType)
        {
            curBtnType = type;
            // Everything is hidden first, so at most the requested page is visible afterwards.
            // Pages that were never opened are null and skipped.
            foreach (var page in nodes.Values) page?.SetActive(false);
            // A page that is unknown, not yet loaded or destroyed since its last use is
            // instantiated again from its name, so a name outside PAGES also works if a template
            // exists for it.
            if (!nodes.TryGetValue(type, out var node) || node == null || node.IsDestroyed)
            {
                node = Templates.Instantiate("Prefabs/" + type, panel_cotent?.Transform);
                if (node != null)
                {
                    Kalvora.Puzzle.Pages.PuzzleTheme.ApplyTree(node.Transform);
                    node.Name = type;
                    nodes[type] = node;
                }
            }
            else node.SetActive(true);
            // Returning to "main" brings the side buttons back only when no game is open; with a
            // nonzero GameId they stay out of the game's way.
            if (type != "main") DoPageOutAni();
            else if (GM.GetInstance().GameId == 0) DoPageInAni();
            if (type == "shop") node?.GetComponent<IShopPage>()?.SetShopMode(1);
            AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
            return;
        }
        // Asking for "main" while already on it is the way home: listeners of the go-home event
        // are told and the buttons slide in. Repeating any other page's button does nothing here.
        if (type == "main" && gamelist != null && gamelist.ActiveSelf)
        {
            GlobalEventHandle.EmitDoGoHome();
            DoPageInAni();
        }
    }

    public void OnClickPageButton(string name, int value)
    {
        // The game names do not pick the game; OnClickStartGame reads that from the current card,
        // and value travels on as the level id. Resetting curBtnType to "main" beforehand matters,
        // because only then does OnClickStartGame hide the page the request came from.
        switch (name)
        {
            case "Game01":
                curBtnType = "main";
                OnClickStartGame(1);
                break;
            case "Game03":
                curBtnType = "main";
                OnClickStartGame(value);
                break;
            default:
                onClickBottom(name);
                break;
        }
    }

    public void OnDoClickBottomButton() => onClickBottom("main");

    /// <summary>Starts the game of the current card; a plain card click passes 0.</summary>
    public void OnClickStartGame(int id)
    {
        gameContral?.StopGuideAni();
        int page = gameview?.PageIdx ?? 1;
        // The card index is mapped through CARD_GAMES. An index outside the table, or a card
        // mapped to 0, starts nothing; without a page view, index 1 is used.
        int game = page >= 0 && page < GameList.CARD_GAMES.Length ? GameList.CARD_GAMES[page] : 0;
        if (game == 0) return;
        // A plain click on game 3 carries no level, so the level page opens instead. A later
        // "Game03" request with a nonzero level passes this check and loads the game.
        if (game == 3 && id == 0)
        {
            onClickBottom("G003");
            return;
        }
        // Until the guide flag is stored as nonzero, each start of game 1 leads to the guide page.
        // The flag therefore has to be written before "Game01" is sent, or the guide is requested
        // again.
        if (game == 1 && Prefs.GetInt(Constant.LOCALDATA_GUIDE_GAME01, 0) == 0)
        {
            onClickBottom("G00103");
            return;
        }
        // A page opened from the card list (level list, guide) gives way to the game.
        if (curBtnType == "main") foreach (var pair in nodes) if (pair.Key != "main") pair.Value?.SetActive(false);
        gamelist?.SetActive(false);
        content?.SetActive(true);
        gameContral?.LoadGame(game, id, true);
        GM.GetInstance().GameId = game;
        DoPageOutAni();
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
    }

    public void OnClickSetting()
    {
        var dialogs = DialogManager.GetInstance();
        var setting = Templates.Instantiate(Setting.TEMPLATE, dialogs?.m_parent);
        if (dialogs != null && setting != null) dialogs.show(setting, false);
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
    }

    /// <summary>A rewarded video from the collection's facade; it pays 100 shared gold.</summary>
    public void onClickAds() => AdManager.ShowRv(() =>
    {
        GameData.GoldCount += HubScreen.VideoGold;
        txt_diamond?.setNum(GM.GetInstance().Diamond);
    });

    /// <summary>The hub's free-diamond video (with the cool-down).</summary>
    public void OnClickVideo() => AdsManager.GetInstance().Play(AdsManager.AdType.Stimulate, null, null, Constant.CONSATNT_VEDIO_AWARDS, null);

    public void OnClickFacebook() => PuzzleLinks.OpenStore();

    public static void OnClickMail() => PuzzleLinks.OpenMail();

    /// <summary>Erases the whole store, the collection hub's values too; nothing is reloaded.</summary>
    public void OnClickExpButton(int value) => Prefs.DeleteAll();

    public void ClearLocalData()
    {
        Prefs.DeleteAll();
        // GM has to be reinitialised between the erase and the redraw, since InitUI draws from GM
        // and not from the store.
        GM.GetInstance().Init();
        InitUI();
    }

    // ---- side buttons ----

    (RectTransform Rect, string Name, Vector2 Out)[] SideButtons() => new[]
    {
        (m_img_buttons, "buttons", new Vector2(BUTTONS_OUT_X, 0)),
        (m_btn_video, "video", new Vector2(VIDEO_OUT_X, 0)),
        (m_txt_videoTimer, "videoTime", new Vector2(VIDEO_OUT_X, 0)),
        (m_btn_skin, "skin", new Vector2(0, BOTTOM_OUT_Y)),
        (m_btn_shop, "shop", new Vector2(0, BOTTOM_OUT_Y)),
    };

    public void DoPageOutAni() => HideOther();

    /// <summary>
    /// Moves the buttons out in one jump, without a tween. The target is computed from the recorded
    /// home and not from the current position, so calling it twice does not push them further: a
    /// home x of 40 gives -460 both times.
    /// </summary>
    public void HideOther()
    {
        foreach (var (rect, name, offset) in SideButtons())
        {
            if (rect == null || !m_nodesPositions.TryGetValue(name, out var home)) continue;
            Tweens.Kill(rect);
            rect.AnchoredPosition = home + offset;
        }
    }

    public void DoPageInAni()
    {
        foreach (var (rect, name, offset) in SideButtons())
        {
            if (rect == null || !m_nodesPositions.TryGetValue(name, out var home)) continue;
            // A slide still running from an earlier call would compete with the new one for the
            // same position.
            Tweens.Kill(rect);
            var now = rect.AnchoredPosition;
            // Duration is distance over speed, so all buttons move equally fast: 500 units take
            // 0.5 s, 300 take 0.3 s, and a button already home takes none. Only one axis is
            // animated, chosen by the offset, so an offset in SideButtons must not use both x and
            // y.
            if (offset.X != 0) rect.MoveAnchoredXTo(home.X, MathF.Abs(home.X - now.X) / PAGE_IN_SPEED).SetEase(Ease.Linear);
            else rect.MoveAnchoredYTo(home.Y, MathF.Abs(home.Y - now.Y) / PAGE_IN_SPEED).SetEase(Ease.Linear);
        }
    }

    // ---- diamonds, experience, props, video ----

    public void OnGetDiamond(int num, bool isPlayAni)
    {
        int balance = GM.GetInstance().Diamond;
        // The counter counts up to the balance as it stands when the gems arrive.
        if (isPlayAni) PlayGEMAni(m_showBalance);
        else txt_diamond?.setNum(balance);
        AudioManager.GetInstance()?.PlayEffect("sound_eff_coin");
    }

    readonly Action m_showBalance;

    public MainScene() => m_showBalance = () => txt_diamond?.setNum(GM.GetInstance().Diamond);

    /// <summary>One gem on its way to the counter; its batch is the gain it belongs to.</summary>
    struct GemFlight
    {
        public SceneObject Gem;
        /// <summary>
        /// Start is local to the top panel, while From and To are world positions captured at
        /// take-off. Delay counts down before that, and Elapsed counts up after it.
        /// </summary>
        public Vector3 Start, From, To;
        public float Delay, Elapsed;
        public int Batch;
    }

    const float GemFlightSeconds = 0.8f;
    readonly List<GemFlight> m_gemFlights = new(GEM_COUNT * 2);
    readonly Stack<SceneObject> m_gemPool = new();
    // Room for a few gains flying at once, so the first ones of a session make nothing.
    readonly List<Action> m_batchDone = new(4);
    readonly List<int> m_batchLeft = new(4);

    /// <summary>
    /// Ten gems rise one after another from around the top panel and fly to the diamond counter; when
    /// the last has arrived the counter punches and callback runs. Gems come from a pool of this screen
    /// and fly by its own clock, so a gain makes no garbage once the pool is filled.
    /// </summary>
    public void PlayGEMAni(Action callback)
    {
        // With nowhere to fly from or to, the gain finishes at once, so the counter is still
        // updated.
        if (panel_maxTop == null || icon_gem == null)
        {
            callback?.Invoke();
            return;
        }
        // Overlapping gains need separate slots. If slot 0 still has 4 gems in the air, no 0 is
        // found and the second gain gets slot 1; once slot 0 has run down, the next gain takes it
        // again.
        int batch = m_batchLeft.IndexOf(0);
        if (batch < 0)
        {
            batch = m_batchLeft.Count;
            m_batchLeft.Add(0);
            m_batchDone.Add(null);
        }
        m_batchLeft[batch] = GEM_COUNT;
        m_batchDone[batch] = callback;
        m_flyingGems += GEM_COUNT;
        for (int i = 0; i < GEM_COUNT; i++)
            m_gemFlights.Add(new GemFlight
            {
                Start = new Vector3(GameRandom.Range(-80, 80), GameRandom.Range(0, 80), 0),
                Delay = 0.01f * i,
                Batch = batch,
            });
    }

    bool m_expLoaded;

    /// <summary>
    /// Once a window draws: uploads the experience bar's fill. Drawn only once it has some width, it would
    /// otherwise be uploaded by the first experience of a game, in the middle of play.
    /// </summary>
    void PreloadExpFill()
    {
        var renderer = Graphics.Renderer;
        if (renderer is NullRenderer) return;
        m_expLoaded = true;
        if (img_exp?.Sprite?.Texture is { } texture) renderer.Preload(texture);
    }

    protected internal override void OnUpdate()
    {
        if (!m_expLoaded) PreloadExpFill();
        if (m_gemFlights.Count == 0) return;
        float dt = GameTime.DeltaTime;
        for (int i = 0; i < m_gemFlights.Count; i++)
        {
            var f = m_gemFlights[i];
            if (f.Gem == null)
            {
                f.Delay -= dt;
                if (f.Delay > 0f) { m_gemFlights[i] = f; continue; }
                f.Gem = TakeGem();
                if (f.Gem == null) { m_gemFlights[i] = f; GemArrived(i--); continue; }
                f.Gem.Transform.LocalPosition = f.Start;
                f.Gem.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
                f.From = f.Gem.Transform.Position;
                f.To = icon_gem.Transform.Position;
                f.Elapsed = 0f;
                m_gemFlights[i] = f;
                continue;
            }
            f.Elapsed += dt;
            float t = MathF.Min(1f, f.Elapsed / GemFlightSeconds);
            f.Gem.Transform.Position = Vector3.Lerp(f.From, f.To, Easing.Evaluate(Ease.InBack, t));
            m_gemFlights[i] = f;
            if (t >= 1f) GemArrived(i--);
        }
    }

    /// <summary>Fills the gem pool with one gain's gems, so the first gain of a session instantiates nothing.</summary>
    void PrewarmGems()
    {
        if (panel_maxTop == null) return;
        while (m_gemPool.Count < GEM_COUNT)
        {
            var gem = Templates.Instantiate(GEM_TEMPLATE, panel_maxTop.Transform);
            // Leaving here also ends the loop, which would otherwise spin forever on a template
            // that cannot be instantiated.
            if (gem == null) return;
            gem.SetActive(false);
            m_gemPool.Push(gem);
        }
    }

    SceneObject TakeGem()
    {
        while (m_gemPool.Count > 0)
        {
            var pooled = m_gemPool.Pop();
            if (pooled.IsDestroyed) continue;
            pooled.SetActive(true);
            pooled.Transform.SetAsLastSibling();
            return pooled;
        }
        // An empty pool is topped up with a new gem, which joins the pool on arrival. The pool
        // thus grows with the number of gems that have been in the air together.
        return Templates.Instantiate(GEM_TEMPLATE, panel_maxTop.Transform);
    }

    void GemArrived(int flight)
    {
        var f = m_gemFlights[flight];
        m_gemFlights.RemoveAt(flight);
        if (f.Gem != null && !f.Gem.IsDestroyed)
        {
            f.Gem.SetActive(false);
            m_gemPool.Push(f.Gem);
        }
        m_flyingGems--;
        if (--m_batchLeft[f.Batch] > 0) return;
        var done = m_batchDone[f.Batch];
        // The slot is already at 0 and its callback is cleared before the call, so a callback that
        // starts another gain can take this slot without its own callback being wiped.
        m_batchDone[f.Batch] = null;
        icon_gem.Transform.PunchScale(new Vector3(0.25f, 0.25f, 0), 0.3f);
        done?.Invoke();
    }

    /// <summary>
    /// Also counts gems still waiting out their delay: it rises by 10 as soon as an animated gain
    /// starts.
    /// </summary>
    public int FlyingGems => m_flyingGems;

    public void OnConsumeGEM(int num)
    {
        txt_diamond?.setNum(GM.GetInstance().Diamond);
        AudioManager.GetInstance()?.PlayEffect("sound_eff_coin");
    }

    public void OnAddExp(bool isLevelUp)
    {
        LoadExpUI();
        if (isLevelUp) ShowLevelUp();
    }

    // Apart from OnAddExp: the effect's closure would otherwise be made on every gain of experience.
    void ShowLevelUp()
    {
        if (GM.GetInstance().GameId == 2) LevelUp.PauseColumnGame?.Invoke(true);
        var dialogs = DialogManager.GetInstance();
        var dialog = Templates.Instantiate(LevelUp.TEMPLATE, dialogs?.m_parent);
        if (dialogs != null && dialog != null) dialogs.show(dialog, false);
        // Above the dialog's mask, so the burst is not dimmed.
        var effect = Templates.Instantiate(LEVELUP_EFFECT, Transform);
        if (effect != null) CallLater(() => SceneObject.Destroy(effect), 5f);
        AudioManager.GetInstance()?.PlayEffect("sound_eff_levelUp");
    }

    /// <summary>
    /// With isDel the overlay is only hidden; objects moved into it earlier are not handed back
    /// here. Otherwise they are reparented at their world position, so they stay in place on screen
    /// while the overlay holds them.
    /// </summary>
    public void OnDoUseProps(bool isDel, List<SceneObject> objs)
    {
        if (panel_handle == null) return;
        panel_handle.SetActive(!isDel);
        if (isDel) return;
        if (objs != null)
            foreach (var obj in objs) obj?.Transform.SetParent(panel_handle.Transform, keepWorldPosition: true);
        var tips = panel_handle.Transform.Find("txt_tips")?.SceneObject;
        var text = tips?.GetComponent<Text>();
        if (text == null) return;
        // Opening the overlay again would stack a second blinking loop on the text, and the
        // stopped one may have left it half faded, hence the alpha reset.
        Tweens.Kill(text);
        text.Alpha = 1f;
        Tweens.Sequence().Append(text.FadeTo(0.5f, 1f)).Append(text.FadeTo(1f, 1f)).SetLoops(-1).SetTarget(text);
        string id = PropHint(GM.GetInstance().GameId, UsingPropId);
        // A null hint, for a game or prop PropHint does not know, leaves the text as it was.
        if (id != null) (tips.GetComponent<LanguageComponent>() ?? tips.AddComponent<LanguageComponent>()).SetText(id);
    }

    /// <summary>
    /// The overlay's hint for a selected prop of a number puzzle: bomb and star read the same in both,
    /// the column puzzle's hammer takes the tapped row and the two above it instead of a row and a column.
    /// </summary>
    public static string PropHint(int gameId, int propId)
    {
        if (gameId != 1 && gameId != 2) return null;
        return propId switch
        {
            1 => "TXT_NO_50039",
            2 => gameId == 2 ? "TXT_NO_50042" : "TXT_NO_50040",
            3 => "TXT_NO_50041",
            _ => null,
        };
    }

    public void OnRefreshAdsTimer(string timer, bool isWatch)
    {
        if (txt_ads_timer != null)
        {
            txt_ads_timer.Value = timer;
            // The timer text is written first and then replaced by the "Free" text when a video is
            // available. The icon animation follows the isWatch argument instead.
            if (AdsManager.GetInstance().IsWatch) GameList.ShowFreeText(txt_ads_timer);
        }
        if (isWatch) PlayAdsTipAni(); else StopAdsTipAni();
    }

    void PlayAdsTipAni()
    {
        // Timer refreshes can call this repeatedly; a running loop is left alone so that it does
        // not restart from its first step.
        if (m_adsTipAni != null && m_adsTipAni.IsActive) return;
        m_adsTipAni = AttentionLoop(icon_ads);
    }

    void StopAdsTipAni()
    {
        if (m_adsTipAni == null) return;
        m_adsTipAni.Kill();
        m_adsTipAni = null;
        // Killing the loop stops the icon wherever it is, possibly tilted or enlarged, so it is
        // set upright and to normal size.
        ResetAttention(icon_ads);
    }

    /// <summary>The video icon's endless call for attention: a slow breath, then a shake.</summary>
    public static Sequence AttentionLoop(Transform icon)
    {
        if (icon == null) return null;
        // One round takes 2.7 s: 2 s of breathing and 0.7 s of shaking that ends upright. The icon
        // is the tween target, so ResetAttention can stop the loop without holding the sequence.
        return Tweens.Sequence()
            .Append(icon.ScaleTo(1.2f, 1f).SetEase(Ease.Linear))
            .Append(icon.ScaleTo(1f, 1f).SetEase(Ease.Linear))
            .Append(icon.RotateLocalTo(new Vector3(0, 0, 20), 0.2f).SetEase(Ease.Linear))
            .Append(icon.RotateLocalTo(new Vector3(0, 0, -20), 0.2f).SetEase(Ease.Linear))
            .Append(icon.RotateLocalTo(new Vector3(0, 0, 10), 0.1f).SetEase(Ease.Linear))
            .Append(icon.RotateLocalTo(new Vector3(0, 0, -10), 0.1f).SetEase(Ease.Linear))
            .Append(icon.RotateLocalTo(Vector3.Zero, 0.1f).SetEase(Ease.Linear))
            .SetLoops(-1)
            .SetTarget(icon);
    }

    public static void ResetAttention(Transform icon)
    {
        if (icon == null) return;
        Tweens.Kill(icon);
        icon.LocalRotation = Quaternion.Identity;
        icon.LocalScale = Vector3.One;
    }

    // ---- pause and quit ----

    public void OnApplicationPause(bool paused)
    {
        var timer = GlobalTimer.GetInstance();
        if (paused)
        {
            // Play times and the ad time are stored on the way out, as the app may not come back;
            // resuming takes the other branch, which loads reward ads and plays the return ad.
            timer.TrackMiniTime();
            timer.TrackTotalTime();
            AdsManager.GetInstance().SaveInsertTime();
            Log.Line("game pause ................");
            return;
        }
        AdsUtil.LoadRewardAds();
        AdsManager.GetInstance().PlayTransiformGroundAds();
        Log.Line("game continue .............");
    }

    /// <summary>Leaving the collection reports the play times.</summary>
    public void OnApplicationQuit()
    {
        // OnDestroyed calls this too, so destroying the hub reports the times as well.
        var timer = GlobalTimer.GetInstance();
        timer.TrackMiniTime();
        timer.TrackTotalTime();
        Log.Line("game quit .............");
    }
}
