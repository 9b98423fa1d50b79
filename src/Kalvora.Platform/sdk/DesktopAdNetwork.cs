using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Shell;

namespace Kalvora.Platform.Sdk;

/// <summary>Settings that shape the desktop network, so tests and scripts can make it slow, empty or failing.</summary>
public static class DesktopAdSettings
{
    /// <summary>Seconds from <c>Initialize</c> to the initialised event.</summary>
    public const string InitSeconds = "ads.init_seconds";
    /// <summary>Seconds a load takes before it succeeds or fails.</summary>
    public const string LoadSeconds = "ads.load_seconds";
    /// <summary>true: loads succeed; false: every load fails with no fill.</summary>
    public const string Fill = "ads.fill";
    /// <summary>The first N loads of each unit fail with no fill; later ones follow <see cref="Fill"/>.</summary>
    public const string FailFirstLoads = "ads.fail_first_loads";
    /// <summary>Length of a rewarded video in seconds.</summary>
    public const string VideoSeconds = "ads.video_seconds";
    /// <summary>Seconds before an interstitial may be closed.</summary>
    public const string InterstitialSeconds = "ads.interstitial_seconds";

    public const float DefaultInitSeconds = 0.5f;
    public const float DefaultLoadSeconds = 1f;
    public const float DefaultVideoSeconds = 5f;
    public const float DefaultInterstitialSeconds = 3f;

    public static void RegisterDefaults()
    {
        Settings.SetDefault(InitSeconds, "0.5");
        Settings.SetDefault(LoadSeconds, "1");
        Settings.SetDefault(Fill, "true");
        Settings.SetDefault(FailFirstLoads, "0");
        Settings.SetDefault(VideoSeconds, "5");
        Settings.SetDefault(InterstitialSeconds, "3");
    }
}

/// <summary>
/// The desktop stand-in for the ad-mediation network. Everything happens on the main thread as the frame loop
/// advances it (while it is <see cref="AdNetwork.Current"/>): initialisation and loads complete after the
/// delays of <see cref="DesktopAdSettings"/>; full-screen advertisements are drawn by the presenter. Neither
/// the key nor unit ids are ever written to the log.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetwork, IFrameDriven
{
    enum Op { Initialise, AnnounceInitialised, LoadInterstitial, LoadRewarded, InterstitialDisplayFailed, RewardedDisplayFailed, LoadBanner }

    struct Pending
    {
        public Op Op;
        /// <summary>The unit the operation is for; none for initialisation.</summary>
        public string? Unit;
        public double Due;
        public int Error;
        public bool Done;
    }

    sealed class Unit
    {
        public bool Ready;
        public bool Loading;
        public int LoadsDone;
    }

    sealed class View
    {
        public BannerPosition Position;
        public Color Background = Color.White;
        public float X, Y;
        public bool Visible;
        /// <summary>A banner is drawn only once it has loaded; until then showing it only asks for it.</summary>
        public bool Loaded;
        public int LoadsDone;
        public int Failures;
    }

    readonly List<Pending> m_pending = new();
    readonly Dictionary<string, Unit> m_interstitials = new(StringComparer.Ordinal);
    readonly Dictionary<string, Unit> m_rewarded = new(StringComparer.Ordinal);
    readonly Dictionary<string, View> m_banners = new(StringComparer.Ordinal);
    readonly Dictionary<string, View> m_mrecs = new(StringComparer.Ordinal);
    double m_clock;
    bool m_initialising;
    int m_showSerial;
    string? m_showingUnit;
    AdKind m_showingKind;

    public DesktopAdNetwork(IAdPresenter presenter)
    {
        Presenter = presenter;
        DesktopAdSettings.RegisterDefaults();
    }

    /// <summary>Draws the advertisements; may be replaced once the interface layer is up.</summary>
    public IAdPresenter? Presenter { get; set; }
    public bool IsInitialized { get; private set; }
    public bool IsShowingFullScreen => m_showingUnit != null;
    /// <summary>Every load asked so far, by format, for tests and scripts that watch the retry schedule.</summary>
    public int InterstitialLoadRequests { get; private set; }
    public int RewardedLoadRequests { get; private set; }
    public string? UserId { get; private set; }
    internal string? SdkKey { get; private set; }

    public event Action? Initialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    /// <summary>A show that could not happen; the unit is null when the game asked with none.</summary>
    public event Action<string?, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? RewardedAdLoaded;
    public event Action<string, int>? RewardedAdLoadFailed;
    public event Action<string?, int>? RewardedAdDisplayFailed;
    public event Action<string>? RewardedAdDisplayed;
    public event Action<string>? RewardedAdClicked;
    public event Action<string>? RewardedAdHidden;
    public event Action<string, AdReward>? RewardedAdReceivedReward;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;
    public void SetUserId(string userId) => UserId = userId;

    public void Initialize()
    {
        if (IsInitialized) { Queue(Op.AnnounceInitialised, null, 0f); return; }
        if (m_initialising) return;
        m_initialising = true;
        if (string.IsNullOrEmpty(SdkKey)) Log.Line("Ad network: initialising without an SDK key.");
        Queue(Op.Initialise, null, Seconds(DesktopAdSettings.InitSeconds, DesktopAdSettings.DefaultInitSeconds));
    }

    // ---- banners and medium rectangles ----------------------------------------------------------

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (adUnitId == null) return;
        m_banners[adUnitId] = new View { Position = position };
        Queue(Op.LoadBanner, adUnitId, Seconds(DesktopAdSettings.LoadSeconds, DesktopAdSettings.DefaultLoadSeconds));
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (adUnitId == null || !m_banners.TryGetValue(adUnitId, out var view)) return;
        view.Background = color;
        if (view.Visible && view.Loaded) Presenter?.ShowBanner(view.Position, color);
    }

    public void ShowBanner(string adUnitId)
    {
        if (adUnitId == null || !m_banners.TryGetValue(adUnitId, out var view)) { Log.Line("Ad network: banner shown before it was created."); return; }
        view.Visible = true;
        if (view.Loaded) Presenter?.ShowBanner(view.Position, view.Background);
    }

    public void HideBanner(string adUnitId)
    {
        if (adUnitId == null || !m_banners.TryGetValue(adUnitId, out var view) || !view.Visible) return;
        view.Visible = false;
        Presenter?.HideBanner();
    }

    /// <summary>Whether the banner is on screen: asked for and loaded.</summary>
    public bool IsBannerVisible(string adUnitId) => adUnitId != null && m_banners.TryGetValue(adUnitId, out var v) && v.Visible && v.Loaded;

    /// <summary>A banner that finds no fill asks again later, 2, 4, ... up to 64 seconds apart, without a log line.</summary>
    void CompleteBannerLoad(string adUnitId)
    {
        if (!m_banners.TryGetValue(adUnitId, out var view) || view.Loaded) return;
        int n = IsInitialized ? ++view.LoadsDone : 0;
        bool fill = IsInitialized && Settings.GetBool(DesktopAdSettings.Fill, true) && n > Settings.GetInt(DesktopAdSettings.FailFirstLoads, 0);
        if (!fill)
        {
            view.Failures++;
            Queue(Op.LoadBanner, adUnitId, MathF.Pow(2, Math.Min(6, view.Failures)));
            return;
        }
        view.Loaded = true;
        if (view.Visible) Presenter?.ShowBanner(view.Position, view.Background);
    }

    public void CreateMRec(string adUnitId, float x, float y)
    {
        if (adUnitId == null) return;
        m_mrecs[adUnitId] = new View { X = x, Y = y };
    }

    public void ShowMRec(string adUnitId)
    {
        if (adUnitId == null || !m_mrecs.TryGetValue(adUnitId, out var view)) { Log.Line("Ad network: medium rectangle shown before it was created."); return; }
        view.Visible = true;
        Presenter?.ShowMRec(view.X, view.Y);
    }

    public void HideMRec(string adUnitId)
    {
        if (adUnitId == null || !m_mrecs.TryGetValue(adUnitId, out var view) || !view.Visible) return;
        view.Visible = false;
        Presenter?.HideMRec();
    }

    public bool IsMRecVisible(string adUnitId) => adUnitId != null && m_mrecs.TryGetValue(adUnitId, out var v) && v.Visible;

    // ---- full-screen formats -------------------------------------------------------------------

    public void LoadInterstitial(string adUnitId)
    {
        InterstitialLoadRequests++;
        StartLoad(m_interstitials, adUnitId, Op.LoadInterstitial);
    }

    public void LoadRewardedAd(string adUnitId)
    {
        RewardedLoadRequests++;
        StartLoad(m_rewarded, adUnitId, Op.LoadRewarded);
    }

    public bool IsInterstitialReady(string adUnitId) => IsReady(m_interstitials, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(m_rewarded, adUnitId);

    public void ShowInterstitial(string adUnitId) => Show(AdKind.Interstitial, adUnitId);
    public void ShowRewardedAd(string adUnitId) => Show(AdKind.Rewarded, adUnitId);

    static bool IsReady(Dictionary<string, Unit> units, string adUnitId) =>
        adUnitId != null && units.TryGetValue(adUnitId, out var u) && u.Ready;

    void StartLoad(Dictionary<string, Unit> units, string adUnitId, Op op)
    {
        if (adUnitId == null) return;
        if (!units.TryGetValue(adUnitId, out var unit)) units[adUnitId] = unit = new Unit();
        // A load already under way answers for both requests, as on the devices.
        if (unit.Loading) return;
        unit.Loading = true;
        Queue(op, adUnitId, Seconds(DesktopAdSettings.LoadSeconds, DesktopAdSettings.DefaultLoadSeconds));
    }

    void Show(AdKind kind, string adUnitId)
    {
        var units = kind == AdKind.Interstitial ? m_interstitials : m_rewarded;
        var failOp = kind == AdKind.Interstitial ? Op.InterstitialDisplayFailed : Op.RewardedDisplayFailed;
        int error = 0;
        if (!IsReady(units, adUnitId)) error = AdErrorCodes.NotReady;
        else if (m_showingUnit != null) error = AdErrorCodes.AlreadyShowing;
        var presenter = Presenter;
        if (error == 0 && presenter == null) error = AdErrorCodes.NoPresenter;
        if (error != 0 || presenter == null)
        {
            Queue(failOp, adUnitId, 0f, error);
            return;
        }

        units[adUnitId].Ready = false;
        m_showingUnit = adUnitId;
        m_showingKind = kind;
        int serial = ++m_showSerial;
        float seconds = kind == AdKind.Rewarded
            ? Seconds(DesktopAdSettings.VideoSeconds, DesktopAdSettings.DefaultVideoSeconds)
            : Seconds(DesktopAdSettings.InterstitialSeconds, DesktopAdSettings.DefaultInterstitialSeconds);
        if (kind == AdKind.Rewarded) Raise(RewardedAdDisplayed, adUnitId);
        Action? onClicked = kind == AdKind.Rewarded ? () => { if (serial == m_showSerial) Raise(RewardedAdClicked, adUnitId); } : null;
        presenter.Show(kind, seconds, watched => OnClosed(serial, watched), onClicked);
    }

    void OnClosed(int serial, bool watchedToEnd)
    {
        // A presenter that reports twice, or late for an earlier advertisement, changes nothing.
        if (serial != m_showSerial || m_showingUnit == null) return;
        var unit = m_showingUnit;
        var kind = m_showingKind;
        m_showingUnit = null;
        m_showSerial++;
        if (kind == AdKind.Interstitial)
        {
            Raise(InterstitialHidden, unit);
            return;
        }
        if (watchedToEnd) Raise(RewardedAdReceivedReward, unit, new AdReward("Reward", 1));
        Raise(RewardedAdHidden, unit);
    }

    // ---- time ---------------------------------------------------------------------------------

    void Queue(Op op, string? unit, float delay, int error = 0) =>
        m_pending.Add(new Pending { Op = op, Unit = unit, Due = m_clock + Math.Max(0f, delay), Error = error });

    void IFrameDriven.Advance(float realSeconds)
    {
        m_clock += Math.Max(0f, realSeconds);
        if (Presenter is IFrameDriven presenter) presenter.Advance(realSeconds);
        if (m_pending.Count == 0) return;
        // Handlers may queue more work; what they queue waits for the next frame.
        int count = m_pending.Count;
        int done = 0;
        for (int i = 0; i < count; i++)
        {
            var p = m_pending[i];
            if (p.Done || p.Due > m_clock + 1e-6) continue;
            // Loads asked during initialisation start counting once it completes.
            if (m_initialising && p.Op is Op.LoadInterstitial or Op.LoadRewarded or Op.LoadBanner) continue;
            p.Done = true;
            m_pending[i] = p;
            done++;
            Run(p);
        }
        if (done > 0) m_pending.RemoveAll(static p => p.Done);
    }

    void Run(Pending p)
    {
        switch (p.Op)
        {
            case Op.Initialise:
                m_initialising = false;
                IsInitialized = true;
                Log.Line("Ad network initialised.");
                RestartWaitingLoads();
                Raise(Initialized);
                break;
            case Op.AnnounceInitialised:
                Raise(Initialized);
                break;
            case Op.LoadInterstitial when p.Unit != null:
                CompleteLoad(m_interstitials, p.Unit, InterstitialLoaded, InterstitialLoadFailed);
                break;
            case Op.LoadRewarded when p.Unit != null:
                CompleteLoad(m_rewarded, p.Unit, RewardedAdLoaded, RewardedAdLoadFailed);
                break;
            case Op.InterstitialDisplayFailed:
                Raise(InterstitialDisplayFailed, p.Unit, p.Error);
                break;
            case Op.RewardedDisplayFailed:
                Raise(RewardedAdDisplayFailed, p.Unit, p.Error);
                break;
            case Op.LoadBanner when p.Unit != null:
                CompleteBannerLoad(p.Unit);
                break;
        }
    }

    void RestartWaitingLoads()
    {
        float delay = Seconds(DesktopAdSettings.LoadSeconds, DesktopAdSettings.DefaultLoadSeconds);
        for (int i = 0; i < m_pending.Count; i++)
        {
            var p = m_pending[i];
            if (p.Done || p.Op is not (Op.LoadInterstitial or Op.LoadRewarded or Op.LoadBanner)) continue;
            p.Due = Math.Max(p.Due, m_clock + delay);
            m_pending[i] = p;
        }
    }

    void CompleteLoad(Dictionary<string, Unit> units, string adUnitId, Action<string>? loaded, Action<string, int>? failed)
    {
        var unit = units[adUnitId];
        unit.Loading = false;
        if (!IsInitialized)
        {
            Raise(failed, adUnitId, AdErrorCodes.NotInitialized);
            return;
        }
        if (unit.Ready)
        {
            Raise(loaded, adUnitId);
            return;
        }
        int n = ++unit.LoadsDone;
        bool fill = Settings.GetBool(DesktopAdSettings.Fill, true) && n > Settings.GetInt(DesktopAdSettings.FailFirstLoads, 0, 0);
        if (!fill)
        {
            Raise(failed, adUnitId, AdErrorCodes.NoFill);
            return;
        }
        unit.Ready = true;
        Raise(loaded, adUnitId);
    }

    /// <summary>The longest any stand-in delay may be: a day.</summary>
    const float MaxSeconds = 86400f;

    static float Seconds(string key, float fallback) => Settings.GetFloat(key, fallback, 0f, MaxSeconds);

    // A failing handler must not stop the network or the other handlers.
    static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList()) Guard(() => h());
    }

    static void Raise<T>(Action<T>? handlers, T a)
    {
        if (handlers == null) return;
        foreach (Action<T> h in handlers.GetInvocationList()) Guard(() => h(a));
    }

    static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers == null) return;
        foreach (Action<T1, T2> h in handlers.GetInvocationList()) Guard(() => h(a, b));
    }

    static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Line("Ad network: a callback failed: " + e); }
    }
}
