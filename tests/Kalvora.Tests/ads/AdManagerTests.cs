/*
 * Drives the ad facade from request to close or reward against a desktop network and a headless
 * presenter. A typical test builds an AdFixture, calls StartFacade, which creates the facade and
 * ticks once to start it, runs 0.2 s so that the first loads finish, and then calls AdManager's
 * static methods. Simulated time moves only through Engine.Tick and AdFixture.Run, in steps of
 * 0.05 s. AdManager's slots, the settings and the current network are static, so each fixture is
 * disposed with its test and the collection keeps these tests from running in parallel.
 */
using Kalvora.Ads;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Sdk;
using Kalvora.Platform.Shell;
using Monetize;

namespace Kalvora.Tests.Ads;

[Collection("Statics")]
public class AdManagerTests
{
    /// <summary>
    /// The label only tells the cases apart in the test's name; the test itself ignores it.
    /// </summary>
    public static TheoryData<string, Action> GuardedRequests => new()
    {
        { "banner", AdManager.ShowBanner },
        { "hide banner", AdManager.HideBanner },
        { "medium banner", AdManager.ShowMediumBanner },
        { "hide medium banner", AdManager.HideMediumBanner },
    };

    [Theory]
    [MemberData(nameof(GuardedRequests))]
    public void Banner_requests_before_initialisation_are_refused_with_the_log_line(string _, Action request)
    {
        using var ads = new AdFixture();
        bool called = false;
        // The slots are filled by hand, so an untouched flag proves that the guard stopped the
        // request before its slot, not that the slot was empty.
        AdManager.ShowBannerAction = AdManager.HideBannerAction = () => called = true;
        AdManager.ShowMediumBannerAction = AdManager.HideMediumBannerAction = () => called = true;
        using var log = Log.Capture();
        request();
        Assert.Equal(1, log.Count("Sdk Init fail!"));
        Assert.False(called);
    }

    [Fact]
    public void Rewarded_request_before_initialisation_logs_and_runs_neither_action()
    {
        using var ads = new AdFixture();
        AdServices.CreateFacade();          // not started yet: the network has not been asked
        int reward = 0, notReady = 0;
        using var log = Log.Capture();
        // Before initialisation the not-ready action stays silent too. It runs only once the
        // network is up and has no ad, so a caller gets no callback at all here.
        AdManager.ShowRv(() => reward++, () => notReady++);
        Assert.Contains("Sdk Init fail!", log.Lines);
        Assert.Equal(0, reward);
        Assert.Equal(0, notReady);
        Assert.Equal(0, ads.Events.Count("Show_RV"));
    }

    [Fact]
    public void Interstitial_before_initialisation_does_nothing_and_after_it_with_nothing_loaded_closes_at_once()
    {
        using var ads = new AdFixture((DesktopAdSettings.Fill, "false"));
        // One counter serves both phases: it must stay 0 for the request before initialisation,
        // and the later request alone must bring it to 1.
        int closed = 0;
        using (var log = Log.Capture())
        {
            AdManager.ShowInterstitial(() => closed++);
            Assert.Equal(0, closed);
            Assert.DoesNotContain("Sdk Init fail!", log.Lines);
        }

        ads.StartFacade();
        Assert.True(AdManager.IsInitialized);
        AdFixture.Run(0.2f);
        // With no ad to show, the close action runs inside this call, with no tick between, so the
        // game flow that waits on it is not held up. No show event is sent, as nothing was shown.
        AdManager.ShowInterstitial(() => closed++);
        Assert.Equal(1, closed);
        Assert.Equal(0, ads.Events.Count("Show_Inter"));
        Assert.Equal(0, ads.Presenter.ShowCount);
    }

    [Fact]
    public void A_shown_interstitial_runs_the_close_action_when_it_closes_and_reloads()
    {
        using var ads = new AdFixture();
        // Hold keeps the ad on screen until the test calls Finish, which leaves room to check the
        // state in between.
        ads.Presenter.Behaviour = HeadlessAdBehaviour.Hold;
        ads.StartFacade();
        AdFixture.Run(0.2f);
        Assert.True(AdManager.IsInterstitialFunc());
        int closed = 0;
        AdManager.ShowInterstitial(() => closed++);
        Assert.True(ads.Presenter.IsShowing);
        Assert.Equal(AdKind.Interstitial, ads.Presenter.ShowingKind);
        Assert.Equal(0, closed);
        Assert.Equal(1, ads.Events.Count("Show_Inter"));
        // Read before Finish, because closing the ad requests the next load within the same call.
        int loads = ads.Network.InterstitialLoadRequests;

        ads.Presenter.Finish();
        Assert.Equal(1, closed);
        Assert.Equal(loads + 1, ads.Network.InterstitialLoadRequests);
        AdFixture.Run(0.2f);
        Assert.True(AdManager.IsInterstitialFunc());
        Assert.Equal(1, closed);
    }

    [Fact]
    public void An_interstitial_that_fails_to_display_lets_the_caller_go_on()
    {
        using var ads = new AdFixture();
        ads.Presenter.Behaviour = HeadlessAdBehaviour.Hold;
        ads.StartFacade();
        AdFixture.Run(0.2f);
        AdManager.ShowRv(() => { });             // holds the screen, so the interstitial cannot display
        int closed = 0;
        AdManager.ShowInterstitial(() => closed++);
        // The failed display must reach the caller by the end of this run as a close, or the game
        // would wait for an ad that never appeared.
        AdFixture.Run(0.2f);
        Assert.Equal(1, closed);
        // Ending the rewarded ad must not run the interstitial's close action a second time.
        ads.Presenter.Finish();
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Both formats follow the same backoff: the delay doubles from 2 s with each failure and stops
    /// at 64 s, so the sixth, seventh and eighth failures all wait 64 s.
    /// </summary>
    [Theory]
    [InlineData(MaxAd.LoadRewardedAdMethod, "Rewarded ad")]
    [InlineData(MaxAd.LoadInterstitialMethod, "Interstitial")]
    public void Consecutive_failed_loads_retry_after_2_4_8_16_32_then_64_seconds(string method, string format)
    {
        using var ads = new AdFixture((DesktopAdSettings.Fill, "false"));
        using var log = Log.Capture();
        var wrapper = ads.StartFacade();
        // A delegate, not a number, since the count has to be read again on both sides of each
        // wait.
        Func<int> loads = method == MaxAd.LoadRewardedAdMethod
            ? () => ads.Network.RewardedLoadRequests
            : () => ads.Network.InterstitialLoadRequests;
        Engine.Tick(AdFixture.Step);            // the first load fails

        foreach (int expected in new[] { 2, 4, 8, 16, 32, 64, 64, 64 })
        {
            var delay = wrapper.PendingCallDelay(method);
            Assert.NotNull(delay);
            // Measured up to a frame after the failure that scheduled it.
            Assert.InRange(delay.Value, expected - 0.1f, expected + 0.001f);
            Assert.Contains($"{format} load failed; retry in {expected} s", log.Lines);
            int before = loads();
            // Stops 0.1 s short of the retry, then steps 0.15 s across it. For the 8 s delay no
            // load may start in about the first 7.9 s, and exactly one must have started by about
            // 8.05 s. That load fails as well and schedules the 16 s delay for the next round.
            AdFixture.Run(delay.Value - 0.1f);
            Assert.Equal(before, loads());
            AdFixture.Run(0.15f);
            Assert.Equal(before + 1, loads());
        }
    }

    [Fact]
    public void A_successful_load_resets_the_next_delay_to_two_seconds()
    {
        // The first two rewarded loads fail and the third succeeds, so the waits are 2 s and 4 s
        // before the attempt count goes back to 0.
        using var ads = new AdFixture((DesktopAdSettings.FailFirstLoads, "2"));
        using var log = Log.Capture();
        var wrapper = ads.StartFacade();
        Engine.Tick(AdFixture.Step);
        Assert.Equal(2f, wrapper.PendingCallDelay(MaxAd.LoadRewardedAdMethod)!.Value, 0.01f);
        AdFixture.Run(2.1f);
        // The run of 2.1 s passes the retry at 2 s, so up to 0.1 s of the new 4 s delay has
        // already gone.
        Assert.InRange(wrapper.PendingCallDelay(MaxAd.LoadRewardedAdMethod)!.Value, 3.9f, 4f);
        AdFixture.Run(4.1f);
        Assert.False(wrapper.IsCallPending(MaxAd.LoadRewardedAdMethod));
        Assert.Equal(0, wrapper.RvRetryAttempt);

        // Watch it, then let the network run dry: the reload's failure waits 2 s again.
        Settings.Set(DesktopAdSettings.Fill, "false");
        AdManager.ShowRv(() => { });
        // The window has to hold the whole video and the failed reload, yet end before the retry 2
        // s later fails too; otherwise the attempt count would be 2.
        AdFixture.Run(6f);
        Assert.Equal(1, wrapper.RvRetryAttempt);
        // The prefix keeps only the rewarded lines, as interstitial loads log their failures to
        // the same capture.
        var retries = log.Lines.Where(l => l.StartsWith("Rewarded ad load failed")).ToArray();
        Assert.Equal(new[]
        {
            "Rewarded ad load failed; retry in 2 s",
            "Rewarded ad load failed; retry in 4 s",
            "Rewarded ad load failed; retry in 2 s",
        }, retries);
    }

    [Fact]
    public void Rewarded_request_with_nothing_ready_sends_the_event_and_grants_nothing()
    {
        using var ads = new AdFixture((DesktopAdSettings.Fill, "false"));
        ads.StartFacade();
        AdFixture.Run(0.2f);
        int reward = 0, notReady = 0;
        AdManager.ShowRv(() => reward++, () => notReady++);
        // Leaves out the not-ready action, which must be allowed. The event counts requests and
        // not displays, so two calls give two events while the presenter shows nothing.
        AdManager.ShowRv(() => reward++);
        // Ten seconds take in the retries after 2 s and 4 s more, so a reward granted late by a
        // remembered request would show up here.
        AdFixture.Run(10f);
        Assert.Equal(0, reward);
        Assert.Equal(1, notReady);
        Assert.Equal(2, ads.Events.Count("Show_RV"));
        Assert.Equal(0, ads.Presenter.ShowCount);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_grants_once_and_the_next_one_grants_its_own_reward()
    {
        using var ads = new AdFixture((DesktopAdSettings.VideoSeconds, "5"));
        ads.StartFacade();
        AdFixture.Run(0.2f);
        int first = 0, second = 0;
        AdManager.ShowRv(() => first++);
        Assert.Equal(5f, ads.Presenter.ShowingSeconds);
        // The 5 s video is checked on both sides of its end: 4.8 s grants nothing, and 0.4 s more,
        // 5.2 s in all, grants once.
        AdFixture.Run(4.8f);
        Assert.Equal(0, first);
        AdFixture.Run(0.4f);
        Assert.Equal(1, first);
        // The further 10 s would expose a second grant from the same video.
        AdFixture.Run(10f);
        Assert.Equal(1, first);

        AdManager.ShowRv(() => second++);
        AdFixture.Run(6f);
        // The first counter must stay at 1, which shows that the second video did not run the
        // earlier reward action again.
        Assert.Equal((1, 1), (first, second));
        Assert.Equal(2, ads.Events.Count("Show_RV"));
    }

    [Fact]
    public void A_rewarded_video_closed_early_grants_nothing_and_a_new_one_is_loaded()
    {
        using var ads = new AdFixture();
        ads.Presenter.Behaviour = HeadlessAdBehaviour.Hold;
        ads.StartFacade();
        AdFixture.Run(0.2f);
        int reward = 0;
        AdManager.ShowRv(() => reward++);
        AdFixture.Run(2f);
        ads.Presenter.CloseEarly();
        AdFixture.Run(10f);
        Assert.Equal(0, reward);
        // An ad is ready again although the last one was used up, so closing early also led to a
        // new load.
        Assert.True(ads.Network.IsRewardedAdReady(Settings.Get(AdSettings.RvUnit)));
    }

    [Fact]
    public void A_second_facade_is_destroyed_at_once_and_the_first_survives_screen_changes()
    {
        using var ads = new AdFixture();
        // Each screen builds its own facade, so loading the second one creates a duplicate while
        // the first is still alive.
        Screens.Register("AdsTestFirst", () => AdServices.CreateFacade());
        Screens.Register("AdsTestSecond", () => AdServices.CreateFacade());
        Screens.LoadNow("AdsTestFirst");
        var first = AdManager.s_instance;
        Assert.NotNull(first);
        Engine.Tick(AdFixture.Step);

        Screens.LoadNow("AdsTestSecond");
        Assert.Same(first, AdManager.s_instance);
        Assert.False(first.IsDestroyed);
        var facades = new List<AdManager>();
        // Inactive objects are included so that a copy which was only switched off, not destroyed,
        // would fail the test.
        SceneObject.FindAll(facades, includeInactive: true);
        Assert.Single(facades);
        var wrappers = new List<MaxAd>();
        SceneObject.FindAll(wrappers, includeInactive: true);
        Assert.Single(wrappers);

        // The copy never started its wrapper, so the network was initialised once.
        AdFixture.Run(0.2f);
        Assert.Equal(1, ads.Network.RewardedLoadRequests);
    }

    [Fact]
    public void Banner_shows_at_the_bottom_on_white_and_reports_it_and_the_medium_rectangle_follows_the_view_width()
    {
        using var ads = new AdFixture();
        Display.SetViewSize(540, 960);
        ads.StartFacade();
        AdManager.ShowBanner();
        AdFixture.Run(0.2f);
        Assert.True(ads.Presenter.BannerVisible);
        Assert.Equal(BannerPosition.BottomCenter, ads.Presenter.BannerPosition);
        Assert.Equal(Color.White, ads.Presenter.BannerBackground);
        Assert.Equal(1, ads.Events.Count("Show_Banner"));
        AdManager.HideBanner();
        Assert.False(ads.Presenter.BannerVisible);

        AdManager.ShowMediumBanner();
        Assert.True(ads.Presenter.MRecVisible);
        // Integer division gives the expected corner: 540 / 32 is 16 and 540 / 19 is 28. The casts
        // cut the presenter's position down to whole pixels in the same way.
        Assert.Equal((540 / 32, 540 / 19), ((int)ads.Presenter.MRecPosition.X, (int)ads.Presenter.MRecPosition.Y));
        // Still 1 from the banner above: the medium rectangle does not add to this event.
        Assert.Equal(1, ads.Events.Count("Show_Banner"));
    }

    [Fact]
    public void Formats_left_off_in_the_layout_stay_empty_slots()
    {
        using var ads = new AdFixture();
        // The flags are set through the configure action, ahead of the tick that starts the
        // wrapper and fills the slots.
        ads.StartFacade(w => { w.enableBanner = false; w.enableInterstitial = false; });
        Assert.True(AdManager.IsInitialized);
        Assert.Null(AdManager.ShowBannerAction);
        Assert.Null(AdManager.ShowInterstitialAction);
        Assert.NotNull(AdManager.ShowRvAction);
        int closed = 0;
        // An empty slot differs from a format with nothing loaded: here the close action does not
        // run, so a caller must not rely on it when the format is off.
        AdManager.ShowInterstitial(() => closed++);
        Assert.Equal(0, closed);
        Assert.Equal(0, ads.Network.InterstitialLoadRequests);
    }

    [Fact]
    public void Neither_the_key_nor_a_unit_id_reaches_the_log()
    {
        // 1 + 84 + 1 characters make 86, the length that AdSettings.PlaceholderSdkKey has as well.
        string key = "K" + new string('7', 84) + "Q";
        var units = new[] { "rv-7f3a9c", "inter-2b8d1e", "banner-5c6f0a", "mrec-9e4b27" };
        using var ads = new AdFixture(
            (AdSettings.SdkKey, key), (AdSettings.RvUnit, units[0]), (AdSettings.InterstitialUnit, units[1]),
            (AdSettings.BannerUnit, units[2]), (AdSettings.MediumBannerUnit, units[3]),
            (DesktopAdSettings.FailFirstLoads, "2"));
        using var log = Log.Capture();
        ads.StartFacade();
        // Eight seconds cover the retries at 2 s and 6 s, so the failure messages, a likely place
        // for a unit id, are in the log.
        AdFixture.Run(8f);
        AdManager.ShowBanner();
        AdManager.ShowMediumBanner();
        AdManager.ShowRv(() => { });
        AdFixture.Run(6f);

        // Shows that the key was really in use; without this and the retry line, the search below
        // could pass on a run that had nothing to leak.
        Assert.Equal(key, ads.Network.SdkKey);
        Assert.Contains(log.Lines, l => l.Contains("retry in"));
        foreach (var line in log.Lines)
        {
            Assert.DoesNotContain(key, line);
            foreach (var unit in units) Assert.DoesNotContain(unit, line);
        }
    }

    [Fact]
    public void The_placeholder_key_has_the_length_of_a_real_one_and_is_not_a_real_looking_token()
    {
        Assert.Equal(86, AdSettings.PlaceholderSdkKey.Length);
        Assert.All(AdSettings.PlaceholderSdkKey, c => Assert.Equal('x', c));
    }

    [Fact]
    public void A_destroyed_wrapper_leaves_the_facade_refusing_rather_than_calling_into_it()
    {
        using var ads = new AdFixture();
        var wrapper = ads.StartFacade();
        AdFixture.Run(0.2f);
        SceneObject.Destroy(wrapper);
        Engine.Tick(AdFixture.Step);
        Assert.False(AdManager.IsInitialized);
        int reward = 0;
        // Capture starts after the wrapper is gone, so the refusal line can come only from the
        // request below.
        using var log = Log.Capture();
        AdManager.ShowRv(() => reward++);
        Assert.Contains("Sdk Init fail!", log.Lines);
        AdFixture.Run(6f);
        Assert.Equal(0, reward);
    }
}
