/*
 * Checks the daily reset and the play-time counters of the global timer against a clock the tests
 * set by hand. Start sets the moment, brings up the game data, timer and ads manager, and
 * subscribes a counter; FrameAt then moves the clock and runs one update, which is where a due
 * reset fires. The date stored under LOCALDATA_TIMER before Start decides which moment the 24
 * hours are counted from, so tests that need a stored date must write it first.
 */
using Assets.Scripts.GameManager;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

[Collection("Statics")]
public sealed class GlobalTimerTests : PuzzleCoreFixture
{
    /// <summary>
    /// Starts at zero for each test, because xUnit creates a new instance per test.
    /// </summary>
    int m_resets;

    public GlobalTimerTests()
    {
        GlobalTimer.ResetForTests();
        AdsManager.ResetForTests();
    }

    /// <summary>
    /// The timer and ads statics are reset before the base fixture takes down what it set up.
    /// </summary>
    public override void Dispose()
    {
        GlobalTimer.ResetForTests();
        AdsManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>Starts the collection at the given moment, as the bootstrap does, counting daily resets.</summary>
    void Start(DateTime at)
    {
        // The clock must be set before anything is initialized, since the timer compares the
        // stored date with the current time as it starts. The handler is added last because
        // Initialize replaces the timer, and a subscription made earlier would be lost with the
        // old one.
        GameClock.Set(at);
        StartUp();
        GlobalTimer.Initialize();
        AdsManager.Initialize();
        GlobalTimer.GetInstance().AddRefreshHandle(() => m_resets++);
    }

    void FrameAt(DateTime at)
    {
        GameClock.Set(at);
        GlobalTimer.GetInstance().Update(1f / 60f);
    }

    [Fact]
    public void A_start_on_the_stored_day_does_not_reset_and_the_first_reset_comes_at_midnight()
    {
        // With today's date stored, the day counts from today's midnight, so one second before the
        // next midnight is still too early and midnight itself is due.
        Prefs.SetString(Constant.LOCALDATA_TIMER, Date(Today));
        TaskData.Initialize();
        TaskData.GetInstance().Add(100101, 4, true);

        Start(Now);
        FrameAt(Now);
        FrameAt(Today.AddDays(1).AddSeconds(-1));
        Assert.Equal(0, m_resets);
        Assert.Equal(4, TaskData.GetInstance().Get(100101).value);

        FrameAt(Today.AddDays(1));
        Assert.Equal(1, m_resets);
        Assert.Equal(0, TaskData.GetInstance().Get(100101).value);
        Assert.Equal(Date(Today.AddDays(1)), Stored(Constant.LOCALDATA_TIMER));
    }

    [Fact]
    public void A_start_on_a_new_day_resets_once_at_once_and_again_24_hours_later_not_at_midnight()
    {
        Prefs.SetString(Constant.LOCALDATA_TIMER, Date(Today.AddDays(-1)));

        Start(Now);
        // The new date is stored during the start, but the reset waits for the first frame, which
        // is why a handler added after Initialize still sees it.
        Assert.Equal(Date(Today), Stored(Constant.LOCALDATA_TIMER));
        FrameAt(Now);
        Assert.Equal(1, m_resets);
        FrameAt(Now.AddSeconds(1));
        // The late reset counts its day from Now and not from midnight, so passing midnight does
        // nothing until a full 24 hours are over.
        FrameAt(Today.AddDays(1).AddMinutes(1));
        FrameAt(Now.AddDays(1).AddSeconds(-1));
        Assert.Equal(1, m_resets);

        FrameAt(Now.AddDays(1));
        Assert.Equal(2, m_resets);
    }

    [Fact]
    public void A_first_start_stores_today_and_does_not_reset()
    {
        // No date is stored here. The timer takes the moment of the start as its reference, so the
        // first reset comes at Now plus one day.
        Start(Now);
        Assert.Equal(Date(Today), Stored(Constant.LOCALDATA_TIMER));
        FrameAt(Now);
        FrameAt(Today.AddDays(1).AddHours(9));
        Assert.Equal(0, m_resets);
        FrameAt(Now.AddDays(1));
        Assert.Equal(1, m_resets);
    }

    [Fact]
    public void A_clock_set_back_by_a_day_resets()
    {
        Prefs.SetString(Constant.LOCALDATA_TIMER, Date(Today));
        Start(Now);
        // Less than a day before the reference (today's midnight) is not a new day...
        FrameAt(Now.AddDays(-1));
        Assert.Equal(0, m_resets);
        // ...a whole day before it is.
        FrameAt(Today.AddDays(-1).AddHours(-1));
        // The frame lies at 23:00 two days back, 25 hours before the reference, so the distance
        // counts in both directions.
        Assert.Equal(1, m_resets);
    }

    [Fact]
    public void The_reset_runs_its_steps_with_no_hub_open()
    {
        Prefs.SetString(Constant.LOCALDATA_TIMER, Date(Today.AddDays(-1)));
        Prefs.SetString(Constant.LOCALDATA_INITTIME, Date(Today.AddDays(-5)));
        GM.GetInstance().ResetFirstShare(1);
        Start(Now);
        int streak = LoginData.GetInstance().GetSerialLoginCount();

        FrameAt(Now);

        // The flag was set to 1 above and the reset must write 0; the default of -1 keeps a
        // missing key from passing as 0.
        Assert.Equal(0, Prefs.GetInt(Constant.LOCALDATA_FIRSTSHARE, -1));
        Assert.True(LoginData.GetInstance().GetSerialLoginCount() >= streak);
    }

    [Fact]
    public void Play_times_accumulate_and_are_reported_once()
    {
        Start(Now);
        var timer = GlobalTimer.GetInstance();
        // Five updates of 2.5 give 12.5 seconds of total time, while mini time stays 0 until a
        // GameId is set. The last second then counts for both, giving 13.5 and 1. FrameAt is
        // avoided because it would add a sixtieth of a second.
        for (int i = 0; i < 5; i++) timer.Update(2.5f);
        Assert.Equal(0f, timer.GameMiniTime);
        GM.GetInstance().GameId = 1;
        timer.Update(1f);

        using var log = Log.Capture();
        timer.TrackTotalTime();
        timer.TrackTotalTime();
        timer.TrackMiniTime();

        // The second TrackTotalTime adds no line, because the first one set the total back to
        // zero.
        Assert.Equal(new[] { "Total Time:13.5", "Mini Time:1" }, log.Lines);
        Assert.Equal(0f, timer.GameTotalTime);
    }

    [Fact]
    public void Nothing_accumulated_reports_nothing()
    {
        Start(Now);
        // Capture begins after Start so that output from starting up is not counted.
        using var log = Log.Capture();
        GlobalTimer.GetInstance().TrackTotalTime();
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Initialize_starts_a_fresh_clock_without_subscribers()
    {
        Prefs.SetString(Constant.LOCALDATA_TIMER, Date(Today));
        Start(Now);
        GlobalTimer.GetInstance().Update(3f);
        GlobalTimer.Initialize();
        Assert.Equal(0f, GlobalTimer.GetInstance().GameTotalTime);
        // Two days later a reset is due, yet the count stays 0 because the handler belonged to the
        // timer that Initialize replaced.
        FrameAt(Now.AddDays(2));
        Assert.Equal(0, m_resets);
    }
}
