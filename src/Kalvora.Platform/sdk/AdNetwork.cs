using Kalvora.Platform.Render;

namespace Kalvora.Platform.Sdk;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>Named placements for views such as the medium rectangle.</summary>
public enum AdViewPosition { TopLeft, TopCenter, TopRight, Centered, CenterLeft, CenterRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>The two full-screen formats.</summary>
public enum AdKind { Interstitial, Rewarded }

/// <summary>What a watched rewarded advertisement grants, as the network reports it.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>Error codes the network reports with a failed load or display.</summary>
public static class AdErrorCodes
{
    /// <summary>The network had no advertisement to give.</summary>
    public const int NoFill = 204;
    /// <summary>A load was asked before the network was initialised.</summary>
    public const int NotInitialized = -1;
    /// <summary>A show was asked for a unit that has nothing loaded.</summary>
    public const int NotReady = -2;
    /// <summary>A show was asked while another full-screen advertisement is up.</summary>
    public const int AlreadyShowing = -3;
    /// <summary>Nothing can draw the advertisement.</summary>
    public const int NoPresenter = -4;
}

/// <summary>
/// The ad-mediation network as the game uses it: initialisation with a key, banners, medium rectangles,
/// interstitials and rewarded advertisements. Every callback arrives on the main thread, during a frame.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Raised once initialisation has completed (again for each later <see cref="Initialize"/>).</summary>
    event Action Initialized;
    bool IsInitialized { get; }
    void SetSdkKey(string sdkKey);
    void SetUserId(string userId);
    void Initialize();

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void CreateMRec(string adUnitId, float x, float y);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);
    /// <summary>(unit id)</summary>
    event Action<string> InterstitialLoaded;
    /// <summary>(unit id, error code)</summary>
    event Action<string, int> InterstitialLoadFailed;
    /// <summary>(unit id, error code)</summary>
    event Action<string?, int> InterstitialDisplayFailed;
    /// <summary>(unit id) the player closed it.</summary>
    event Action<string> InterstitialHidden;

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);
    event Action<string> RewardedAdLoaded;
    event Action<string, int> RewardedAdLoadFailed;
    event Action<string?, int> RewardedAdDisplayFailed;
    event Action<string> RewardedAdDisplayed;
    event Action<string> RewardedAdClicked;
    event Action<string> RewardedAdHidden;
    /// <summary>(unit id, reward) raised before the hidden event when the video was watched to the end.</summary>
    event Action<string, AdReward> RewardedAdReceivedReward;
}

/// <summary>The network the game talks to. On the desktop it is a <see cref="DesktopAdNetwork"/>, driven by the frame loop.</summary>
public static class AdNetwork
{
    static IAdNetwork? s_current;

    public static IAdNetwork? Current
    {
        get
        {
            if (s_current == null) Current = new DesktopAdNetwork(new HeadlessAdPresenter());
            return s_current;
        }
        set
        {
            s_current = value;
            SdkPump.EnsureRegistered();
        }
    }
}
