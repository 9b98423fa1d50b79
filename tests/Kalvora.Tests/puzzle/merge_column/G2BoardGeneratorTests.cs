/*
 * Tests the column merge model on a board of 7 rows and 5 columns, where a cell's index is row * 5
 * + col and numbers settle toward row 6. SetRows lays out a board starting with row 6, after which
 * a test calls single steps such as Delete, Down, AutoDelete or Use, or lets G2Driver chain them
 * into a full cascade. A plain step leaves the board as that step left it; gravity and follow-up
 * merges happen when the driver, or the test, calls for them. Restore tests must write the save
 * through GM before they create a model, since the model reads it at start-up.
 */
using CsCheck;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeColumn;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.MergeColumn;

/// <summary>
/// GM, the preferences and the task data are process-wide, and test classes in one xUnit collection
/// do not run in parallel with each other.
/// </summary>
[Collection("Statics")]
public sealed class G2BoardGeneratorTests : MergeColumnFixture
{
    static GM Gm => GM.GetInstance();
    static readonly int[] Empty = { 0, 0, 0, 0, 0 };

    // ---- shots, merges and gravity ----

    [Fact]
    public void A_2_shot_under_a_2_becomes_a_4_that_moves_to_row_6()
    {
        var model = Started();
        SetRows(model, new[] { 0, 0, 2, 0, 0 });
        using var driver = new G2Driver(model);
        List<int> group = null;
        int target = -1;
        // The group is copied because the assertions run after the whole cascade, when the model
        // may have changed its list.
        model.DoDeleteHandle += (g, i) => { group = new List<int>(g); target = i; };

        Assert.Equal(5, driver.Shoot(2));

        // The event names the landing cell, 5 * 5 + 2 = 27; the 4 reaches index 32 later, when
        // gravity runs.
        Assert.Equal(G2BoardGenerator.GetIndex(5, 2), target);
        Assert.Equal(new[] { 27, 32 }, group);
        Assert.Equal(4, model.GetNumber(6, 2));
        Assert.Equal(1, Occupied(model));
        Assert.False(model.IsPlaying);
        // The search that follows gravity finds no further group, and that must not raise the
        // no-merge event.
        Assert.Equal(0, driver.NullDeletes);
    }

    [Fact]
    public void A_shot_without_an_equal_neighbour_is_saved_and_announced_as_no_merge()
    {
        var model = Started();
        SetRows(model, new[] { 0, 0, 4, 0, 0 });
        using var driver = new G2Driver(model);

        Assert.Equal(5, driver.Shoot(2));

        Assert.Equal(1, driver.NullDeletes);
        Assert.Equal(0, driver.Merges);
        Assert.Equal((4, 2), (model.GetNumber(6, 2), model.GetNumber(5, 2)));
        // A shot that merges nothing triggers no later step, so the save has to be made here or
        // the landed number would be lost on restart.
        Assert.Equal(model.BoardText(), Prefs.GetString(Constant.LOCALDATA_OLDGAME, ""));
    }

    /// <summary>
    /// The landed cell doubles once per two eights, rounded up: k = 3 gives two doublings, 8 to 32;
    /// k = 5 gives three, 64; k = 7 gives four, 128.
    /// </summary>
    [Theory]
    [InlineData(3, 32)]
    [InlineData(4, 32)]
    [InlineData(5, 64)]
    [InlineData(6, 64)]
    [InlineData(7, 128)]
    public void A_group_of_k_eights_doubles_the_landed_cell_half_of_k_times_rounded_up(int k, int merged)
    {
        var model = Started();
        // Row 6 holds k − 1 eights from the left (over two rows when k > 5); the shot lands under col 0.
        var top = new int[5];
        // Up to k = 6 the eights fit in row 6. For k = 7 the sixth goes to row 5, col 1, since i -
        // 4 skips col 0 and keeps the landing cell free.
        var second = new int[5];
        for (int i = 0; i < k - 1; i++)
            if (i < 5) top[i] = 8; else second[i - 4] = 8;
        SetRows(model, top, second);
        model.BloodList[G2BoardGenerator.BLOOD_SLOT] = 8;

        int row = model.AddBock(0);
        int index = G2BoardGenerator.GetIndex(row, 0);
        model.Delete(index);

        Assert.Equal(merged, model.GetNumber(index));
        // This reduces to a group of one: the merged number stands alone because the other cells
        // of the group were emptied.
        Assert.Equal(k, model.GetDeletList(index).Count + k - 1);
    }

    [Fact]
    public void Three_eights_score_60_points_and_give_12_experience()
    {
        LoadPlayers(PlayerTable(Constant.CONSTANT_MAXLV, _ => 1000));
        var model = Started();
        SetRows(model, new[] { 8, 8, 0, 0, 0 });
        model.BloodList[G2BoardGenerator.BLOOD_SLOT] = 8;
        // Experience is measured as a difference, so whatever GM held before the merge does not
        // matter.
        int exp = Gm.Exp;

        Assert.Equal(5, model.AddBock(0));
        model.Delete(G2BoardGenerator.GetIndex(5, 0));

        Assert.Equal(32, model.GetNumber(5, 0));
        Assert.Equal(60, model.Score);
        Assert.Equal(12, Gm.Exp - exp);
        // The score is written through at once to both the record and the current score of game 2.
        Assert.Equal(60, Gm.GetScoreRecord(2));
        Assert.Equal(60, Gm.GetScore(2));
        Assert.Equal(32, TaskData.GetInstance().Get(100104).value);
        Assert.Equal(32, AchiveData.GetInstance().Get(6).value);
        Assert.Equal(2, TaskData.GetInstance().Get(100101).value);
    }

    [Theory]
    [InlineData(64, 64, new int[0])]        // not above 64
    [InlineData(32, 128, new[] { 128 })]    // a new highest above 64
    [InlineData(256, 128, new int[0])]      // below the recorded highest
    public void Only_a_new_all_time_highest_above_64_is_announced(int recorded, int merged, int[] announced)
    {
        // Achievement 6 holds the all-time highest that the merge is compared with, so it must be
        // set before the merge runs.
        AchiveData.GetInstance().Add(6, recorded, false);
        var model = Started();
        SetRows(model, new[] { merged / 2, merged / 2, 0, 0, 0 });
        var heard = new List<int>();
        model.DoCompMaxNumber += heard.Add;

        // This overload takes the group and its target directly. Two equal halves double once, so
        // a pair of 64s becomes 128.
        model.Delete(new List<int> { 30, 31 }, 30);

        Assert.Equal(merged, model.GetNumber(30));
        Assert.Equal(announced, heard);
    }

    [Fact]
    public void Gravity_closes_gaps_toward_row_6_and_never_refills()
    {
        var model = Started();
        SetRows(model,
            new[] { 4, 0, 2, 0, 0 },
            new[] { 0, 0, 8, 0, 0 },
            new[] { 16, 0, 0, 0, 0 },
            new[] { 32, 0, 64, 0, 0 });
        List<sDropData> drops = null;
        List<int> fresh = null;
        model.DoDropHandle += (d, n) => { drops = new List<sDropData>(d); fresh = new List<int>(n); };
        // Emptying (6,2) lets both columns show a gap: the 8 falls one row, and the 64 falls two,
        // past the hole that was already at row 4.
        model.setNumber(6, 2, 0);   // as a merge leaves it

        model.Down();

        Assert.Empty(fresh);
        Assert.Equal(new[] { 4, 16, 32 }, new[] { model.GetNumber(6, 0), model.GetNumber(5, 0), model.GetNumber(4, 0) });
        Assert.Equal(new[] { 8, 64, 0 }, new[] { model.GetNumber(6, 2), model.GetNumber(5, 2), model.GetNumber(4, 2) });
        Assert.Equal(5, Occupied(model));
        Assert.Contains(new sDropData(G2BoardGenerator.GetIndex(4, 0), G2BoardGenerator.GetIndex(5, 0)), drops);
        Assert.Contains(new sDropData(G2BoardGenerator.GetIndex(5, 2), G2BoardGenerator.GetIndex(6, 2)), drops);
        // One record per moved number, however far it falls: 20 to 25, 15 to 20, 27 to 32 and 17
        // to 27.
        Assert.Equal(4, drops.Count);
    }

    [Fact]
    public void A_merge_leaves_fewer_numbers_on_the_board_and_nothing_new()
    {
        var model = Started(new HighestDraw());
        SetRows(model, new[] { 2, 4, 8, 16, 0 }, new[] { 0, 0, 0, 0, 0 });
        using var driver = new G2Driver(model);
        // The model started with the highest draw, so the waiting number is set by hand to match
        // the 2 in col 0. The lowest draw on the next line also keeps a coin from being placed.
        model.BloodList[G2BoardGenerator.BLOOD_SLOT] = 2;
        model.UseRandom(new LowestDraw());     // next numbers are 2

        driver.Shoot(0);   // 2 under 2 → 4 beside 4 → 8 beside 8 → 16 beside 16 → 32

        // The 4 rises to row 6 beside the 4, and each merge lands on the right-hand cell: the highest index.
        Assert.Equal(32, model.GetNumber(6, 3));
        Assert.Equal(1, Occupied(model));
        // The shot itself causes the first merge, and the search after each fall causes the other
        // three.
        Assert.Equal(4, driver.Merges);
    }

    [Fact]
    public void The_cascade_merges_the_group_with_the_highest_index_first()
    {
        var model = Started();
        // Two groups: 4s at row 6 cols 0–1 (indices 30, 31) and 2s at row 5 cols 3–4 (indices 28, 29).
        SetRows(model, new[] { 4, 4, 8, 16, 32 }, new[] { 0, 0, 0, 2, 2 });
        var targets = new List<int>();
        model.DoDeleteHandle += (_, i) => targets.Add(i);

        // One call merges one group. Index 31 is higher than 29, so the fours go first, and the
        // twos stay until a further call.
        model.AutoDelete();

        Assert.Equal(new[] { 31 }, targets);
        Assert.Equal(8, model.GetNumber(31));
        Assert.Equal(0, model.GetNumber(30));
    }

    [Fact]
    public void The_group_search_never_takes_empty_cells()
    {
        var model = Started();
        SetRows(model, new[] { 2, 0, 0, 0, 0 });
        // Cell 33 and its neighbours are empty and so hold equal values; without the exclusion
        // they would form a group of zeros.
        Assert.Empty(model.GetDeletList(33));
        // A lone number returns itself, so a group needs at least two entries before there is
        // anything to merge.
        Assert.Equal(new[] { 30 }, model.GetDeletList(30));
    }

    [Fact]
    public void A_full_column_refuses_the_shot_and_changes_nothing()
    {
        var model = Started();
        // Alternating 4 and 8 fills the column without equal neighbours.
        for (int row = 0; row < 7; row++) model.setNumber(row, 1, row % 2 == 0 ? 4 : 8);
        var before = Board(model);

        Assert.Equal(-1, model.AddBock(1));
        Assert.Equal(before, Board(model));
        // The refused shot must not use up the waiting number, so the player can fire it into
        // another column.
        Assert.Equal(2, model.GetBlood());
    }

    // ---- coin ----

    [Fact]
    public void A_coin_lands_on_a_column_s_landing_cell_and_no_second_one_is_placed()
    {
        var model = Started(new HighestDraw());
        // No equal numbers touch, so AutoDelete has nothing to merge and goes on to place a coin.
        // The landing cells are 25 to 28 for cols 0 to 3 and 24 for col 4, above whose row the 8
        // already sits.
        SetRows(model, new[] { 2, 4, 2, 4, 2 }, new[] { 0, 0, 0, 0, 8 });
        int placed = 0;
        model.OnRandomCoinHandle = () => placed++;

        model.AutoDelete();
        Assert.Equal(1, placed);
        Assert.Equal(G2BoardGenerator.GetIndex(4, 4), model.CoinIndex);   // the last candidate: col 4's landing cell

        // While CoinIndex names a cell, neither the search nor a direct request may move the coin
        // or add another.
        model.AutoDelete();
        model.RandomCoinPosition();
        Assert.Equal(1, placed);
        Assert.Equal(G2BoardGenerator.GetIndex(4, 4), model.CoinIndex);
    }

    [Fact]
    public void A_low_draw_places_no_coin()
    {
        var model = Started(new LowestDraw());
        model.RandomCoinPosition();
        Assert.Equal(-1, model.CoinIndex);
    }

    // ---- next number and guide ----

    [Fact]
    public void During_the_guide_every_next_number_is_2_and_a_saved_game_is_not_restored()
    {
        // The save is complete and well formed, so the empty board below shows that the unfinished
        // guide, not damage, kept it from being restored.
        Gm.SetSavedGameID(2);
        Gm.SaveGame(string.Join(",", Enumerable.Repeat(8, 35)), "0,0,16,0,0", 0, 0);
        var model = NewModel(new HighestDraw());

        Assert.False(model.IsFinishGuide);
        Assert.All(Board(model), v => Assert.Equal(0, v));
        for (int i = 0; i < 5; i++)
        {
            // The highest draw would give 64 here, which shows that the guide overrides the random
            // source.
            Assert.Equal(2, model.BloodList[2]);
            model.AddLife();
        }
        Assert.Equal(new[] { 0, 0, 2, 0, 0 }, model.BloodList);

        model.FinishGuide();
        // Finishing the guide does not by itself show the new rule; the next number is drawn by
        // AddLife.
        model.AddLife();
        Assert.Equal(64, model.GetBlood());     // the highest draw: the table's last row
        Assert.Equal(1, Prefs.GetInt(Constant.LOCALDATA_GUIDE_GAME02, 0));
    }

    [Fact]
    public void The_list_text_holds_the_next_number_in_position_2_only()
    {
        var model = Started(new LowestDraw());
        model.SaveGame();
        Assert.Equal("0,0,2,0,0", Prefs.GetString(Constant.LOCALDATA_OLDLIFE, ""));
        model.FillLife();
        Assert.Equal(new[] { 0, 0, 2, 0, 0 }, model.BloodList);
    }

    // ---- props ----

    [Fact]
    public void The_hammer_on_row_5_clears_rows_5_and_6_only()
    {
        var model = Started();
        SetRows(model, new[] { 2, 4, 8, 16, 32 }, new[] { 4, 8, 16, 32, 64 }, new[] { 2, 2, 0, 4, 0 });
        // Any cell of the row will do: index 28 still clears from col 0. The hammer takes its own
        // row and up to two more toward row 6, so row 5 yields two rows, 25 to 34.
        int firstOfRow5 = G2BoardGenerator.GetIndex(5, 3);

        var cleared = new List<int>(model.Use(firstOfRow5, 2));

        Assert.Equal(Enumerable.Range(25, 10), cleared);
        // Row 4 still hangs above the cleared rows, since Use runs no gravity. The save compared
        // below holds that gap, which start-up closes when it restores a game.
        Assert.Equal(new[] { 2, 2, 0, 4, 0 }, Enumerable.Range(20, 5).Select(i => model.GetNumber(i)));
        Assert.Equal(3, Occupied(model));
        Assert.Equal(model.BoardText(), Prefs.GetString(Constant.LOCALDATA_OLDGAME, ""));
    }

    [Fact]
    public void The_hammer_on_row_2_clears_three_rows_the_bomb_one_cell_the_star_every_equal_number()
    {
        var model = Started();
        SetRows(model, new[] { 2, 4, 2, 4, 2 }, new[] { 8, 8, 8, 8, 8 }, new[] { 2, 16, 2, 16, 2 }, new[] { 4, 4, 4, 4, 4 }, new[] { 2, 0, 0, 0, 0 });
        int gold = Gm.Diamond;

        // Rows 2 to 4 are cleared. Indices 11 to 14 were already empty but are still reported, so
        // the result covers whole rows and not just removed numbers.
        Assert.Equal(new[] { 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24 }, new List<int>(model.Use(G2BoardGenerator.GetIndex(2, 0), 2)));
        Assert.Equal(new[] { 26 }, new List<int>(model.Use(26, 1)));
        // Order matters: the hammer has already removed the 2s in rows 2 and 4, so the star on a 2
        // finds those in row 6 alone.
        Assert.Equal(new[] { 30, 32, 34 }, new List<int>(model.Use(30, 3)));
        Assert.Equal(new[] { 0, 4, 0, 4, 0 }, Enumerable.Range(30, 5).Select(i => model.GetNumber(i)));
        Assert.Equal(new[] { 8, 0, 8, 8, 8 }, Enumerable.Range(25, 5).Select(i => model.GetNumber(i)));
        // Use charges nothing; whoever calls it has to handle the price.
        Assert.Equal(gold, Gm.Diamond);
    }

    // ---- new game, start-up and saving ----

    [Fact]
    public void A_new_game_clears_board_flags_coin_and_score_and_puts_the_board_back_at_its_start()
    {
        var model = Started();
        SetRows(model, new[] { 2, 4, 8, 16, 32 });
        // Each value is moved away from its start state first, so a reset that skips one is
        // caught. The saved offset of -300 is there for the position check.
        model.Score = 300;
        model.IsStart = true;
        model.IsPuase = true;
        model.IsGameOver = true;
        model.CoinIndex = 12;
        Gm.SaveGame("", "", 10, -300);
        int refreshed = 0;
        model.DoRefreshHandle += () => refreshed++;

        model.StartNewGame();

        Assert.All(Board(model), v => Assert.Equal(0, v));
        Assert.Equal((false, false, false, -1, 0), (model.IsStart, model.IsPuase, model.IsGameOver, model.CoinIndex, model.Score));
        Assert.Equal(1, refreshed);
        Assert.Equal(System.Numerics.Vector2.Zero, Gm.GetSavedPos());
        Assert.Equal(2, Gm.GetSavedGameID());
        Assert.Equal(0, Gm.GetScore(2));
    }

    [Fact]
    public void Start_up_restores_a_saved_game_with_its_score_and_position()
    {
        // Needed before the model exists, because a saved game is ignored while the guide is
        // unfinished.
        GuideDone();
        var board = new int[35];
        // The numbers are settled and no equal ones touch, so the restored board must match cell
        // for cell.
        board[30] = 16; board[31] = 8; board[25] = 2;
        Gm.SetSavedGameID(2);
        Gm.SaveGame(string.Join(",", board), "0,0,32,0,0", 0, -140);
        // The score is stored apart from the board, so a restore has to read both.
        Gm.SaveScore(2, 450);

        var model = NewModel();

        Assert.Equal(board, Board(model));
        Assert.Equal(32, model.GetBlood());
        Assert.Equal(450, model.Score);
        Assert.Equal(-140, Gm.GetSavedPos().Y);
        Assert.Equal(2, Gm.GetSavedGameID());
    }

    [Fact]
    public void A_board_saved_in_the_middle_of_a_merge_is_compacted_toward_row_6()
    {
        GuideDone();
        var board = new int[35];
        // The 4 at row 4 must fall to row 5, onto the 8 in row 6. A save can hold such a gap
        // because boards are also saved before gravity runs.
        board[20] = 4; board[30] = 8;      // a gap at row 5, col 0
        Gm.SetSavedGameID(2);
        Gm.SaveGame(string.Join(",", board), "0,0,2,0,0", 0, 0);

        var model = NewModel();

        Assert.Equal((8, 4, 0), (model.GetNumber(6, 0), model.GetNumber(5, 0), model.GetNumber(4, 0)));
    }

    /// <summary>
    /// Boards fail by length, by being empty, by a cell that is no number and by a negative cell. A
    /// null board stands for a valid one, so those cases test the list: nothing waiting in position
    /// 2, too short, or empty.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", "0,0,2,0,0")]
    [InlineData("", "0,0,2,0,0")]
    [InlineData("x,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", "0,0,2,0,0")]
    [InlineData("-2,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", "0,0,2,0,0")]
    [InlineData(null, "0,0,0,0,0")]
    [InlineData(null, "2,4")]
    [InlineData(null, "")]
    public void A_damaged_saved_game_starts_a_new_game_with_one_log_line(string board, string list)
    {
        GuideDone();
        Gm.SetSavedGameID(2);
        // The valid board has a 4 in its last cell, so a model that kept the board and replaced
        // just the list would fail the empty-board check.
        Gm.SaveGame(board ?? string.Join(",", Enumerable.Repeat(0, 34).Append(4)), list, 0, -200);
        Gm.SaveScore(2, 500);
        using var log = Log.Capture();

        var model = NewModel(new LowestDraw());

        Assert.Equal(1, log.Count("Saved column puzzle is damaged"));
        Assert.All(Board(model), v => Assert.Equal(0, v));
        Assert.Equal(new[] { 0, 0, 2, 0, 0 }, model.BloodList);
        Assert.Equal(0, model.Score);
        Assert.Equal(0, Gm.GetScore(2));
        Assert.Equal(0f, Gm.GetSavedPos().Y);
        // The fresh board overwrites the damaged text at once, so the next start does not meet it
        // again.
        Assert.Equal(model.BoardText(), Prefs.GetString(Constant.LOCALDATA_OLDGAME, ""));
    }

    [Fact]
    public void Every_saved_state_restores_identically()
    {
        var gen =
            from cells in Gen.Int[0, 12].Select(e => e == 0 ? 0 : 1 << e).Array[35]
            from next in Gen.Int[1, 10].Select(e => 1 << e)
            from score in Gen.Int[0, 1_000_000]
            select (cells, next, score);

        // Samples run on one thread because each writes the same static save; parallel ones would
        // restore each other's boards.
        gen.Sample(c =>
        {
            GuideDone();
            var first = NewModel();
            for (int i = 0; i < 35; i++) first.setNumber(i, c.cells[i]);
            // Start-up closes gaps, so an unsettled random board would come back different from
            // what was saved. Down moves numbers without merging, so equal neighbours may remain.
            first.Down();                       // a settled board, as every step saves one
            first.BloodList[2] = c.next;
            first.Score = c.score;
            first.SaveGame();
            var saved = Board(first);
            SceneObject.Destroy(first.SceneObject);

            var second = NewModel();
            Assert.Equal(saved, Board(second));
            Assert.Equal(new[] { 0, 0, c.next, 0, 0 }, second.BloodList);
            Assert.Equal(c.score, second.Score);
            Assert.Equal(first.BoardText(), second.BoardText());
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void PrintMap_logs_the_tag_then_rows_0_to_6_then_a_line_of_hyphens()
    {
        var model = Started();
        SetRows(model, new[] { 2, 4, 8, 16, 32 });
        // Capture starts after the set-up, because the comparison covers the complete log and an
        // earlier line would break it.
        using var log = Log.Capture();

        model.PrintMap("after");

        Assert.Equal(new[]
        {
            "after:------------------------",
            "0, 0, 0, 0, 0, ", "0, 0, 0, 0, 0, ", "0, 0, 0, 0, 0, ", "0, 0, 0, 0, 0, ", "0, 0, 0, 0, 0, ", "0, 0, 0, 0, 0, ",
            "2, 4, 8, 16, 32, ",
            "------------------------",
        }, log.Lines);
    }

    [Fact]
    public void Neighbours_bounds_and_the_largest_number()
    {
        var model = Started();
        // Up means toward row 6, so it adds 5 to the index and down subtracts 5. At an edge the
        // answer is -1 and does not wrap into the next row.
        Assert.Equal((-1, 1, 5, -1), (model.GetLeftIdx(0, 0), model.GetRightIdx(0, 0), model.GetUpIdx(0, 0), model.GetDownIdx(0, 0)));
        Assert.Equal((33, -1, -1, 29), (model.GetLeftIdx(6, 4), model.GetRightIdx(6, 4), model.GetUpIdx(6, 4), model.GetDownIdx(6, 4)));
        Assert.Throws<ArgumentOutOfRangeException>(() => model.GetNumber(35));
        // An empty board reports 1, not 0, so callers cannot use 0 to detect it.
        Assert.Equal(1, model.GetMapMaxNumber());
        model.setNumber(3, 512);
        Assert.Equal(512, model.GetMapMaxNumber());
    }

    // ---- a bot plays ----

    [Fact]
    public void A_bot_plays_1000_seeded_games_to_their_end_without_a_stuck_flag()
    {
        // The driver sinks the board just when the guide is finished; without this, time alone
        // could not end a game.
        GuideDone();
        var model = NewModel(new Random(1));
        using var driver = new G2Driver(model);
        int longest = 0;
        for (int game = 0; game < 1000; game++)
        {
            // One seeded source feeds both the model's draws and the bot's choices, so the game
            // number in a failure message is also its seed.
            var random = new Random(game);
            model.UseRandom(random);
            model.StartNewGame();
            // The driver owns the motion, and StartNewGame does not reach it; left where the last
            // game ended, the board could be over at once.
            driver.Motion.Place(0);
            int shots = 0;
            while (!model.IsGameOver)
            {
                if (++shots > 5000) throw new InvalidOperationException($"game {game} does not end");
                // Shoot returns after the cascade has settled, so a busy or paused flag still set
                // here is one that nothing would clear.
                Assert.True(driver.AcceptsInput, $"game {game}: input refused after shot {shots}");
                // A full column returns -1 and still counts as a shot. It skips the driver's own
                // over-check, which is why CheckOver follows, and the wait then lets the board
                // sink.
                driver.Shoot(random.Next(0, 5));
                if (driver.CheckOver()) break;
                driver.Wait((float)random.NextDouble() * 1.5f);
            }
            Assert.False(model.IsPlaying);
            Assert.False(model.IsPuase);
            // The game must have ended because the motion says so, not because a flag was set some
            // other way.
            Assert.True(driver.Motion.IsOver(model));
            longest = Math.Max(longest, shots);
        }
        // The counters add up over the 1000 games; they guard against a run that passes because
        // hardly anything merged.
        Assert.True(driver.Merges > 1000 && driver.Drops > 1000, $"{driver.Merges} merges, {driver.Drops} drops");
        Assert.True(longest > 10);
    }
}

