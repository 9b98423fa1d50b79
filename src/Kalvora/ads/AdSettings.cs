using Kalvora.Platform.Shell;

namespace Kalvora.Ads;

/// <summary>
/// The deployment settings of advertising: the mediation key and the unit ids. The defaults are placeholders;
/// real values come from settings.json, the environment or --set, and are never written to the log.
/// </summary>
public static class AdSettings
{
    public const string SdkKey = "ads.sdk_key";

    public const string BannerUnit = "ads.banner_unit";
    public const string MediumBannerUnit = "ads.mrec_unit";
    public const string InterstitialUnit = "ads.interstitial_unit";
    public const string RvUnit = "ads.rv_unit";

    public const string IosBannerUnit = "ads.ios.banner_unit";
    public const string IosMediumBannerUnit = "ads.ios.mrec_unit";
    public const string IosInterstitialUnit = "ads.ios.interstitial_unit";
    public const string IosRvUnit = "ads.ios.rv_unit";

    /// <summary>Units of the second, self-contained wrapper.</summary>
    public const string ControlBannerUnit = "ads.control.banner_unit";
    public const string ControlInterstitialUnit = "ads.control.interstitial_unit";
    public const string ControlRvUnit = "ads.control.rv_unit";

    /// <summary>A token of the key's length that no network accepts.</summary>
    public static readonly string PlaceholderSdkKey = new('x', 86);

    static bool s_registered;

    public static void RegisterDefaults()
    {
        if (s_registered) return;
        s_registered = true;
        Settings.SetDefault(SdkKey, PlaceholderSdkKey);
        Settings.SetDefault(BannerUnit, "banner-unit-placeholder");
        Settings.SetDefault(MediumBannerUnit, "mrec-unit-placeholder");
        Settings.SetDefault(InterstitialUnit, "interstitial-unit-placeholder");
        Settings.SetDefault(RvUnit, "rv-unit-placeholder");
        Settings.SetDefault(IosBannerUnit, "ios-banner-unit-placeholder");
        Settings.SetDefault(IosMediumBannerUnit, "ios-mrec-unit-placeholder");
        Settings.SetDefault(IosInterstitialUnit, "ios-interstitial-unit-placeholder");
        Settings.SetDefault(IosRvUnit, "ios-rv-unit-placeholder");
        Settings.SetDefault(ControlBannerUnit, "YOUR_BANNER_AD_UNIT_ID");
        Settings.SetDefault(ControlInterstitialUnit, "YOUR_AD_UNIT_ID");
        Settings.SetDefault(ControlRvUnit, "YOUR_AD_UNIT_ID");
    }

    /// <summary>A setting's value after the defaults are in place.</summary>
    public static string Get(string key)
    {
        RegisterDefaults();
        return Settings.Get(key);
    }
}
