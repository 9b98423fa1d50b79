#nullable enable
using System.Numerics;
using Kalvora.Ads;
using Kalvora.Platform.Core;
using Monetize;
using Assets.Scripts.GameManager;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// The revive dialog at the end of a game of either number puzzle: one revive, by video or by
/// diamonds, offered while a ten-second bar runs out; then the game's result dialog.
/// </summary>
public class Finish : Component
{
    const float CountdownSeconds = 10f;

    int m_gameID = 1;
    int m_number = 1;
    int m_type = 1;
    public G1Block? m_g00101;
    /// <summary>The column puzzle's cell view; shown for game 2.</summary>
    public SceneObject? m_g00201;
    public Image m_progress = null!;
    public SceneObject m_btn_continue = null!;
    public SceneObject m_btn_coins = null!;
    public SceneObject m_btn_no = null!;
    bool m_begun;
    bool m_done;

    /// <summary>The column puzzle's revive; set by that game while it is on screen.</summary>
    public static Action? ColumnRevive;
    /// <summary>Opens the column puzzle's result dialog; set by that game while it is on screen.</summary>
    public static Action? ShowColumnResult;

    public int GameID { get => m_gameID; set => m_gameID = value; }
    public int Number { get => m_number; set => m_number = value; }
    public int Type => m_type;

    public void Load(int gameId, int number)
    {
        var gm = GM.GetInstance();
        gm.SetSavedGameID(0);
        gm.SaveScore(gameId, 0);
        m_gameID = gameId;
        m_number = number;
        m_g00201?.SetActive(gameId == 2);
        if (m_g00101 != null)
        {
            m_g00101.SceneObject.SetActive(gameId != 2);
            if (gameId != 2)
            {
                m_g00101.Init(number, 12);
                m_g00101.Transform.LocalPosition = Vector3.Zero;
                m_g00101.RemoveClick();
            }
        }
    }

    protected internal override void OnEnabled()
    {
        if (m_begun) return;
        m_begun = true;
        m_type = G1Frame.IsRewardedLoaded() ? 1 : 2;
        m_btn_continue.SetActive(false);
        m_btn_coins.SetActive(false);
        m_progress.FillAmount = 1f;
        m_progress.FillTo(0f, CountdownSeconds).SetEase(Ease.Linear).SetTarget(this).OnComplete(OnClickAgain);
        var button = m_type == 1 ? m_btn_continue : m_btn_coins;
        button.SetActive(true);
        Tweens.Sequence().SetTarget(this).SetLoops(-1)
            .Append(button.Transform.ScaleTo(1.1f, 1f).SetEase(Ease.InOutSine))
            .Append(button.Transform.ScaleTo(1f, 1f).SetEase(Ease.InOutSine));
        m_btn_no.Transform.LocalScale = Vector3.Zero;
        m_btn_no.Transform.ScaleTo(1f, 0.2f).SetDelay(2f).SetEase(Ease.OutBack).SetTarget(this);
        GM.GetInstance().SetFirstFinishGame();
    }

    protected internal override void OnDestroyed() => Tweens.Kill(this);

    /// <summary>The video revive.</summary>
    public void OnClickAds()
    {
        if (m_done) return;
        if (m_gameID == 2)
        {
            AdManager.ShowRv(() =>
            {
                m_done = true;
                GM.GetInstance().SetSavedGameID(2);
                StopCountdown();
                G1Frame.Close();
                ColumnRevive?.Invoke();
            }, () => G1Frame.Toast("TXT_NO_50014"));
            return;
        }
        Revive(0);
    }

    /// <summary>The diamond revive: needs 100 diamonds and pays them.</summary>
    public void OnClickCoin()
    {
        if (m_done) return;
        if (!GM.GetInstance().isFullGEM(Constant.CONSATNT_RELIFE))
        {
            G1Frame.Toast("TXT_NO_50001");
            return;
        }
        if (m_gameID == 2)
        {
            if (!Kalvora.Platform.Store.Prefs.Transaction(() =>
                {
                    GM.GetInstance().SetSavedGameID(2);
                    GM.GetInstance().ConsumeGEM(Constant.CONSATNT_RELIFE);
                })) return;
            m_done = true;
            StopCountdown();
            G1Frame.Close();
            ColumnRevive?.Invoke();
            return;
        }
        Revive(Constant.CONSATNT_RELIFE);
    }

    void Revive(int price)
    {
        if (!G1Revive.PayAndRevive(price, m_gameID))
        {
            G1Frame.Toast("TXT_NO_50001");
            return;
        }
        m_done = true;
        StopCountdown();
        G1Frame.Close();
    }

    /// <summary>Declined, or the bar ran out: an advertisement after the first two finished games, then the result.</summary>
    public void OnClickAgain()
    {
        if (m_done) return;
        m_done = true;
        StopCountdown();
        if (GM.GetInstance().IsFirstFinishGame()) ShowFinish();
        else G1Frame.PlayScheduled(AdsManager.AdType.Finish, Constant.CONSATNT_VEDIO_AWARDS, ShowFinish);
    }

    public void ShowFinish()
    {
        m_done = true;
        StopCountdown();
        int game = m_gameID;
        G1Frame.Close(() =>
        {
            if (game == 2)
            {
                ShowColumnResult?.Invoke();
                return;
            }
            var model = Game1DataLoader.GetInstance();
            var result = G1Frame.Open(G1Templates.Result)?.GetComponent<G1UIManager>();
            if (model != null) result?.Load(model.Score, model.MaxScore);
        });
    }

    void StopCountdown() => Tweens.Kill(this);

    /// <summary>Logged as the debug build does when the application gains or loses focus.</summary>
    public void OnApplicationFocus(bool focus) => Log.Line(focus ? "unit ads true" : "unit ads false");
}
