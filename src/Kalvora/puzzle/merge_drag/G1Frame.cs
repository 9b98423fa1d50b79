using System.Numerics;
using Kalvora.Ads;
using Monetize;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// What the drag puzzle asks of the puzzle collection around it: a dialog stack, toasts, rewarded
/// videos and the pause menu. Every call of the game, its tutorial and its dialogs goes through here,
/// so that the collection's own dialog manager and video scheduler plug in at one place. Until they
/// do, a small stack of its own draws dialogs on a canvas above the game.
/// </summary>
public static class G1Frame
{
    /// <summary>Request types of rewarded videos, as the collection's video scheduler names them.</summary>
    public enum VideoRequest { Finish, ResetLife, UseProp }

    sealed class Entry
    {
        public SceneObject Dialog = null!;
        public bool IgnoreBack;
    }

    static readonly List<Entry> s_stack = new();
    static Canvas? s_canvas;

    /// <summary>Number of open dialogs.</summary>
    public static int Count
    {
        get
        {
            s_stack.RemoveAll(static e => e.Dialog.IsDestroyed);
            return s_stack.Count;
        }
    }

    public static SceneObject? Top => Count > 0 ? s_stack[^1].Dialog : null;

    static Transform Layer()
    {
        if (s_canvas == null || s_canvas.IsDestroyed)
        {
            s_canvas = Canvas.Create("G1DialogCanvas", new Vector2(540, 960), sortOrder: 50);
        }
        return s_canvas.Transform;
    }

    /// <summary>
    /// Opens a dialog template over a dimmed backdrop with the pop-in (0.5 → 1.1 in 0.2 s → 1 in
    /// 0.1 s) and the pop-up sound; null with a log line when the template is unknown.
    /// </summary>
    public static SceneObject? Open(string path, bool ignoreBack = true)
    {
        var layer = Layer();
        var holder = Ui.Node("Dialog:" + path, layer).Fill();
        var dim = Ui.Image("Dim", holder.Transform, null, new Color(0.05f, 0.02f, 0.15f, 0f)).Fill();
        dim.FadeTo(0.62f, 0.2f);
        var dialog = Templates.Instantiate(path, holder.Transform);
        if (dialog == null)
        {
            SceneObject.Destroy(holder);
            return null;
        }
        s_stack.Add(new Entry { Dialog = holder, IgnoreBack = ignoreBack });
        dialog.Transform.LocalScale = new Vector3(0.5f);
        Tweens.Sequence().SetTarget(dialog.Transform)
            .Append(dialog.Transform.ScaleTo(1.1f, 0.2f).SetEase(Ease.OutQuad))
            .Append(dialog.Transform.ScaleTo(1f, 0.1f).SetEase(Ease.InQuad));
        AudioManager.GetInstance()?.PlayEffect("sound_eff_popup");
        return dialog;
    }

    /// <summary>Closes the top dialog (a short shrink), then runs onClosed.</summary>
    public static void Close(Action? onClosed = null)
    {
        var top = Top;
        if (top == null)
        {
            onClosed?.Invoke();
            return;
        }
        s_stack.RemoveAt(s_stack.Count - 1);
        var dialog = top.Transform.ChildCount > 1 ? top.Transform.GetChild(1) : top.Transform;
        Tweens.Kill(dialog);
        dialog.ScaleTo(0.6f, 0.12f).SetEase(Ease.InBack).OnComplete(() =>
        {
            SceneObject.Destroy(top);
            onClosed?.Invoke();
        });
    }

    /// <summary>Takes the top dialog off the stack at once, its animations stopped.</summary>
    public static void TakeTopOff()
    {
        var top = Top;
        if (top == null) return;
        s_stack.RemoveAt(s_stack.Count - 1);
        Tweens.Kill(top);
        for (int i = 0; i < top.Transform.ChildCount; i++) Tweens.Kill(top.Transform.GetChild(i).SceneObject);
        SceneObject.Destroy(top);
    }

    /// <summary>Drops every dialog, as when the game's page goes away.</summary>
    public static void CloseAll()
    {
        foreach (var e in s_stack) SceneObject.Destroy(e.Dialog);
        s_stack.Clear();
    }

    /// <summary>The device back key: the top dialog closes unless it ignores the key; true when a dialog was open.</summary>
    public static bool Back()
    {
        if (Count == 0) return false;
        if (!s_stack[^1].IgnoreBack) Close();
        return true;
    }

    /// <summary>A short message of a text id in a pill that slides up and fades.</summary>
    public static void Toast(string textId)
    {
        var layer = Layer();
        var pill = Ui.Image("Toast", layer, G1Art.Pill(), new Color(0.08f, 0.04f, 0.2f, 0.9f)).At(Ui.Center, new Vector2(440, 72), new Vector2(0, 180));
        pill.RaycastTarget = false;
        var text = Ui.Label("txt", pill.Transform, Language.GetInstance().GetText(textId), 26, Color.White, TextAlign.MiddleCenter,
            Language.GetInstance().GetFont()).Fill(20, 6, 20, 6);
        text.Wrap = false;
        text.BestFitMinSize = 14;
        var group = pill.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        Tweens.Sequence().SetTarget(pill.Transform)
            .Append(group.FadeTo(1f, 0.2f))
            .Join(pill.RectTransform.MoveAnchoredBy(new Vector2(0, -40), 0.3f).SetEase(Ease.OutBack))
            .AppendInterval(1.4f)
            .Append(group.FadeTo(0f, 0.4f))
            .OnComplete(() => SceneObject.Destroy(pill.SceneObject));
        Log.Line("Toast: " + textId);
    }

    /// <summary>Whether a rewarded video could play now.</summary>
    public static Func<bool> IsRewardedLoaded = static () => AdManager.IsInitialized && AdManager.ShowRvAction != null;

    /// <summary>
    /// Plays a rewarded video; onComplete runs when it was watched to its end and the award of diamonds
    /// was paid. Without a video the "no video" toast shows and nothing is granted.
    /// </summary>
    public static Action<VideoRequest, int, Action> PlayVideo = static (request, award, onComplete) =>
    {
        if (!IsRewardedLoaded())
        {
            Toast("TXT_NO_50014");
            return;
        }
        AdManager.ShowRv(() =>
        {
            if (award > 0) GM.GetInstance().AddDiamond(award, true);
            onComplete();
        }, () => Toast("TXT_NO_50014"));
    };

    /// <summary>
    /// An advertisement chosen by the collection's scheduler for a request; onComplete runs when it
    /// closes, and at once when there is none to show, so a flow waiting on it always goes on.
    /// </summary>
    public static Action<VideoRequest, int, Action> PlayScheduled = static (request, award, onComplete) =>
    {
        if (AdManager.ShowInterstitialAction == null || AdManager.IsInterstitialFunc?.Invoke() != true)
        {
            onComplete();
            return;
        }
        AdManager.ShowInterstitial(onComplete);
    };

    /// <summary>
    /// Opens the pause menu showing the score, with its three actions. The collection provides its own
    /// menu through this slot; the default is the game's.
    /// </summary>
    public static Action<int, Action, Action, Action> OpenPause = static (score, onHome, onRestart, onResume) =>
    {
        var dialog = Open(G1Templates.Pause, ignoreBack: false);
        dialog?.GetComponent<G1Pause>()?.Set(score, onHome, onRestart, onResume);
    };

    /// <summary>Leaves the game for the collection's main page (the collection listens to the page event).</summary>
    public static void GoMain() => GlobalEventHandle.EmitClickPageButtonHandle("main", 0);

    internal static void ResetForTests()
    {
        CloseAll();
        s_canvas = null;
    }
}
