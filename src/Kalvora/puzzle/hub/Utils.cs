using Assets.Scripts.GameManager;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Input;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>Builders of the puzzle collection's dialogs, and the back-key rule every page follows.</summary>
public static class Utils
{
    public const string CONFIRM = "Prefabs/confirm";
    public const string CONFIRM_VIDEO = "Prefabs/confirm02";
    public const string PAUSE = "Prefabs/pause";
    public const string LOGIN = "Prefabs/activity";
    public const string AD_SIMULATOR = "Prefabs/ADSimulator";

    /// <summary>Builds a dialog template and opens it; null (with a log line) without a dialog layer.</summary>
    static SceneObject Open(string template, bool isIgnoreBack, Action<SceneObject> configure = null)
    {
        var manager = DialogManager.GetInstance();
        if (manager == null)
        {
            Log.Line($"No dialog layer to show \"{template}\".");
            return null;
        }
        var obj = Templates.Instantiate(template, manager.m_parent);
        if (obj == null) return null;
        configure?.Invoke(obj);
        manager.show(obj, isIgnoreBack);
        return obj;
    }

    public static void ShowConfirm(Action confirmCallFunc, string text, bool isID) =>
        Open(CONFIRM, false, obj =>
        {
            var confirm = obj.GetComponent<Confirm>();
            if (confirm == null) return;
            confirm.SetType(ConfirmType.OK);
            confirm.SetText(text, isID);
            confirm.SetCallFunc(confirmCallFunc, null);
        });

    public static void ShowConfirmOrCancel(Action confirmCallFunc, Action cancelConfirm, string text, bool isID) =>
        Open(CONFIRM, false, obj =>
        {
            var confirm = obj.GetComponent<Confirm>();
            if (confirm == null) return;
            confirm.SetType(ConfirmType.OkAndCancel);
            confirm.SetText(text, isID);
            confirm.SetCallFunc(confirmCallFunc, cancelConfirm);
        });

    /// <summary>A video offer: its OK or video button plays a rewarded video that pays value diamonds.</summary>
    public static void ShowVideoConfirm(int value, string txtID, ConfirmType type) =>
        Open(CONFIRM_VIDEO, false, obj =>
        {
            var confirm = obj.GetComponent<Confirm>();
            if (confirm == null) return;
            confirm.SetType(type);
            confirm.SetText(txtID, true);
            confirm.SetValue(value);
            confirm.SetCallFunc(() => AdsManager.GetInstance().Play(AdsManager.AdType.MultiAwards, null, null, value, null), null);
        });

    public static Pause ShowPause(int score, Action homeCallFunc, Action refreshCallFunc, Action continueCallFunc)
    {
        Pause pause = null;
        Open(PAUSE, false, obj =>
        {
            pause = obj.GetComponent<Pause>();
            if (pause == null) return;
            pause.SetScore(score);
            pause.OnClickHomeHandle = homeCallFunc;
            pause.OnClickRefreshHandle = refreshCallFunc;
            pause.OnClickContinueHandle = continueCallFunc;
        });
        return pause;
    }

    /// <summary>The daily login dialog, when a reward waits and the player is not new today; the back key cannot close it.</summary>
    public static void ShowLoginRewards()
    {
        if (GM.GetInstance().IsNewUser()) return;
        if (!DotManager.HasWaitingLoginReward()) return;
        Open(LOGIN, true);
    }

    /// <summary>The simulated advertisement, where the platform has no advertising of its own.</summary>
    public static bool ShowWinAds() => Open(AD_SIMULATOR, false) != null;

    /// <summary>The back key for a page: only while the page is shown, on the frame the key is released.</summary>
    public static void BackListener(SceneObject activty, Action action)
    {
        if (activty == null || !activty.ActiveInHierarchy) return;
        if (!Input.GetKeyUp(Key.Escape)) return;
        AndroidBack(action);
    }

    /// <summary>No dialog: run action. A dialog that allows it: close it. A dialog that ignores the back key: nothing.</summary>
    public static void AndroidBack(Action action)
    {
        var manager = DialogManager.GetInstance();
        if (manager == null || !manager.IsShow())
        {
            action?.Invoke();
            return;
        }
        if (!manager.isIgnoreBack()) manager.Close(null);
    }

    /// <summary>
    /// Leaves the puzzle collection. It runs inside the collection hub, so leaving it goes back to the
    /// hub rather than closing the whole application.
    /// </summary>
    public static void ExitGame() => Screens.Load(HubScreen.Name);
}
