#nullable enable
using Assets.Scripts.GameManager;
using Assets.Scripts.Utils;
using Kalvora.Platform.Core;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// The drag puzzle's calls into the puzzle collection around it: the dialog stack, toasts, the video
/// scheduler, the pause menu and page changes, in one place so the game, its tutorial and its
/// dialogs read the same way.
/// </summary>
public static class G1Frame
{
    static DialogManager? Dialogs => DialogManager.GetInstance();

    /// <summary>Number of open dialogs.</summary>
    public static int Count => Dialogs?.Count ?? 0;

    public static SceneObject? Top => Dialogs?.Top;

    /// <summary>Opens a dialog template with the dialog layer's pop-in; null (logged) without the layer or the template.</summary>
    public static SceneObject? Open(string path, bool ignoreBack = true)
    {
        var manager = Dialogs;
        if (manager == null)
        {
            Log.Line($"No dialog layer to show \"{path}\".");
            return null;
        }
        var obj = Templates.Instantiate(path, manager.m_parent);
        if (obj == null) return null;
        manager.show(obj, ignoreBack);
        return obj;
    }

    /// <summary>Closes the top dialog, then runs onClosed (at once when no dialog is open).</summary>
    public static void Close(Action? onClosed = null)
    {
        if (Count == 0)
        {
            onClosed?.Invoke();
            return;
        }
        Dialogs!.Close(onClosed);
    }

    /// <summary>Takes the top dialog off the stack, its animations stopped, and destroys it.</summary>
    public static void TakeTopOff() => Close();

    /// <summary>Closes every dialog, as when the game's page goes away.</summary>
    public static void CloseAll()
    {
        for (int guard = 0; Count > 0 && guard < 32; guard++) Dialogs!.Close(null);
    }

    /// <summary>The device back key with a dialog open: closes it unless it ignores the key; true when one was open.</summary>
    public static bool Back()
    {
        if (Count == 0) return false;
        Utils.AndroidBack(null);
        return true;
    }

    public static void Toast(string textId) => ToastManager.Show(textId, true);

    /// <summary>Whether either video provider has a rewarded video ready.</summary>
    public static Func<bool> IsRewardedLoaded = static () => AdsUtil.isRewardAdsLoaded() || AdsUtil.isRewardISAdsLoaded();

    /// <summary>A rewarded video through the collection's scheduler; onComplete when it was watched.</summary>
    public static void PlayVideo(AdsManager.AdType request, int award, Action onComplete) =>
        AdsManager.GetInstance().Play(request, onComplete, null, award, null);

    /// <summary>An advertisement the scheduler picks for the request; requests that show no video complete at once.</summary>
    public static void PlayScheduled(AdsManager.AdType request, int award, Action onComplete) =>
        AdsManager.GetInstance().Play(request, onComplete, null, award, null);

    public static Kalvora.Puzzle.Hub.Pause? OpenPause(int score, Action onHome, Action onRestart, Action onResume) =>
        Utils.ShowPause(score, onHome, onRestart, onResume);

    /// <summary>Leaves the game for the collection's main page (the collection listens to the page event).</summary>
    public static void GoMain() => GlobalEventHandle.EmitClickPageButtonHandle("main", 0);
}
