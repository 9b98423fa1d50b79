/*
 * Tests the ad component that lives in the scene and works beside the static facade on the same
 * simulated network. AdFixture supplies the network, the event recorder and the settings, so it
 * has to exist before StartControl adds the component. Time then moves in fixed steps through
 * AdFixture.Run, long enough for an initialisation, a load or a video to end before the next
 * assertion.
 */
using Kalvora.Ads;
using Kalvora.Platform.Core;
using Kalvora.Platform.Sdk;
using Kalvora.Platform.Shell;
using Monetize;

namespace Kalvora.Tests.Ads;

[Collection("Statics")]
public class MaxControlTests
{
    static MaxControl StartControl()
    {
        var control = new SceneObject("Ads").AddComponent<MaxControl>();
        // One step lets the component start before a test looks at it.
        Engine.Tick(AdFixture.Step);
        return control;
    }

    [Fact]
    public void It_initialises_on_its_own_without_touching_the_facade_and_loads_once_the_network_is_up()
    {
        using var ads = new AdFixture((DesktopAdSettings.InitSeconds, "1"));
        var control = StartControl();
        Assert.Same(control, MaxControl.instance);
        Assert.Equal("USER_ID", ads.Network.UserId);
        // Initialisation is set to take one second; the remaining 0.2 leaves time for both ads to
        // load.
        AdFixture.Run(1.2f);
        Assert.True(ads.Network.IsInitialized);
        Assert.False(AdManager.IsInitialized);
        Assert.Null(AdManager.ShowRvAction);
        Assert.True(ads.Network.IsRewardedAdReady(control.RewardedAdUnitId));
        Assert.True(ads.Network.IsInterstitialReady(control.InterstitialAdUnitId));
    }

    [Fact]
    public void Rewarded_with_nothing_ready_logs_and_returns_without_an_event()
    {
        // Without fill the loads fail, which is how this test gets a control with nothing to show.
        using var ads = new AdFixture((DesktopAdSettings.Fill, "false"));
        var control = StartControl();
        AdFixture.Run(0.2f);
        int reward = 0;
        using var log = Log.Capture();
        control.ShowRewarded(() => reward++);
        Assert.Contains("开始播放激励广告", log.Lines);
        Assert.Equal(0, ads.Events.Count("Show_RV"));
        // One or two failed attempts are accepted here. The pending call below shows that a
        // further load is already scheduled.
        Assert.InRange(control.retryAttempt, 1, 2);
        Assert.True(control.IsCallPending(MaxAd.LoadRewardedAdMethod));
    }

    [Fact]
    public void Each_call_logs_its_line_and_reports_what_was_shown()
    {
        using var ads = new AdFixture((DesktopAdSettings.VideoSeconds, "1"));
        var control = StartControl();
        AdFixture.Run(0.2f);
        int reward = 0;
        using var log = Log.Capture();

        control.ShowRewarded(() => reward++);
        // The video is set to one second, so it has ended and paid its reward before the
        // interstitial starts.
        AdFixture.Run(1.2f);
        control.ShowInterstitial();
        AdFixture.Run(5f);
        control.ShowBanner();

        Assert.Equal(new[] { "开始播放激励广告", "开始播放插页广告", "开始播放横幅广告" },
            log.Lines.Where(l => l.StartsWith("开始播放")).ToArray());
        Assert.Equal(1, reward);
        Assert.Equal((1, 1, 1), (ads.Events.Count("Show_RV"), ads.Events.Count("Show_Inter"), ads.Events.Count("Show_Banner")));
        Assert.True(ads.Network.IsBannerVisible(control.bannerAdUnitId));
        control.HideBanner();
        Assert.False(ads.Network.IsBannerVisible(control.bannerAdUnitId));
    }

    [Fact]
    public void Wrappers_react_only_to_their_own_units()
    {
        // Both wrappers hear every callback of the shared network; a reward for one must not pay the other's
        // action again (the facade keeps its last reward action).
        using var ads = new AdFixture();
        var control = StartControl();
        var wrapper = ads.StartFacade();
        AdFixture.Run(0.2f);
        int facadeReward = 0, controlReward = 0;

        AdManager.ShowRv(() => facadeReward++);
        AdFixture.Run(6f);
        control.ShowRewarded(() => controlReward++);
        AdFixture.Run(6f);
        Assert.Equal((1, 1), (facadeReward, controlReward));

        Settings.Set(DesktopAdSettings.Fill, "false");
        control.ShowRewarded(null);
        AdFixture.Run(6f);
        // Fill is off by now, so the control's next load fails. The facade's wrapper hears that
        // failure too, but its own counter must stay at zero.
        Assert.Equal(0, wrapper.RvRetryAttempt);
        Assert.Equal(1, control.retryAttempt);
    }
}
