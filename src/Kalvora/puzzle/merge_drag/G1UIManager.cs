/*
 * Drives the result dialog from its first enabling to one of its exits. OnEnabled fixes the revive
 * price, drops the saved game and starts the tips; Load fills in the scores. The diamond, video,
 * home and again handlers share m_done: the first to go through sets it, and later clicks do
 * nothing.
 */
#nullable enable
using System.Globalization;
using System.Numerics;
using Assets.Scripts.GameManager;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Shell;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// The drag puzzle's result dialog: score and record, a diamond revive whose price doubles with every
/// payment in the game (100, 200, 400, …), a video revive, play again and home.
/// </summary>
public class G1UIManager : Component
{
    public Text m_txt_score_value = null!;
    public Text m_txt_record_value = null!;
    public Text m_txt_needGEM = null!;
    public Image? m_img_circle;
    public LanguageComponent? m_txt_tips;
    double m_needGEM;
    public int gameID = 1;
    public List<Transform> m_tips_component = new();
    public List<string> m_tips_content = new();
    bool m_begun;
    bool m_done;
    int m_tip;

    public double NeedGEM => m_needGEM;

    protected internal override void OnEnabled()
    {
        // Enabling the dialog again must not reset the saved game, replay the sound or start a
        // second tips chain.
        if (m_begun) return;
        m_begun = true;
        var gm = GM.GetInstance();
        // The price is fixed for this dialog; a payment raises ConsumeCount and so only affects
        // the next one. After two payments it is the base times 4.
        m_needGEM = Constant.CONSATNT_CONSUME_BASE * Math.Pow(2, gm.ConsumeCount);
        m_txt_needGEM.Value = ((long)m_needGEM).ToString(CultureInfo.InvariantCulture);
        // With saved ID 0, the model's next load starts a new game instead of reading the stored
        // board.
        gm.SetSavedGameID(0);
        gm.SaveScore(gameID, 0);
        var model = Game1DataLoader.GetInstance();
        if (model != null) model.FinishCount = 0;
        AudioManager.GetInstance()?.PlayEffect("sound_eff_victory");
        PlayTips();
    }

    /// <summary>
    /// The circle's fade loops without end and is bound to this object, as is the score's pop, so
    /// both have to end with it.
    /// </summary>
    protected internal override void OnDestroyed() => Tweens.Kill(this);

    public void Load(int score, int maxScore)
    {
        m_txt_score_value.Value = G1Revive.FormatScore(score);
        m_txt_record_value.Value = G1Revive.FormatScore(maxScore);
        m_txt_score_value.Transform.LocalScale = new Vector3(0.4f);
        m_txt_score_value.Transform.ScaleTo(1f, 0.45f).SetEase(Ease.OutBack).SetDelay(0.2f).SetTarget(this);
    }

    public void OnClickDiamond()
    {
        if (m_done) return;
        int price = (int)m_needGEM;
        // A refused payment leaves m_done unset, so the player can still pick another way out.
        if (!G1Revive.PayAndRevive(price, gameID))
        {
            G1Frame.Toast("TXT_NO_50001");
            return;
        }
        m_done = true;
        GM.GetInstance().AddConsumeCount();
        G1Frame.TakeTopOff();
    }

    public void OnClickAds()
    {
        if (m_done) return;
        G1Frame.PlayVideo(AdsManager.AdType.ResetLife, Constant.CONSATNT_VEDIO_AWARDS, () =>
        {
            // Checked again because the callback runs later than the click, and another button may
            // have closed the dialog by then.
            if (m_done) return;
            m_done = true;
            // Price 0, and ConsumeCount is left alone, so a video revive does not make the next
            // diamond revive dearer.
            G1Revive.PayAndRevive(0, gameID);
            G1Frame.Close();
        });
    }

    public void OnClickHome()
    {
        if (m_done) return;
        m_done = true;
        var model = Game1DataLoader.GetInstance();
        if (model != null) model.Score = 0;
        ClearSavedGame();
        G1Frame.Close();
        G1Frame.GoMain();
    }

    public void OnClickAgain()
    {
        if (m_done) return;
        m_done = true;
        // Must come before StartNewGame, which stores saved ID 1 and the new board; clearing
        // afterwards would undo that. It also resets the revive count, which StartNewGame leaves
        // as it is.
        ClearSavedGame();
        var model = Game1DataLoader.GetInstance();
        if (model != null)
        {
            model.Score = 0;
            model.StartNewGame();
        }
        G1Frame.TakeTopOff();
    }

    void ClearSavedGame()
    {
        var gm = GM.GetInstance();
        gm.SaveScore(gameID, 0);
        gm.SetSavedGameID(0);
        gm.ResetToNewGame();
        gm.ResetConsumeCount();
    }

    /// <summary>The application's store page (the collection's store address setting and the application identifier).</summary>
    public void OnClickShare() => Kalvora.Puzzle.Hub.PuzzleLinks.OpenStore();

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
        if (IsDestroyed) return;
        // Cycles over the positions that have a text: 3 positions and 2 texts give 0, 1, 0, 1.
        // With no texts the inner Max keeps the divisor at 1, so the circle stays at position 0
        // and the text is unchanged.
        int i = m_tip % Math.Min(m_tips_component.Count, Math.Max(1, m_tips_content.Count));
        m_img_circle!.Transform.LocalPosition = m_tips_component[i].LocalPosition;
        if (i < m_tips_content.Count) m_txt_tips!.SetText(m_tips_content[i]);
        m_tip++;
        // Each call schedules the next; the IsDestroyed check above ends the chain.
        CallLater(NextTip, 4f);
    }
}
