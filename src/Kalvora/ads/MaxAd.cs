/*
 * Connects one ad network to the static facade AdManager. OnStart subscribes to the network and
 * initialises it; its Initialized event leads to InitAds, which creates banners, attaches the
 * full-screen handlers, starts the first loads and fills the facade's slots for the enabled
 * formats. From then on requests arrive through the slots and results through the network's
 * events, where handlers skip foreign unit ids, keep the retry counts and run the caller's stored
 * callback. OnDestroyed detaches the handlers and gives back the slots.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Sdk;
using Kalvora.Platform.Shell;
using Monetize;

namespace Kalvora.Ads;

/// <summary>
/// Brings up the ad-mediation network and, once it reports that it is initialised, installs its own operations
/// into the facade's slots. Failed loads are retried after 2, 4, 8 … 64 seconds. It sits on the facade's
/// surviving object, so the slots stay valid across screens. The key and unit ids are settings; the log only
/// ever names the format.
/// </summary>
public sealed class MaxAd : Component
{
    /// <summary>
    /// Read from the settings at construction; a value assigned later counts only if it is set
    /// before OnStart passes it on.
    /// </summary>
    public string sdkKey = AdSettings.Get(AdSettings.SdkKey);

    /// <summary>
    /// The enable flags are read in InitAds alone: a format switched off there gets no handlers, no
    /// load and no facade slots.
    /// </summary>
    public bool enableBanner = true;
    public string androidBannerAdUnitId = AdSettings.Get(AdSettings.BannerUnit);
    public string iosBannerAdUnitId = AdSettings.Get(AdSettings.IosBannerUnit);
    public BannerPosition bannerPosition = BannerPosition.BottomCenter;

    public bool enableMediumBanner = true;
    public string androidMediumBannerAdUnitId = AdSettings.Get(AdSettings.MediumBannerUnit);
    public string iosMediumBannerAdUnitId = AdSettings.Get(AdSettings.IosMediumBannerUnit);
    /// <summary>Kept for the layout; the rectangle is placed from the view width instead.</summary>
    public AdViewPosition mediumBannerPosition = AdViewPosition.TopLeft;

    public bool enableInterstitial = true;
    public string androidInterstitialAdUnitId = AdSettings.Get(AdSettings.InterstitialUnit);
    public string iosInterstitialAdUnitId = AdSettings.Get(AdSettings.IosInterstitialUnit);

    public bool enableRv = true;
    public string androidRvAdUnitId = AdSettings.Get(AdSettings.RvUnit);
    public string iosRvAdUnitId = AdSettings.Get(AdSettings.IosRvUnit);

    /// <summary>
    /// The unit ids in use, copied in OnStart; changing the public id fields afterwards has no
    /// effect.
    /// </summary>
    string m_bannerAdUnitId;
    string m_mediumBannerAdUnitId;
    string m_interstitialAdUnitId;
    string m_rvAdUnitId;
    /// <summary>
    /// Consecutive failed loads; one successful load sets it back to 0.
    /// </summary>
    int m_interRetryAttempt;
    /// <summary>
    /// Held from a show request until the advertisement is hidden or fails to display.
    /// </summary>
    Action m_interstitialCallback;
    int m_rvRetryAttempt;
    /// <summary>
    /// Runs when the network grants the reward, not when the video closes.
    /// </summary>
    Action m_rvCallback;

    /// <summary>
    /// Kept so that teardown unsubscribes from the very object OnStart subscribed to, even if
    /// AdNetwork.Current has been replaced since.
    /// </summary>
    IAdNetwork m_network;
    bool m_adsInstalled;
    /// <summary>
    /// Record what was really attached, because the public enable flags may have changed by the
    /// time of teardown.
    /// </summary>
    bool m_interstitialHandlers, m_rvHandlers;

    /// <summary>
    /// The delayed call takes a method by name; nameof keeps the text in step with a rename.
    /// </summary>
    public const string LoadInterstitialMethod = nameof(LoadInterstitial);
    public const string LoadRewardedAdMethod = nameof(LoadRewardedAd);

    /// <summary>Seconds before the next load after <paramref name="failures"/> consecutive failures: 2^min(6, n).</summary>
    public static float RetryDelay(int failures) => 1 << Math.Clamp(failures, 0, 6);

    public int InterstitialRetryAttempt => m_interRetryAttempt;
    public int RvRetryAttempt => m_rvRetryAttempt;

    protected internal override void OnStart()
    {
        m_bannerAdUnitId = androidBannerAdUnitId;
        m_mediumBannerAdUnitId = androidMediumBannerAdUnitId;
        m_interstitialAdUnitId = androidInterstitialAdUnitId;
        m_rvAdUnitId = androidRvAdUnitId;

        m_network = AdNetwork.Current;
        // Subscribed before Initialize, with the unit ids already set, so a network that reports
        // from inside that call is still heard and InitAds finds its ids.
        m_network.Initialized += OnSdkInitialized;
        m_network.SetSdkKey(sdkKey);
        m_network.Initialize();
    }

    void OnSdkInitialized()
    {
        // A second initialisation (another wrapper asking again) must not register every handler twice.
        if (m_adsInstalled || IsDestroyed) return;
        // Set before InitAds, so a repeated event during the set-up stops at the check above.
        m_adsInstalled = true;
        InitAds();
        // Raised last, so code that sees the flag finds the slots already filled.
        AdManager.IsInitialized = true;
    }

    void InitAds()
    {
        if (enableBanner)
        {
            m_network.CreateBanner(m_bannerAdUnitId, bannerPosition);
            m_network.SetBannerBackgroundColor(m_bannerAdUnitId, Color.White);
            AdManager.ShowBannerAction = ShowBanner;
            AdManager.HideBannerAction = HideBanner;
        }
        if (enableMediumBanner)
        {
            // Both offsets come from the width by integer division: a width of 1080 gives 33 and
            // 56. They are computed once, so a later change of width does not move the rectangle.
            int width = Display.Width;
            m_network.CreateMRec(m_mediumBannerAdUnitId, width / 32, width / 19);
            AdManager.ShowMediumBannerAction = ShowMediumBanner;
            AdManager.HideMediumBannerAction = HideMediumBanner;
        }
        if (enableInterstitial)
        {
            // Attached before the first load, so that even an immediate result reaches the retry
            // count.
            m_network.InterstitialLoaded += OnInterstitialLoaded;
            m_network.InterstitialLoadFailed += OnInterstitialLoadFailed;
            m_network.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
            m_network.InterstitialHidden += OnInterstitialHidden;
            m_interstitialHandlers = true;
            LoadInterstitial();
            AdManager.ShowInterstitialAction = ShowInterstitial;
            AdManager.IsInterstitialFunc = IsInterstitialReady;
        }
        if (enableRv)
        {
            m_network.RewardedAdLoaded += OnRewardedAdLoaded;
            m_network.RewardedAdLoadFailed += OnRewardedAdLoadFailed;
            m_network.RewardedAdDisplayFailed += OnRewardedAdDisplayFailed;
            m_network.RewardedAdDisplayed += OnRewardedAdDisplayed;
            m_network.RewardedAdClicked += OnRewardedAdClicked;
            m_network.RewardedAdHidden += OnRewardedAdHidden;
            m_network.RewardedAdReceivedReward += OnRewardedAdReceivedReward;
            m_rvHandlers = true;
            LoadRewardedAd();
            AdManager.ShowRvAction = ShowRv;
            // Asks the network at every call, so the answer follows loads and shows without a
            // cached flag.
            AdManager.IsRvReadyFunc = () => m_network.IsRewardedAdReady(m_rvAdUnitId);
        }
    }

    // ---- banners -------------------------------------------------------------------------------

    void ShowBanner()
    {
        m_network.ShowBanner(m_bannerAdUnitId);
        AFEvent.OnTrickEvent(EventNames.ShowBanner, null);
    }

    void HideBanner() => m_network.HideBanner(m_bannerAdUnitId);
    void ShowMediumBanner() => m_network.ShowMRec(m_mediumBannerAdUnitId);
    void HideMediumBanner() => m_network.HideMRec(m_mediumBannerAdUnitId);

    // ---- interstitials ---------------------------------------------------------------------------

    void LoadInterstitial() => m_network.LoadInterstitial(m_interstitialAdUnitId);

    bool IsInterstitialReady() => m_network.IsInterstitialReady(m_interstitialAdUnitId);

    /// <summary>
    /// The callback means "carry on", not "an advertisement was seen": it runs at once when none is
    /// ready, otherwise after hiding or a failed display.
    /// </summary>
    void ShowInterstitial(Action callback)
    {
        if (!IsInterstitialReady())
        {
            callback?.Invoke();
            return;
        }
        // Stored before the show call, so an event raised during that call finds it.
        m_interstitialCallback = callback;
        m_network.ShowInterstitial(m_interstitialAdUnitId);
        AFEvent.OnTrickEvent(EventNames.ShowInter, null);
    }

    void OnInterstitialLoaded(string unit)
    {
        if (unit != m_interstitialAdUnitId) return;
        m_interRetryAttempt = 0;
    }

    void OnInterstitialLoadFailed(string unit, int errorCode)
    {
        if (unit != m_interstitialAdUnitId) return;
        // Counted before the delay is computed, so the first failure waits 2^1 = 2 s.
        m_interRetryAttempt++;
        ScheduleRetry(LoadInterstitialMethod, "Interstitial", m_interRetryAttempt);
    }

    void OnInterstitialDisplayFailed(string unit, int errorCode)
    {
        if (unit != m_interstitialAdUnitId) return;
        // Nothing was shown: the caller goes on as if none had been ready.
        RunInterstitialCallback();
        LoadInterstitial();
    }

    void OnInterstitialHidden(string unit)
    {
        if (unit != m_interstitialAdUnitId) return;
        RunInterstitialCallback();
        // Loads the next one only after the caller has gone on, ready for a later request.
        LoadInterstitial();
    }

    void RunInterstitialCallback()
    {
        // The field is cleared before the call: a callback that requests another interstitial
        // stores a new action there, which clearing afterwards would wipe out.
        var callback = m_interstitialCallback;
        m_interstitialCallback = null;
        callback?.Invoke();
    }

    // ---- rewarded --------------------------------------------------------------------------------

    void LoadRewardedAd() => m_network.LoadRewardedAd(m_rvAdUnitId);

    void ShowRv(Action rvCallback, Action adsNotReady)
    {
        // Sent before the readiness check, so it counts requests, including those refused;
        // ShowInterstitial sends its event only when one was ready.
        AFEvent.OnTrickEvent(EventNames.ShowRv, null);
        if (m_network.IsRewardedAdReady(m_rvAdUnitId))
        {
            m_rvCallback = rvCallback;
            m_network.ShowRewardedAd(m_rvAdUnitId);
        }
        else adsNotReady?.Invoke();
    }

    void OnRewardedAdLoaded(string unit)
    {
        if (unit != m_rvAdUnitId) return;
        m_rvRetryAttempt = 0;
    }

    void OnRewardedAdLoadFailed(string unit, int errorCode)
    {
        if (unit != m_rvAdUnitId) return;
        m_rvRetryAttempt++;
        ScheduleRetry(LoadRewardedAdMethod, "Rewarded ad", m_rvRetryAttempt);
    }

    void OnRewardedAdDisplayFailed(string unit, int errorCode)
    {
        if (unit != m_rvAdUnitId) return;
        LoadRewardedAd();
    }

    void OnRewardedAdDisplayed(string unit) { }
    void OnRewardedAdClicked(string unit) { }

    void OnRewardedAdHidden(string unit)
    {
        if (unit != m_rvAdUnitId) return;
        // Closing only starts the next load; the reward has its own event.
        LoadRewardedAd();
    }

    void OnRewardedAdReceivedReward(string unit, AdReward reward)
    {
        if (unit != m_rvAdUnitId) return;
        m_rvCallback?.Invoke();
    }

    void ScheduleRetry(string method, string format, int failures)
    {
        // A third failure in a row gives 1 << 3 = 8 s; from the sixth on the delay stays at 64 s.
        float delay = RetryDelay(failures);
        Log.Line($"{format} load failed; retry in {delay:0} s");
        CallLater(method, delay);
    }

    // ---- teardown --------------------------------------------------------------------------------

    protected internal override void OnDestroyed()
    {
        // Null when the component goes before OnStart has run; nothing was attached then.
        if (m_network == null) return;
        m_network.Initialized -= OnSdkInitialized;
        if (m_interstitialHandlers)
        {
            m_network.InterstitialLoaded -= OnInterstitialLoaded;
            m_network.InterstitialLoadFailed -= OnInterstitialLoadFailed;
            m_network.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
            m_network.InterstitialHidden -= OnInterstitialHidden;
        }
        if (m_rvHandlers)
        {
            m_network.RewardedAdLoaded -= OnRewardedAdLoaded;
            m_network.RewardedAdLoadFailed -= OnRewardedAdLoadFailed;
            m_network.RewardedAdDisplayFailed -= OnRewardedAdDisplayFailed;
            m_network.RewardedAdDisplayed -= OnRewardedAdDisplayed;
            m_network.RewardedAdClicked -= OnRewardedAdClicked;
            m_network.RewardedAdHidden -= OnRewardedAdHidden;
            m_network.RewardedAdReceivedReward -= OnRewardedAdReceivedReward;
        }
        if (m_adsInstalled) UninstallSlots();
    }

    // The facade must not keep calling into a wrapper that is gone; it goes back to refusing requests.
    void UninstallSlots()
    {
        // Target is the object a delegate is bound to, so slots that another wrapper has filled
        // since are left alone. The show action is tested for the pair, and the hide action goes
        // with it.
        if (AdManager.ShowBannerAction?.Target == this) AdManager.ShowBannerAction = AdManager.HideBannerAction = null;
        if (AdManager.ShowMediumBannerAction?.Target == this) AdManager.ShowMediumBannerAction = AdManager.HideMediumBannerAction = null;
        if (AdManager.ShowInterstitialAction?.Target == this) { AdManager.ShowInterstitialAction = null; AdManager.IsInterstitialFunc = null; }
        if (AdManager.ShowRvAction?.Target == this) AdManager.ShowRvAction = null;
        // The facade counts as initialised while any show action remains, for example a banner
        // slot held by another wrapper.
        if (AdManager.ShowBannerAction == null && AdManager.ShowMediumBannerAction == null
            && AdManager.ShowInterstitialAction == null && AdManager.ShowRvAction == null)
            AdManager.IsInitialized = false;
    }
}
