/*
 * Shows a score and turns clicks on home, refresh and continue into callbacks set from outside.
 * Home invokes its callback directly, while the other two go through PlayOrRun, which either hands
 * the callback to the ads manager or runs it at once. The three handlers then close the dialog,
 * even when no callback was set.
 */
using System.Globalization;
using Assets.Scripts.GameManager;
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>The in-game pause dialog: the score, and home, restart and continue.</summary>
public class Pause : Component
{
    public Text m_lb_title;
    public Text m_lb_score;
    public Text m_lb_score_value;
    public Button m_btn_home;
    public Button m_btn_refresh;
    public Button m_btn_continue;

    public Action OnClickHomeHandle;
    public Action OnClickRefreshHandle;
    public Action OnClickContinueHandle;

    /// <summary>"{0}" below 1000, grouped thousands from 1000 (1,234).</summary>
    public static string FormatScore(int score) =>
        score < 1000 ? score.ToString(CultureInfo.InvariantCulture) : string.Format(CultureInfo.InvariantCulture, "{0:0,00}", score);

    public void SetScore(int score)
    {
        if (m_lb_score_value != null) m_lb_score_value.Value = FormatScore(score);
    }

    /// <summary>The label above the score takes text id id.</summary>
    public void SetTitle(string id)
    {
        if (m_lb_score == null) return;
        // Reuses the label's LanguageComponent and adds one only when it is missing, so repeated
        // calls change the text id without stacking components.
        var local = m_lb_score.GetComponent<LanguageComponent>() ?? m_lb_score.AddComponent<LanguageComponent>();
        local.SetText(id);
    }

    public void OnClickHome()
    {
        OnClickHomeHandle?.Invoke();
        DialogManager.GetInstance()?.Close(null);
    }

    public void OnClickRefresh()
    {
        PlayOrRun(AdsManager.AdType.Refresh, OnClickRefreshHandle);
        DialogManager.GetInstance()?.Close(null);
    }

    public void OnClickContinue()
    {
        PlayOrRun(AdsManager.AdType.Continue, OnClickContinueHandle);
        DialogManager.GetInstance()?.Close(null);
    }

    static void PlayOrRun(AdsManager.AdType type, Action action)
    {
        // IsRandomStatus picks the path. On the ad path the action is only handed over, and the
        // caller closes the dialog as soon as Play returns.
        if (GM.GetInstance().IsRandomStatus(50)) AdsManager.GetInstance().Play(type, action, null, 5, null);
        else action?.Invoke();
    }
}
