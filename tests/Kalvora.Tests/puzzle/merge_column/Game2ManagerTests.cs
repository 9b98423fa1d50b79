/*
 * Runs the column puzzle's real panel without a window and checks that model, views, stored save
 * and board position agree. A test seeds a save with SaveGame or leaves it out, opens the panel
 * with OpenGame, acts through the controller's click methods or the model's handlers, and lets
 * game time pass with Settle, Run or Frames before it asserts. The save has to be in place before
 * the panel opens, because the panel takes its board from it. Row 6 is the top, closed end of the
 * board: a shot lands in the first free cell below its column's numbers, and equal neighbours
 * merge.
 */
using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Platform.Tween;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Puzzle.MergeColumn;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.MergeColumn;

/// <summary>
/// Engine, settings and dialog manager are static and are reset around every test. xUnit does not
/// run the tests of one collection in parallel, so no other test of this collection resets them
/// midway.
/// </summary>
[Collection("Statics")]
public sealed class Game2ManagerTests : G2ScreenFixture
{
    /// <summary>The back key pressed and released, then a frame in which it is no longer "just released".</summary>
    static void BackOnce()
    {
        Back();
        // Feeds input as the fixture's KeyFrame does but sets no key, so the frame run next sees
        // no change of the back key.
        Kalvora.Platform.Input.Input.BeginFrame();
        Kalvora.Platform.Input.Input.EndFeeding();
        Frames(1);
    }

    [Fact]
    public void The_guide_sends_the_first_three_shots_up_columns_2_2_3_wherever_the_player_aims()
    {
        // Neither SaveGame nor GuideDone runs first and the fixture has cleared the settings, so
        // the panel opens with the guide still to play.
        var (model, manager) = OpenGame();
        Assert.False(model.IsFinishGuide);
        Assert.True(manager.m_img_finger.SceneObject.ActiveSelf);
        Assert.Equal(2, model.GetBlood());

        // Aims at column 0, yet the number is expected in column 2; the aims of the next two shots
        // also differ from the guide's columns.
        manager.OnClickBox(0);
        Settle(model);
        Assert.Equal(2, model.GetNumber(6, 2));
        Assert.Contains("same column", manager.m_txt_tips.Value);

        manager.OnClickBox(4);                    // the second 2 merges with the first into a 4 on row 6
        Settle(model);
        Assert.Equal(4, model.GetNumber(6, 2));
        Assert.Equal(0, model.GetNumber(5, 2));
        Assert.Equal(2, model.GetBlood());

        manager.OnClickBox(0);
        Settle(model);
        // The 2 rests beside the 4 of column 2 without merging, since only equal numbers join.
        Assert.Equal(2, model.GetNumber(6, 3));
        Assert.Equal(3, manager.Step);
        Assert.Equal(0f, manager.Motion.Position);    // no sinking while the guide runs

        manager.OnClickBox(0);                    // the fourth shot is the player's own and ends the guide
        Settle(model);
        Assert.Equal(2, model.GetNumber(6, 0));
        Assert.True(model.IsFinishGuide);
        Assert.Equal(1, Prefs.GetInt(Constant.LOCALDATA_GUIDE_GAME02, 0));
        Assert.False(manager.m_img_finger.SceneObject.ActiveSelf);
        AssertViewsMatch(model, manager);
    }

    [Theory]
    [InlineData(-300f, -250f)]      // a landing lifts the board by 50
    [InlineData(-30f, 0f)]          // never above the start
    public void A_landing_pushes_the_board_back_by_50_never_above_its_start(float before, float after)
    {
        // The shot is a 2 and lands under a 4, so no merge adds its own push. From -300 the
        // landing gives -250; from -30 it would give 20, which is cut to 0.
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }), 2, y: before);
        var (model, manager) = OpenGame();
        Assert.Equal(before, manager.Motion.Position);

        manager.OnClickBox(0);
        Settle(model);
        // The push plays out over BackSeconds, so the position is read only after that time has
        // passed.
        Run(G2BoardMotion.BackSeconds);
        Frames(1);

        // The board sinks 10 units a second once the shot has started the game, so the tolerance
        // of 3.5 leaves room for about a third of a second of sinking.
        Assert.Equal(after, manager.Motion.Position, 3.5f);
        Assert.Equal(after, GM.GetInstance().GetSavedPos().Y, 3.5f);
    }

    [Fact]
    public void A_merge_pushes_the_board_back_by_100_on_top_of_the_landing()
    {
        // The 2 lands under the 2 and makes one merge: -400 + 50 for the landing + 100 for the
        // merge = -250. The wider tolerance of 8 allows for the longer time the board has to sink.
        SaveGame(Rows(new[] { 2, 8, 16, 32, 64 }), 2, y: -400f);
        var (model, manager) = OpenGame();

        manager.OnClickBox(0);
        Settle(model);
        Run(G2BoardMotion.BackSeconds);
        Frames(1);

        Assert.Equal(4, model.GetNumber(6, 0));
        Assert.Equal(-250f, manager.Motion.Position, 8f);
    }

    [Fact]
    public void The_board_sinks_only_once_started_and_not_while_paused()
    {
        // A restored game is not started by opening it; the first check shows that it stays at 0
        // for two seconds until IsStart is set.
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }), 2);
        var (model, manager) = OpenGame();
        Run(2f);
        Assert.Equal(0f, manager.Motion.Position);

        model.IsStart = true;
        Run(2f);
        // Two seconds at 10 units a second make -20, give or take half a unit for the frame steps.
        Assert.InRange(manager.Motion.Position, -20.5f, -19.5f);

        model.IsPuase = true;
        Run(2f);
        Assert.InRange(manager.Motion.Position, -20.5f, -19.5f);
    }

    [Fact]
    public void A_number_at_the_line_ends_the_game_only_after_the_cascade()
    {
        // Column 0 is full to row 1 and far past the line; the shot's merge pushes the board back by
        // 150 in all, not enough to save it.
        SaveGame(Rows(
            new[] { 16, 0, 0, 0, 0 },
            new[] { 4, 0, 0, 0, 0 },
            new[] { 8, 0, 0, 0, 0 },
            new[] { 4, 0, 0, 0, 0 },
            new[] { 8, 0, 0, 0, 0 },
            new[] { 2, 0, 0, 0, 0 }), 2, y: -700f);
        // The shot lands on row 0 and merges with the 2 of row 1 into a 4, which stops under the 8
        // of row 2. The board therefore rises only from -700 to about -550.
        var (model, manager) = OpenGame();
        Assert.True(manager.Motion.IsOver(model));     // row 1 is past the line already
        var over = new List<bool>();

        manager.OnClickBox(0);
        for (int i = 0; i < 200 && model.IsPlaying; i++)
        {
            Frames(1);
            over.Add(model.IsGameOver);
            // IsPlaying is read again after the frame, because the frame that ends the cascade may
            // also end the game.
            if (model.IsPlaying) Assert.False(model.IsGameOver);
        }
        Frames(2);

        // Without this, a refused shot would leave the loop unentered and its check would prove
        // nothing.
        Assert.True(over.Count > 20, "the cascade ran for some frames");
        Assert.True(model.IsGameOver);
        Assert.False(model.IsStart);
        Assert.Equal(1, model.FinishCount);
        var finish = TopDialog<Finish>();
        Assert.NotNull(finish);
        Assert.Equal(2, finish.GameID);
        // The dialog shows the board's highest number, here the 16 of row 6.
        Assert.Equal(model.GetMapMaxNumber(), finish.m_g00201!.GetComponentInChildren<G2Block>()!.Number);
    }

    [Fact]
    public void A_revive_with_the_board_sunk_by_its_height_pushes_it_back_without_clearing_a_cell()
    {
        var board = Rows(new[] { 4, 8, 16, 32, 64 });
        SaveGame(board, 2, y: -770f);
        var (model, manager) = OpenGame();
        // The game-over check needs a started game, so the restored one is started by hand and
        // given two frames to reach its end.
        model.IsStart = true;
        Frames(2);
        Assert.True(model.IsGameOver);

        model.DoVedioRefresh!();
        Run(0.2f);

        Assert.False(model.IsGameOver);
        Assert.True(model.IsStart);
        Assert.Equal(board, Board(model));
        // The board is back at its start and has sunk about 2 units in the 0.2 seconds since, well
        // within the 4 allowed.
        Assert.InRange(manager.Motion.Position, -4f, 0f);
        AssertViewsMatch(model, manager);
    }

    [Fact]
    public void A_revive_with_a_number_at_the_line_clears_its_row_and_the_two_toward_the_closed_end()
    {
        var board = Rows(
            new[] { 4, 8, 16, 32, 64 },
            new[] { 8, 16, 32, 64, 4 },
            new[] { 4, 8, 16, 32, 64 },
            new[] { 8, 16, 32, 64, 4 },
            new[] { 4, 0, 0, 0, 0 });
        SaveGame(board, 2, y: -420f);
        var (model, manager) = OpenGame();
        model.IsStart = true;
        Frames(2);
        Assert.True(model.IsGameOver);        // row 2 (the fifth from the top) is at the line

        model.DoVedioRefresh!();
        Run(0.3f);

        // Row 2 is at the line, so rows 2, 3 and 4 are cleared; rows 5 and 6 stay as they were
        // saved.
        var expected = Rows(new[] { 4, 8, 16, 32, 64 }, new[] { 8, 16, 32, 64, 4 });
        Assert.Equal(expected, Board(model));
        Assert.False(model.IsGameOver);
        Assert.False(manager.Motion.IsOver(model));
        AssertViewsMatch(model, manager);
    }

    [Fact]
    public void A_shot_onto_the_coin_pays_one_diamond_and_removes_the_coin()
    {
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }), 2);
        var (model, manager) = OpenGame();
        // Cell (5, 1) lies right under the 8 of column 1, where the next shot into that column
        // lands. Setting the index and calling the handler by hand places the coin without waiting
        // for a random draw.
        model.CoinIndex = G2BoardGenerator.GetIndex(5, 1);
        model.OnRandomCoinHandle!();
        Assert.True(manager.m_img_coin.ActiveSelf);
        int diamonds = GM.GetInstance().Diamond;

        manager.OnClickBox(1);
        Settle(model);
        Run(0.5f);

        Assert.Equal(diamonds + 1, GM.GetInstance().Diamond);
        Assert.Equal(-1, model.CoinIndex);
        Assert.False(manager.m_img_coin.ActiveSelf);
    }

    [Fact]
    public void A_coin_follows_its_column_when_the_column_closes_up()
    {
        // The 4 shot into column 1 merges with column 0's 4 on row 5: column 0 loses that cell.
        SaveGame(Rows(new[] { 2, 8, 16, 32, 64 }, new[] { 4, 0, 0, 0, 0 }), 4);
        var (model, manager) = OpenGame();
        model.UseRandom(new LowestDraw());
        // The coin starts at (4, 0), the first free cell of column 0. When the 4 above it is
        // merged away the first free cell becomes (5, 0), and the coin has to move up with it.
        model.CoinIndex = G2BoardGenerator.GetIndex(4, 0);
        model.OnRandomCoinHandle!();

        manager.OnClickBox(1);
        Settle(model);
        // The coin's view needs a moment to reach its new cell after the model's index has
        // changed.
        Run(0.4f);

        Assert.Equal(0, model.GetNumber(5, 0));
        Assert.Equal(G2BoardGenerator.GetIndex(5, 0), model.CoinIndex);
        Assert.Equal(G2Block.CellPosition(model.CoinIndex), manager.m_img_coin.Transform.LocalPosition);
        AssertViewsMatch(model, manager);
    }

    [Fact]
    public void A_prop_selected_while_a_landed_cell_still_squashes_lifts_it_at_its_rest_size()
    {
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }), 2);
        var (model, manager) = OpenGame();
        model.IsStart = true;
        manager.OnClickBox(0);                    // the 2 lands under the 4 without a merge and squashes
        // Stepped frame by frame, since Settle looks at the model only every 0.1 seconds and could
        // run past the end of the squash.
        for (int i = 0; i < 120 && model.IsPlaying; i++) Frames(1);
        var landed = manager.blocks[G2BoardGenerator.GetIndex(5, 0)]!;
        Assert.Equal(2, landed.Number);
        Assert.True(Tweens.IsTweening(landed.Transform));

        manager.OnClickProp(1);
        Assert.Equal(1, model.CurPropId);
        // Selecting the prop must end the squash and restore the full scale at once, or the cell
        // would be lifted while deformed.
        Assert.False(Tweens.IsTweening(landed.Transform));
        Assert.Equal(Vector3.One, landed.Transform.LocalScale);
        // A further second shows that no leftover animation changes the scale later.
        Run(1f);
        Assert.Equal(Vector3.One, landed.Transform.LocalScale);
    }

    [Fact]
    public void Shots_and_a_cascade_with_its_badges_and_a_new_record_make_no_new_tween()
    {
        GuideDone();
        // The 4 lands under the 4: 8, which meets the 8 beside it: 16, and so on along row 6 up to a record 128.
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }), 4, score: 10);
        var (model, manager) = OpenGame();
        model.IsStart = true;
        int merges = 0;
        model.DoDeleteHandle += (_, _) => merges++;
        Frames(2);
        // Taken after the opening frames, so tweens made while the panel is built do not count.
        long made = Tweens.MadeInPlay;

        manager.OnClickBox(0);
        Settle(model);
        // The five joins are 4+4, 8+8, 16+16, 32+32 and 64+64, ending in 128; the check asks for
        // at least four of them.
        Assert.True(merges >= 4, $"{merges} merges");
        Assert.Equal(128, Enumerable.Range(0, 35).Max(model.GetNumber));
        // More shots across the columns: more landings and merges than the panel keeps spares for.
        for (int shot = 0; shot < 12; shot++)
        {
            manager.OnClickBox(shot % 5);
            Settle(model);
        }
        // Every animation of the cascade came from the spares the panel keeps and went back to them.
        Assert.Equal(made, Tweens.MadeInPlay);
        AssertViewsMatch(model, manager);
    }

    [Fact]
    public void A_cascade_is_written_once_when_the_board_is_at_rest()
    {
        // The 4 lands under the 4: 8, which meets the 8 beside it: 16, and so on along row 6.
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }), 4, score: 10);
        var (model, manager) = OpenGame();
        model.IsStart = true;
        string before = GM.GetInstance().GetSavedGameMap();
        manager.OnClickBox(0);
        // Stops at the first merge, seen as 8 in column 0, or at the second, seen as 16 in column
        // 1, whichever a frame shows first. Both lie well before the end of the cascade.
        for (int i = 0; i < 600 && model.GetNumber(6, 0) != 8 && model.GetNumber(6, 1) != 16; i++) Frames(1);
        Assert.True(model.IsPlaying);
        Assert.NotEqual(before, model.BoardText());
        // The model has already changed while the stored board has not, which shows that writes
        // are held back during the cascade.
        Assert.Equal(before, GM.GetInstance().GetSavedGameMap());     // nothing written while it runs

        Settle(model);
        Assert.Equal(model.BoardText(), GM.GetInstance().GetSavedGameMap());
        Assert.Equal(model.Score, GM.GetInstance().GetScore(2));
        Assert.False(model.HoldSaves);
    }

    [Fact]
    public void Leaving_in_the_middle_of_a_cascade_keeps_the_game_as_its_last_step_left_it()
    {
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }), 4, score: 10);
        var (model, manager) = OpenGame();
        model.IsStart = true;
        manager.OnClickBox(0);
        for (int i = 0; i < 600 && model.GetNumber(6, 0) != 8 && model.GetNumber(6, 1) != 16; i++) Frames(1);
        Assert.True(model.IsPlaying);
        // Board and score are noted before the panel goes, while the held writes have not reached
        // the store.
        string midway = model.BoardText();
        int score = model.Score;
        // Destroy takes effect with the next frame; the held writes have to be stored as the panel
        // goes, or the steps since the shot would be lost.
        SceneObject.Destroy(model.SceneObject);
        Frames(1);
        Assert.Equal(midway, GM.GetInstance().GetSavedGameMap());
        Assert.Equal(score, GM.GetInstance().GetScore(2));
    }

    [Fact]
    public void A_selected_prop_stops_the_sinking_acts_on_the_tapped_cell_and_charges_its_price()
    {
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }, new[] { 8, 4, 8, 4, 8 }, new[] { 2, 2, 0, 0, 0 }), 2);
        var (model, manager) = OpenGame();
        // The prop costs 200, so 250 leaves 50 after one use. Selecting it twice and deselecting
        // it once must cost nothing.
        Gold = 250;
        model.IsStart = true;
        Run(0.5f);

        manager.OnClickProp(2);
        Assert.Equal(2, model.CurPropId);
        Assert.True(model.IsPuase);
        float stopped = manager.Motion.Position;
        Run(1f);
        Assert.Equal(stopped, manager.Motion.Position);
        manager.OnClickBox(2);                    // no shot while a prop is selected
        // Row 4 is the first free cell of column 2, where a shot would have landed.
        Assert.Equal(0, model.GetNumber(4, 2));

        manager.OnClickProp(2);                   // pressed again: deselected, the board sinks on
        Assert.Equal(0, model.CurPropId);
        Assert.False(model.IsPuase);

        manager.OnClickProp(2);
        manager.blocks[G2BoardGenerator.GetIndex(5, 0)]!.OnClick();   // rows 5 and 6: the 2s of row 4 rise and merge
        Settle(model);

        Assert.Equal(50, Gold);
        Assert.Equal(0, model.CurPropId);
        Assert.False(model.IsPuase);
        // With rows 5 and 6 gone, the two 2s rise from row 4 to row 6 and join into a single 4 in
        // column 1.
        Assert.Equal(Rows(new[] { 0, 4, 0, 0, 0 }), Board(model));
        Assert.Equal(1, AchiveData.GetInstance().Get(4).value);
        AssertViewsMatch(model, manager);

        manager.OnClickProp(3);                   // 300 diamonds for the star: refused with a toast
        Assert.Equal(0, model.CurPropId);
        Assert.False(model.IsPuase);
    }

    [Fact]
    public void A_full_column_refuses_the_shot_and_the_game_counts_as_started()
    {
        // Column 0 holds a number on all seven rows, while the other columns still have row 0
        // free.
        var board = Rows(
            new[] { 4, 8, 16, 32, 64 }, new[] { 8, 16, 32, 64, 4 }, new[] { 4, 8, 16, 32, 64 }, new[] { 8, 16, 32, 64, 4 },
            new[] { 4, 8, 16, 32, 64 }, new[] { 8, 16, 32, 64, 4 }, new[] { 4, 0, 0, 0, 0 });
        SaveGame(board, 2);
        var (model, manager) = OpenGame();

        manager.OnClickBox(0);

        // Read without running a frame: the refused shot starts the game but leaves the model idle
        // and the board unchanged.
        Assert.True(model.IsStart);
        Assert.False(model.IsPlaying);
        Assert.Equal(board, Board(model));
    }

    [Fact]
    public void The_pause_menu_stops_the_board_and_its_restart_starts_an_empty_game()
    {
        // Score and position start away from zero so that the restart's resets can be seen.
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }), 2, score: 120, y: -50f);
        var (model, manager) = OpenGame();
        model.IsStart = true;

        model.OnClickReturnHandle!(null);
        Assert.True(model.IsPuase);
        var pause = TopDialog<Pause>();
        Assert.NotNull(pause);
        float stopped = manager.Motion.Position;
        Run(1f);
        Assert.Equal(stopped, manager.Motion.Position);

        pause.OnClickRefresh();
        Run(0.5f);
        Assert.All(Board(model), v => Assert.Equal(0, v));
        Assert.Equal(0, model.Score);
        Assert.False(model.IsPuase);
        // Exactly 0 after half a second: the new game is at its start and does not sink before its
        // first shot.
        Assert.Equal(0f, manager.Motion.Position);
        AssertViewsMatch(model, manager);
    }

    [Fact]
    public void The_back_key_opens_the_pause_menu_and_closing_it_by_the_back_key_resumes()
    {
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }), 2);
        var (model, manager) = OpenGame();
        model.IsStart = true;

        BackOnce();
        Assert.NotNull(TopDialog<Pause>());
        Assert.True(model.IsPuase);

        BackOnce();
        // Gives the dialog time to close before the count and the pause flag are read.
        Run(0.6f);
        Assert.Equal(0, DialogManager.GetInstance().Count);
        Assert.False(model.IsPuase);
        float before = manager.Motion.Position;
        Run(0.5f);
        Assert.True(manager.Motion.Position < before);
    }

    [Fact]
    public void The_level_up_dialog_pauses_the_game_while_it_is_shown()
    {
        SaveGame(Rows(new[] { 4, 8, 16, 32, 64 }), 2);
        var (model, _) = OpenGame();
        // The fixture sets this static hook to null before every test, so the call also shows that
        // opening the panel connects it to the model.
        LevelUp.PauseColumnGame(true);
        Assert.True(model.IsPuase);
        LevelUp.PauseColumnGame(false);
        Assert.False(model.IsPuase);
    }

    [Fact]
    public void Leaving_raises_the_collection_s_best_score_and_restores_the_board_when_opened_again()
    {
        // The collection's best of 100 lies above the saved score of 90, so the cascade has to
        // earn more than 10 points to raise it.
        GameData.Game3Score = 100;
        SaveGame(Rows(new[] { 2, 4, 8, 16, 32 }), 2, score: 90);
        GM.GetInstance().SaveScoreRecord(2, 90);
        var (model, manager) = OpenGame();
        model.IsStart = true;
        manager.OnClickBox(0);
        Settle(model);
        Run(1f);
        int best = model.MaxScore;
        var board = Board(model);
        Assert.True(best > 100);

        // The saved record equalled the saved score, so every point of this cascade raises both
        // together.
        Assert.Equal(best, model.Score);
        Assert.Equal(best, GM.GetInstance().GetScore(2));
        SceneObject.Destroy(model.SceneObject);
        Frames(1);
        Assert.Equal(best, GameData.Game3Score);
        Assert.Equal(best, GM.GetInstance().GetScore(2));

        // The second panel is built from the store alone; the first has been destroyed.
        var (again, manager2) = OpenGame();
        Assert.Equal(board, Board(again));
        Assert.Equal(best, again.Score);
        Assert.InRange(manager2.Motion.Position, -20f, 0f);
    }

    /// <summary>
    /// Walks the tree below every root and counts each object as one plus its children, so a parent
    /// with two leaves gives 3. Equal counts before and after play mean that no object was added
    /// for good.
    /// </summary>
    static int SceneObjectCount()
    {
        static int Count(Transform t)
        {
            int n = 1;
            for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
            return n;
        }
        return Engine.Roots.Sum(r => Count(r.Transform));
    }

    [Fact]
    public void A_cascade_with_a_new_record_and_a_coin_draws_its_views_and_effects_from_pools_filled_when_the_game_opened()
    {
        // A 64 under the shot makes a 128 (a new record: the popup), and the 128 then meets the 128 beside it.
        SaveGame(Rows(new[] { 64, 128, 4, 8, 16 }, new[] { 0, 4, 8, 16, 32 }), 64);
        var (model, manager) = OpenGame();
        Run(0.5f);
        // The baseline comes after the opening has settled, so objects created while filling the
        // pools are included.
        int objects = SceneObjectCount();
        model.IsStart = true;
        // Cell (4, 2) is the first free one under the two numbers of column 2, so the later shot
        // into that column takes the coin.
        model.CoinIndex = G2BoardGenerator.GetIndex(4, 2);

        manager.OnClickBox(0);
        Settle(model);
        manager.OnClickBox(2);                    // the coin's cell
        Settle(model);
        // Lets the effects and the record popup finish before the objects are counted again.
        Run(2f);

        Assert.Equal(256, model.GetMapMaxNumber());
        Assert.Equal(-1, model.CoinIndex);
        Assert.Equal(objects, SceneObjectCount());
        AssertViewsMatch(model, manager);
    }

    [Fact]
    public void Seeded_games_on_the_real_controller_end_revive_and_end_again_without_a_stuck_flag()
    {
        GuideDone();
        var (model, manager) = OpenGame();
        for (int game = 0; game < 3; game++)
        {
            // One seeded generator drives the model's draws, the columns and the waits, so a
            // failing game can be repeated from its number.
            var random = new Random(game);
            model.UseRandom(random);
            model.StartNewGame();
            bool revived = false;
            for (int step = 0; step < 4000; step++)
            {
                if (model.IsGameOver)
                {
                    while (DialogManager.GetInstance().Count > 0) DialogManager.GetInstance().Close(null);
                    Frames(1);
                    // Leaves at the second end with IsGameOver still true, which is what the check
                    // after the loop relies on; running out of steps fails there instead.
                    if (revived) break;
                    revived = true;
                    model.DoVedioRefresh!();
                    Assert.False(model.IsGameOver);
                    continue;
                }
                if (!model.IsPlaying) manager.OnClickBox(random.Next(0, 5));
                // Waits from 0.1 to just under 0.6 seconds, so shots and ends fall at different
                // moments of the animations.
                Run(0.1f + (float)random.NextDouble() * 0.5f);
            }
            Assert.True(model.IsGameOver, $"game {game} did not end");
            Assert.True(revived);
            Assert.False(model.IsPlaying);
            AssertViewsMatch(model, manager);
        }
    }
}
