/*
 * Checks the drag puzzle's model without its screen: merging, gravity, the cascade, the heart
 * bonus, the queue of next numbers, the props, and starting or restoring a game. The board has 25
 * cells, numbered row * 5 + column with row 0 at the bottom, and 0 marks an empty cell. In play a
 * number is taken with GetBlood, added with AddNumber and resolved with Delete; Down then drops
 * and refills, and AutoDelete looks for the next group. The model reports through callbacks and
 * waits for its caller between these steps, so the tests take the controller's part. Saved values
 * must be written before NewModel, which reads them at start-up.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.MergeDrag;

/// <summary>
/// The model shares GM, Prefs, Configs and the achievement data with other tests, so this class
/// must not run in parallel with them.
/// </summary>
[Collection("Statics")]
public sealed class Game1DataLoaderTests : MergeDragFixture
{
    static GM Gm => GM.GetInstance();

    /// <summary>
    /// Builds a model with a known board and queue. GuideDone has to come first, as a model created
    /// with the guide unfinished starts on the guide board. The lowest draw makes refilled cells
    /// predictable: they become 1. Without a given queue, five 1s are used.
    /// </summary>
    Game1DataLoader Started(int[] board, params int[] queue)
    {
        GuideDone();
        var model = NewModel(new LowestRandom());
        SetBoard(model, board);
        SetQueue(model, queue.Length > 0 ? queue : new[] { 1, 1, 1, 1, 1 });
        return model;
    }

    // ---- merging ----

    [Fact]
    public void Two_equal_cells_do_not_merge_and_the_placement_is_only_saved()
    {
        var board = Checkerboard();
        board[0] = 7;
        board[1] = 6;
        var model = Started(board);
        int deletes = 0;
        model.DoDeleteHandle += (_, _) => deletes++;

        model.AddNumber(1, 1);               // 6 + 1 = 7 next to the 7 in cell 0
        // A group needs three cells, so this pair of 7s stays as it is: no callback, no waiting
        // animation, just the board written to the preferences.
        model.Delete(1);

        Assert.Equal(0, deletes);
        Assert.False(model.IsPlaying);
        Assert.Equal(7, model.GetNumber(0));
        Assert.Equal(7, model.GetNumber(1));
        Assert.StartsWith("7,7,", Prefs.GetString(Constant.LOCALDATA_OLDGAME, ""));
    }

    [Fact]
    public void Four_threes_merge_into_a_four_with_90_points_and_9_experience()
    {
        // Cell 6 (row 1, col 1) with three 3s around it: left, right and above.
        var board = Checkerboard();
        board[5] = 3; board[6] = 2; board[7] = 3; board[11] = 3;
        // Fills the outer neighbours of the four cells (0, 1, 2, 8, 10, 12 and 16) with other
        // numbers, because a further 3 touching the group would join it and change the score.
        board[1] = 1; board[0] = 4; board[2] = 5; board[10] = 4; board[12] = 5; board[16] = 1; board[8] = 4;
        var model = Started(board);
        List<int> group = null;
        int target = -1;
        // The list is copied inside the callback, so the asserts do not depend on what the model
        // does with it afterwards.
        model.DoDeleteHandle += (g, i) => { group = new List<int>(g); target = i; };

        model.AddNumber(6, 1);
        model.Delete(6);

        Assert.Equal(6, target);
        // Compared in sorted order, since the order of the search does not matter. What counts is
        // that the target cell comes first.
        Assert.Equal(new[] { 5, 6, 7, 11 }.Order(), group.Order());
        Assert.Equal(6, group[0]);
        Assert.Equal(4, model.GetNumber(6));
        // Merged cells stay empty until Down is called, and the model counts as playing in the
        // meantime.
        Assert.All(new[] { 5, 7, 11 }, c => Assert.Equal(0, model.GetNumber(c)));
        // The three cells absorbed by the target give ten points per unit: 3 * 30 = 90. The target
        // itself adds nothing.
        Assert.Equal(90, model.Score);
        Assert.Equal(9, Gm.Exp);
        Assert.True(model.IsPlaying);
        Assert.Equal(90, Gm.GetScoreRecord(1));
        Assert.Equal(90, Gm.GetScore(1));
        Assert.Equal(3, AchiveData.GetInstance().Get(2).value);
        Assert.Equal(3, TaskData.GetInstance().Get(100101).value);
        Assert.Equal(4, TaskData.GetInstance().Get(100103).value);
    }

    [Theory]
    [InlineData(5, 5, new[] { 6 })]          // a new highest of 6
    [InlineData(4, 4, new int[0])]           // a new highest below 6
    [InlineData(6, 5, new int[0])]           // 6 again: already the highest
    [InlineData(8, 9, new[] { 10 })]
    public void A_new_highest_number_of_six_or_more_is_announced_once(int recorded, int merged, int[] announced)
    {
        // Entry 3 holds the highest number reached so far and is seeded before the merge to be
        // compared with.
        AchiveData.GetInstance().Add(3, recorded, false);
        var board = Checkerboard();
        board[0] = merged; board[1] = merged; board[2] = merged;
        board[3] = 1; board[5] = 2; board[6] = 3; board[7] = 4;
        var model = Started(board);
        var heard = new List<int>();
        model.DoCompMaxNumber += heard.Add;

        // This overload takes a ready group and its target, so no search runs and the cells merge
        // as listed, target first.
        model.Delete(new List<int> { 1, 0, 2 }, 1);

        Assert.Equal(announced, heard);
        // The record rises even without an announcement: 4 merged over a record of 4 stores 5, but
        // 5 is below the limit of 6.
        Assert.Equal(Math.Max(recorded, merged + 1), AchiveData.GetInstance().Get(3).value);
    }

    [Fact]
    public void The_best_score_follows_the_score_and_is_written_when_beaten()
    {
        // The record is stored before the model is created, since start-up copies it into
        // MaxScore.
        Gm.SaveScoreRecord(1, 25);
        GuideDone();
        var model = NewModel(new LowestRandom());
        SetBoard(model, Checkerboard());
        Assert.Equal(25, model.MaxScore);

        model.Delete(new List<int> { 11, 10, 12 }, 11);   // the listed cells score as they stand: 50 + 20
        Assert.Equal(70, model.Score);
        Assert.Equal(70, model.MaxScore);
        Assert.Equal(70, Gm.GetScoreRecord(1));
        Assert.Equal(70, AchiveData.GetInstance().Get(5).value);

        model.Score = 0;
        // A list of two cells is refused here as well, so the size rule does not rest on the group
        // search alone.
        model.Delete(new List<int> { 0, 1 }, 0);           // too small: nothing scores
        Assert.Equal(0, model.Score);
        Assert.Equal(70, model.MaxScore);
    }

    [Fact]
    public void A_cell_lowered_to_nothing_falls_and_refills_instead_of_merging()
    {
        var model = Started(Checkerboard());
        var drops = new List<sDropData>();
        var fresh = new List<int>();
        model.DoDropHandle += (d, n) => { drops.AddRange(d); fresh.AddRange(n); };

        // AddNumber stops at 0 instead of going negative, which leaves cell 0 empty. Delete on an
        // empty cell then goes straight to falling and refilling.
        model.AddNumber(0, -9);
        model.Delete(0);

        Assert.Equal(0, drops[0].dstIdx);
        // Column 0 moves down by one, so its single gap ends up at the top, in cell 20.
        Assert.Equal(new[] { 20 }, fresh);
        Assert.Equal(1, model.GetNumber(20));        // refilled by the lowest draw
        Assert.DoesNotContain(0, Board(model));
    }

    // ---- gravity and cascade ----

    [Fact]
    public void Gravity_keeps_each_columns_order_and_lists_drops_and_new_cells()
    {
        var board = Checkerboard();
        // Column 0 from row 0 up: empty, 2, empty, 3, 1. Column 3: only row 4 empty.
        board[0] = 0; board[5] = 2; board[10] = 0; board[15] = 3; board[20] = 1;
        // A gap in the top row has nothing above it, so it should be refilled without causing a
        // drop.
        board[23] = 0;
        var model = Started(board);
        List<sDropData> drops = null;
        List<int> fresh = null;
        model.DoDropHandle += (d, n) => { drops = new List<sDropData>(d); fresh = new List<int>(n); };
        var before = Board(model);

        model.Down();

        // Drops run from the bottom up, each to the lowest free cell: 2 goes from 5 to 0, 3 from
        // 15 to 5 and 1 from 20 to 10. That leaves 15 and 20 to refill, plus 23 in the other
        // column.
        Assert.Equal(new[] { new sDropData(5, 0), new sDropData(15, 5), new sDropData(20, 10) }, drops);
        Assert.Equal(new[] { 15, 20, 23 }, fresh);
        Assert.Equal(new[] { 2, 3, 1 }, new[] { model.GetNumber(0), model.GetNumber(5), model.GetNumber(10) });
        // Other columns must be untouched; column 3 is compared up to row 3, because its top cell
        // was refilled.
        for (int col = 1; col < 5; col++)
            for (int row = 0; row < (col == 3 ? 4 : 5); row++)
                Assert.Equal(before[row * 5 + col], model.GetNumber(row * 5 + col));
        Assert.DoesNotContain(0, Board(model));
        Assert.Equal(model.BoardText(), Prefs.GetString(Constant.LOCALDATA_OLDGAME, ""));
    }

    [Fact]
    public void The_cascade_merges_the_group_holding_the_highest_index_first()
    {
        var board = Checkerboard();
        // Two groups of 4s: cells 0, 1, 2 (bottom row) and 22, 23, 24 (top row).
        board[0] = 4; board[1] = 4; board[2] = 4; board[3] = 1; board[5] = 2; board[6] = 3; board[7] = 5;
        // The second group and its surroundings are set so that the two groups do not touch and
        // neither can grow.
        board[22] = 4; board[23] = 4; board[24] = 4; board[21] = 3; board[17] = 2; board[18] = 3; board[19] = 5;
        var model = Started(board);
        var targets = new List<int>();
        model.DoDeleteHandle += (_, i) => targets.Add(i);

        // One call merges one group and then stops. The lower group is still whole, as the next
        // merge waits until the board has settled.
        model.AutoDelete();

        Assert.Equal(new[] { 24 }, targets);
        Assert.Equal(5, model.GetNumber(24));
        Assert.Equal(new[] { 4, 4, 4 }, new[] { model.GetNumber(0), model.GetNumber(1), model.GetNumber(2) });

        // Does what the controller does once the animation ends. Down refills cells 22 and 23 with
        // 1s, which form a pair and no new group, so the next AutoDelete finds the lower group
        // with target 2.
        model.IsPlaying = false;
        model.Down();
        model.AutoDelete();

        Assert.Equal(new[] { 24, 2 }, targets);
        Assert.Equal(5, model.GetNumber(2));
    }

    [Fact]
    public void With_no_group_left_the_cascade_gives_the_hearts_bonus_to_the_smallest_number()
    {
        // Alternating 5s and 6s have no equal neighbours, so AutoDelete finds nothing to merge;
        // the 2 in cell 17 is the single smallest number.
        var board = Enumerable.Range(0, 25).Select(i => (i % 5 + i / 5) % 2 == 0 ? 5 : 6).ToArray();
        board[17] = 2;
        var model = Started(board);
        model.HeartIndex = 4;
        var raised = new List<int>();
        model.OnUseHeartHandle = raised.Add;

        model.AutoDelete();

        Assert.Equal(new[] { 17 }, raised);
        Assert.Equal(3, model.GetNumber(17));
        Assert.Equal(4, model.HeartIndex);          // cleared by the controller after its animation
        Assert.Equal(model.BoardText(), Prefs.GetString(Constant.LOCALDATA_OLDGAME, ""));

        // Without a heart, a further pass raises nothing, which is what lets the cascade end.
        model.HeartIndex = -1;
        model.AutoDelete();
        Assert.Single(raised);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(24)]
    public void A_merge_places_a_heart_only_when_none_is_on_the_board(int heartBefore)
    {
        var board = Checkerboard();
        board[10] = 1; board[11] = 1; board[12] = 1;
        // Surrounds the row of three 1s with other numbers, so the group is exactly cells 10 to
        // 12.
        board[5] = 3; board[6] = 4; board[7] = 5; board[15] = 3; board[16] = 4; board[17] = 5; board[13] = 3;
        GuideDone();
        // A fixed draw makes the heart's placement repeatable. Started is not used, as it brings
        // the lowest draw.
        var model = NewModel(new HighestRandom());
        SetBoard(model, board);
        model.HeartIndex = heartBefore;
        int placed = 0;
        model.OnRandomHeartHandle = () => placed++;

        model.Delete(new List<int> { 11, 10, 12 }, 11);

        Assert.Equal(heartBefore == -1 ? 1 : 0, placed);
        // A new heart lands on the merge's target, cell 11. Cells 0 and 24 are real positions, so
        // -1 alone stands for no heart; testing for values above 0 would lose a heart on cell 0.
        Assert.Equal(heartBefore == -1 ? 11 : heartBefore, model.HeartIndex);
    }

    // ---- the queue ----

    [Fact]
    public void The_queue_hands_out_its_first_entry_and_refills_its_first_free_slot()
    {
        var model = Started(Checkerboard(), 3, 2, 0, 0, 0);

        // Taking the first entry moves the others forward, so the first free slot is then index 1,
        // which is the value AddLife returns.
        Assert.Equal(3, model.GetBlood());
        Assert.Equal(new[] { 2, 0, 0, 0, 0 }, model.BloodList);
        Assert.Equal(1, model.AddLife());
        Assert.NotEqual(0, model.BloodList[1]);

        SetQueue(model, 4, 4, 4, 4, 4);
        // A full queue is left alone and reported as -1.
        Assert.Equal(-1, model.AddLife());
        Assert.Equal(new[] { 4, 4, 4, 4, 4 }, model.BloodList);

        // Without any numbers the queue is all zeros, which is the game-over state; taking from it
        // gives 0 and changes nothing.
        SetQueue(model);
        Assert.True(model.IsGameOver());
        Assert.Equal(0, model.GetBlood());
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, model.BloodList);
    }

    [Fact]
    public void Next_numbers_follow_the_tables_weights_in_table_order()
    {
        // Half the weight lies on a row with number 0, which in the queue means a free slot, so a
        // new number must not come out as 0.
        ResourceLoader.RegisterText("Config/Life", """
            [{"ID": 1, "Number": 0, "Percent": 50}, {"ID": 2, "Number": -2, "Percent": 25}, {"ID": 3, "Number": 4, "Percent": 25}]
            """);
        Configs.LoadLifes();
        var model = Started(Checkerboard());
        var counts = new Dictionary<int, int>();
        model.UseRandom(new Random(7));

        for (int i = 0; i < 4000; i++)
        {
            int n = model.GetNewBloodNumber();
            counts[n] = counts.GetValueOrDefault(n) + 1;
        }

        // With 0 left out, -2 and 4 have equal weight and get about 2000 of the 4000 draws each;
        // the range leaves ample room for chance, and the seed keeps the run repeatable.
        Assert.Equal(new[] { -2, 4 }, counts.Keys.Order());
        Assert.InRange(counts[-2], 1700, 2300);
        model.UseRandom(new LowestRandom());
        // RandomBlood is the plain draw from the table and may answer 0, unlike GetNewBloodNumber.
        Assert.Equal(0, model.RandomBlood());       // the first row answers the lowest draw
    }

    [Fact]
    public void An_empty_next_number_table_gives_ones()
    {
        // The table is emptied before the model is created, so start-up has no rows to draw from
        // either.
        Configs.TLifes.Clear();
        var model = Started(Checkerboard());
        model.FillLife(false);
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, model.BloodList);
    }

    // ---- props ----

    [Fact]
    public void The_hammer_at_cell_0_clears_its_row_then_its_column()
    {
        Gold = 500;
        var model = Started(Checkerboard());
        model.CurPropId = 2;

        var cleared = model.Use(0);

        // Row 0 gives cells 0 to 4, and column 0 adds 5, 10, 15 and 20. The tapped cell belongs to
        // both but is listed once, so 9 cells are cleared and 25 - 9 = 16 stay filled. Nothing
        // falls until Down is called.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 10, 15, 20 }, cleared);
        Assert.All(cleared, c => Assert.Equal(0, model.GetNumber(c)));
        Assert.Equal(16, Board(model).Count(n => n != 0));
    }

    [Fact]
    public void The_star_clears_every_cell_of_the_tapped_number_column_by_column()
    {
        Gold = 500;
        var model = Started(Checkerboard());
        model.CurPropId = 3;
        // The number and the expected cells must be read before Use, which empties them.
        int number = model.GetNumber(7);
        var expected = new List<int>();
        for (int col = 0; col < 5; col++)
            for (int row = 0; row < 5; row++)
                if (model.GetNumber(row * 5 + col) == number) expected.Add(row * 5 + col);

        var cleared = model.Use(7);

        Assert.Equal(expected, cleared);
        Assert.DoesNotContain(number, Board(model));
    }

    [Theory]
    [InlineData(1, 0, 0, 1)]
    [InlineData(1, 12, 0, 1)]
    [InlineData(2, 0, 200, 9)]
    [InlineData(2, 12, 200, 9)]
    [InlineData(3, 0, 300, -1)]
    [InlineData(3, 24, 300, -1)]
    public void Every_prop_pays_its_price_on_any_cell(int prop, int cell, int price, int clearedCount)
    {
        // In the data, -1 means that the count depends on the board and is not checked. Prop 2
        // clears 5 + 5 - 1 = 9 cells wherever it is used.
        Gold = 1000;
        var model = Started(Checkerboard());
        var paid = new List<int>();
        GlobalEventHandle.ConsumeDiamondHandle += paid.Add;
        model.CurPropId = prop;

        var cleared = model.Use(cell);

        Assert.Equal(1000 - price, Gold);
        // The consume event is raised even for the free prop, with a price of 0.
        Assert.Equal(new[] { price }, paid);
        if (clearedCount > 0) Assert.Equal(clearedCount, cleared.Count);
        Assert.Contains(cell, cleared);
        // Cells cleared by a prop bring no points, but the use is counted and the board is saved.
        Assert.Equal(0, model.Score);
        Assert.Equal(1, AchiveData.GetInstance().Get(4).value);
        Assert.Equal(model.BoardText(), Prefs.GetString(Constant.LOCALDATA_OLDGAME, ""));
    }

    [Fact]
    public void No_prop_selected_clears_nothing()
    {
        Gold = 1000;
        var model = Started(Checkerboard());
        // CurPropId is left at its starting value, so the tap returns an empty list and takes no
        // gold.
        Assert.Empty(model.Use(3));
        Assert.Equal(1000, Gold);
    }

    // ---- new games and start-up ----

    [Fact]
    public void While_the_guide_is_unfinished_every_new_game_is_the_guide_board_with_five_ones()
    {
        var model = NewModel();
        Assert.Equal(Game1DataLoader.GuideBoard, Board(model));
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, model.BloodList);

        // Overwrites the guide board, so that finding it again below proves StartNewGame put it
        // back.
        SetBoard(model, Checkerboard());
        int refreshed = 0;
        model.DoRefreshHandle += () => refreshed++;
        model.StartNewGame();

        Assert.Equal(1, refreshed);
        Assert.Equal(Game1DataLoader.GuideBoard, Board(model));
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, model.BloodList);
        // The saved text lists the cells by index, with row 0 first.
        Assert.Equal("4,1,1,5,5,1,3,2,4,2,3,2,1,2,1,3,2,1,2,3,5,4,5,3,2", Prefs.GetString(Constant.LOCALDATA_OLDGAME, ""));
        Assert.Equal("1,1,1,1,1", Prefs.GetString(Constant.LOCALDATA_OLDLIFE, ""));
        Assert.Equal(1, Prefs.GetInt(Constant.LOCALDATA_GAMEID));
    }

    [Fact]
    public void The_first_one_on_cell_12_of_the_guide_board_merges_six_twos()
    {
        var model = NewModel();
        List<int> group = null;
        model.DoDeleteHandle += (g, _) => group = new List<int>(g);

        // Cell 12 holds a 1 and becomes a 2. It touches the 2s in cells 7, 11 and 13, and through
        // the last two reaches 16 and 18, which makes six.
        model.AddNumber(12, model.GetBlood());
        model.Delete(12);

        Assert.Equal(6, group.Count);
        Assert.Equal(3, model.GetNumber(12));
        // Five absorbed 2s at 20 points each give 100.
        Assert.Equal(100, model.Score);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(99)]
    public void After_the_guide_a_new_game_is_a_random_board_without_groups(int seed)
    {
        GuideDone();
        // Seeded before the model is created, so the draws of start-up are covered as well.
        GameRandom.Seed(seed);
        var model = NewModel();
        model.Score = 120;
        model.FinishCount = 3;
        model.IsPlaying = true;
        model.HeartIndex = 5;

        model.StartNewGame();

        for (int i = 0; i < 25; i++)
        {
            Assert.InRange(model.GetNumber(i), 1, 5);
            // Pairs are allowed on a new board; three or more connected equal cells would be a
            // group ready to merge.
            Assert.True(model.GetDeletList(i).Count < 3, $"group at {i}");
        }
        Assert.Equal(0, model.Score);
        Assert.Equal(-1, model.HeartIndex);
        // A new game resets the score and the heart but leaves FinishCount and IsPlaying as they
        // were.
        Assert.Equal(3, model.FinishCount);
        Assert.True(model.IsPlaying);
    }

    [Fact]
    public void Start_up_restores_the_saved_game_and_marks_it_as_the_unfinished_one()
    {
        GuideDone();
        var saved = Checkerboard();
        Gm.SetSavedGameID(1);
        Gm.SaveGame(string.Join(",", saved), "3,-1,2", GM.NO_POSITION, GM.NO_POSITION);
        Gm.SaveScore(1, 340);
        Gm.SaveScoreRecord(1, 900);

        var model = NewModel();

        Assert.Equal(saved, Board(model));
        // A short queue is filled up with zeros to five slots, and a negative entry is valid. The
        // completed queue is written back to the preferences.
        Assert.Equal(new[] { 3, -1, 2, 0, 0 }, model.BloodList);
        Assert.Equal(340, model.Score);
        Assert.Equal(900, model.MaxScore);
        Assert.Equal("3,-1,2,0,0", Prefs.GetString(Constant.LOCALDATA_OLDLIFE, ""));
        Assert.Equal(1, Prefs.GetInt(Constant.LOCALDATA_GAMEID));
    }

    [Fact]
    public void A_game_saved_in_the_middle_of_a_merge_comes_back_whole()
    {
        GuideDone();
        var saved = Checkerboard();
        // Leaves the gaps a merge makes before its cells have fallen, two in column 0 and one in
        // column 3.
        saved[0] = 0; saved[5] = 0; saved[13] = 0;
        Gm.SetSavedGameID(1);
        Gm.SaveGame(string.Join(",", saved), "2,2,0,0,0", GM.NO_POSITION, GM.NO_POSITION);

        var model = NewModel();

        Assert.DoesNotContain(0, Board(model));
        // Start-up lets the columns fall and refills them: with two gaps below it, the number of
        // cell 10 ends in cell 0. Zeros in the queue are ordinary free slots and are kept.
        Assert.Equal(Checkerboard()[10], model.GetNumber(0));
        Assert.Equal(new[] { 2, 2, 0, 0, 0 }, model.BloodList);
    }

    [Theory]
    [InlineData("1,2,3", "1,1,1,1,1")]
    [InlineData("", "1,1,1,1,1")]
    [InlineData("x,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1", "1,1,1,1,1")]
    [InlineData("-1,1,2,3,4,5,1,2,3,4,5,1,2,3,4,5,1,2,3,4,5,1,2,3,4", "1,1,1,1,1")]
    [InlineData("1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1", "1")]
    [InlineData(null, "two,1")]
    [InlineData(null, "")]
    public void A_damaged_saved_game_starts_a_new_game_with_one_log_line(string board, string queue)
    {
        Gm.SetSavedGameID(1);
        // A null board stands for a good one, so in those rows the queue is the damaged part. The
        // boards fail by wrong length, by text that is no number or by a negative cell.
        Gm.SaveGame(board ?? "4,1,1,5,5,1,3,2,4,2,3,2,1,2,1,3,2,1,2,3,5,4,5,3,2", queue, GM.NO_POSITION, GM.NO_POSITION);
        Gm.SaveScore(1, 500);
        using var log = Log.Capture();

        var model = NewModel();

        Assert.Equal(1, log.Count("Saved drag puzzle is damaged"));
        // The guide is unfinished here, so the replacement game is the guide board. The stored
        // score of 500 is dropped along with the damaged game.
        Assert.Equal(Game1DataLoader.GuideBoard, Board(model));
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, model.BloodList);
        Assert.Equal(0, model.Score);
        Assert.Equal(0, Gm.GetScore(1));
        Assert.Equal(model.BoardText(), Prefs.GetString(Constant.LOCALDATA_OLDGAME, ""));
    }

    [Fact]
    public void PrintMap_logs_row_0_first_then_a_line_of_hyphens()
    {
        var model = NewModel();
        // Capturing starts after the model exists, so lines logged during start-up cannot mix with
        // the printed board.
        using var log = Log.Capture();

        model.PrintMap();

        Assert.Equal(new[]
        {
            "4, 1, 1, 5, 5, ", "1, 3, 2, 4, 2, ", "3, 2, 1, 2, 1, ", "3, 2, 1, 2, 3, ", "5, 4, 5, 3, 2, ",
            "------------------------",
        }, log.Lines);
    }

    [Fact]
    public void Neighbours_and_bounds()
    {
        var model = NewModel();
        // A neighbour outside the board is given as -1. From corner cell 0 that leaves right 1 and
        // up 5; from corner cell 24, left 23 and down 19.
        Assert.Equal((-1, 1, 5, -1), (model.GetLeftIdx(0, 0), model.GetRightIdx(0, 0), model.GetUpIdx(0, 0), model.GetDownIdx(0, 0)));
        Assert.Equal((23, -1, -1, 19), (model.GetLeftIdx(4, 4), model.GetRightIdx(4, 4), model.GetUpIdx(4, 4), model.GetDownIdx(4, 4)));
        // The two overloads fail with different exceptions: one for a cell index past 24, the
        // other for a row past 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => model.GetNumber(25));
        Assert.Throws<IndexOutOfRangeException>(() => model.GetNumber(5, 0));
        // Subtracting more than the cell holds ends at 0, and the highest number is still 5, found
        // in other cells of the guide board.
        model.AddNumber(0, -10);
        Assert.Equal(0, model.GetNumber(0));
        Assert.Equal(5, model.GetMapMaxNumber());
    }
}
