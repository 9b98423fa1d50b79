using Kalvora.Platform.Core;

namespace Monetize;

/// <summary>
/// The one place every screen asks for advertisements. It knows no network: a wrapper (<c>MaxAd</c>) installs
/// its operations into the slots once the network is initialised; until then banners and rewarded requests are
/// refused with a log line and interstitials are skipped. Callers never learn whether anything was shown.
/// The component keeps a single live instance across screens; later copies destroy themselves at once.
/// </summary>
public sealed class AdManager : Component
{
    public static AdManager s_instance;

    public static Action ShowBannerAction;
    public static Action HideBannerAction;
    public static Action ShowMediumBannerAction;
    public static Action HideMediumBannerAction;
    /// <summary>Shows an interstitial; the argument runs when it closes.</summary>
    public static Action<Action> ShowInterstitialAction;
    public static Func<bool> IsInterstitialFunc;
    /// <summary>Shows a rewarded advertisement: (reward action, not-ready action).</summary>
    public static Action<Action, Action> ShowRvAction;
    /// <summary>Whether a rewarded advertisement is loaded, so buttons can show it before they are tapped.</summary>
    public static Func<bool> IsRvReadyFunc;

    /// <summary>Set once the network reports that it is initialised.</summary>
    public static bool IsInitialized { get; set; }

    public const string InitFailLine = "Sdk Init fail!";

    protected internal override void OnCreate()
    {
        if (s_instance == null || s_instance.IsDestroyed)
        {
            s_instance = this;
            SceneObject.KeepAcrossScreens();
            return;
        }
        SceneObject.DestroyNow(SceneObject);
    }

    protected internal override void OnDestroyed()
    {
        if (s_instance == this) s_instance = null;
    }

    public static void ShowBanner()
    {
        if (!Ready()) return;
        ShowBannerAction?.Invoke();
    }

    public static void HideBanner()
    {
        if (!Ready()) return;
        HideBannerAction?.Invoke();
    }

    public static void ShowMediumBanner()
    {
        if (!Ready()) return;
        ShowMediumBannerAction?.Invoke();
    }

    public static void HideMediumBanner()
    {
        if (!Ready()) return;
        HideMediumBannerAction?.Invoke();
    }

    /// <summary>Requests a rewarded advertisement; <paramref name="rewardCallback"/> runs only when the reward is granted.</summary>
    public static void ShowRv(Action rewardCallback, Action adsNotReadyCallback = null)
    {
        if (!Ready()) return;
        ShowRvAction?.Invoke(rewardCallback, adsNotReadyCallback);
    }

    /// <summary>Requests an interstitial. Before initialisation the slot is empty and nothing happens, not even the callback.</summary>
    public static void ShowInterstitial(Action callback = null)
    {
        ShowInterstitialAction?.Invoke(callback);
    }

    /// <summary>Whether a rewarded request now would show a video: initialised and one loaded. Logs nothing.</summary>
    public static bool IsRvReady => IsInitialized && IsRvReadyFunc != null && IsRvReadyFunc();

    static bool Ready()
    {
        if (IsInitialized) return true;
        Log.Line(InitFailLine);
        return false;
    }

    /// <summary>Empties every slot and the instance, as in a new process (tests).</summary>
    internal static void ResetStatics()
    {
        s_instance = null;
        ShowBannerAction = HideBannerAction = ShowMediumBannerAction = HideMediumBannerAction = null;
        ShowInterstitialAction = null;
        IsInterstitialFunc = null;
        ShowRvAction = null;
        IsRvReadyFunc = null;
        IsInitialized = false;
    }
}
