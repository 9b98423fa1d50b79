/*
 * Checks the seven-day login calendar: when a day is marked, when it waits and when the streak
 * starts over. A test writes the stored calendar, count and last login first, then pins the clock
 * and runs the fixture's start-up, which compares the two dates and saves the outcome. In the
 * calendar text 0 is a day not reached, 1 a reward waiting and 2 a reward taken. Seeding has to
 * come before start-up, because that is when the login is counted.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

[Collection("Statics")]
public sealed class LoginDataTests : PuzzleCoreFixture
{
    static LoginData Login => LoginData.GetInstance();

    /// <summary>Puts the calendar in a given state as of a last counted login on <paramref name="lastLogin"/>.</summary>
    void Given(string days, int count, DateTime lastLogin)
    {
        Prefs.SetString("LocalData_SignData", days);
        Prefs.SetInt("LocalData_SerialLogin", count);
        Prefs.SetString("LocalData_LastLogin", Date(lastLogin));
    }

    void StartOn(DateTime day)
    {
        // The clock is set first because start-up takes the current day from it.
        GameClock.Set(day.AddHours(9));
        StartUp();
    }

    string Days => string.Join(",", Login.GetSignInData());

    [Fact]
    public void Install_day_counts_nothing()
    {
        StartUp();

        Assert.Equal("0,0,0,0,0,0,0", Days);
        Assert.Equal(0, Login.GetSerialLoginCount());
        // The zeros come from memory alone; no calendar is written on the day of installation.
        Assert.False(Prefs.HasKey("LocalData_SignData"));
    }

    [Fact]
    public void Second_calendar_day_after_install_marks_day_one()
    {
        StartUp();
        // Dropping the singletons while keeping the store imitates a restart: the next start-up
        // finds the install date written by the first one, now a day old.
        GM.ResetForTests();
        LoginData.ResetForTests();

        StartOn(Today.AddDays(1));

        Assert.Equal("1,0,0,0,0,0,0", Days);
        Assert.Equal(1, Login.GetSerialLoginCount());
        Assert.Equal(Date(Today.AddDays(1)), Stored("LocalData_LastLogin"));
    }

    [Fact]
    public void Next_day_with_every_reward_taken_marks_the_next_day()
    {
        // An install date in the past makes this a returning player; on the day of installation
        // nothing would be counted.
        Prefs.SetString("LocalData_InitTime", Date(Today.AddDays(-5)));
        Given("2,2,0,0,0,0,0", 2, Today.AddDays(-1));

        StartOn(Today);

        Assert.Equal("2,2,1,0,0,0,0", Days);
        Assert.Equal(3, Login.GetSerialLoginCount());
    }

    [Fact]
    public void Same_day_counts_once()
    {
        Prefs.SetString("LocalData_InitTime", Date(Today.AddDays(-5)));
        Given("2,2,0,0,0,0,0", 2, Today.AddDays(-1));
        StartOn(Today);
        int writes = Store.WriteCount;

        // Start-up has already counted this day, so a second run finds a gap of zero days, reports
        // status 0 and writes nothing.
        Login.RunSerialDay();

        Assert.Equal(writes, Store.WriteCount);
        Assert.Equal(0, Login.GetSerialStatus());
    }

    [Theory]
    [InlineData(1, "2,2,1,0,0,0,0", 3)]   // a waiting reward holds the calendar still
    [InlineData(2, "1,0,0,0,0,0,0", 1)]   // two days away: the streak starts over
    [InlineData(9, "1,0,0,0,0,0,0", 1)]
    public void Unclaimed_day_three(int daysLater, string days, int count)
    {
        Prefs.SetString("LocalData_InitTime", Date(Today.AddDays(-20)));
        // Day three is still 1. One day later that blocks the next mark, so calendar and count
        // stay; from two days on the gap wins over the waiting reward and day one is marked
        // afresh.
        Given("2,2,1,0,0,0,0", 3, Today);

        StartOn(Today.AddDays(daysLater));

        Assert.Equal(days, Days);
        Assert.Equal(count, Login.GetSerialLoginCount());
    }

    [Fact]
    public void After_claiming_day_seven_the_next_day_starts_a_new_calendar()
    {
        Prefs.SetString("LocalData_InitTime", Date(Today.AddDays(-20)));
        // With seven days taken there is no eighth to mark, so the next login clears the calendar
        // and the count goes from 7 to 1, not 8.
        Given("2,2,2,2,2,2,2", 7, Today.AddDays(-1));

        StartOn(Today);

        Assert.Equal("1,0,0,0,0,0,0", Days);
        Assert.Equal(1, Login.GetSerialLoginCount());
        Assert.Equal(Date(Today), Stored("LocalData_LastLogin"));
    }

    [Fact]
    public void Clock_set_back_breaks_the_streak()
    {
        Prefs.SetString("LocalData_InitTime", Date(Today.AddDays(-20)));
        // The last login lies three days ahead of the clock. That negative gap is treated like a
        // missed day, not like the same day.
        Given("2,1,0,0,0,0,0", 2, Today.AddDays(3));

        StartOn(Today);

        Assert.Equal("1,0,0,0,0,0,0", Days);
    }

    [Fact]
    public void New_user_last_login_is_written_as_the_epoch_and_reads_back()
    {
        // The epoch is far more than a day before the pinned clock, so the status is -1, as for a
        // broken streak.
        Login.Save(1, true);

        Assert.Equal("1970-1-1", Stored("LocalData_LastLogin"));
        Assert.Equal(new DateTime(1970, 1, 1), Login.GetLastLoginTime());
        Assert.Equal(-1, Login.GetSerialStatus());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void Days_outside_the_calendar_are_ignored(int day)
    {
        // Days are numbered from 1 to 7, so 0 and 8 are the nearest numbers outside. An unchanged
        // write count shows that the call ended before saving.
        int writes = Store.WriteCount;

        Login.SetSignInData(day, 1);

        Assert.Equal(writes, Store.WriteCount);
    }

    [Fact]
    public void Calendar_text_is_logged_when_built()
    {
        using var log = Log.Capture();

        Assert.Equal("2,1,0,0,0,0,0", Login.ConvertArrayToString(new[] { 2, 1, 0, 0, 0, 0, 0 }));
        Assert.Contains("2,1,0,0,0,0,0", log.Lines);
    }
}
