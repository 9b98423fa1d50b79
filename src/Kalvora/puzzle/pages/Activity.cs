using System.Globalization;
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Monetize;

namespace Kalvora.Puzzle.Pages;

/// <summary>
/// The seven-day login calendar, shown as a page of the hub and, by the daily reset, as a dialog the
/// back key cannot close. A day's button pays only while the day is counted and its reward waits.
/// </summary>
public class Activity : PuzzlePage
{
    public const string AWARD_TEMPLATE = "Prefabs/activityAward";

    /// <summary>The seven day rows, day 1 first.</summary>
    public readonly List<SceneObject> m_items = new();
    /// <summary>Row background colours (index 1 waiting or not counted, 2 taken) for skin 1 and skin 2.</summary>
    public Color[] m_colors = Array.Empty<Color>();
    public Color[] m_colors2 = Array.Empty<Color>();
    /// <summary>Day button colours (closed, claimable) for skin 1 and skin 2.</summary>
    public Color[] m_buttonColors = Array.Empty<Color>();
    public Color[] m_buttonColors2 = Array.Empty<Color>();

    Action m_onSkin;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        m_onSkin = InitUI;
        GlobalEventHandle.DoTransiformSkin += m_onSkin;
        for (int i = 0; i < m_items.Count; i++)
        {
            int day = i + 1;
            m_items[i].Transform.Find("button")?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(() => OnClickDay(day));
        }
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        if (m_onSkin != null) GlobalEventHandle.DoTransiformSkin -= m_onSkin;
        m_onSkin = null;
    }

    protected internal override void OnEnabled()
    {
        InitUI();
        base.OnEnabled();
    }

    protected override void CollectRows(List<RectTransform> rows)
    {
        foreach (var item in m_items) rows.Add(item.RectTransform);
    }

    public void InitUI()
    {
        var days = LoginData.GetInstance().GetSignInData();
        for (int d = 1; d <= LoginData.DAYS && d <= m_items.Count; d++)
            ShowLogin(m_items[d - 1], 0, days[d - 1], d);
    }

    public void ShowLogin(SceneObject obj, int count, int status, int id)
    {
        if (obj == null || !Configs.TActivitys.TryGetValue(id.ToString(CultureInfo.InvariantCulture), out var row)) return;
        var t = obj.Transform;
        var value = t.Find("img_icon/img_bg/txt_value")?.SceneObject.GetComponent<Text>();
        if (value != null) value.Value = string.Format(CultureInfo.InvariantCulture, "{0}", row.Item);
        TaskItem.SetText(t.Find("txt_desc01")?.SceneObject.GetComponent<Text>(), row.Desc);

        bool taken = status == LoginData.DAY_REWARD_TAKEN;
        t.Find("img_finish")?.SceneObject.SetActive(taken);
        var colours = GM.GetInstance().SkinID == 2 ? m_colors2 : m_colors;
        var bg = t.Find("img_item_bg")?.SceneObject.GetComponent<Image>();
        int colour = taken ? 2 : 1;
        if (bg != null && colour < colours.Length) bg.Color = colours[colour];
        TaskItem.SetText(t.Find("button/txt")?.SceneObject.GetComponent<Text>(), taken ? "TXT_NO_50006" : "TXT_NO_20001");
        var button = t.Find("button")?.SceneObject;
        var control = button?.GetComponent<Button>();
        // Only a counted day whose reward waits can be claimed.
        bool open = status == LoginData.DAY_REWARD_WAITING;
        if (control != null) control.Interactable = open;
        var buttonColours = GM.GetInstance().SkinID == 2 ? m_buttonColors2 : m_buttonColors;
        var face = button?.GetComponent<Image>();
        int shade = open ? 1 : 0;
        if (face != null && shade < buttonColours.Length) face.Color = buttonColours[shade];
        var glow = t.Find("img_glow")?.SceneObject;
        glow?.SetActive(status == LoginData.DAY_REWARD_WAITING);
    }

    /// <summary>A day's button: claims it and shows what it paid.</summary>
    public void OnClickDay(int id)
    {
        if (LoginData.GetInstance().GetSignInData()[id - 1] != LoginData.DAY_REWARD_WAITING) return;
        OnClickButton(id);
        ShowAwards(id);
    }

    /// <summary>Pays day id and marks it taken; a day the table does not have pays nothing.</summary>
    public void OnClickButton(int id)
    {
        if (!Configs.TActivitys.TryGetValue(id.ToString(CultureInfo.InvariantCulture), out var row)) return;
        LoginData.GetInstance().SetSignInData(id, LoginData.DAY_REWARD_TAKEN);
        GM.GetInstance().AddDiamond(row.Item, true);
        DotManager.GetInstance()?.CheckLogin();
        InitUI();
    }

    /// <summary>Closing the daily dialog takes the waiting reward along.</summary>
    public void OnClickNo()
    {
        var days = LoginData.GetInstance().GetSignInData();
        int waiting = Array.IndexOf(days, LoginData.DAY_REWARD_WAITING);
        if (waiting >= 0) OnClickButton(waiting + 1);
        DialogManager.GetInstance()?.Close(null);
    }

    /// <summary>A rewarded video of the collection's facade; what it should grant is not settled, so it grants nothing.</summary>
    public void OnClickVideo() => AdManager.ShowRv(() =>
    {
        var days = LoginData.GetInstance().GetSignInData();
        int waiting = Array.IndexOf(days, LoginData.DAY_REWARD_WAITING);
        if (waiting >= 0) Configs.TActivitys.TryGetValue((waiting + 1).ToString(CultureInfo.InvariantCulture), out _);
    });

    /// <summary>As the daily dialog, the return button closes it (taking the reward); as a page it leads home.</summary>
    public override void OnClickReturn()
    {
        var dialogs = DialogManager.GetInstance();
        if (dialogs != null && dialogs.Top == SceneObject)
        {
            OnClickNo();
            return;
        }
        base.OnClickReturn();
    }

    public void ShowAwards(int day)
    {
        var dialogs = DialogManager.GetInstance();
        if (dialogs == null) return;
        var obj = Templates.Instantiate(AWARD_TEMPLATE, dialogs.m_parent);
        var dialog = obj?.GetComponent<ActivityDialog>();
        if (dialog == null) return;
        dialog.Load(day);
        dialogs.show(obj, false);
        dialog.PlayAni();
    }
}

/// <summary>The one-day reward: the day's name, what it paid, a turning glow and an OK button.</summary>
public class ActivityDialog : Component
{
    public Text m_txt_awards;
    public Text m_txt_day;
    public Button m_button;
    public Image m_img_circle;
    /// <summary>Text ids of the day names, day 1 first.</summary>
    public string[] m_languages = Array.Empty<string>();

    protected internal override void OnCreate() => m_button?.OnClick.AddListener(OnClickButton);

    public void Load(int day)
    {
        if (!Configs.TActivitys.TryGetValue(day.ToString(CultureInfo.InvariantCulture), out var row)) return;
        if (m_txt_awards != null) m_txt_awards.Value = "+" + row.Item.ToString(CultureInfo.InvariantCulture);
        if (day >= 1 && day <= m_languages.Length) TaskItem.SetText(m_txt_day, m_languages[day - 1]);
    }

    /// <summary>The glow turns half a turn every two seconds, for as long as the dialog is open.</summary>
    public void PlayAni()
    {
        if (m_img_circle == null) return;
        m_img_circle.Transform.RotateBy(new Vector3(0, 0, 180), 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetTarget(m_img_circle.Transform);
    }

    public void OnClickButton()
    {
        AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
        DialogManager.GetInstance()?.Close(null);
    }
}
