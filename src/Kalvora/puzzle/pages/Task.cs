/*
 * Shows the daily tasks and pays their rewards. The page rebinds its rows when enabled and on the
 * GlobalTimer reset; a row also rebinds itself on creation, on a skin change, when
 * OnRefreshTaskHandle carries its id, and after a claim. These paths meet in BindDataToUI, which
 * joins the config row and the TaskData record that share the row's id. A click acts on the
 * record's status, and a finished task goes through an ad to OnAdFinished, where the diamonds are
 * added.
 */
using System.Globalization;
using Assets.Scripts.GameManager;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Pages;

/// <summary>The daily task page: one row per task, rebound whenever the daily reset rewrites the tasks.</summary>
public class Task : PuzzlePage
{
    public readonly List<TaskItem> items = new();
    public RectTransform m_videoButton;

    Action m_onReset;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        m_onReset = Refresh;
        GlobalTimer.GetInstance().AddRefreshHandle(m_onReset);
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        if (m_onReset != null) GlobalTimer.GetInstance().RemoveRefreshHandle(m_onReset);
        m_onReset = null;
    }

    protected internal override void OnEnabled()
    {
        // Rows are bound before the base class runs, so it starts with current texts and bars.
        Refresh();
        base.OnEnabled();
    }

    protected override void CollectRows(List<RectTransform> rows)
    {
        foreach (var item in items) rows.Add(item.RectTransform);
    }

    public void Refresh()
    {
        foreach (var item in items) item.BindDataToUI();
    }
}

/// <summary>One daily task: description, progress bar and count, reward, and the go / claim / done button.</summary>
public class TaskItem : Component
{
    /// <summary>
    /// Key of both the config row and the TaskData record; 0 means no task, and binding then does
    /// nothing.
    /// </summary>
    public int id;
    public Image img_pregress;
    public Text txt_desc;
    public Text txt_progress;
    public Text txt_awards;
    public Button button;
    public Image btn_image;
    public Text btn_txt;
    /// <summary>Button colours (in progress, claimable, taken) for skin 1 and for skin 2.</summary>
    public Color[] m_colors = Array.Empty<Color>();
    public Color[] m_colors2 = Array.Empty<Color>();
    /// <summary>The "done" stamp shown once the reward is taken.</summary>
    public SceneObject img_done;

    Action<int> m_onRefresh;
    Action m_onSkin;

    protected internal override void OnCreate()
    {
        m_onRefresh = DoRefresh;
        m_onSkin = BindDataToUI;
        GlobalEventHandle.OnRefreshTaskHandle += m_onRefresh;
        GlobalEventHandle.DoTransiformSkin += m_onSkin;
        button?.OnClick.AddListener(OnClickButton);
        BindDataToUI();
    }

    protected internal override void OnDestroyed()
    {
        // The events are static, so a row left subscribed would still be called, and kept in
        // memory, after its destruction.
        GlobalEventHandle.OnRefreshTaskHandle -= m_onRefresh;
        GlobalEventHandle.DoTransiformSkin -= m_onSkin;
    }

    public void DoRefresh(int taskId)
    {
        if (taskId == id) BindDataToUI();
    }

    /// <summary>
    /// Null for id 0 or an id the table lacks; callers must check. Keys are the id as invariant
    /// decimal text, so 12 looks up "12".
    /// </summary>
    TTask Row() => id == 0 ? null : Configs.TTasks.GetValueOrDefault(id.ToString(CultureInfo.InvariantCulture));

    public void BindDataToUI()
    {
        var row = Row();
        if (row == null) return;
        var record = TaskData.GetInstance().Get(id);

        if (txt_awards != null) txt_awards.Value = string.Format(CultureInfo.InvariantCulture, "{0}", row.Item);
        SetText(txt_desc, row.Desc);
        // Progress past the target is capped: 7 of 5 shows as "5/5".
        int shown = Math.Min(record.value, row.Value);
        if (txt_progress != null) txt_progress.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", shown, row.Value);
        // The float cast avoids integer division, so 3 of 5 fills 0.6. A target of 0 shows a full
        // bar instead of dividing by zero.
        if (img_pregress != null) img_pregress.FillAmount = row.Value > 0 ? Math.Clamp(record.value / (float)row.Value, 0f, 1f) : 1f;

        int colour;
        string label;
        // The status picks the label and an index into the skin's colour list. An unknown status
        // leaves the button, stamp and pulse as they were, though the texts and bar above are
        // already updated.
        switch (record.status)
        {
            case TaskData.TASK_STATUS_FINISHING: label = "TXT_NO_20002"; colour = 0; break;
            case TaskData.TASK_STATUS_FINISHED: label = "TXT_NO_20001"; colour = 1; break;
            case TaskData.TASK_STATUS_RECEIVED: label = "TXT_NO_20004"; colour = 2; break;
            default: return;
        }
        SetText(btn_txt, label);
        // Skin 2 has its own list and any other skin id uses m_colors. A list too short for the
        // index leaves the button's colour alone.
        var colours = GM.GetInstance().SkinID == 2 ? m_colors2 : m_colors;
        if (btn_image != null && colour < colours.Length) btn_image.Color = colours[colour];
        img_done?.SetActive(record.status == TaskData.TASK_STATUS_RECEIVED);
        ClaimPulse.Set(button, record.status == TaskData.TASK_STATUS_FINISHED);
    }

    internal static void SetText(Text text, string textId)
    {
        if (text == null) return;
        var local = text.GetComponent<LanguageComponent>();
        if (local != null) local.SetText(textId);
        else text.Value = Language.GetInstance().GetText(textId);
    }

    public void OnClickButton()
    {
        var record = TaskData.GetInstance().Get(id);
        switch (record.status)
        {
            case TaskData.TASK_STATUS_FINISHING:
                AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
                GlobalEventHandle.EmitDoClickBottom();
                break;
            case TaskData.TASK_STATUS_FINISHED:
                AudioManager.GetInstance()?.PlayEffect("sound_eff_task");
                // Nothing is paid at the click; the claim waits for the ad's callback.
                PageAds.Play(AdsManager.AdType.GetTask, OnAdFinished, 5);
                break;
            case TaskData.TASK_STATUS_RECEIVED:
                ToastManager.Show("TXT_NO_50006", true);
                break;
        }
    }

    /// <summary>The ad is over: claim now. A task rewritten meanwhile (the daily reset) pays nothing.</summary>
    void OnAdFinished()
    {
        var row = Row();
        // Finish must succeed before any diamonds are added, and it is not called when the row is
        // missing.
        if (row == null || !TaskData.GetInstance().Finish(id))
        {
            GlobalEventHandle.EmitDoClickBottom();
            return;
        }
        GM.GetInstance().AddDiamond(row.Item, true);
        // The row may have been destroyed while the ad ran. The reward is still paid; only the
        // repaint is skipped.
        if (!SceneObject.IsDestroyed) BindDataToUI();
    }
}

/// <summary>A claimable row's button breathes gently until it is claimed.</summary>
static class ClaimPulse
{
    public static void Set(Component button, bool on)
    {
        if (button == null) return;
        var t = button.Transform;
        bool running = Tweens.IsTweening(t);
        // The running tween is itself the on/off state, so repeated binds with the same status do
        // not restart the animation.
        if (on == running) return;
        Tweens.Kill(t);
        // A tween killed mid-breath would leave the button enlarged, so the scale goes back to one
        // first.
        t.LocalScale = System.Numerics.Vector3.One;
        if (on) t.ScaleTo(1.07f, 0.55f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(t);
    }
}
