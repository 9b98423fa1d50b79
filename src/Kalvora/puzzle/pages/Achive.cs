/*
 * Shows each achievement chain as a row and pays out a finished stage when its button is pressed.
 * A row keeps no progress of its own: BindDataToUI reads the chain's record from AchiveData and
 * its stage from Configs.TAchives, then draws from those two. That runs on creation, when the page
 * is enabled, on a skin change, and when a refresh event carries the row's type. OnClickButton
 * reads the record afresh, so a claim rests on the stored status and not on what is drawn.
 */
using System.Globalization;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Pages;

/// <summary>The achievement page: one row per achievement chain, showing its current stage.</summary>
public class Achive : PuzzlePage
{
    public readonly List<AchiveItem> m_items = new();

    protected internal override void OnEnabled()
    {
        foreach (var item in m_items) item.BindDataToUI();
        base.OnEnabled();
    }

    protected override void CollectRows(List<RectTransform> rows)
    {
        foreach (var item in m_items) rows.Add(item.RectTransform);
    }
}

/// <summary>One achievement chain: stage icon, title, description, progress against the stage's target, reward and button.</summary>
public class AchiveItem : Component
{
    public int type;
    public Image img_progress;
    public Text txt_src;
    /// <summary>
    /// Holds the stage numeral, not the target; txt_src shows value and target together.
    /// </summary>
    public Text txt_dst;
    public Text txt_title;
    public Text txt_desc;
    public Text txt_finish;
    public Text txt_awards;
    public Text m_btn_txt;
    public Button btn_get;
    public Image btn_image;
    public Image img_icon;
    /// <summary>Stage icons, stage 1 first; later stages keep the last one.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();
    /// <summary>
    /// Button colours indexed by status: 0 in progress, 1 claimable, 2 taken. m_btnColors2 has the
    /// same order for skin 2.
    /// </summary>
    public Color[] m_btnColors = Array.Empty<Color>();
    public Color[] m_btnColors2 = Array.Empty<Color>();
    /// <summary>The stamp shown once the whole chain is taken.</summary>
    public SceneObject img_finish;

    /// <summary>
    /// Kept in fields because OnDestroyed has to remove the very delegates OnCreate added; a newly
    /// written lambda would not match.
    /// </summary>
    Action<int> m_onRefresh;
    Action m_onSkin;

    protected internal override void OnCreate()
    {
        m_onRefresh = t => { if (t == type) BindDataToUI(); };
        m_onSkin = BindDataToUI;
        GlobalEventHandle.OnRefreshAchiveHandle += m_onRefresh;
        GlobalEventHandle.DoTransiformSkin += m_onSkin;
        btn_get?.OnClick.AddListener(OnClickButton);
        BindDataToUI();
    }

    protected internal override void OnDestroyed()
    {
        GlobalEventHandle.OnRefreshAchiveHandle -= m_onRefresh;
        GlobalEventHandle.DoTransiformSkin -= m_onSkin;
    }

    TAchive Stage(LocalData record) => Configs.TAchives.GetValueOrDefault(record.key.ToString(CultureInfo.InvariantCulture));

    public void BindDataToUI()
    {
        var record = AchiveData.GetInstance().Get(type);
        var stage = Stage(record);
        if (stage == null)
        {
            // A record the table does not know is not shown.
            SceneObject.SetActive(false);
            return;
        }

        // A value of 30 against a target of 120 fills 0.25, and 150 is clamped to 1. A target of
        // zero or less shows a full bar instead of dividing by it.
        if (img_progress != null) img_progress.FillAmount = stage.Value > 0 ? Math.Clamp(record.value / (float)stage.Value, 0f, 1f) : 1f;
        if (txt_src != null) txt_src.Value = record.value.ToString(CultureInfo.InvariantCulture) + "/" + stage.Value.ToString(CultureInfo.InvariantCulture);
        TaskItem.SetText(txt_title, stage.Title);
        TaskItem.SetText(txt_desc, stage.Desc);
        if (txt_awards != null) txt_awards.Value = string.Format(CultureInfo.InvariantCulture, "{0}", stage.Item);
        // The last two digits of the ID are the stage number: with four icons, ID 203 gives index
        // 2 and ID 207 stays on index 3. A remainder of 0 is raised to 1, so the index cannot go
        // negative.
        if (img_icon != null && sprites.Length > 0)
            img_icon.Sprite = sprites[Math.Max(1, Math.Min(stage.ID % 100, sprites.Length)) - 1];
        if (txt_dst != null) txt_dst.Value = Roman(stage.ID % 100);

        int colour;
        string label;
        switch (record.status)
        {
            case AchiveData.ACHIVE_STATUS_FINISHING: label = "TXT_NO_20001"; colour = 0; break;
            case AchiveData.ACHIVE_STATUS_FINISHED: label = "TXT_NO_20001"; colour = 1; break;
            case AchiveData.ACHIVE_STATUS_RECEIVED: label = "TXT_NO_20004"; colour = 2; break;
            // An unknown status leaves the button, stamp and pulse as they were, though the
            // progress and texts above are already updated.
            default: return;
        }
        TaskItem.SetText(m_btn_txt, label);
        var colours = GM.GetInstance().SkinID == 2 ? m_btnColors2 : m_btnColors;
        if (btn_image != null && colour < colours.Length) btn_image.Color = colours[colour];
        img_finish?.SetActive(record.status == AchiveData.ACHIVE_STATUS_RECEIVED);
        ClaimPulse.Set(btn_get, record.status == AchiveData.ACHIVE_STATUS_FINISHED);
        txt_finish?.SceneObject.SetActive(record.status == AchiveData.ACHIVE_STATUS_RECEIVED);
    }

    /// <summary>The stage number as the badge shows it.</summary>
    static string Roman(int n) => n switch
    {
        1 => "I", 2 => "II", 3 => "III", 4 => "IV", 5 => "V", 6 => "VI", 7 => "VII", 8 => "VIII", 9 => "IX", 10 => "X",
        _ => n.ToString(CultureInfo.InvariantCulture),
    };

    public void OnClickButton()
    {
        var record = AchiveData.GetInstance().Get(type);
        switch (record.status)
        {
            case AchiveData.ACHIVE_STATUS_FINISHING:
                ToastManager.Show("TXT_NO_50016", true);
                return;
            case AchiveData.ACHIVE_STATUS_RECEIVED:
                ToastManager.Show("TXT_NO_50017", true);
                return;
            case AchiveData.ACHIVE_STATUS_FINISHED:
                var stage = Stage(record);
                // Finish must succeed before anything is paid, so a refused claim grants no
                // diamonds. The stage is looked up first, which ties the reward to the stage being
                // claimed even if Finish changes the record.
                if (stage == null || !AchiveData.GetInstance().Finish(type)) return;
                GM.GetInstance().AddDiamond(stage.Item, true);
                Utils.ShowVideoConfirm(stage.Item, "TXT_NO_50015", ConfirmType.VIDEO2);
                BindDataToUI();
                AudioManager.GetInstance()?.PlayEffect("sound_eff_achive");
                return;
        }
    }
}
