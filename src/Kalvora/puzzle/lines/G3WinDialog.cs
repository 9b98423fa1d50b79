/*
 * Pays for a won level and takes the player onward. Load and IsShowAward have to be called while
 * the dialog is still inactive, because OnCreate pays the award from the values they set. Each
 * button then clears the board, raises the event that refreshes the level list, and closes the
 * dialog.
 */
using Kalvora.Ads;
using Monetize;
using Kalvora.Platform.Core;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Lines;

/// <summary>The dialog after a won level: the award the first time, then next level, play again or home.</summary>
public class G3WinDialog : Component
{
    public int gameID = G3BoardGenerator.GAME_ID;
    public int m_level = 1;
    public int m_next;
    public int m_lv;
    public int m_award;
    public int m_exp;
    public bool isShowAward;
    public Text m_txt_coin;
    public SceneObject panel_award;
    // A carousel of tips that nothing starts.
    public Image m_img_circle;
    public Text m_txt_tips;
    public Component m_tips_component;
    public SceneObject m_tips_content;

    public int Level => m_level;
    public int Next => m_next;
    public int Lv => m_lv;
    public int Award => m_award;
    public int Exp => m_exp;

    public void Load(int score, int next, int lv, int award, int exp)
    {
        m_level = score;
        m_next = next;
        m_lv = lv;
        m_award = award;
        m_exp = exp;
        if (m_txt_coin != null) m_txt_coin.Value = "+ " + award;
        if (score > 15) GM.GetInstance().SetFirstFinishGame();
    }

    public void IsShowAward(bool show)
    {
        isShowAward = show;
        panel_award?.SetActive(show);
    }

    protected internal override void OnCreate()
    {
        // The level is over, so LinePuzzleScreen must not reopen it at the next start; OnClickNext
        // marks the game as running again.
        GM.GetInstance().SetSavedGameID(0);
        if (isShowAward)
        {
            GM.GetInstance().AddDiamond(m_award, true);
            GM.GetInstance().AddExp(m_exp);
        }
        AudioManager.GetInstance()?.PlayEffect("sound_eff_popup");
        // Incremental loops carry on from the last angle: half a turn every 2 seconds, a full turn
        // in 4, with no jump back.
        if (m_img_circle != null)
            m_img_circle.Transform.RotateBy(new System.Numerics.Vector3(0, 0, 180), 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }

    public void OnClickNext()
    {
        Log.Line("On next lv");
        GM.GetInstance().SetSavedGameID(gameID);
        var model = G3BoardGenerator.GetInstance();
        model?.DestroyMap();
        // The old map is cleared before this. When m_next is not in the table no level starts, but
        // the dialog still closes.
        if (Configs.TG00301.TryGetValue(m_next.ToString(), out var next)) model?.StartNewGame(next.ID);
        GlobalEventHandle.EmitDoRefreshCheckPoint(m_lv);
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
        DialogManager.GetInstance()?.Close(null);
        // Shown when m_level is a multiple of 5, such as 10.
        if (m_level % 5 == 0) AdManager.ShowInterstitial();
    }

    public void OnClickAgain()
    {
        // Pays 5 diamonds and then goes on to m_next through OnClickNext; the won level is not
        // replayed.
        GM.GetInstance().AddDiamond(5, true);
        GlobalEventHandle.EmitDoRefreshCheckPoint(m_lv);
        OnClickNext();
    }

    public void OnClickHome()
    {
        G3BoardGenerator.GetInstance()?.DestroyMap();
        GM.GetInstance().SetSavedGameID(0);
        GM.GetInstance().ResetConsumeCount();
        // With the board showing, LinePuzzleScreen answers "main" by returning to the level list.
        GlobalEventHandle.EmitClickPageButtonHandle("main", 0);
        GlobalEventHandle.EmitDoRefreshCheckPoint(m_lv);
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
        DialogManager.GetInstance()?.Close(null);
    }
}
