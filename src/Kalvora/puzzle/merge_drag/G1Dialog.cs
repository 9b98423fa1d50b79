using Kalvora.Platform.Core;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>The idle tip dialog: two buttons that forward to the opener and close it.</summary>
public class G1Dialog : Component
{
    public Action? OnClickAdsHandle;
    public Action? OnClickCloseHandle;

    public void OnClickADS()
    {
        OnClickAdsHandle?.Invoke();
        G1Frame.TakeTopOff();
    }

    public void OnClickClose()
    {
        OnClickCloseHandle?.Invoke();
        G1Frame.TakeTopOff();
    }
}

/// <summary>The game's pause menu: score, home, restart, continue.</summary>
public class G1Pause : Component
{
    public Kalvora.Platform.UI.Text? m_txt_score;
    Action? m_home, m_restart, m_resume;

    public void Set(int score, Action onHome, Action onRestart, Action onResume)
    {
        if (m_txt_score != null) m_txt_score.Value = G1Revive.FormatScore(score);
        m_home = onHome;
        m_restart = onRestart;
        m_resume = onResume;
    }

    public void OnClickHome() => Leave(m_home);
    public void OnClickRefresh() => Leave(m_restart);
    public void OnClickContinue() => Leave(m_resume);

    void Leave(Action? then)
    {
        G1Frame.TakeTopOff();
        then?.Invoke();
    }
}
