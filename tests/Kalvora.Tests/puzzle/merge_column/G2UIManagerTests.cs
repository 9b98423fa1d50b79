/*
 * Checks the column puzzle's result dialog: the texts it shows, what opening it does to the saved
 * game, and its again, home and rate buttons. The tests that touch a game first seed a save and
 * open the panel, because the panel reads the save as it opens; only then does OpenResult put the
 * dialog over it. Effects are read from the model, the GM singleton, the dialog count and the
 * shell's list of opened addresses.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Shell;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Puzzle.MergeColumn;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.MergeColumn;

/// <summary>
/// These tests write process-wide state (preferences, GM, settings, shell flags), and xUnit does
/// not run classes of one collection in parallel with each other.
/// </summary>
[Collection("Statics")]
public sealed class G2UIManagerTests : G2ScreenFixture
{
    /// <summary>
    /// Shows the dialog through the dialog manager, so it counts as an open dialog, then loads the
    /// scores and runs one frame before a test reads it.
    /// </summary>
    G2UIManager OpenResult(int score, int maxScore)
    {
        var obj = Templates.Instantiate(G2Templates.Result, DialogManager.GetInstance().m_parent)!;
        DialogManager.GetInstance().show(obj, true);
        var result = obj.GetComponent<G2UIManager>()!;
        result.Load(score, maxScore);
        Frames(1);
        return result;
    }

    [Theory]
    [InlineData(999, 1234, "999", "1,234")]
    [InlineData(0, 1000, "0", "1,000")]
    public void Score_and_record_read_plainly_up_to_999_and_grouped_from_1000(int score, int record, string scoreText, string recordText)
    {
        var result = OpenResult(score, record);
        Assert.Equal(scoreText, result.m_txt_score_value.Value);
        Assert.Equal(recordText, result.m_txt_record_value.Value);
    }

    [Fact]
    public void Opening_it_ends_the_saved_game_and_resets_the_revive_count()
    {
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }), 2, score: 300);
        var (model, _) = OpenGame();
        // A non-zero count and the seeded score of 300 make the zeros asserted below the work of
        // the dialog, not defaults.
        model.FinishCount = 1;

        OpenResult(300, 300);

        Assert.Equal(0, model.FinishCount);
        Assert.Equal(0, GM.GetInstance().GetSavedGameID());
        Assert.Equal(0, GM.GetInstance().GetScore(2));
    }

    [Fact]
    public void Play_again_starts_an_empty_game_and_closes_the_dialog()
    {
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }), 2, score: 300);
        var (model, manager) = OpenGame();
        model.IsGameOver = true;
        var result = OpenResult(300, 300);

        result.OnClickAgain();
        Run(0.5f);

        Assert.Equal(0, DialogManager.GetInstance().Count);
        Assert.All(Board(model), v => Assert.Equal(0, v));
        Assert.False(model.IsGameOver);
        // Opening the dialog had set the saved game id to 0, so a 2 here shows that the new game
        // registered itself again.
        Assert.Equal(2, GM.GetInstance().GetSavedGameID());
        AssertViewsMatch(model, manager);
    }

    [Fact]
    public void Home_clears_the_game_and_asks_for_the_main_page()
    {
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }), 2, score: 300);
        var (model, _) = OpenGame();
        var pages = new List<string>();
        GlobalEventHandle.OnClickPageButtonHandle += (name, _) => pages.Add(name);
        var result = OpenResult(300, 300);

        result.OnClickHome();
        Run(0.5f);

        Assert.Equal(0, model.Score);
        Assert.Equal(0, GM.GetInstance().GetSavedGameID());
        Assert.Equal(new[] { "main" }, pages);
        Assert.Equal(0, DialogManager.GetInstance().Count);
    }

    [Fact]
    public void The_rate_button_opens_the_store_page_of_the_setting_and_refuses_anything_else()
    {
        // With link opening off, requests are still recorded in OpenedUrls, which the asserts
        // read; the finally block restores the static flag for later tests.
        AppShell.OpenLinks = false;
        AppShell.OpenedUrls.Clear();
        try
        {
            Settings.Set(PuzzleLinks.STORE_SETTING, "https://play.google.com/store/apps/details?id={0}");
            OpenResult(10, 10).OnClickRate();
            Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=" + AppShell.Identifier }, AppShell.OpenedUrls);

            // Cleared so that the empty list below speaks for the second press alone.
            AppShell.OpenedUrls.Clear();
            Settings.Set(PuzzleLinks.STORE_SETTING, "file:///etc/passwd?{0}");
            OpenResult(10, 10).OnClickRate();
            Assert.Empty(AppShell.OpenedUrls);
        }
        finally
        {
            AppShell.OpenLinks = true;
            AppShell.OpenedUrls.Clear();
        }
    }
}
