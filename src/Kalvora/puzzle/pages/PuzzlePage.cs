using System.Numerics;
using Assets.Scripts.GameManager;
using Kalvora.Platform.Core;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Pages;

/// <summary>
/// What every meta page of the puzzle hub shares: the free-diamond video button with its cool-down
/// text and attention loop, the rows' entrance, and the return button and back key that lead to the
/// card list.
/// </summary>
public abstract class PuzzlePage : Component
{
    /// <summary>How far below its place a row starts its entrance.</summary>
    public const float ENTRANCE_DROP = 568f;
    public const float ENTRANCE_TIME = 0.2f;
    public const float ENTRANCE_STAGGER = 0.05f;
    /// <summary>Diamonds of the free video.</summary>
    public const int VIDEO_AWARD = 5;

    /// <summary>The video button's icon (it breathes and shakes while a video is free).</summary>
    public RectTransform m_video;
    public Text m_videoTimer;

    readonly List<RectTransform> m_rows = new();
    readonly List<float> m_rowHomes = new();
    Sequence m_adsTipAni;
    Action<string, bool> m_onAdsTimer;
    Action m_onLanguage;
    Action m_onBack;
    bool m_subscribed;
    /// <summary>Seconds into the entrance; negative when none runs.</summary>
    float m_entranceTime = -1f;

    /// <summary>The rows that take part in the entrance, in order from the top.</summary>
    protected abstract void CollectRows(List<RectTransform> rows);

    protected internal override void OnCreate()
    {
        m_onAdsTimer = OnRefreshAdsTimer;
        m_onLanguage = ShowVideoState;
        GlobalEventHandle.AdsHandle += m_onAdsTimer;
        Language.GetInstance().AddEvent(m_onLanguage);
        m_subscribed = true;
    }

    protected internal override void OnDestroyed()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        GlobalEventHandle.AdsHandle -= m_onAdsTimer;
        Language.GetInstance().RemoveEvent(m_onLanguage);
    }

    protected internal override void OnEnabled()
    {
        ShowVideoState();
        EntranceAni();
    }

    protected internal override void OnDisabled()
    {
        // The attention loop keeps running while the page is hidden, so showing the page again makes nothing new.
        // A page hidden mid-entrance shows its rows in place when it is next shown.
        if (IsEntering) FinishEntrance();
    }

    protected internal override void OnUpdate()
    {
        StepEntrance(GameTime.DeltaTime);
        // The delegate is made once: a method group here would allocate every frame.
        Utils.BackListener(SceneObject, m_onBack ??= OnClickReturn);
    }

    void ShowVideoState()
    {
        if (!AdsManager.GetInstance().IsWatch) return;
        GameList.ShowFreeText(m_videoTimer);
        PlayAdsTipAni();
    }

    /// <summary>
    /// Rows drop below the page and hidden, then rise back one after another (each shown when its turn
    /// comes, easing out over <see cref="ENTRANCE_TIME"/>). Driven by the page itself, so opening a page
    /// allocates nothing.
    /// </summary>
    public void EntranceAni()
    {
        if (m_rows.Count == 0)
        {
            CollectRows(m_rows);
            foreach (var row in m_rows) m_rowHomes.Add(row.AnchoredPosition.Y);
        }
        for (int i = 0; i < m_rows.Count; i++)
        {
            var row = m_rows[i];
            if (row == null || row.SceneObject.IsDestroyed) continue;
            // The canvas' y grows downwards: the rows come up from below.
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, m_rowHomes[i] + ENTRANCE_DROP);
            row.SceneObject.SetActive(false);
        }
        m_entranceTime = 0f;
    }

    void StepEntrance(float deltaTime)
    {
        if (m_entranceTime < 0f) return;
        m_entranceTime += deltaTime;
        bool running = false;
        for (int i = 0; i < m_rows.Count; i++)
        {
            var row = m_rows[i];
            if (row == null || row.SceneObject.IsDestroyed) continue;
            float local = (m_entranceTime - i * ENTRANCE_STAGGER) / ENTRANCE_TIME;
            if (local <= 0f)
            {
                running = true;
                continue;
            }
            if (local < 1f) running = true;
            float t = MathF.Min(local, 1f);
            float eased = 1f - (1f - t) * (1f - t);
            if (!row.SceneObject.ActiveSelf) row.SceneObject.SetActive(true);
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, m_rowHomes[i] + ENTRANCE_DROP * (1f - eased));
        }
        if (!running) m_entranceTime = -1f;
    }

    /// <summary>Ends the entrance at once (rows at home and shown).</summary>
    public void FinishEntrance() => StepEntrance(float.MaxValue / 4);

    public bool IsEntering => m_entranceTime >= 0f;

    public IReadOnlyList<RectTransform> Rows => m_rows;

    public void OnRefreshAdsTimer(string timer, bool isWatch)
    {
        if (m_videoTimer != null)
        {
            if (AdsManager.GetInstance().IsWatch) GameList.ShowFreeText(m_videoTimer);
            else m_videoTimer.Value = timer;
        }
        if (isWatch) PlayAdsTipAni(); else StopAdsTipsAni();
    }

    public void PlayAdsTipAni()
    {
        if (!ActiveInHierarchyOrNull()) return;
        if (m_adsTipAni != null && m_adsTipAni.IsActive) return;
        m_adsTipAni = MainScene.AttentionLoop(m_video);
    }

    public void StopAdsTipsAni()
    {
        if (m_adsTipAni == null) return;
        m_adsTipAni.Kill();
        m_adsTipAni = null;
        MainScene.ResetAttention(m_video);
    }

    bool ActiveInHierarchyOrNull() => SceneObject != null && SceneObject.ActiveInHierarchy;

    /// <summary>The free-diamond video.</summary>
    public virtual void OnClickAds()
    {
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
        AdsManager.GetInstance().Play(AdsManager.AdType.Stimulate, null, null, VIDEO_AWARD, null);
    }

    /// <summary>Back to the card list.</summary>
    public virtual void OnClickReturn() => GlobalEventHandle.EmitClickPageButtonHandle("main", 0);
}

/// <summary>The one place a page asks for a video; tests hold the completion to look between request and reward.</summary>
public static class PageAds
{
    static Action<AdsManager.AdType, Action, int> s_play = PlayNow;

    public static void Play(AdsManager.AdType type, Action onComplete, int award) => s_play(type, onComplete, award);

    static void PlayNow(AdsManager.AdType type, Action onComplete, int award) =>
        AdsManager.GetInstance().Play(type, onComplete, null, award, null);

    /// <summary>Replaces the scheduler; null puts it back.</summary>
    internal static void UseForTests(Action<AdsManager.AdType, Action, int> play) => s_play = play ?? PlayNow;
}
