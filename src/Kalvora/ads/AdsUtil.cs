using Kalvora.Puzzle.Hub;

namespace Assets.Scripts.Utils;

/// <summary>
/// Calls into the two video-provider helpers of the host application, "FacebookHelper" and
/// "IronsourceHelper". Where the host has a native side (Android, or the desktop stand-in) the helper
/// answers; on iOS nothing is loaded; elsewhere videos are always "loaded" and shown by the simulator.
/// </summary>
public static class AdsUtil
{
    public const string FACEBOOK = "FacebookHelper";
    public const string IRONSOURCE = "IronsourceHelper";

    /// <summary>The host's native side; null where there is none.</summary>
    public static INativeSide Native { get; set; }
    /// <summary>The host platform when there is no native side.</summary>
    public static NativePlatform Platform { get; set; } = NativePlatform.Desktop;

    internal static void ResetForTests()
    {
        Native = null;
        Platform = NativePlatform.Desktop;
    }

    static bool IsLoaded(string helper, string method) =>
        Native != null ? Native.Call<bool>(helper, method) : Platform != NativePlatform.IOS;

    static int Show(string helper, string method, Action finishCallback, Action cancelCallback)
    {
        int result;
        if (Native != null) result = Native.Call<int>(helper, method);
        else if (Platform == NativePlatform.IOS) result = 0;
        else result = Kalvora.Puzzle.Hub.Utils.ShowWinAds() ? 1 : 0;
        var receiver = JavaInvokeCShape.GetInstance();
        receiver.OnAdsComplateHandle = finishCallback;
        receiver.OnAdsCancelHandle = cancelCallback;
        return result;
    }

    static void Load(string helper, string method) => Native?.Call(helper, method);

    public static bool isRewardAdsLoaded() => IsLoaded(FACEBOOK, "isRewardVedioAdLoaded");
    public static int showRewardAds(Action finishCallback, Action cancelCallback) =>
        Show(FACEBOOK, "showRewardVideoAds", finishCallback, cancelCallback);
    public static void LoadRewardAds() => Load(FACEBOOK, "loadRewardVedioAds");
    public static bool isInsertAdsLoaded() => IsLoaded(FACEBOOK, "isInsertAdLoaded");
    public static int showInsertAds(Action finishCallback, Action cancelCallback) =>
        Show(FACEBOOK, "showInsertAds", finishCallback, cancelCallback);
    public static void LoadInsertAds() => Load(FACEBOOK, "loadInsertAds");

    public static bool isRewardISAdsLoaded() => IsLoaded(IRONSOURCE, "isRewardVedioAdLoaded");
    public static int showRewardISAds(Action finishCallback, Action cancelCallback) =>
        Show(IRONSOURCE, "showRewardVideoAds", finishCallback, cancelCallback);
    public static bool isInsertISAdsLoaded() => IsLoaded(IRONSOURCE, "isInsertAdLoaded");
    public static int showInsertISAds(Action finishCallback, Action cancelCallback) =>
        Show(IRONSOURCE, "showInsertAds", finishCallback, cancelCallback);
}
