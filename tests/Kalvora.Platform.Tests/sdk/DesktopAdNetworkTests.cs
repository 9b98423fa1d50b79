/*
 * Drives a desktop ad network against a headless presenter on an engine that is stepped by hand.
 * The constructor resets the static engine and settings and subscribes handlers that write each
 * event as text into one list, so a test can compare both content and order. A test then makes its
 * requests, lets Engine.Tick or Run move time on, and checks the list, the ready flags and the
 * presenter's state. Settings go in before the call they are meant to affect, and Dispose clears
 * them again because they outlive the test.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Sdk;
using Kalvora.Platform.Shell;

namespace Kalvora.Platform.Tests.Sdk;

/// <summary>
/// The engine and the settings are static, so the shared collection keeps these tests from running
/// alongside others that use them.
/// </summary>
[Collection("Engine")]
public class DesktopAdNetworkTests : IDisposable
{
    /// <summary>
    /// Seconds per frame. The timing checks stay at least two such frames away from the moment they
    /// test, so rounding in the summed steps cannot tip them.
    /// </summary>
    const float Step = 0.05f;
    const string Unit = "unit-a";
    readonly HeadlessAdPresenter m_presenter = new();
    readonly DesktopAdNetwork m_network;
    /// <summary>
    /// Holds the events in the order they were raised, with the unit name and, for failures, the
    /// error code.
    /// </summary>
    readonly List<string> m_calls = new();

    /// <summary>
    /// Runs anew for each test case. Both delays are set to zero before the network is built, so
    /// that one tick completes an initialisation or a load unless a test sets longer ones.
    /// </summary>
    public DesktopAdNetworkTests()
    {
        Engine.Reset();
        Settings.Clear();
        Settings.Set(DesktopAdSettings.InitSeconds, "0");
        Settings.Set(DesktopAdSettings.LoadSeconds, "0");
        m_network = new DesktopAdNetwork(m_presenter);
        AdNetwork.Current = m_network;
        m_network.Initialized += () => m_calls.Add("initialised");
        m_network.InterstitialLoaded += u => m_calls.Add("inter loaded " + u);
        m_network.InterstitialLoadFailed += (u, e) => m_calls.Add($"inter load failed {u} {e}");
        m_network.InterstitialDisplayFailed += (u, e) => m_calls.Add($"inter display failed {u} {e}");
        m_network.InterstitialHidden += u => m_calls.Add("inter hidden " + u);
        m_network.RewardedAdLoaded += u => m_calls.Add("rv loaded " + u);
        m_network.RewardedAdLoadFailed += (u, e) => m_calls.Add($"rv load failed {u} {e}");
        m_network.RewardedAdDisplayFailed += (u, e) => m_calls.Add($"rv display failed {u} {e}");
        m_network.RewardedAdDisplayed += u => m_calls.Add("rv displayed " + u);
        m_network.RewardedAdClicked += u => m_calls.Add("rv clicked " + u);
        m_network.RewardedAdHidden += u => m_calls.Add("rv hidden " + u);
        m_network.RewardedAdReceivedReward += (u, r) => m_calls.Add($"rv reward {u} {r.Amount}");
    }

    public void Dispose()
    {
        Settings.Clear();
        Engine.Reset();
    }

    static void Run(float seconds) => Engine.Run(seconds, Step);

    /// <summary>
    /// Leaves one rewarded ad ready for Unit and the event list empty, so the caller's expected
    /// list starts with its own actions. Initialisation and load each need a tick of their own to
    /// complete.
    /// </summary>
    void InitialiseAndLoadRewarded()
    {
        m_network.Initialize();
        Engine.Tick(Step);
        m_network.LoadRewardedAd(Unit);
        Engine.Tick(Step);
        Assert.True(m_network.IsRewardedAdReady(Unit));
        m_calls.Clear();
    }

    [Fact]
    public void Initialisation_and_loads_complete_after_their_delays_and_loads_asked_early_wait_for_it()
    {
        // Replaces the zero delays from the constructor, and has to happen before Initialize and
        // the load.
        Settings.Set(DesktopAdSettings.InitSeconds, "1");
        Settings.Set(DesktopAdSettings.LoadSeconds, "2");
        m_network.SetSdkKey(new string('x', 86));
        m_network.Initialize();
        m_network.LoadInterstitial(Unit);
        // The load's 2 s count from the end of initialisation, not from the call. Initialisation
        // ends at 1 s, between the checks at 0.9 and 1.1. The ad is still missing at 2.9, though 2
        // s after the call have long passed, and is there at 3.2.
        Run(0.9f);
        Assert.Empty(m_calls);
        Assert.False(m_network.IsInitialized);
        Run(0.2f);
        Assert.Equal(new[] { "initialised" }, m_calls);
        Run(1.8f);
        Assert.False(m_network.IsInterstitialReady(Unit));
        Run(0.3f);
        Assert.Equal(new[] { "initialised", "inter loaded unit-a" }, m_calls);
        Assert.True(m_network.IsInterstitialReady(Unit));
    }

    [Fact]
    public void A_load_without_initialisation_fails_and_a_later_initialise_announces_itself_again()
    {
        // The load is accepted without an exception, and its failure arrives as an event on the
        // next tick.
        m_network.LoadRewardedAd(Unit);
        Engine.Tick(Step);
        Assert.Equal(new[] { $"rv load failed unit-a {AdErrorCodes.NotInitialized}" }, m_calls);
        m_network.Initialize();
        Engine.Tick(Step);
        // The network is already initialised here, yet the event has to come a second time for
        // callers that wait for it.
        m_network.Initialize();
        Engine.Tick(Step);
        Assert.Equal(2, m_calls.Count(c => c == "initialised"));
    }

    [Theory]
    [InlineData("true", "0", new[] { true, true, true })]
    [InlineData("false", "0", new[] { false, false, false })]
    [InlineData("true", "2", new[] { false, false, true })]
    public void Fill_settings_decide_which_loads_succeed(string fill, string failFirst, bool[] expected)
    {
        Settings.Set(DesktopAdSettings.Fill, fill);
        Settings.Set(DesktopAdSettings.FailFirstLoads, failFirst);
        m_network.Initialize();
        Engine.Tick(Step);
        var results = new List<bool>();
        foreach (var _ in expected)
        {
            // Emptied for each load, so that Assert.Single below also proves that a load raises
            // exactly one event.
            m_calls.Clear();
            m_network.LoadInterstitial(Unit);
            Engine.Tick(Step);
            results.Add(Assert.Single(m_calls) == "inter loaded unit-a");
            if (!results[^1]) Assert.Equal($"inter load failed unit-a {AdErrorCodes.NoFill}", m_calls[0]);
        }
        Assert.Equal(expected, results);
    }

    [Fact]
    public void The_first_failing_loads_are_counted_per_unit()
    {
        Settings.Set(DesktopAdSettings.FailFirstLoads, "1");
        m_network.Initialize();
        Engine.Tick(Step);
        // With one failure allowed, a counter shared by the units would fail "one" and let "two"
        // load. Two failures show that each unit has its own count.
        m_network.LoadRewardedAd("one");
        m_network.LoadRewardedAd("two");
        Engine.Tick(Step);
        Assert.Equal(2, m_calls.Count(c => c.StartsWith("rv load failed")));
    }

    [Fact]
    public void A_watched_video_rewards_before_it_hides_and_is_used_up()
    {
        Settings.Set(DesktopAdSettings.VideoSeconds, "3");
        InitialiseAndLoadRewarded();
        m_network.ShowRewardedAd(Unit);
        // The displayed event is raised inside the show call, with no tick in between.
        Assert.Equal(new[] { "rv displayed unit-a" }, m_calls);
        Assert.Equal((AdKind.Rewarded, 3f), (m_presenter.ShowingKind, m_presenter.ShowingSeconds));
        // The ad is used up as soon as it is shown, not when it closes.
        Assert.False(m_network.IsRewardedAdReady(Unit));
        m_presenter.Click();
        Run(2.9f);
        // At 2.9 of 3 s only the display and the click have been reported. The next 0.2 s pass the
        // end and bring the reward, then the hiding, in that order.
        Assert.Equal(2, m_calls.Count);
        Run(0.2f);
        Assert.Equal(new[] { "rv displayed unit-a", "rv clicked unit-a", "rv reward unit-a 1", "rv hidden unit-a" }, m_calls);
    }

    [Fact]
    public void A_video_closed_early_only_hides_and_a_second_report_from_the_presenter_changes_nothing()
    {
        m_presenter.Behaviour = HeadlessAdBehaviour.Hold;
        InitialiseAndLoadRewarded();
        Action<bool> closed = null;
        // The spy hands the network's closing callback to the test, which can then report the end
        // of the ad by hand and more than once. It has to be in place before the show call.
        var spy = new SpyPresenter(c => closed = c);
        m_network.Presenter = spy;
        m_network.ShowRewardedAd(Unit);
        // False means the video was not watched to its end, so no reward is due. The second
        // report, with true, must add neither a reward nor another hidden event.
        closed(false);
        closed(true);
        Assert.Equal(new[] { "rv displayed unit-a", "rv hidden unit-a" }, m_calls);
        Assert.False(m_network.IsShowingFullScreen);
    }

    [Fact]
    public void Showing_what_is_not_loaded_or_while_another_is_up_fails_on_the_next_frame()
    {
        // Hold keeps the first rewarded ad on screen through the ticks below, which the second
        // half of the test relies on.
        m_presenter.Behaviour = HeadlessAdBehaviour.Hold;
        InitialiseAndLoadRewarded();
        // Only a rewarded ad was loaded under this unit name, so an interstitial of the same name
        // is not ready. The list stays empty until the tick, as the failure is not raised inside
        // the call.
        m_network.ShowInterstitial(Unit);
        Assert.Empty(m_calls);
        Engine.Tick(Step);
        Assert.Equal(new[] { $"inter display failed unit-a {AdErrorCodes.NotReady}" }, m_calls);

        m_network.ShowRewardedAd(Unit);
        // A second ad is loaded while the first is up, so that the next show fails because the
        // screen is taken and not because nothing is ready.
        m_network.LoadRewardedAd(Unit);
        Engine.Tick(Step);
        m_calls.Clear();
        m_network.ShowRewardedAd(Unit);
        Engine.Tick(Step);
        Assert.Equal(new[] { $"rv display failed unit-a {AdErrorCodes.AlreadyShowing}" }, m_calls);
        Assert.Equal(1, m_presenter.ShowCount);
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_others_or_the_network()
    {
        // This handler sits between the constructor's and the one that adds "after", so the
        // expected list proves that handlers on both sides of the exception ran.
        m_network.Initialized += () => throw new InvalidOperationException("boom");
        m_network.Initialized += () => m_calls.Add("after");
        using var log = Log.Capture();
        m_network.Initialize();
        Engine.Tick(Step);
        Assert.Equal(new[] { "initialised", "after" }, m_calls);
        Assert.Contains(log.Lines, l => l.Contains("boom"));
        m_network.LoadRewardedAd(Unit);
        Engine.Tick(Step);
        Assert.True(m_network.IsRewardedAdReady(Unit));
    }

    [Fact]
    public void Banners_and_rectangles_show_through_the_presenter_and_keep_their_state()
    {
        m_network.Initialize();
        Engine.Tick(Step);
        m_network.CreateBanner("b", BannerPosition.TopCenter);
        m_network.SetBannerBackgroundColor("b", Render.Color.Black);
        m_network.ShowBanner("b");
        Assert.False(m_presenter.BannerVisible); // asked for, not loaded yet
        Engine.Tick(Step);
        Assert.True(m_network.IsBannerVisible("b"));
        Assert.Equal((true, BannerPosition.TopCenter, Render.Color.Black),
            (m_presenter.BannerVisible, m_presenter.BannerPosition, m_presenter.BannerBackground));
        m_network.HideBanner("b");
        Assert.False(m_presenter.BannerVisible);

        m_network.CreateMRec("m", 16, 28);
        m_network.ShowMRec("m");
        Assert.Equal((16f, 28f), m_presenter.MRecPosition);
        m_network.HideMRec("m");
        Assert.False(m_network.IsMRecVisible("m"));

        using var log = Log.Capture();
        // Showing a banner name that was never created must neither throw nor leave a log line
        // with that name.
        m_network.ShowBanner("never-created");
        Assert.DoesNotContain(log.Lines, l => l.Contains("never-created"));
    }

    [Theory]
    [InlineData("true", "0", 0.1f, true)]
    [InlineData("false", "0", 200f, false)]   // an empty network never shows a banner
    [InlineData("true", "1", 1.5f, false)]    // the first load finds no fill ...
    [InlineData("true", "1", 2.5f, true)]     // ... and the banner asks again 2 s later
    public void A_banner_is_drawn_only_once_it_has_loaded(string fill, string failFirst, float seconds, bool shown)
    {
        Settings.Set(DesktopAdSettings.Fill, fill);
        Settings.Set(DesktopAdSettings.FailFirstLoads, failFirst);
        m_network.Initialize();
        Engine.Tick(Step);
        m_network.CreateBanner("b", BannerPosition.BottomCenter);
        m_network.ShowBanner("b");
        // The seconds count from the show call. 0.1 s is two ticks, enough for a load without
        // delay, while 200 s leaves room for many retries of an empty network.
        Run(seconds);
        Assert.Equal(shown, m_presenter.BannerVisible);
        // Visible here means drawn: the network must not claim a banner that was only asked for.
        Assert.Equal(shown, m_network.IsBannerVisible("b"));
    }

    /// <summary>
    /// Passes the closing callback on to the test and does nothing else, so an ad shown through it
    /// stays up until the test closes it.
    /// </summary>
    sealed class SpyPresenter(Action<Action<bool>> onShow) : IAdPresenter
    {
        public void Show(AdKind kind, float seconds, Action<bool> onClosed, Action onClicked = null) => onShow(onClosed);
        public void ShowBanner(BannerPosition position, Render.Color background) { }
        public void HideBanner() { }
        public void ShowMRec(float x, float y) { }
        public void HideMRec() { }
    }
}
