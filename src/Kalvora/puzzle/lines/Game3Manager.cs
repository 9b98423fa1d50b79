/*
 * Shows one of two views, the category list or the level grid, and moves the player between them
 * and into a level. InitUI builds a button per category and fills the grid; after that
 * UpdateCheckPoint redraws the grid and, through UpdateLv, the list from freshly loaded records,
 * on a category click or when DoRefreshCheckPoint is raised. A level click goes through
 * G3MapData.StartNewGame, which raises a page event. The video button's text and animation follow
 * AdsHandle separately.
 */
using System.Numerics;
using Assets.Scripts.GameManager;
using Kalvora.Platform.Core;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Lines;

/// <summary>
/// The level-select page: the category list, and for a chosen category its grid of level buttons
/// (unlocked up to one past the best level won there). Buttons are reused between categories.
/// </summary>
public class Game3Manager : Component
{
    public const string LEVEL_TEMPLATE = "Prefabs/G00300";
    public const string CATEGORY_TEMPLATE = "Prefabs/G00305";

    public SceneObject ScrollView;
    public SceneObject ScrollViewLv;
    public RectTransform gamebox;
    public RectTransform gamebox_LV;
    public SceneObject m_video;
    public Text m_videoTimer;
    public G3MapData m_model;
    public readonly List<G3Category> m_lvs = new();
    /// <summary>
    /// A pool that only grows: UpdateCheckPoint hides them all and then shows as many as the
    /// category needs.
    /// </summary>
    public readonly List<G3LevelItem> m_checkPoints = new();
    /// <summary>The title over the level grid: the chosen category's name.</summary>
    public LanguageComponent m_gridTitle;

    public G3MapData Model => m_model;
    public List<G3Category> Lvs => m_lvs;
    public List<G3LevelItem> CheckPoints => m_checkPoints;

    protected internal override void OnCreate()
    {
        // G3MapData must already have been created, because InitUI reads m_model at once.
        m_model = G3MapData.GetInstance();
        InitUI();
        m_model.DoClickLvHandler = DoClickLv;
        m_model.DoClickCheckPointHandler = DoClickCheckPoint;
        GlobalEventHandle.AdsHandle += OnRefreshAdsTimer;
        GlobalEventHandle.DoRefreshCheckPoint += UpdateCheckPoint;
    }

    protected internal override void OnDestroyed()
    {
        // These events are static, so a handler left behind would keep the destroyed page
        // referenced and called.
        GlobalEventHandle.AdsHandle -= OnRefreshAdsTimer;
        GlobalEventHandle.DoRefreshCheckPoint -= UpdateCheckPoint;
        StopAdsTipsAni();
    }

    public void InitUI()
    {
        if (AdsManager.GetInstance().IsWatch)
        {
            SetVideoText();
            PlayAdsTipAni();
        }
        InitLv();
        UpdateCheckPoint(G3MapData.FIRST_CATEGORY);
        ScrollView?.SetActive(false);
        ScrollViewLv?.SetActive(true);
    }

    public void InitLv()
    {
        if (m_model.GetLvCount() == 0)
        {
            UpdateLv();
            return;
        }
        // 150 for each category plus 240: three categories give 690.
        if (gamebox_LV != null) gamebox_LV.SizeDelta = new Vector2(gamebox_LV.SizeDelta.X, m_model.GetLvBoxHeight() + 240);
        foreach (var category in m_model.mConfig.Values)
        {
            var obj = Templates.Instantiate(CATEGORY_TEMPLATE, gamebox_LV);
            var button = obj.GetComponent<G3Category>();
            button.Init(category.ID, category.Star, 0, category.Count, category.Lang);
            obj.SetActive(true);
            m_lvs.Add(button);
        }
        gamebox_LV?.SceneObject.GetComponent<StackLayoutGroup>()?.Arrange();
        UpdateLv();
    }

    public void UpdateLv()
    {
        foreach (var button in m_lvs)
        {
            int r = m_model.ScoreOf(button.Id);
            button.SetIsUnLock(r != -1);
            // Reset first, so that a category whose record matches no level key, as with -1 when
            // locked, shows no progress.
            button.SetLabel(0);
            button.SetProgress(0);
            var keys = m_model.GetcheckPointByLv(button.Id);
            string won = r.ToString();
            for (int i = 0; i < keys.Count; i++)
            {
                // The record is the best level's ID. Found as the third of 30 keys, it gives label
                // 3 and progress 0.1.
                if (keys[i] != won) continue;
                button.SetLabel(i + 1);
                button.SetProgress((i + 1) / (float)keys.Count);
                break;
            }
        }
    }

    public void UpdateCheckPoint(int lv)
    {
        // The records may have changed since the last redraw, for example by a win just before
        // DoRefreshCheckPoint.
        m_model.LoadScore();
        foreach (var button in m_checkPoints) button.SceneObject.SetActive(false);
        var keys = m_model.GetcheckPointByLv(lv);
        if (keys.Count == 0)
        {
            UpdateLv();
            return;
        }
        if (gamebox != null) gamebox.SizeDelta = new Vector2(gamebox.SizeDelta.X, m_model.GetGameBoxHeightEx(lv) + 280);
        int r = m_model.ScoreOf(lv);
        for (int i = 0; i < keys.Count; i++)
        {
            // True only when this category has more levels than any shown before.
            if (m_checkPoints.Count < i + 1)
            {
                var obj = Templates.Instantiate(LEVEL_TEMPLATE, gamebox);
                obj.SetActive(true);
                m_checkPoints.Add(obj.GetComponent<G3LevelItem>());
            }
            var button = m_checkPoints[i];
            button.SceneObject.SetActive(true);
            button.Init(i + 1, i, keys[i]);
            // With level 45 as the best win, IDs up to 46 are open. A locked category has -1, so
            // only IDs up to 0 would pass.
            button.SetCheckpointStatus(m_model.levelConfig[keys[i]].ID <= r + 1);
        }
        // A category opened without a win has 0, and its first level can have an ID above 1, so
        // that level is opened by hand.
        if (r == 0) m_checkPoints[0].SetCheckpointStatus(true);
        gamebox?.SceneObject.GetComponent<GridLayoutGroup>()?.Arrange();
        if (m_gridTitle != null && m_model.mConfig.TryGetValue(lv.ToString(), out var category))
        {
            m_gridTitle.m_id = category.Lang;
            m_gridTitle.Set();
        }
        UpdateLv();
    }

    public void DoClickLv(G3Category button)
    {
        ScrollView?.SetActive(true);
        ScrollViewLv?.SetActive(false);
        UpdateCheckPoint(button.Id);
    }

    public void DoClickCheckPoint(G3LevelItem button)
    {
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
        m_model.StartNewGame(button.Key);
        SceneObject.SetActive(false);
    }

    public void OnClickAds() => AdsManager.GetInstance().Play(AdsManager.AdType.Stimulate, null, null, 5, null);

    public void OnClickReturn()
    {
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
        // From the list one step back leaves the page; from the grid it leads to the list.
        if (ScrollViewLv != null && ScrollViewLv.ActiveSelf)
        {
            GlobalEventHandle.EmitClickPageButtonHandle("main", 0);
            return;
        }
        ScrollView?.SetActive(false);
        ScrollViewLv?.SetActive(true);
    }

    Action m_onReturn;

    /// <summary>
    /// The delegate is kept, so no new one is allocated each frame.
    /// </summary>
    protected internal override void OnUpdate() => Utils.BackListener(SceneObject, m_onReturn ??= OnClickReturn);

    public void OnRefreshAdsTimer(string timer, bool isWatch)
    {
        if (m_videoTimer != null) m_videoTimer.Value = timer;
        // While IsWatch holds, the fixed text replaces the timer just written.
        if (AdsManager.GetInstance().IsWatch) SetVideoText();
        if (isWatch) PlayAdsTipAni();
        else StopAdsTipsAni();
    }

    void SetVideoText()
    {
        if (m_videoTimer == null) return;
        var language = Language.GetInstance();
        m_videoTimer.Value = language != null ? language.GetText("TXT_NO_50037") : "TXT_NO_50037";
    }

    public void PlayAdsTipAni()
    {
        if (m_video == null) return;
        // Ends a running loop first, so that two never drive the same transform.
        StopAdsTipsAni();
        var t = m_video.Transform;
        // One round lasts 2.7 seconds and ends at scale 1 and no rotation, so the next begins
        // without a jump. The target t is what StopAdsTipsAni kills it by.
        Tweens.Sequence()
            .Append(t.ScaleTo(1.2f, 1f).SetEase(Ease.Linear))
            .Append(t.ScaleTo(1f, 1f).SetEase(Ease.Linear))
            .Append(t.RotateLocalTo(new Vector3(0, 0, 20), 0.2f).SetEase(Ease.Linear))
            .Append(t.RotateLocalTo(new Vector3(0, 0, -20), 0.2f).SetEase(Ease.Linear))
            .Append(t.RotateLocalTo(new Vector3(0, 0, 10), 0.1f).SetEase(Ease.Linear))
            .Append(t.RotateLocalTo(new Vector3(0, 0, -10), 0.1f).SetEase(Ease.Linear))
            .Append(t.RotateLocalTo(Vector3.Zero, 0.1f).SetEase(Ease.Linear))
            .SetLoops(-1)
            .SetTarget(t);
    }

    public void StopAdsTipsAni()
    {
        if (m_video == null) return;
        var t = m_video.Transform;
        // The kill can come in mid-swing, so rotation and scale are put back by hand.
        Tweens.Kill(t);
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
