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

    protected internal override void OnDisabled() => StopAdsTipsAni();

    // The delegate is made once: a method group here would allocate every frame.
    protected internal override void OnUpdate() => Utils.BackListener(SceneObject, m_onBack ??= OnClickReturn);

    void ShowVideoState()
    {
        if (!AdsManager.GetInstance().IsWatch) return;
        GameList.ShowFreeText(m_videoTimer);
        PlayAdsTipAni();
    }

    /// <summary>Rows drop below the page and hidden, then rise back one after another.</summary>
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
            Tweens.Kill(row);
            float home = m_rowHomes[i];
            // The canvas' y grows downwards: the rows come up from below.
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, home + ENTRANCE_DROP);
            row.SceneObject.SetActive(false);
            var obj = row.SceneObject;
            row.MoveAnchoredYTo(home, ENTRANCE_TIME).SetDelay(i * ENTRANCE_STAGGER).SetEase(Ease.OutQuad)
                .OnStart(() => obj.SetActive(true)).SetTarget(row);
        }
    }

    /// <summary>Ends the entrance at once (rows at home and shown).</summary>
    public void FinishEntrance()
    {
        for (int i = 0; i < m_rows.Count; i++)
        {
            var row = m_rows[i];
            if (row == null || row.SceneObject.IsDestroyed) continue;
            Tweens.Kill(row);
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, m_rowHomes[i]);
            row.SceneObject.SetActive(true);
        }
    }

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
