/*
 * Runs interstitial, banner and rewarded advertisements through the shared AdNetwork.Current, with
 * one unit id for each kind. OnStart sets the network up, attaches the handlers and asks for the
 * first loads. From then on the handlers keep the interstitial and rewarded units stocked: a
 * hidden or undisplayable ad is replaced at once, and a failed load is tried again after a delay.
 * The public Show methods start no load themselves; they only show what is there. OnDestroyed
 * undoes the subscriptions made in OnStart.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Sdk;

namespace Kalvora.Ads;

/// <summary>
/// A second, self-contained wrapper: it initialises the network on its own and offers interstitials, the banner
/// and rewarded advertisements directly, without the facade. Only a screen layout that binds it puts it to use.
/// </summary>
public sealed class MaxControl : Component
{
    /// <summary>The first live wrapper.</summary>
    public static MaxControl instance;

    /// <summary>
    /// The three unit ids are read from AdSettings when the object is constructed. The interstitial
    /// and rewarded ids also serve as filters in the handlers, so an id changed after a load was
    /// requested makes the answer to that load be ignored.
    /// </summary>
    public string RewardedAdUnitId = AdSettings.Get(AdSettings.ControlRvUnit);
    /// <summary>
    /// Counts rewarded load failures in a row; a successful load sets it back to 0. The
    /// interstitial has its own counter, so one kind failing doesn't lengthen the other's delay.
    /// </summary>
    public int retryAttempt;
    public string InterstitialAdUnitId = AdSettings.Get(AdSettings.ControlInterstitialUnit);
    public int retryAttemptInterstitial;
    public string bannerAdUnitId = AdSettings.Get(AdSettings.ControlBannerUnit);
    /// <summary>The reward action of the last rewarded advertisement shown.</summary>
    public Action action;

    /// <summary>
    /// Null until OnStart has run, which is why the public methods check it before use.
    /// </summary>
    IAdNetwork m_network;

    public const string UserId = "USER_ID";
    public const string InterstitialLine = "开始播放插页广告";
    public const string BannerLine = "开始播放横幅广告";
    public const string RewardedLine = "开始播放激励广告";

    protected internal override void OnCreate()
    {
        // The first wrapper keeps the slot while it lives; a later one takes it only if the holder
        // has been destroyed.
        if (instance == null || instance.IsDestroyed) instance = this;
    }

    protected internal override void OnStart()
    {
        m_network = AdNetwork.Current;
        // Attached before Initialize, so an event raised during that call is not missed. The key
        // and user id are likewise set first.
        m_network.Initialized += OnSdkInitialized;
        m_network.SetSdkKey(AdSettings.Get(AdSettings.SdkKey));
        m_network.SetUserId(UserId);
        m_network.Initialize();
        InitializeInterstitialAds();
        InitializeBannerAds();
        InitializeRewardedAds();
    }

    void OnSdkInitialized() { }

    void InitializeInterstitialAds()
    {
        // The handlers go on before the first load, so even an immediate answer reaches them.
        m_network.InterstitialLoaded += OnInterstitialLoaded;
        m_network.InterstitialLoadFailed += OnInterstitialLoadFailed;
        m_network.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        m_network.InterstitialHidden += OnInterstitialHidden;
        LoadInterstitial();
    }

    void InitializeBannerAds()
    {
        // Creates the banner without asking to show it; ShowBanner does that under the same unit
        // id.
        m_network.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter);
        m_network.SetBannerBackgroundColor(bannerAdUnitId, Color.White);
    }

    void InitializeRewardedAds()
    {
        m_network.RewardedAdLoaded += OnRewardedAdLoaded;
        m_network.RewardedAdLoadFailed += OnRewardedAdLoadFailed;
        m_network.RewardedAdDisplayFailed += OnRewardedAdDisplayFailed;
        m_network.RewardedAdDisplayed += OnRewardedAdDisplayed;
        m_network.RewardedAdClicked += OnRewardedAdClicked;
        m_network.RewardedAdHidden += OnRewardedAdHidden;
        m_network.RewardedAdReceivedReward += OnRewardedAdReceivedReward;
        LoadRewardedAd();
    }

    // ---- what a layout binds --------------------------------------------------------------------

    public void ShowInterstitial()
    {
        // Logged before the readiness check, so this line records a request and not that an ad
        // appeared.
        Log.Line(InterstitialLine);
        if (m_network == null || !m_network.IsInterstitialReady(InterstitialAdUnitId)) return;
        m_network.ShowInterstitial(InterstitialAdUnitId);
        // Reached only after the show call, so requests turned away above are not reported.
        AFEvent.OnTrickEvent(EventNames.ShowInter, null);
    }

    public void ShowBanner()
    {
        Log.Line(BannerLine);
        if (m_network == null) return;
        m_network.ShowBanner(bannerAdUnitId);
        AFEvent.OnTrickEvent(EventNames.ShowBanner, null);
    }

    public void HideBanner() => m_network?.HideBanner(bannerAdUnitId);

    public void ShowRewarded(Action action)
    {
        Log.Line(RewardedLine);
        if (m_network == null || !m_network.IsRewardedAdReady(RewardedAdUnitId)) return;
        // Stored before the show call, so a reward raised during it already finds the new action.
        if (action != null) this.action = action;
        m_network.ShowRewardedAd(RewardedAdUnitId);
        AFEvent.OnTrickEvent(EventNames.ShowRv, null);
    }

    // ---- loads and retries ------------------------------------------------------------------------

    void LoadInterstitial() => m_network.LoadInterstitial(InterstitialAdUnitId);
    void LoadRewardedAd() => m_network.LoadRewardedAd(RewardedAdUnitId);

    void OnInterstitialLoaded(string unit)
    {
        // Network events carry a unit id, and those for other units are skipped here and in the
        // handlers below.
        if (unit == InterstitialAdUnitId) retryAttemptInterstitial = 0;
    }

    void OnInterstitialLoadFailed(string unit, int errorCode)
    {
        if (unit != InterstitialAdUnitId) return;
        retryAttemptInterstitial++;
        // The method is passed on as a string, so the constant in MaxAd and the name of
        // LoadInterstitial in this class must stay in step. The counter is raised first, so the
        // first failure passes 1.
        ScheduleRetry(MaxAd.LoadInterstitialMethod, "Interstitial", retryAttemptInterstitial);
    }

    void OnInterstitialDisplayFailed(string unit, int errorCode)
    {
        if (unit == InterstitialAdUnitId) LoadInterstitial();
    }

    void OnInterstitialHidden(string unit)
    {
        if (unit == InterstitialAdUnitId) LoadInterstitial();
    }

    void OnRewardedAdLoaded(string unit)
    {
        if (unit == RewardedAdUnitId) retryAttempt = 0;
    }

    void OnRewardedAdLoadFailed(string unit, int errorCode)
    {
        if (unit != RewardedAdUnitId) return;
        retryAttempt++;
        ScheduleRetry(MaxAd.LoadRewardedAdMethod, "Rewarded ad", retryAttempt);
    }

    void OnRewardedAdDisplayFailed(string unit, int errorCode)
    {
        if (unit == RewardedAdUnitId) LoadRewardedAd();
    }

    void OnRewardedAdDisplayed(string unit) { }
    void OnRewardedAdClicked(string unit) { }

    void OnRewardedAdHidden(string unit)
    {
        if (unit == RewardedAdUnitId) LoadRewardedAd();
    }

    void OnRewardedAdReceivedReward(string unit, AdReward reward)
    {
        // The reward hangs on this event alone; hiding the ad merely loads the next one.
        if (unit == RewardedAdUnitId) action?.Invoke();
    }

    /// <summary>
    /// The parameter format is only the label at the start of the log line. The delay is rounded to
    /// whole seconds in the log, while CallLater gets the exact value.
    /// </summary>
    void ScheduleRetry(string method, string format, int failures)
    {
        float delay = MaxAd.RetryDelay(failures);
        Log.Line($"{format} load failed; retry in {delay:0} s");
        CallLater(method, delay);
    }

    protected internal override void OnDestroyed()
    {
        if (instance == this) instance = null;
        // Without a network OnStart never ran, so there is nothing to detach. Otherwise a handler
        // left attached would keep this object reachable from the network and go on loading after
        // its destruction.
        if (m_network == null) return;
        m_network.Initialized -= OnSdkInitialized;
        m_network.InterstitialLoaded -= OnInterstitialLoaded;
        m_network.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        m_network.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        m_network.InterstitialHidden -= OnInterstitialHidden;
        m_network.RewardedAdLoaded -= OnRewardedAdLoaded;
        m_network.RewardedAdLoadFailed -= OnRewardedAdLoadFailed;
        m_network.RewardedAdDisplayFailed -= OnRewardedAdDisplayFailed;
        m_network.RewardedAdDisplayed -= OnRewardedAdDisplayed;
        m_network.RewardedAdClicked -= OnRewardedAdClicked;
        m_network.RewardedAdHidden -= OnRewardedAdHidden;
        m_network.RewardedAdReceivedReward -= OnRewardedAdReceivedReward;
    }
}
