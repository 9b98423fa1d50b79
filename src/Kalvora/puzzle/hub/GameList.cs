/*
 * Switches the puzzle hub between its game cards and the container of game panels, and keeps the
 * cards' figures and animations current. The first OnEnabled does the setup: it notes resting
 * positions, runs Init and subscribes to the global events; later ones only restart the cards'
 * demonstration. Init and OnClickStartGame set which side is shown and then call LoadGame, which
 * reads those flags, so that order matters. LoadGame creates a panel on first use and reuses it
 * from m_gameDict afterwards. Score, record and ad-timer events come in through handlers that
 * OnDestroyed removes again.
 */
using System.Globalization;
using System.Numerics;
using Assets.Scripts.GameManager;
using Kalvora.Platform.Core;
using Kalvora.Platform.Input;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Monetize;

namespace Kalvora.Puzzle.Hub;

/// <summary>
/// The three game cards and the container of the game panels; exactly one of the two is shown. Restores
/// an unfinished game at start, shows each game's best result, runs the cards' demonstrations and the
/// first-run swipe hint, and asks before leaving the collection on the back key.
/// </summary>
public class GameList : Component
{
    /// <summary>Game id of each pager page; a page of 0 starts nothing.</summary>
    public static readonly int[] CARD_GAMES = { 2, 1, 3, 0 };
    public const string QUIT_TEXT = "TXT_NO_50052";
    public const string FREE_TEXT = "TXT_NO_50037";

    public SceneObject gamelist;
    public SceneObject content;
    /// <summary>
    /// Game panels by game id. A panel left behind is only hidden, so coming back to a game reuses
    /// its object.
    /// </summary>
    public readonly Dictionary<int, SceneObject> m_gameDict = new();
    public RectTransform m_video;
    public Text m_videoTimer;
    public RectTransform m_btn_return;
    public RectTransform m_video_icon;
    public NumberTile m_maxNumber01;
    public NumberTile m_maxNumber02;
    public NumberTile m_maxNumber03;
    /// <summary>The tile the two game-2 tiles merge into (twice the record number).</summary>
    public NumberTile m_mergedNumber;
    public Text m_txt_maxScore01;
    public Text m_txt_maxScore02;
    public Text m_txt_maxScore03;
    public SceneObject m_node001;
    public SceneObject m_node002;
    public SceneObject m_arrow;
    public Image m_img_arrow;
    public Transform m_img_finger;
    public PageView m_pageView;
    public int m_record_number = 64;
    /// <summary>
    /// Resting local position of m_node002, which ResetMerge returns it to after each merge.
    /// </summary>
    public Vector3 m_savePage2Block;

    Vector2 m_fingerHome;
    Sequence m_recordAni;
    Sequence m_adsTipAni;
    Sequence m_guideAni;
    /// <summary>
    /// Set by the first OnEnabled, so that showing the hub again does not subscribe the handlers a
    /// second time.
    /// </summary>
    bool m_begun;
    Action m_init;
    Action<int> m_refreshRecord;
    Action<string[]> m_refreshMaxScore;
    Action<string, bool> m_refreshAdsTimer;
    Action m_quit;
    Action m_onLanguage;

    protected internal override void OnEnabled()
    {
        if (m_begun)
        {
            PlayRecordAni();
            return;
        }
        m_begun = true;
        // Must be read before Init: Init reaches ResetMerge through LoadGame, and that writes this
        // value back as the tile's position. Read later, it would hold zero and the tile would
        // lose its place.
        if (m_node002 != null) m_savePage2Block = m_node002.Transform.LocalPosition;
        if (m_img_finger is RectTransform finger) m_fingerHome = finger.AnchoredPosition;
        m_img_finger?.SceneObject.SetActive(false);
        Init();
        PlayRecordAni();
        InitEvent();
        if (GM.GetInstance().isFirstGame())
        {
            GM.GetInstance().SetFristGame();
            // The first drag of the pager ends the hint, as the player has then found the gesture.
            if (m_pageView != null) m_pageView.OnDragHandle = StopGuideAni;
            PlayGuideAni();
        }
    }

    void InitEvent()
    {
        m_init = Init;
        m_refreshRecord = RefreshRecord;
        m_refreshMaxScore = RefreshMaxScore;
        m_refreshAdsTimer = OnRefreshAdsTimer;
        m_quit = Utils.ExitGame;
        GlobalEventHandle.DoGoHome += m_init;
        GlobalEventHandle.OnRefreshAchiveHandle += m_refreshRecord;
        GlobalEventHandle.OnRefreshMaxScoreHandle += m_refreshMaxScore;
        GlobalEventHandle.AdsHandle += m_refreshAdsTimer;
        // The free text is written as a plain string, so a language change has to write it again.
        // The lambda is kept in a field because only the same delegate can be removed later.
        m_onLanguage = () => { if (AdsManager.GetInstance().IsWatch) ShowFreeText(m_videoTimer); };
        Language.GetInstance().AddEvent(m_onLanguage);
    }

    /// <summary>
    /// If the list was never enabled the handler fields are still null. Removing null from an event
    /// changes nothing, while the language handler is checked first.
    /// </summary>
    protected internal override void OnDestroyed()
    {
        GlobalEventHandle.DoGoHome -= m_init;
        GlobalEventHandle.AdsHandle -= m_refreshAdsTimer;
        // The two plain fields would keep calling a destroyed list.
        GlobalEventHandle.OnRefreshAchiveHandle -= m_refreshRecord;
        GlobalEventHandle.OnRefreshMaxScoreHandle -= m_refreshMaxScore;
        if (m_onLanguage != null) Language.GetInstance().RemoveEvent(m_onLanguage);
    }

    /// <summary>
    /// Handles the back key while the cards are visible. An open dialog uses up the key: it closes,
    /// or stays if it ignores back, and in both cases the quit question is not asked. Closing this
    /// way runs neither of the dialog's own callbacks.
    /// </summary>
    protected internal override void OnUpdate()
    {
        if (gamelist == null || !gamelist.ActiveInHierarchy || !Input.GetKeyUp(Key.Escape)) return;
        var dialogs = DialogManager.GetInstance();
        if (dialogs != null && dialogs.IsShow())
        {
            if (!dialogs.isIgnoreBack()) dialogs.Close(null);
            return;
        }
        if (GM.GetInstance().GameId == 0) Utils.ShowConfirmOrCancel(m_quit, null, QUIT_TEXT, true);
    }

    /// <summary>
    /// Looks at the object's own flag, so it holds even while a parent is hidden; OnUpdate asks for
    /// real visibility instead.
    /// </summary>
    bool IsListShown => gamelist != null && gamelist.ActiveSelf;
    bool IsContainerShown => content != null && content.ActiveSelf;

    /// <summary>The setting that opens a number puzzle (1 drag, 2 column) at start, for benchmarks and tests.</summary>
    public const string OPEN_GAME_SETTING = "puzzle.game";

    /// <summary>When the collection opens: a game named by the setting opens as an unfinished one would.</summary>
    public static void ApplyOpenGameSetting(GM gm)
    {
        int game = Kalvora.Platform.Shell.Settings.GetInt(OPEN_GAME_SETTING, 0, 0, 2);
        // A game already saved wins over the setting. Otherwise the id is stored as the saved
        // game, which the next Init picks up, so this has to come before it.
        if (game != 0 && !gm.isSavedGame()) gm.SetSavedGameID(game);
    }

    /// <summary>At start and on every return home: restores an unfinished game, or shows the cards.</summary>
    public void Init()
    {
        var gm = GM.GetInstance();
        bool saved = gm.isSavedGame();
        // Both sides are switched before LoadGame, which uses them to decide on the demonstration
        // and the top buttons.
        gamelist?.SetActive(!saved);
        content?.SetActive(saved);
        LoadGame(gm.GetSavedGameID(), gm.GetScore(3), false);
        RefreshRecord(3);
        // The game-2 tiles follow their record from the start too, not only from its next change.
        RefreshRecord(6);
        // The array is ordered by game id, so game 1 is at index 0.
        RefreshMaxScore(new[]
        {
            gm.GetScoreRecord(1).ToString(CultureInfo.InvariantCulture),
            gm.GetScoreRecord(2).ToString(CultureInfo.InvariantCulture),
            gm.GetScoreRecord(3).ToString(CultureInfo.InvariantCulture),
        });
    }

    public static string PanelTemplate(int id) => id switch
    {
        1 => "Prefabs/G001",
        2 => "Prefabs/G002",
        3 => "Prefabs/G00301",
        _ => null,
    };

    /// <summary>
    /// Brings up the panel of game id and refreshes what surrounds it. An existing panel is always
    /// told to start with value, even 0, whereas a new one is told only for game 3 with a value
    /// other than 0. Starting game 2 for the first time therefore just creates its panel; the
    /// second time it is shown again and gets StartNewGame(0).
    /// </summary>
    public void LoadGame(int id, int value, bool isPageIn)
    {
        PlayRecordAni();
        if (AdsManager.GetInstance().IsWatch)
        {
            ShowFreeText(m_videoTimer);
            PlayAdsTipAni();
        }
        if (IsContainerShown) ShowTopBtn(); else HideTopBtn();
        // Id 0 means no game to show. The animations and top buttons above are up to date by then,
        // and the panels keep their state.
        if (id == 0) return;
        foreach (var panel in m_gameDict.Values) panel.SetActive(false);

        // A panel destroyed elsewhere still has its entry here, so it is built anew and the entry
        // overwritten.
        if (!m_gameDict.TryGetValue(id, out var game) || game.IsDestroyed)
        {
            var template = PanelTemplate(id);
            if (template == null || content == null) return;
            game = Templates.Instantiate(template, content.Transform);
            if (game == null) return;
            Kalvora.Puzzle.Pages.PuzzleTheme.ApplyTree(game.Transform);
            m_gameDict[id] = game;
            if (id == 3 && value != 0) game.GetComponent<IPuzzleGamePanel>()?.StartNewGame(value);
        }
        else
        {
            game.SetActive(true);
            game.GetComponent<IPuzzleGamePanel>()?.StartNewGame(value);
        }
        if (isPageIn) PlayGameIn();
    }

    public void OnClickStartGame(int id)
    {
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
        gamelist?.SetActive(false);
        content?.SetActive(true);
        LoadGame(id, 0, true);
        // Set after LoadGame, so code that runs while the panel is built or started still sees the
        // previous id.
        GM.GetInstance().GameId = id;
    }

    /// <summary>The top return button: home, when no game is in progress (the games' own buttons apply otherwise).</summary>
    public void OnClickReturn()
    {
        if (GM.GetInstance().GameId != 0) return;
        HideTopBtn();
        // Init listens to this event and does the actual switch back to the cards.
        GlobalEventHandle.EmitDoGoHome();
        GlobalEventHandle.EmitClickPageButtonHandle("main", 0);
    }

    /// <summary>
    /// The five diamonds are added in the callback given to ShowRv, not by the click itself.
    /// </summary>
    public void OnClickAds() => AdManager.ShowRv(() => GM.GetInstance().AddDiamond(5, true));

    /// <summary>Record tiles: game 1 shows at least 5, game 2 at least 64 (achievement types 3 and 6).</summary>
    public void RefreshRecord(int id)
    {
        // The id is an achievement type, not a game id: 3 feeds the game-1 tile and 6 the game-2
        // tiles. Other types raise the same event and are ignored.
        if (id != 3 && id != 6) return;
        int value = AchiveData.GetInstance().Get(id).value;
        if (id == 3)
        {
            m_maxNumber01?.SetNumber(Math.Max(value, 5));
            return;
        }
        // A record of 0 shows two tiles of 64 merging into 128; a record of 256 shows 256 and 512.
        m_record_number = Math.Max(value, 64);
        m_maxNumber02?.SetNumber(m_record_number);
        m_maxNumber03?.SetNumber(m_record_number);
        m_mergedNumber?.SetNumber(m_record_number * 2);
    }

    /// <summary>Best results: games 1 and 2 as given; game 3 as "level/300" of the line-puzzle level id.</summary>
    public void RefreshMaxScore(string[] array)
    {
        if (array == null || array.Length < 3) return;
        if (m_txt_maxScore01 != null) m_txt_maxScore01.Value = array[0];
        if (m_txt_maxScore02 != null) m_txt_maxScore02.Value = array[1];
        if (m_txt_maxScore03 != null)
        {
            // Every best score of a number puzzle announces all three: the line puzzle's seldom changed.
            if (m_lineLevelText == null || array[2] != m_lineLevelId) (m_lineLevelId, m_lineLevelText) = (array[2], LineLevelText(array[2]));
            m_txt_maxScore03.Value = m_lineLevelText;
        }
    }

    /// <summary>
    /// The last level id shown and its finished text, so an unchanged id needs no new lookup or
    /// string. A null text means none has been made yet.
    /// </summary>
    string m_lineLevelId, m_lineLevelText;

    /// <summary>
    /// A null or unknown id counts as level 0 and gives "0/300"; a row with Level 12 gives
    /// "12/300".
    /// </summary>
    public static string LineLevelText(string levelId)
    {
        int level = levelId != null && Configs.TG00301.TryGetValue(levelId, out var row) ? row.Level : 0;
        return string.Format(CultureInfo.InvariantCulture, "{0}/300", level);
    }

    public void PlayGuideAni()
    {
        if (m_img_finger is not RectTransform finger) return;
        // Ends an earlier run so that two sequences never move the finger at once. It also hides
        // the finger, which is why the finger is activated after it.
        StopGuideAni();
        finger.SceneObject.SetActive(true);
        finger.AnchoredPosition = m_fingerHome;
        m_guideAni = Tweens.Sequence()
            .Append(finger.MoveAnchoredXTo(m_fingerHome.X + 200, 1.5f).SetEase(Ease.InOutSine))
            .AppendCallback(() => finger.AnchoredPosition = m_fingerHome)
            .SetLoops(-1)
            .SetTarget(finger);
    }

    public void StopGuideAni()
    {
        if (m_img_finger == null) return;
        m_guideAni?.Kill();
        m_guideAni = null;
        Tweens.Kill(m_img_finger);
        m_img_finger.SceneObject.SetActive(false);
    }

    public bool IsGuidePlaying => m_img_finger != null && m_img_finger.SceneObject.ActiveSelf;

    public void HideTopBtn()
    {
        m_video?.SceneObject.SetActive(false);
        m_btn_return?.SceneObject.SetActive(false);
    }

    public void ShowTopBtn()
    {
        m_video?.SceneObject.SetActive(true);
        m_btn_return?.SceneObject.SetActive(true);
    }

    public void PlayGameIn()
    {
        if (content == null) return;
        var t = content.Transform;
        // A pop-in still running would fight over the same scale. The new one starts from 0.3 and
        // ends at exactly 1, so cutting the old one short leaves nothing behind.
        Tweens.Kill(t);
        t.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        Tweens.Sequence().Append(t.ScaleTo(1.1f, 0.3f)).Append(t.ScaleTo(1f, 0.1f)).SetTarget(t);
    }

    /// <summary>The cards' endless demonstration: the game-1 tile wobbles, two game-2 tiles merge into one.</summary>
    public void PlayRecordAni()
    {
        // Killing the loop can leave tiles turned, moved or hidden, so the pose is reset before
        // anything else. With the cards hidden the method stops there, which makes it the way to
        // end the demonstration too.
        m_recordAni?.Kill();
        m_recordAni = null;
        if (m_node001 != null) m_node001.Transform.LocalRotation = Quaternion.Identity;
        ResetMerge();
        if (!IsListShown) return;

        var seq = Tweens.Sequence();
        if (m_node001 != null)
        {
            var wobble = m_node001.Transform;
            // The turns are relative: +5, -10 and +5 degrees add up to 0 after 2 seconds, which
            // sets the length of the loop.
            seq.Append(wobble.RotateBy(new Vector3(0, 0, 5), 0.5f).SetEase(Ease.Linear))
                .Append(wobble.RotateBy(new Vector3(0, 0, -10), 1f).SetEase(Ease.Linear))
                .Append(wobble.RotateBy(new Vector3(0, 0, 5), 0.5f).SetEase(Ease.Linear));
        }
        if (m_node002 != null && m_maxNumber02 != null)
        {
            var mover = m_node002.Transform;
            // This local position is used as a goal for m_node002, so both tiles need the same
            // parent space.
            var target = m_maxNumber02.Transform.LocalPosition;
            // The tile leaves at 0.2 and arrives at 0.65, just when Merge swaps the two tiles for
            // the merged one; that one has grown to full size at 1.0.
            seq.Insert(0.2f, mover.MoveLocalTo(target, 0.45f).SetEase(Ease.InBack))
                .InsertCallback(0.65f, Merge);
            if (m_mergedNumber != null)
                seq.Insert(0.65f, m_mergedNumber.Transform.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack));
            // Puts the two tiles back at 1.9, shortly before the 2 second loop starts over.
            seq.InsertCallback(1.9f, ResetMerge);
        }
        if (m_img_arrow != null)
            seq.Insert(0f, m_img_arrow.FadeTo(0.3f, 1f).SetEase(Ease.InOutSine))
                .Insert(1f, m_img_arrow.FadeTo(1f, 1f).SetEase(Ease.InOutSine));
        // Sets the angle outright at the end of each round, so small errors of the relative turns
        // cannot add up over an endless loop.
        seq.AppendCallback(ResetWobble);
        m_recordAni = seq.SetLoops(-1).SetTarget(this);
    }

    void ResetWobble()
    {
        if (m_node001 != null) m_node001.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Hides both tiles and shows the merged one at 0.6 of its size; the tween placed at the same
    /// moment in PlayRecordAni grows it to 1.
    /// </summary>
    void Merge()
    {
        m_node002?.SetActive(false);
        m_maxNumber02?.SceneObject.SetActive(false);
        if (m_mergedNumber == null) return;
        m_mergedNumber.SceneObject.SetActive(true);
        m_mergedNumber.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
    }

    void ResetMerge()
    {
        if (m_node002 != null)
        {
            m_node002.SetActive(true);
            m_node002.Transform.LocalPosition = m_savePage2Block;
        }
        m_maxNumber02?.SceneObject.SetActive(true);
        m_mergedNumber?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Ignored while the cards are shown; LoadGame sets the free text and starts the icon's
    /// animation itself when an ad is ready. Here the free text replaces the timer just written if
    /// AdsManager reports IsWatch, while the isWatch argument decides only the animation.
    /// </summary>
    public void OnRefreshAdsTimer(string timer, bool isWatch)
    {
        if (!IsContainerShown || m_videoTimer == null) return;
        m_videoTimer.Value = timer;
        if (AdsManager.GetInstance().IsWatch) ShowFreeText(m_videoTimer);
        if (isWatch) PlayAdsTipAni(); else StopAdsTipsAni();
    }

    internal static void ShowFreeText(Text text)
    {
        if (text != null) text.Value = Language.GetInstance().GetText(FREE_TEXT);
    }

    public void PlayAdsTipAni()
    {
        // Timer events can ask for this again and again; a loop already running is left alone so
        // it does not jump back to its start.
        if (m_adsTipAni != null && m_adsTipAni.IsActive) return;
        m_adsTipAni = MainScene.AttentionLoop(m_video_icon);
    }

    public void StopAdsTipsAni()
    {
        if (m_adsTipAni == null) return;
        m_adsTipAni.Kill();
        m_adsTipAni = null;
        // Comes after the kill, so the loop cannot write over the icon's restored state.
        MainScene.ResetAttention(m_video_icon);
    }
}
