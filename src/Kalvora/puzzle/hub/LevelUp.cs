/*
 * Shows the player's current level and the diamonds its table row pays, with a pulsing glow.
 * InitUI runs once, on the first enable, and fills the texts from GM and Configs.TPlayers.
 * OnClickOK looks the row up again when it pays, so the shown and paid amounts match only while
 * the level stays the same. It then resumes the column game if GameId is 2, the counterpart of the
 * pause in MainScene.OnAddExp, and closes the dialog.
 */
using System.Globalization;
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>Announces a new player level and pays the level's diamonds when the player taps OK.</summary>
public class LevelUp : Component
{
    public const string TEMPLATE = "Prefabs/LevelUp";

    /// <summary>
    /// Pauses (true) or resumes (false) the column-drop game while a level-up dialog covers it; set by that
    /// game while its panel exists.
    /// </summary>
    public static Action<bool> PauseColumnGame;

    public Image m_img_cirlce;
    public Text m_txt_lv_value;
    public Text m_txt_awards;
    bool m_shown;

    protected internal override void OnEnabled()
    {
        if (m_shown) return;
        m_shown = true;
        InitUI();
    }

    protected internal override void OnDestroyed() => Tweens.Kill(this);

    public void InitUI()
    {
        var gm = GM.GetInstance();
        if (m_txt_lv_value != null) m_txt_lv_value.Value = string.Format(CultureInfo.InvariantCulture, "Level {0}", gm.Lv);
        if (m_txt_awards != null && Row() is TPlayer row)
            m_txt_awards.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", row.Item);
        if (m_img_cirlce == null) return;

        var glow = m_img_cirlce;
        Tweens.Kill(this);
        // One loop lasts 2 s: 1 s of growth and fade, then 1 s of rest. The callback restores
        // scale and alpha first, because the fade ends at alpha 0.
        Tweens.Sequence()
            .AppendCallback(() =>
            {
                glow.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
                glow.Alpha = 1f;
            })
            .Append(glow.FadeTo(0f, 1f))
            .Join(glow.Transform.ScaleTo(1.2f, 1f))
            .AppendInterval(1f)
            .SetLoops(-1)
            .SetTarget(this);
    }

    static TPlayer Row() =>
        Configs.TPlayers.TryGetValue(GM.GetInstance().Lv.ToString(CultureInfo.InvariantCulture), out var row) ? row : null;

    public void OnClickOK()
    {
        if (Row() is TPlayer row) GM.GetInstance().AddDiamond(row.Item, true);
        if (GM.GetInstance().GameId == 2) PauseColumnGame?.Invoke(false);
        DialogManager.GetInstance()?.Close(null);
    }
}
