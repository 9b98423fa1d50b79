/*
 * Seeds the store with broken texts, runs StartUp, and checks through the public getters that each
 * value falls back to its default. The theory covers one kind of key per row and picks the
 * matching getter by the row's label. The facts after it cover what happens next: a write over a
 * broken or short text, the daily skin check, and the rewriting of a broken achievement record.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

/// <summary>
/// A hand-edited store can hold any text under any key. Each unreadable text reads as the key's
/// default, with one log line naming the key; nothing throws.
/// </summary>
[Collection("Statics")]
public sealed class BadStoredInputTests : PuzzleCoreFixture
{
    /// <summary>
    /// Columns are the key, its text and a label that selects the switch branch below, so a new row
    /// needs a branch of its own or only its log line is checked. Some texts have the right shape
    /// and still fail: 2026-02-30 is no calendar day, and "2,5,2001" lacks the fourth field.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "LocalData_InitTime", "yesterday", "install date" },
        { "LocalData_InitTime", "2026-02-30", "install date" },
        { "LocalData_Record_Score", "10,x,0", "best scores" },
        { "LocalData_OldScore", "", "current scores" },
        { "LocalData_G003_Record_Score_2", "three", "line category" },
        { "LocalData_SkinData", "0,a", "skin status" },
        { "LocalData_SkinFreeTime", "-1,2026-13-01", "skin trial dates" },
        { "LocalData_Achive_2", "2,5,2001", "achievement record" },
        { "LocalData_Task_100101", "-1,zero,100101,-1", "task record" },
        { "LocalData_SignData", "1,1,1", "login calendar" },
        { "LocalData_LastLogin", "2026-03", "last login" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Unreadable_text_reads_as_the_default_with_one_log_line(string key, string text, string what)
    {
        // Both the text and the log capture must be in place before StartUp, which already reads
        // some of these keys and would log them unseen.
        Prefs.SetString(key, text);
        using var log = Log.Capture();

        StartUp();
        var gm = GM.GetInstance();
        switch (what)
        {
            case "install date":
                // Start-up writes a fresh one in its place.
                Assert.Equal(Today, gm.GetInstallTime());
                Assert.Equal(Date(Today), Stored(key));
                break;
            case "best scores":
                Assert.Equal(0, gm.GetScoreRecord(1));
                break;
            case "current scores":
                Assert.Equal(0, gm.GetScore(1));
                break;
            case "line category":
                Assert.Equal(-1, gm.GetG003ScoreRecord(2));
                break;
            case "skin status":
                Assert.Equal(new[] { 0, 1 }, gm.GetSkinData());
                break;
            case "skin trial dates":
                // An unreadable trial start reads as the current time, so a trial does not count
                // as expired.
                Assert.Equal(Now, gm.GetSkinFreeTime(2));
                break;
            case "achievement record":
                Assert.Equal(new LocalData(2, 0, 2001, -1), AchiveData.GetInstance().Get(2));
                break;
            case "task record":
                // Task records carry -1 in the type field, where achievement records carry their
                // type.
                Assert.Equal(new LocalData(-1, 0, 100101, -1), TaskData.GetInstance().Get(100101));
                break;
            case "login calendar":
                Assert.Equal(new int[7], LoginData.GetInstance().GetSignInData());
                break;
            case "last login":
                Assert.Equal(Now, LoginData.GetInstance().GetLastLoginTime());
                break;
        }

        // Counts the quoted key across start-up and the getter together, so a key read in both
        // places must still be reported just once.
        Assert.Equal(1, log.Count($"\"{key}\""));
    }

    [Fact]
    public void Writing_over_an_unreadable_score_list_starts_from_the_default()
    {
        Prefs.SetString("LocalData_Record_Score", "10,x,0");
        StartUp();

        GM.GetInstance().SaveScoreRecord(2, 50);

        // One bad entry discards the whole list: the readable 10 is lost too, and 50 goes into
        // slot 2 of "0,0,0".
        Assert.Equal("0,50,0", Stored("LocalData_Record_Score"));
    }

    [Fact]
    public void Daily_skin_check_survives_unreadable_skin_texts()
    {
        // Status 2 marks skin 2 as on trial, the state that the daily check sets back to 1 when
        // the trial has run out.
        Prefs.SetString("LocalData_SkinData", "0,2");
        Prefs.SetString("LocalData_SkinFreeTime", "garbage");
        Prefs.SetInt("LocalData_SkinID", 2);
        StartUp();

        GM.GetInstance().ResetSkinFreeTime();

        // The trial start is unknown and reads as now, so the trial goes on.
        Assert.Equal(new[] { 0, 2 }, GM.GetInstance().GetSkinData());
    }

    [Fact]
    public void Unreadable_achievement_record_is_replaced_by_a_fresh_one()
    {
        // Only two of the four fields are there, and the second is no number. StartUp must
        // overwrite the text without waiting for a change of the value.
        Prefs.SetString("LocalData_Achive_1", "1,x");

        StartUp();

        Assert.Equal("1,1,1001,-1", Stored("LocalData_Achive_1"));
    }

    [Fact]
    public void Short_score_list_is_padded_when_written()
    {
        Prefs.SetString("LocalData_OldScore", "5");
        StartUp();

        // A list that is too short still counts as readable: the 5 is kept for game 1, and the
        // missing slots are filled with 0 on the next write.
        Assert.Equal(5, GM.GetInstance().GetScore(1));
        GM.GetInstance().SaveScore(1, 6);

        Assert.Equal("6,0,0", Stored("LocalData_OldScore"));
    }
}
