using Kalvora.Platform.Core;
using Kalvora.Platform.Shell;
using Kalvora.Puzzle.Hub;

namespace Assets.Scripts.Utils;

/// <summary>
/// The host application's native side on the desktop. Its two video providers answer as the host's
/// helpers would: whether a video is loaded is a setting per provider ("ads.native.facebook_ready",
/// "ads.native.ironsource_ready"), a shown video is the simulator dialog, whose end or early close is
/// reported to <see cref="JavaInvokeCShape"/>, and a share succeeds on the next frame. Only the methods
/// of its fixed table can be called; any other name is refused with a log line.
/// </summary>
public sealed class DesktopNativeSide : INativeSide
{
    public const string PACKAGE_SETTING = "ads.native.package";
    public const string FACEBOOK_READY = "ads.native.facebook_ready";
    public const string IRONSOURCE_READY = "ads.native.ironsource_ready";

    readonly Dictionary<string, Func<object>> m_methods = new(StringComparer.Ordinal);

    /// <summary>Every call made, as "Class.method", for tests and the log.</summary>
    public readonly List<string> Calls = new();

    public static void RegisterDefaults()
    {
        Settings.SetDefault(PACKAGE_SETTING, "com.kalvora.helper");
        Settings.SetDefault(FACEBOOK_READY, "true");
        Settings.SetDefault(IRONSOURCE_READY, "true");
    }

    public DesktopNativeSide()
    {
        RegisterDefaults();
        AddProvider(AdsUtil.FACEBOOK, FACEBOOK_READY);
        AddProvider(AdsUtil.IRONSOURCE, IRONSOURCE_READY);
        Add(AdsUtil.FACEBOOK, "share", () => { AnswerNextFrame(r => r.OnShareSuccess("facebook")); return null; });
    }

    static string Package => Settings.Get(PACKAGE_SETTING, "com.kalvora.helper");

    void Add(string helper, string method, Func<object> body) => m_methods[helper + "." + method] = body;

    void AddProvider(string helper, string readySetting)
    {
        bool Ready() => Settings.GetBool(readySetting, true);
        Add(helper, "isRewardVedioAdLoaded", () => Ready());
        Add(helper, "isInsertAdLoaded", () => Ready());
        Add(helper, "loadRewardVedioAds", () => null);
        Add(helper, "loadInsertAds", () => null);
        Add(helper, "showRewardVideoAds", () => ShowVideo(Ready()));
        Add(helper, "showInsertAds", () => ShowVideo(Ready()));
    }

    /// <summary>Shows the simulator; a provider with nothing loaded, or no dialog layer, reports a cancel.</summary>
    static object ShowVideo(bool ready)
    {
        if (ready && Kalvora.Puzzle.Hub.Utils.ShowWinAds()) return 1;
        AnswerNextFrame(r => r.OnAdsCancelCallback("win"));
        return 0;
    }

    // The caller stores its actions after the call returns, so answers never arrive during the call.
    static void AnswerNextFrame(Action<JavaInvokeCShape> answer)
    {
        var receiver = JavaInvokeCShape.GetInstance();
        receiver.CallLater(() => answer(JavaInvokeCShape.GetInstance()), 0f);
    }

    object Invoke(string className, string method)
    {
        string name = className + "." + method;
        Calls.Add(name);
        if (!m_methods.TryGetValue(name, out var body))
        {
            Log.Line($"Native helper {Package}.{className} has no method \"{method}\".");
            return null;
        }
        return body();
    }

    public T Call<T>(string className, string method) => Invoke(className, method) is T value ? value : default!;

    public void Call(string className, string method) => Invoke(className, method);
}
