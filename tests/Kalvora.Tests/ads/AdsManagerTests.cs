/*
 * Drives the ad manager through a simulated hub: the 600-second wait between free diamond videos,
 * the choice of provider, what finishing or cancelling a video does, and the check made on coming
 * back from the background. The constructor builds and starts the hub and then listens to the
 * timer broadcast, so a test begins with a running program and an open recorder. Tests call Play,
 * move time with Run where the simulator must count down and with GameClock.Advance where a long
 * wait must pass, and then read dialogs, toasts, stored values and the recorded native calls.
 */
using Assets.Scripts.GameManager;
using Assets.Scripts.Utils;
using Kalvora.Platform.Core;
using Kalvora.Platform.Shell;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Tests.Puzzle.Hub;

namespace Kalvora.Tests.Ads;

[Collection("Statics")]
public sealed class AdsManagerTests : PuzzleHubFixture
{
    /// <summary>
    /// Filled by the handler attached in the constructor. Last reads its end, so a test must have
    /// caused a broadcast before it uses Last.
    /// </summary>
    readonly List<(string Timer, bool IsWatch)> m_broadcasts = new();

    public AdsManagerTests()
    {
        // Both calls come before the subscription, so a broadcast made while starting up would not
        // be in the list.
        BuildLayers();
        StartUp();
        GlobalEventHandle.AdsHandle += (timer, isWatch) => m_broadcasts.Add((timer, isWatch));
    }

    static AdsManager Ads => AdsManager.GetInstance();
    (string Timer, bool IsWatch) Last => m_broadcasts[^1];

    void Tick()
    {
        Ads.Update();
        Frames(1);
    }

    /// <summary>Requests the free-diamond video and lets the simulator play to its end.</summary>
    void WatchFreeVideo()
    {
        Ads.Play(AdsManager.AdType.Stimulate, null, null, 5, null);
        Assert.IsType<ADSimulator>(Dialogs.Top.GetComponent<ADSimulator>());
        // Just past the simulator's five seconds, so the reward has been paid when this method
        // returns.
        Run(5.05f);
    }

    [Fact]
    public void After_a_first_install_the_free_video_is_available_at_once()
    {
        AdsManager.Initialize();
        Tick();
        Assert.True(Ads.IsWatch);
        Assert.Equal(("00:00", true), Last);
        // Being available from the start leaves no time behind: the key still reads as NO_RECORD.
        Assert.Equal(Constant.NO_RECORD, Prefs.GetString(Constant.LOCALDATA_PREVEDIOTIME, Constant.NO_RECORD));
    }

    [Fact]
    public void Watching_stores_the_time_and_the_next_video_comes_600_seconds_later_also_after_a_restart()
    {
        AdsManager.Initialize();
        Tick();
        int diamonds = GM.GetInstance().Diamond;

        WatchFreeVideo();
        Assert.Equal(diamonds + 5, GM.GetInstance().Diamond);
        Assert.False(GM.GetInstance().IsPlayVedioAds);
        Assert.Equal(1, TaskData.GetInstance().Get(AdsManager.TASK_WATCH_VIDEOS).value);
        // The stored stamp is the clock's current one, and the 600 seconds below count from it.
        Assert.Equal(AdsManager.GetTimeStamp().ToString(), Stored(Constant.LOCALDATA_PREVEDIOTIME));
        Tick();
        Assert.Equal(("10:00", false), Last);

        GameClock.Advance(TimeSpan.FromSeconds(61));
        Tick();
        // 600 - 61 = 539 seconds are left, which is 8 minutes and 59 seconds.
        Assert.Equal(("08:59", false), Last);

        // A new start reads the stored time: still waiting.
        GameClock.Advance(TimeSpan.FromSeconds(538));
        AdsManager.Initialize();
        Tick();
        // 61 + 538 = 599 seconds have passed since the video, so the reloaded time leaves exactly
        // one.
        Assert.Equal(("00:01", false), Last);
        Ads.Play(AdsManager.AdType.Stimulate, null, null, 5, null);
        // A request during the wait opens no simulator; the toast is its only answer here.
        Assert.Null(Dialogs.Top);
        Assert.Equal("The free diamond video isn't ready yet. Please come back later.", Toasts.ToastList[0].text.Value);

        GameClock.Advance(TimeSpan.FromSeconds(1));
        Tick();
        Assert.Equal(("00:00", true), Last);
        int count = m_broadcasts.Count;
        Tick();
        Assert.Equal(count, m_broadcasts.Count);   // nothing more to count down while available
    }

    [Theory]
    [InlineData(AdsManager.AdType.GotoMainPage)]
    [InlineData(AdsManager.AdType.GetTask)]
    [InlineData(AdsManager.AdType.GetAchiev)]
    [InlineData(AdsManager.AdType.Refresh)]
    [InlineData(AdsManager.AdType.Continue)]
    [InlineData(AdsManager.AdType.Finish)]
    [InlineData(AdsManager.AdType.ForceGround)]
    public void Requests_without_a_video_run_their_finish_action_at_once(AdsManager.AdType type)
    {
        int finished = 0;
        // The action has to run inside Play itself, as no frame runs between this call and the
        // assertion.
        Ads.Play(type, () => finished++, null, 5, null);
        Assert.Equal(1, finished);
        Assert.Empty(Native.Calls);
        Assert.False(GM.GetInstance().IsPlayVedioAds);
    }

    [Theory]
    [InlineData("true", "true", AdsUtil.FACEBOOK)]
    [InlineData("false", "true", AdsUtil.IRONSOURCE)]
    [InlineData("true", "false", AdsUtil.FACEBOOK)]
    public void The_first_provider_with_a_video_is_used(string facebook, string ironsource, string used)
    {
        // Facebook comes first: it wins when both are ready, and IronSource gets its turn only in
        // the row where Facebook reports false.
        Settings.Set(DesktopNativeSide.FACEBOOK_READY, facebook);
        Settings.Set(DesktopNativeSide.IRONSOURCE_READY, ironsource);

        Ads.Play(AdsManager.AdType.ResetLife, null, null, 0, null);

        // Looks at the calls to both providers, so asking a second one to show its video as well
        // would fail here.
        Assert.Single(Native.Calls, c => c.EndsWith(".showRewardVideoAds"));
        Assert.Contains(used + ".showRewardVideoAds", Native.Calls);
        Assert.True(GM.GetInstance().IsPlayVedioAds);
        Assert.NotNull(Dialogs.Top.GetComponent<ADSimulator>());
    }

    [Fact]
    public void Without_any_loaded_video_a_toast_says_so_and_nothing_is_under_way()
    {
        Settings.Set(DesktopNativeSide.FACEBOOK_READY, "false");
        Settings.Set(DesktopNativeSide.IRONSOURCE_READY, "false");
        int finished = 0;

        // Both actions raise the same counter, so a zero below shows that neither finish nor
        // cancel ran.
        Ads.Play(AdsManager.AdType.UseProp, () => finished++, () => finished++, 0, null);

        Assert.Equal(0, finished);
        Assert.DoesNotContain(Native.Calls, c => c.Contains("show"));
        Assert.Equal("No video available right now. Please try again later.", Toasts.ToastList[0].text.Value);
        Assert.False(GM.GetInstance().IsPlayVedioAds);
    }

    [Fact]
    public void A_cancelled_reset_life_video_runs_only_the_cancel_action_and_grants_nothing()
    {
        var calls = new List<string>();
        int diamonds = GM.GetInstance().Diamond;
        Ads.Play(AdsManager.AdType.ResetLife, () => calls.Add("finish"), () => calls.Add("cancel"), 50, null);
        var simulator = Dialogs.Top.GetComponent<ADSimulator>();
        Run(2f);
        // Two of the five seconds are gone, which leaves 3 on the label.
        Assert.Equal("3", simulator.m_timer.Value);

        simulator.OnClickClose();
        // With the two seconds before the close this makes six, more than the countdown needs. A
        // countdown that went on after the close would add "finish" to the list by now.
        Run(4f);

        Assert.Equal(new[] { "cancel" }, calls);
        Assert.Equal(diamonds, GM.GetInstance().Diamond);
        Assert.False(GM.GetInstance().IsPlayVedioAds);
        Assert.False(Dialogs.IsShow());
    }

    [Fact]
    public void The_simulator_counts_down_five_seconds_then_grants_the_reward()
    {
        var calls = new List<string>();
        int diamonds = GM.GetInstance().Diamond;
        Ads.Play(AdsManager.AdType.MultiAwards, () => calls.Add("finish"), () => calls.Add("cancel"), 20, null);
        var simulator = Dialogs.Top.GetComponent<ADSimulator>();
        Assert.Equal("5", simulator.m_timer.Value);

        // The two runs bracket the five seconds: 4.95 is just short of the end, and 4.95 + 0.1 =
        // 5.05 is just past it.
        Run(4.95f);
        Assert.Empty(calls);
        Assert.True(Dialogs.IsShow());
        Run(0.1f);

        Assert.Equal(new[] { "finish" }, calls);
        Assert.Equal(diamonds + 20, GM.GetInstance().Diamond);
        Assert.False(Dialogs.IsShow());
    }

    [Fact]
    public void The_native_side_answers_only_the_methods_it_knows()
    {
        Assert.True(Native.Call<bool>(AdsUtil.FACEBOOK, "isRewardVedioAdLoaded"));
        // An unknown method or class yields the default of the requested type, false for bool and
        // 0 for int, and does not throw.
        Assert.False(Native.Call<bool>(AdsUtil.FACEBOOK, "getClass"));
        Assert.Equal(0, Native.Call<int>("java.lang.Runtime", "exec"));
    }

    [Fact]
    public void A_share_runs_its_action_when_the_native_side_reports_success()
    {
        int shared = 0;
        FacebookUtil.Share(() => shared++, null);
        // The result arrives with a later frame and not inside Share, so the action has not run
        // yet.
        Assert.Equal(0, shared);
        Frames(2);
        Assert.Equal(1, shared);
        Assert.Equal("share sucess", Toasts.ToastList[0].text.Value);
    }

    [Theory]
    [InlineData(0, 400, false)]     // fewer than two finished games
    [InlineData(2, 299, false)]     // too soon after the start
    [InlineData(2, 300, true)]
    public void Returning_from_the_background_checks_the_games_finished_and_the_time(int finished, int seconds, bool checks)
    {
        AdsManager.Initialize();
        long start = Ads.PreInsertTime;
        // Each call counts one more finished game; the check needs two of them.
        for (int i = 0; i < finished; i++) GM.GetInstance().SetFirstFinishGame();
        GameClock.Advance(TimeSpan.FromSeconds(seconds));

        Ads.PlayTransiformGroundAds();

        // PreInsertTime tells whether the check went through: it moves to the present, start + 300
        // in the last row, and otherwise keeps its old value. The native calls can't tell, as
        // there are none in any row.
        Assert.Equal(checks ? start + seconds : start, Ads.PreInsertTime);
        Assert.Empty(Native.Calls);
    }

    [Fact]
    public void An_unreadable_stored_time_counts_as_none()
    {
        // The text is no number, so no waiting time can be worked out from it and the video counts
        // as available.
        Prefs.SetString(Constant.LOCALDATA_PREVEDIOTIME, "soon");
        AdsManager.Initialize();
        Tick();
        Assert.True(Ads.IsWatch);
    }
}
