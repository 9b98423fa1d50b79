/*
 * Exercises GM, which keeps the puzzle games' level, experience, diamonds, scores, saved game,
 * skins and install date in Prefs. A test seeds stored keys where it needs them, calls StartUp,
 * acts through Gm, and then checks the getters and often the raw stored text as well, since that
 * text is what a later start reads. Events from GlobalEventHandle are gathered in lists or
 * counters, and Store.WriteCount tells whether a call wrote anything. Level, experience and the
 * skin in use are seeded before StartUp, so that GM starts with them. The state is static, hence
 * the "Statics" collection.
 */
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

[Collection("Statics")]
public sealed class GMTests : PuzzleCoreFixture
{
    /// <summary>
    /// One entry for each AddExpHandle event, in order. The tests expect false for the gain and
    /// then a single true if the call raised the level, even by two levels. xUnit makes a new
    /// instance for each test, so the list starts empty.
    /// </summary>
    readonly List<bool> m_expEvents = new();

    public GMTests() => GlobalEventHandle.AddExpHandle += m_expEvents.Add;

    /// <summary>
    /// Asked for at each use and not kept, so that it follows the new instance after
    /// GM.ResetForTests.
    /// </summary>
    static GM Gm => GM.GetInstance();

    [Fact]
    public void Fresh_install_reads_the_defaults()
    {
        StartUp();

        Assert.Equal(1, Gm.Lv);
        Assert.Equal(0, Gm.Exp);
        Assert.Equal(0, Gm.Diamond);
        Assert.Equal(1, Gm.SkinID);
        // Entry 0 belongs to skin 1 and entry 1 to skin 2. In the trial tests below, 2 stands for
        // a running trial and 1 for a locked skin.
        Assert.Equal(new[] { 0, 1 }, Gm.GetSkinData());
        Assert.False(Gm.isSavedGame());
        Assert.Equal(0, Gm.GameId);
        Assert.True(Gm.isFirstGame());
        Assert.True(Gm.isFirstShare());
        Assert.True(Gm.IsFirstFinishGame());
        Assert.True(Gm.IsNewUser());
        // Start-up itself stores the install date when there is none.
        Assert.Equal(Date(Today), Stored("LocalData_InitTime"));
        for (int game = 1; game <= 3; game++)
        {
            Assert.Equal(0, Gm.GetScore(game));
            Assert.Equal(0, Gm.GetScoreRecord(game));
            // -1 means no record yet, which keeps it apart from a stored record of 0.
            Assert.Equal(-1, Gm.GetG003ScoreRecord(game));
        }
        Assert.Equal(System.Numerics.Vector2.Zero, Gm.GetSavedPos());
        Assert.Equal("", Gm.GetSavedGameMap());
    }

    [Fact]
    public void Diamonds_are_the_shared_wallet()
    {
        // Set before GM starts: the 40 must come through start-up unchanged.
        GameData.GoldCount = 40;
        StartUp();

        Assert.Equal(40, Gm.Diamond);
        Gm.Diamond = 7;
        Assert.Equal(7, GameData.GoldCount);
        Assert.Equal(7, Prefs.GetInt("_goldCount"));
    }

    [Fact]
    public void AddDiamond_announces_once_and_AddDiamondBase_silently()
    {
        StartUp();
        var gains = new List<(int, bool)>();
        var spends = new List<int>();
        GlobalEventHandle.GetDiamondHandle += (n, ani) => gains.Add((n, ani));
        GlobalEventHandle.ConsumeDiamondHandle += spends.Add;

        Assert.Equal(5, Gm.AddDiamond(5, true));
        Assert.Equal(new[] { (5, true) }, gains);

        // Both calls return the new total, here 5 + 5, but only AddDiamond raises the event, so
        // gains still holds one entry.
        Assert.Equal(10, Gm.AddDiamondBase(5));
        Assert.Single(gains);
        Assert.Equal(10, GameData.GoldCount);

        // Having exactly the amount asked for is enough: 10 covers 10 but not 11.
        Assert.True(Gm.isFullGEM(10));
        Assert.False(Gm.isFullGEM(11));
        Gm.ConsumeGEM(4);
        Assert.Equal(6, GameData.GoldCount);
        Assert.Equal(new[] { 4 }, spends);
    }

    [Theory]
    [InlineData(10, false, 1, 10)]   // exactly the row's Exp is not enough
    [InlineData(11, true, 2, 1)]     // one more point leaves the level with 1 left over
    [InlineData(35, true, 3, 5)]     // 35 - 10 - 20: two levels in one call
    public void AddExp_leaves_a_level_only_when_exceeding_its_row(int gain, bool levelled, int lv, int exp)
    {
        StartUp();

        Assert.Equal(levelled, Gm.AddExp(gain));

        Assert.Equal(lv, Gm.Lv);
        Assert.Equal(exp, Gm.Exp);
        Assert.Equal(exp, Prefs.GetInt("LocalData_Exp"));
        Assert.Equal(levelled ? new[] { false, true } : new[] { false }, m_expEvents);
        // The default of 1 covers the case where no level was gained and the key may not have been
        // written.
        Assert.Equal(lv, Prefs.GetInt("LocalData_Lv", 1));
        Assert.Equal(lv, AchiveData.GetInstance().Get(1).value);   // one per level gained, from 1
    }

    [Fact]
    public void Top_level_never_rises_and_clamps_experience_to_its_row()
    {
        Prefs.SetInt("LocalData_Lv", 120);
        // The top row asks for 1200, so 10 points of room are left and the rest of the 5000 is
        // dropped. The gain is still announced, with a single false.
        Prefs.SetInt("LocalData_Exp", 1190);
        StartUp();

        Assert.False(Gm.AddExp(5000));

        Assert.Equal(120, Gm.Lv);
        Assert.Equal(1200, Gm.Exp);
        Assert.Equal(1200, Prefs.GetInt("LocalData_Exp"));
        Assert.Equal(new[] { false }, m_expEvents);
    }

    [Fact]
    public void Level_beyond_the_top_is_pulled_back_on_the_next_gain()
    {
        // The table ends at level 120, so 125 has no row of its own; a gain of one point is enough
        // to bring the level back to the last row.
        Prefs.SetInt("LocalData_Lv", 125);
        StartUp();

        Gm.AddExp(1);

        Assert.Equal(120, Gm.Lv);
    }

    [Fact]
    public void A_last_row_asking_for_no_experience_does_not_grant_levels_forever()
    {
        // Some tables end with a row of Exp 0: the top level has nothing left to earn.
        LoadPlayers(PlayerTable(3, lv => lv == 3 ? 0 : 10 * lv));
        Prefs.SetInt("LocalData_Lv", 2);
        StartUp();

        // Level 2 asks for 20, so 25 leads to level 3 with 5 over. There 5 already exceeds the
        // row's 0: a loop that compared only experience with the row would never stop. Nor is the
        // 5 clamped to 0, and the next point makes it 6.
        Assert.True(Gm.AddExp(25));
        Assert.Equal((3, 5), (Gm.Lv, Gm.Exp));

        Assert.False(Gm.AddExp(1));
        Assert.Equal((3, 6), (Gm.Lv, Gm.Exp));
    }

    [Fact]
    public void AddExp_without_a_row_for_the_level_keeps_the_gain()
    {
        LoadPlayers("[]");
        StartUp();

        // With no row there is nothing to compare with: the level stays and the 50 points are kept
        // for later.
        Assert.False(Gm.AddExp(50));
        Assert.Equal((1, 50), (Gm.Lv, Gm.Exp));
    }

    [Fact]
    public void Best_score_rises_with_one_announcement_and_never_falls()
    {
        Prefs.SetString("LocalData_Record_Score", "10,40,0");
        StartUp();
        var announced = new List<string[]>();
        GlobalEventHandle.OnRefreshMaxScoreHandle += announced.Add;

        // Game numbers start at 1, so game 2 is the middle entry. Listeners get all three records
        // as texts, not just the changed one.
        Gm.SaveScoreRecord(2, 50);
        Assert.Equal("10,50,0", Stored("LocalData_Record_Score"));
        Assert.Equal(new[] { "10", "50", "0" }, Assert.Single(announced));

        int writes = Store.WriteCount;
        Gm.SaveScoreRecord(2, 40);
        // Equalling the record is not beating it: no write and no event.
        Gm.SaveScoreRecord(2, 50);
        Assert.Equal(writes, Store.WriteCount);
        Assert.Single(announced);
        Assert.Equal(50, Gm.GetScoreRecord(2));
    }

    [Fact]
    public void Each_new_best_is_announced_with_its_own_texts_and_the_unchanged_ones_reused()
    {
        Prefs.SetString("LocalData_Record_Score", "10,40,7");
        StartUp();
        var announced = new List<string[]>();
        GlobalEventHandle.OnRefreshMaxScoreHandle += announced.Add;

        Gm.SaveScoreRecord(2, 50);
        Gm.SaveScoreRecord(2, 60);
        Gm.SaveScoreRecord(1, 1234);
        // A stored list changed behind the game's back is announced as it now reads.
        Prefs.SetString("LocalData_Record_Score", "1234,60,9");
        // The third entry now reads 9, not the 7 announced before, so texts kept from earlier
        // announcements must be checked against the stored list.
        Gm.SaveScoreRecord(2, 61);

        Assert.Equal(new[] { "10", "50", "7" }, announced[0]);
        Assert.Equal(new[] { "10", "60", "7" }, announced[1]);
        Assert.Equal(new[] { "1234", "60", "7" }, announced[2]);
        Assert.Equal(new[] { "1234", "61", "9" }, announced[3]);
        // Arrays compare by reference here, so this asks for four separate arrays: one that a
        // listener has kept is not overwritten by a later announcement.
        Assert.Equal(4, announced.Distinct().Count());
        // Same compares references, so an unchanged entry must be the very string announced
        // before, not an equal copy. The last line asks this even after the stored list was
        // replaced, since 1234 stayed the same.
        Assert.Same(announced[0][0], announced[1][0]);
        Assert.Same(announced[0][2], announced[2][2]);
        Assert.Same(announced[1][1], announced[2][1]);
        Assert.Same(announced[2][0], announced[3][0]);
    }

    [Fact]
    public void Current_score_slot_is_overwritten_and_unknown_games_are_ignored()
    {
        StartUp();

        Gm.SaveScore(3, 120);
        // Unlike a record, the current score may fall: 80 replaces 120.
        Gm.SaveScore(3, 80);
        Gm.SaveScore(1, 9);
        Assert.Equal("9,0,80", Stored("LocalData_OldScore"));

        int writes = Store.WriteCount;
        // Games run from 1 to 3. A number on either side writes nothing and reads as 0.
        Gm.SaveScore(4, 1);
        Gm.SaveScore(0, 1);
        Gm.SaveScoreRecord(4, 1);
        Assert.Equal(writes, Store.WriteCount);
        Assert.Equal(0, Gm.GetScore(4));
        Assert.Equal(0, Gm.GetScoreRecord(0));
    }

    /// <summary>
    /// A save that goes through leaves three entries: "5" is padded and "1,2,3,4" loses its fourth.
    /// A slot missing from the stored list is not written, so game 2 leaves "5" alone and reads 0.
    /// One unreadable entry voids the whole list: "1,,3" counts as zeros, so saving 7 for game 3
    /// gives "0,0,7" and the 1 is gone. Negative entries are kept.
    /// </summary>
    [Theory]
    [InlineData("5", 1, 7, "7,0,0", 7)]
    [InlineData("5", 2, 7, "5", 0)]
    [InlineData("1,2,3,4", 2, 9, "1,9,3", 9)]
    [InlineData("oops", 1, 7, "7,0,0", 7)]
    [InlineData("1,,3", 3, 7, "0,0,7", 7)]
    [InlineData("-4,2,3", 3, 5, "-4,2,5", 5)]
    public void A_hand_edited_score_list_is_read_padded_and_written_with_three_slots(string stored, int game, int score, string written, int read)
    {
        StartUp();
        Prefs.SetString("LocalData_OldScore", stored);

        Gm.SaveScore(game, score);

        Assert.Equal(written, Stored("LocalData_OldScore"));
        Assert.Equal(read, Gm.GetScore(game));
    }

    [Fact]
    public void A_text_that_did_not_change_is_not_written_again()
    {
        StartUp();
        Gm.SaveScore(1, 9);
        Gm.SaveGame(new[] { 1, 2, 3 }, new[] { 4, 5 });
        TaskData.GetInstance().Add(100101, 3, false);
        AchiveData.GetInstance().Add(2, 4, false);
        int writes = Store.WriteCount;

        Gm.SaveScore(1, 9);
        Gm.SaveGame(new[] { 1, 2, 3 }, new[] { 4, 5 });
        TaskData.GetInstance().Add(100101, 3, false);
        AchiveData.GetInstance().Add(2, 4, false);
        Assert.Equal(writes, Store.WriteCount);

        Gm.SaveGame(new[] { 1, 2, 3 }, new[] { 4, 6 });
        // With true the amount is added, 3 + 1 = 4; with false, as above, it replaces the value,
        // which is why repeating the 3 wrote nothing.
        TaskData.GetInstance().Add(100101, 1, true);
        // One write for the changed life text and one for the task; the board text "1,2,3" is the
        // same and is skipped.
        Assert.Equal(writes + 2, Store.WriteCount);
        Assert.Equal("1,2,3", Stored("LocalData_OldGame"));
        Assert.Equal("4,6", Stored("LocalData_OldLife"));
        Assert.Equal("-1,4,100101,-1", Stored("LocalData_Task_100101"));
    }

    [Fact]
    public void Line_category_progress_only_rises()
    {
        StartUp();

        // 0 is a rise from the -1 that stands for no record, so it is stored. The later 3002 is
        // below 3005 and is ignored, and category 1 keeps its own -1.
        Gm.SaveG003ScoreRecord(2, 0);
        Assert.Equal(0, Gm.GetG003ScoreRecord(2));
        Gm.SaveG003ScoreRecord(2, 3005);
        Gm.SaveG003ScoreRecord(2, 3002);
        Assert.Equal("3005", Stored("LocalData_G003_Record_Score_2"));
        Assert.Equal(-1, Gm.GetG003ScoreRecord(1));
    }

    [Fact]
    public void SaveGame_skips_the_parts_given_as_empty_or_sentinel()
    {
        StartUp();
        Prefs.SetString("LocalData_OldGame", "board");
        Prefs.SetFloat("LocalData_OldPosX", 1.5f);

        // An empty text and the value -9999999 both mean "leave as stored": the board and X keep
        // their old values while life and Y are replaced.
        Gm.SaveGame("", "2,4,8", -9999999.0f, 3.5f);

        Assert.Equal("board", Gm.GetSavedGameMap());
        Assert.Equal("2,4,8", Gm.GetSavedLife());
        Assert.Equal(new System.Numerics.Vector2(1.5f, 3.5f), Gm.GetSavedPos());
    }

    [Fact]
    public void SaveGame_writes_only_the_given_keys()
    {
        StartUp();
        // A copy of the keys, so that the difference taken after the save holds just the new ones.
        // Skipped parts must not even create their key.
        var before = Store.Keys.ToHashSet();

        Gm.SaveGame("", "2,4,8", -9999999.0f, 3.5f);

        Assert.Equal(new[] { "LocalData_OldLife", "LocalData_OldPosY" }, Store.Keys.Except(before).OrderBy(k => k));
    }

    [Fact]
    public void Saved_game_slot()
    {
        StartUp();

        Gm.SetSavedGameID(2);
        Assert.True(Gm.isSavedGame());
        Assert.Equal(2, Gm.GameId);

        // Drops the instance and starts a new one over the same store, so the 2 can only come from
        // what was saved.
        GM.ResetForTests();
        GM.GetInstance().Init();
        Assert.Equal(2, Gm.GameId);
    }

    [Fact]
    public void Finished_game_count_stops_at_ten()
    {
        StartUp();
        var firstFinish = new List<bool>();

        for (int i = 0; i < 12; i++)
        {
            Gm.SetFirstFinishGame();
            // Read after each count, so only the first reading, at a count of 1, is true. The
            // count goes on to 10 and stays there for the last two calls.
            firstFinish.Add(Gm.IsFirstFinishGame());
        }

        Assert.Equal(10, Prefs.GetInt("LocalData_IsFirstFinish"));
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, 11)), firstFinish);
    }

    [Fact]
    public void Install_date_is_written_once_and_the_user_is_new_only_that_day()
    {
        StartUp();
        // Half an hour into the next day is enough to end "new": the stored text holds a date
        // without a time. The second Init finds that date and must leave it alone.
        GameClock.Set(Today.AddDays(1).AddHours(0.5));
        GM.GetInstance().Init();

        Assert.Equal(Date(Today), Stored("LocalData_InitTime"));
        Assert.Equal(Today, Gm.GetInstallTime());
        Assert.False(Gm.IsNewUser());
    }

    [Fact]
    public void Install_date_with_one_digit_month_and_day_reads()
    {
        Prefs.SetString("LocalData_InitTime", "2026-3-9");
        StartUp();

        Assert.Equal(new DateTime(2026, 3, 9), Gm.GetInstallTime());
        // The short form is read as it stands and not rewritten with leading zeros.
        Assert.Equal("2026-3-9", Stored("LocalData_InitTime"));
    }

    [Fact]
    public void Random_status_of_1_never_succeeds_and_of_100_always_does()
    {
        // The outcome is drawn at random, so both ends are tried many times: a slip that let 1
        // succeed once in a hundred draws would go unseen in 500 with a chance of about 0.7 %.
        for (int i = 0; i < 500; i++)
        {
            Assert.False(Gm.IsRandomStatus(1));
            Assert.True(Gm.IsRandomStatus(100));
        }
    }

    [Fact]
    public void Changing_the_skin_stores_it_and_repaints()
    {
        StartUp();
        int repaints = 0;
        GlobalEventHandle.DoTransiformSkin += () => repaints++;

        Gm.SetLocalSkinID(2);

        Assert.Equal(2, Gm.SkinID);
        Assert.Equal(2, Gm.GetLocalSkinID());
        Assert.Equal(1, repaints);
    }

    [Fact]
    public void Skin_status_writes_two_entries_and_ignores_unknown_skins()
    {
        StartUp();

        // Skin 2 is the second entry, so the default "0,1" becomes "0,0". There are only two
        // entries, and skin 3 writes nothing.
        Gm.SetSkinData(2, 0);
        Assert.Equal("0,0", Stored("LocalData_SkinData"));

        int writes = Store.WriteCount;
        Gm.SetSkinData(3, 2);
        Assert.Equal(writes, Store.WriteCount);
    }

    [Fact]
    public void Setting_a_trial_date_over_the_default_dates_the_other_skin_today()
    {
        StartUp();
        var start = new DateTime(2026, 2, 1);

        Gm.SetSkinFreeTime(2, start);

        // Entries go by skin number. Skin 1 had no date of its own and is given today's, so both
        // entries read as dates afterwards.
        Assert.Equal($"{Date(Today)},2026-02-01", Stored("LocalData_SkinFreeTime"));
        Assert.Equal(start, Gm.GetSkinFreeTime(2));
        Assert.Equal(Today, Gm.GetSkinFreeTime(1));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Trial_skin_locks_again_four_days_after_its_start(int daysAgo, bool locked)
    {
        Prefs.SetString("LocalData_SkinData", "0,2");
        // Skin 2 is on trial (2) with its start date in the second entry; skin 1 has -1 in place
        // of a date.
        Prefs.SetString("LocalData_SkinFreeTime", $"-1,{Date(Today.AddDays(-daysAgo))}");
        Prefs.SetInt("LocalData_SkinID", 2);
        StartUp();
        int repaints = 0;
        GlobalEventHandle.DoTransiformSkin += () => repaints++;

        Gm.ResetSkinFreeTime();

        Assert.Equal(locked ? new[] { 0, 1 } : new[] { 0, 2 }, Gm.GetSkinData());
        // When the skin in use locks, GM falls back to skin 1, stores that choice and repaints
        // once. While the trial runs, nothing changes and no repaint is raised.
        Assert.Equal(locked ? 1 : 2, Gm.SkinID);
        Assert.Equal(locked ? 1 : 2, Gm.GetLocalSkinID());
        Assert.Equal(locked ? 1 : 0, repaints);
    }

    [Fact]
    public void Expiring_a_trial_skin_not_in_use_keeps_the_skin_in_use()
    {
        Prefs.SetString("LocalData_SkinData", "0,2");
        Prefs.SetString("LocalData_SkinFreeTime", $"-1,{Date(Today.AddDays(-10))}");
        StartUp();

        // The trial ran out long ago, but skin 1 is in use by default: only the status entry goes
        // from 2 to 1.
        Gm.ResetSkinFreeTime();

        Assert.Equal(new[] { 0, 1 }, Gm.GetSkinData());
        Assert.Equal(1, Gm.SkinID);
    }

    [Fact]
    public void Trial_locks_from_the_midnight_four_days_after_its_start()
    {
        Prefs.SetString("LocalData_SkinData", "0,2");
        Prefs.SetString("LocalData_SkinFreeTime", $"-1,{Date(Today.AddDays(-3))}");
        StartUp();

        // One minute before midnight the start lies 3 days and 23:59 hours back, so the trial
        // still runs. At midnight it is exactly 4 days, and the skin locks.
        GameClock.Set(Today.AddDays(1).AddMinutes(-1));
        Gm.ResetSkinFreeTime();
        Assert.Equal(2, Gm.GetSkinData()[1]);

        GameClock.Set(Today.AddDays(1));
        Gm.ResetSkinFreeTime();
        Assert.Equal(1, Gm.GetSkinData()[1]);
    }
}
