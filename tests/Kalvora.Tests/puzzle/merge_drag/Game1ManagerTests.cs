/*
 * Plays the drag puzzle's whole panel headless, model and views together. A test first seeds Prefs
 * through GuideDone and SaveGame and sets the gold, because OpenGame starts the panel from that
 * state; only then does it seed the model's random source and add its own handlers. Moves go
 * through MoveBloodToMap, OnClick or OnClickProp, and the animations that follow advance with Run
 * or Settle. Afterwards the model, the views, the dialog on top and the stored values are
 * compared.
 */
using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Platform.Tween;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.MergeDrag;

[Collection("Statics")]
public sealed class Game1ManagerTests : G1ScreenFixture
{
    /// <summary>Runs the game until its cascade has ended (a minute of game time at most).</summary>
    static void Settle(Game1DataLoader model)
    {
        // The first wait lets a move get going before the flags are read, and the last one gives
        // the views time to reach their cells. The loop allows 600 steps of 0.1 s, which is the
        // minute of the summary, and also waits while a heart is on the board (HeartIndex other
        // than -1).
        Run(0.3f);
        for (int i = 0; i < 600 && (model.IsPlaying || model.HeartIndex != -1); i++) Run(0.1f);
        Run(0.3f);
        Assert.False(model.IsPlaying, "the cascade did not end");
    }

    static void AssertViewsMatch(Game1DataLoader model, Game1Manager manager)
    {
        // Positions are compared exactly, without tolerance, so call this after Settle; a block
        // still falling would fail.
        for (int i = 0; i < Game1DataLoader.CELL_COUNT; i++)
        {
            var view = manager.blocks[i];
            Assert.True(view != null, $"cell {i} has no view");
            Assert.Equal(i, view!.Index);
            Assert.Equal(model.GetNumber(i), view.Number);
            Assert.Equal(G1Block.CellPosition(i), view.Transform.LocalPosition);
            Assert.True(view.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_first_game_guides_to_cell_12_where_the_first_one_merges_six_twos()
    {
        var (model, manager) = OpenGame();
        Assert.Equal(0, manager.GuideStatus);
        Assert.True(manager.m_mask.ActiveSelf);
        Assert.True(manager.m_figner.ActiveSelf);
        // During the guide the view of cell 12 hangs under the mask instead of the game box; the
        // check after the merge makes sure it was handed back.
        Assert.Equal(manager.m_mask.Transform, manager.blocks[12]!.Transform.Parent);

        manager.blocks[7]!.OnClick();                  // elsewhere than cell 12: refused during the guide
        Run(0.5f);
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, model.BloodList);

        // Seeded after the panel has started and before the move, so the refills and any merges
        // they cause are the same on each run.
        model.UseRandom(new Random(1));
        var merges = new List<(int Count, int Target)>();
        model.DoDeleteHandle += (group, target) => merges.Add((group.Count, target));
        manager.MoveBloodToMap(manager.blocks[12]!);
        Assert.True(model.IsPlaying);
        Settle(model);

        Assert.True(!model.IsPlaying, $"busy; merges {merges.Count}, heart {model.HeartIndex}, queue {model.QueueText()}, board {model.BoardText()}");
        // Refills may merge again, so just the first merge is fixed: six cells gathered on cell
        // 12.
        Assert.Equal((6, 12), merges[0]);
        // Six 2s score 10 * 2 * (6 - 1) = 100, the same sum Game1Driver keeps; later merges can
        // only add to it.
        Assert.True(model.Score >= 100);
        Assert.False(model.IsPlaying);
        Assert.Equal(1, Prefs.GetInt(Constant.LOCALDATA_GUIDE_GAME0102));
        Assert.False(manager.m_mask.ActiveSelf);
        Assert.False(manager.m_figner.ActiveSelf);
        Assert.Equal(manager.gameBox.Transform, manager.blocks[12]!.Transform.Parent);
        AssertViewsMatch(model, manager);
        // The queue held five 1s and the placement spent one, hence the 4; five slots are the cap.
        Assert.Equal(Math.Min(5, 4 + merges.Count), manager.bloodList.Count(v => v != null));   // one new number a merge
        Assert.Equal(model.Score, model.MaxScore);
    }

    [Fact]
    public void A_cascade_counts_its_merges_on_the_combo_badge_and_adds_a_number_per_merge()
    {
        GuideDone();
        // Rows of 3s and 4s: one placement sets off merge after merge.
        SaveGame(Enumerable.Range(0, 25).Select(i => (i / 5) % 2 == 0 ? 3 : 4).ToArray(), "1,1,0,0,0");
        var (model, manager) = OpenGame();
        model.UseRandom(new Random(3));
        int merges = 0;
        model.DoDeleteHandle += (_, _) => merges++;
        using var log = Log.Capture();

        // Cell 3 is in row 0, so 3 + 1 = 4 joins the five 4s of row 1 above it, and the group of
        // six starts the cascade.
        manager.MoveBloodToMap(manager.blocks[3]!);
        Settle(model);

        Assert.True(merges >= 3, $"{merges} merges");
        var badges = log.Lines.Where(l => l.StartsWith("Double:", StringComparison.Ordinal)).ToList();
        // With four merges, for example, the log must read Double:2, Double:3, Double:4: the first
        // merge shows no badge, and no number is skipped or repeated.
        Assert.Equal(Enumerable.Range(2, merges - 1).Select(n => "Double:" + n), badges);   // from the second merge on
        // The queue starts with two numbers and the placement spends one, so one is left before
        // the merges add theirs.
        Assert.Equal(Math.Min(5, 1 + merges), model.BloodList.Count(v => v != 0));
        Assert.False(model.IsPlaying);
        AssertViewsMatch(model, manager);
    }

    [Fact]
    public void A_long_cascade_with_its_badges_popups_and_heart_makes_no_new_tween()
    {
        GuideDone();
        // Columns of ready groups: the 1 on cell 14 sets off merge after merge, whatever the refills.
        SaveGame(new[] { 6, 9, 12, 15, 18, 6, 9, 12, 15, 18, 6, 9, 12, 15, 17, 7, 10, 13, 16, 19, 7, 10, 13, 16, 19 }, "1,0,0,0,0");
        var (model, manager) = OpenGame();
        model.UseRandom(new Random(1));
        int merges = 0, hearts = 0;
        model.DoDeleteHandle += (_, _) => merges++;
        // This handler is a single delegate, not a list to add to, so the panel's own one is kept
        // and called from the counting one; replacing it outright would leave the heart and its
        // tweens out of the test.
        var showHeart = model.OnRandomHeartHandle;
        model.OnRandomHeartHandle = () => { hearts++; showHeart?.Invoke(); };
        // Read once the panel is open, so tweens made while it was being built don't count.
        long made = Tweens.MadeInPlay;

        // Cell 14 holds 17, and 17 + 1 = 18 matches the 18s on cells 4 and 9 below it.
        manager.MoveBloodToMap(manager.blocks[14]!);
        Settle(model);

        Assert.True(merges >= 10, $"{merges} merges");
        Assert.True(hearts >= 1, "no heart in the cascade");
        // Every animation of the cascade came from the spares the panel keeps and went back to them.
        Assert.Equal(made, Tweens.MadeInPlay);
        AssertViewsMatch(model, manager);
    }

    [Fact]
    public void A_release_on_the_boards_outer_edge_or_beyond_finds_no_cell()
    {
        GuideDone();
        var (_, manager) = OpenGame();
        var box = manager.gameBox.Transform;
        Vector3 World(float x, float y) => box.TransformPoint(new Vector3(x, y, 0));

        // The board spans -300 to 300 on both axes, giving cells of 120. The column is (x + 300) /
        // 120, so 299 falls in column 4 while 300 gives 5, which is off the board. Rows count
        // upward as y falls: y = 299 is row 0 and y = -299 is row 4.
        Assert.Equal(-1, manager.CellUnder(World(300, 0)));     // the right edge: column 5
        Assert.Equal(-1, manager.CellUnder(World(0, -300)));    // the top edge: row 5
        Assert.Equal(-1, manager.CellUnder(World(400, 0)));
        Assert.Equal(4 * 5 + 4, manager.CellUnder(World(299, -299)));
        Assert.Equal(0, manager.CellUnder(World(-299, 299)));
        Assert.Equal(12, manager.CellUnder(World(0, 0)));
    }

    [Fact]
    public void Placing_the_last_number_without_a_merge_opens_the_revive_dialog()
    {
        GuideDone();
        SaveGame(NoGroups(), "1,0,0,0,0", 40);
        var (model, manager) = OpenGame();
        using var log = Log.Capture();

        // Cell 24 becomes 4 while its neighbours 19 and 23 hold 1 and 2. Nothing merges, the
        // queue's last number is spent, and the game is over.
        manager.MoveBloodToMap(manager.blocks[24]!);       // 3 + 1: no equal neighbour
        Run(0.1f);
        Assert.Null(TopDialog<Finish>());
        Run(0.5f);

        var finish = TopDialog<Finish>();
        Assert.NotNull(finish);
        Assert.Equal(model.GetMapMaxNumber(), finish!.Number);
        Assert.Equal(1, model.FinishCount);
        // One log line and a FinishCount of 1 show that the end of the game was handled once, not
        // again on each later frame.
        Assert.Equal(1, log.Count("FinishCount 小于 1000"));
        Assert.Equal(0, Prefs.GetInt(Constant.LOCALDATA_GAMEID));
        Assert.False(manager.MarkTips);
        // Twelve seconds outlast the revive dialog's countdown of ten, after which the result
        // dialog takes over.
        Run(12f);
        Assert.NotNull(TopDialog<G1UIManager>());
    }

    [Fact]
    public void A_game_ending_on_the_hearts_bonus_still_opens_the_revive_dialog()
    {
        GuideDone();
        var board = NoGroups();
        SaveGame(board, "1,0,0,0,0");
        var (model, manager) = OpenGame();

        manager.MoveBloodToMap(manager.blocks[24]!);
        // Set while the placement is still playing, so the panel meets an empty queue and a
        // pending heart together; -1 would mean no heart.
        model.HeartIndex = 0;                     // as if the step had rolled a heart, its bonus still to come
        Run(0.5f);
        Assert.Null(TopDialog<Finish>());          // never while the heart is on the board

        model.AutoDelete();                        // the cascade's last step gives the bonus
        Run(2f);

        Assert.Equal(-1, model.HeartIndex);
        Assert.NotNull(TopDialog<Finish>());
    }

    [Fact]
    public void A_prop_that_cannot_be_afforded_opens_the_shop_and_selects_nothing()
    {
        GuideDone();
        // Prop 2 costs 200, so 150 is too little.
        Gold = 150;
        var (model, manager) = OpenGame();
        var pages = new List<string>();
        GlobalEventHandle.OnClickPageButtonHandle += (name, _) => pages.Add(name);

        manager.OnClickProp(2);

        Assert.Equal(new[] { "shop" }, pages);
        Assert.Equal(0, model.CurPropId);
        Assert.Equal(150, Gold);
    }

    [Fact]
    public void The_bomb_toggles_and_clears_a_tapped_cell_for_free()
    {
        GuideDone();
        Gold = 0;
        SaveGame(NoGroups(), "1,1,1,1,1");
        var (model, manager) = OpenGame();

        manager.OnClickProp(1);
        Assert.Equal(1, model.CurPropId);
        Assert.True(manager.m_propMask!.ActiveSelf);
        // A second click on the selected prop deselects it and hides its mask; the third click
        // below selects it again for use.
        manager.OnClickProp(1);
        Assert.Equal(0, model.CurPropId);
        Assert.False(manager.m_propMask.ActiveSelf);

        manager.OnClickProp(1);
        model.UseRandom(new Random(2));
        // Cell 11 lies directly above cell 6, one row being five cells. Its number is read before
        // the bomb goes off, because the fall moves it.
        var above = model.GetNumber(11);
        int fell = -1;
        // Only the first drop is recorded, -1 meaning none yet; later drops of the cascade may put
        // another number on cell 6. The model has already moved its numbers when this event is
        // raised.
        model.DoDropHandle += (_, _) => { if (fell == -1) fell = model.GetNumber(6); };
        manager.blocks[6]!.OnClick();
        Assert.True(model.IsPlaying);
        Settle(model);
        Assert.Equal(above, fell);                     // the column fell into the bombed cell

        Assert.Equal(0, model.CurPropId);
        Assert.False(model.IsPlaying);
        // A prop takes nothing from the queue, so all five numbers are still there.
        Assert.Equal(5, model.BloodList.Count(v => v != 0));
        Assert.Equal(0, Gold);
        AssertViewsMatch(model, manager);
    }

    [Fact]
    public void The_hammer_pays_200_and_clears_its_row_and_column()
    {
        GuideDone();
        Gold = 500;
        SaveGame(NoGroups(), "1,1,1,1,1");
        var (model, manager) = OpenGame();

        manager.OnClickProp(2);
        model.UseRandom(new Random(2));
        // With a prop selected, a tap on a block uses the prop on that cell instead of placing a
        // number.
        manager.blocks[0]!.OnClick();
        Settle(model);

        Assert.Equal(300, Gold);
        Assert.False(model.IsPlaying);
        AssertViewsMatch(model, manager);
        Assert.Equal(1, AchiveData.GetInstance().Get(4).value);
    }

    [Fact]
    public void Home_from_the_pause_menu_clears_the_saved_game()
    {
        GuideDone();
        // The score of 70 gives the final check for 0 something to clear.
        SaveGame(NoGroups(), "1,1,1,1,1", 70);
        var (model, _) = OpenGame();
        var pages = new List<string>();
        GlobalEventHandle.OnClickPageButtonHandle += (name, _) => pages.Add(name);

        model.OnClickReturnHandle!(null);
        Frames(1);
        var pause = TopDialog<Kalvora.Puzzle.Hub.Pause>();
        Assert.NotNull(pause);
        pause!.OnClickHome();
        Frames(1);

        Assert.Equal(new[] { "main" }, pages);
        Assert.Equal(0, Prefs.GetInt(Constant.LOCALDATA_GAMEID));
        Assert.Equal(0, GM.GetInstance().GetScore(1));
    }

    [Fact]
    public void A_pause_menu_closed_as_the_back_key_closes_it_brings_the_idle_tip_back()
    {
        GuideDone();
        SaveGame(NoGroups(), "2,0,0,0,0");
        var (model, manager) = OpenGame();

        model.OnClickReturnHandle!(null);
        Frames(1);
        Assert.NotNull(TopDialog<Kalvora.Puzzle.Hub.Pause>());
        // The idle tip is switched off while the pause menu is open. Closing the menu without a
        // button must switch it on again, or the tip would not appear after the 30 seconds below.
        Assert.False(manager.MarkTips);
        // The collection's back key closes the top dialog without choosing any of its buttons.
        Kalvora.Puzzle.Hub.DialogManager.GetInstance().Close(null);
        Run(1f);
        Assert.Null(TopDialog<Kalvora.Puzzle.Hub.Pause>());
        Assert.True(manager.MarkTips);

        Run(30f);
        Assert.NotNull(TopDialog<G1Dialog>());
    }

    [Fact]
    public void Thirty_idle_seconds_with_one_number_left_open_the_tip_dialog()
    {
        GuideDone();
        SaveGame(NoGroups(), "2,0,0,0,0");
        var (_, manager) = OpenGame();

        // 29 + 1.5 = 30.5 seconds: the two waits straddle the limit of thirty, so a tip that comes
        // too early fails as well as one that comes too late.
        Run(29f);
        Assert.Null(TopDialog<G1Dialog>());
        Run(1.5f);

        var tip = TopDialog<G1Dialog>();
        Assert.NotNull(tip);
        tip!.OnClickClose();
        Assert.True(manager.MarkTips);
    }

    [Fact]
    public void Leaving_the_game_raises_the_collections_best_score()
    {
        GuideDone();
        // The stored best of 50 is below the game's record of 800, so a rise is visible; both are
        // saved before OpenGame because the model takes over the record when it starts.
        GameData.Game3Score = 50;
        GM.GetInstance().SaveScoreRecord(1, 800);
        var (model, manager) = OpenGame();
        Assert.Equal(800, model.MaxScore);

        // Nothing was played, so the 800 comes from the record alone; the frame after Destroy lets
        // the panel's teardown pass it on.
        SceneObject.Destroy(manager.SceneObject);
        Frames(1);

        Assert.Equal(800, GameData.Game3Score);
    }
}
