/*
 * Runs the result dialog of the column puzzle. The first enable clears the saved game and starts
 * the tips, and Load fills in the numbers. Playing again, going home and the video revive exclude
 * one another through m_done, so only one of them takes effect; the store button is independent of
 * it. NextTip keeps the carousel going by scheduling itself until the dialog is destroyed.
 */
#nullable enable
using System.Numerics;
using Assets.Scripts.GameManager;
using Kalvora.Platform.Core;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Puzzle.MergeColumn;

/// <summary>
/// The column puzzle's result dialog: score and record, a video revive, play again, home and a button
/// to the application's store page.
/// </summary>
public class G2UIManager : Component
{
    public Text m_txt_score_value = null!;
    public Text m_txt_record_value = null!;
    public Button? m_btn_again;
    public Button? m_btn_main;
    public int gameID = 2;
    public Image? m_img_circle;
    public LanguageComponent? m_txt_tips;
    public List<Transform> m_tips_component = new();
    public List<string> m_tips_content = new();
    bool m_begun;
    bool m_done;
    /// <summary>
    /// Counts up without wrapping; NextTip reduces it to an index.
    /// </summary>
    int m_tip;

    /// <summary>
    /// The guard makes this run once, however often the dialog is enabled. The saved id becomes 0
    /// here; OnClickAgain and the revive set it back to gameID.
    /// </summary>
    protected internal override void OnEnabled()
    {
        if (m_begun) return;
        m_begun = true;
        var gm = GM.GetInstance();
        gm.SetSavedGameID(0);
        gm.SaveScore(gameID, 0);
        var model = G2BoardGenerator.GetInstance();
        if (model != null) model.FinishCount = 0;
        AudioManager.GetInstance()?.PlayEffect("sound_eff_victory");
        PlayTips();
    }

    /// <summary>
    /// Ends the tweens targeted at this component, among them the circle's endless fade.
    /// </summary>
    protected internal override void OnDestroyed() => Tweens.Kill(this);

    public void Load(int score, int maxScore)
    {
        m_txt_score_value.Value = G1Revive.FormatScore(score);
        m_txt_record_value.Value = G1Revive.FormatScore(maxScore);
        m_txt_score_value.Transform.LocalScale = new Vector3(0.4f);
        // The score waits at 0.4 of its size for 0.2 s, then springs to full size.
        m_txt_score_value.Transform.ScaleTo(1f, 0.45f).SetEase(Ease.OutBack).SetDelay(0.2f).SetTarget(this);
    }

    public void OnClickAgain()
    {
        if (m_done) return;
        m_done = true;
        GM.GetInstance().SetSavedGameID(gameID);
        G2BoardGenerator.GetInstance()?.StartNewGame();
        DialogManager.GetInstance()?.Close(null);
    }

    /// <summary>
    /// m_done is set only in the callback, so the other buttons keep working if the callback does
    /// not come.
    /// </summary>
    public void OnClickAds()
    {
        if (m_done) return;
        AdsManager.GetInstance().Play(AdsManager.AdType.UseProp, () =>
        {
            // Checked again because another button may have finished the dialog since the press.
            if (m_done) return;
            m_done = true;
            GM.GetInstance().SetSavedGameID(gameID);
            DialogManager.GetInstance()?.Close(null);
            G2BoardGenerator.GetInstance()?.DoVedioRefresh?.Invoke();
        }, null, Constant.CONSATNT_VEDIO_AWARDS, null);
    }

    /// <summary>
    /// Clears the score in the model as well as in the store, and asks for the main page only after
    /// the dialog is closed.
    /// </summary>
    public void OnClickHome()
    {
        if (m_done) return;
        m_done = true;
        var model = G2BoardGenerator.GetInstance();
        if (model != null) model.Score = 0;
        var gm = GM.GetInstance();
        gm.SaveScore(gameID, 0);
        gm.SetSavedGameID(0);
        gm.ResetToNewGame();
        gm.ResetConsumeCount();
        DialogManager.GetInstance()?.Close(null);
        GlobalEventHandle.EmitClickPageButtonHandle("main", 0);
    }

    /// <summary>The application's store page: the collection's store address setting and the application identifier, checked before opening.</summary>
    public void OnClickRate() => PuzzleLinks.OpenStore();

    /// <summary>The tips carousel: the circle breathes and moves to the next of three tips every 4 s.</summary>
    public void PlayTips()
    {
        if (m_img_circle == null || m_tips_component.Count == 0 || m_txt_tips == null) return;
        m_img_circle.SceneObject.SetActive(true);
        m_img_circle.Alpha = 0.3f;
        m_img_circle.FadeTo(1f, 1f).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
        m_tip = 0;
        NextTip();
    }

    void NextTip()
    {
        // The delayed call may arrive after the dialog is gone; returning here also ends the
        // chain.
        if (IsDestroyed) return;
        // Three dots and three texts give 0, 1, 2, 0 and so on. With no texts the Max keeps the
        // divisor at 1, so the circle stays on the first dot and the check below skips the text.
        int i = m_tip % Math.Min(m_tips_component.Count, Math.Max(1, m_tips_content.Count));
        m_img_circle!.Transform.LocalPosition = m_tips_component[i].LocalPosition;
        if (i < m_tips_content.Count) m_txt_tips!.SetText(m_tips_content[i]);
        m_tip++;
        CallLater(NextTip, 4f);
    }
}
