/*
 * Exercises the line puzzle's board model with touch points instead of a screen. LineBoardFixture
 * puts G3BoardGenerator and a recording view on one scene object, loads a 4 × 4 level and logs the
 * model's add and remove events. The tests press, move and release through CheckClickPos,
 * CheckDropPos and CheckUpPos, then read the links between nodes back. A game has to be started
 * before cells are touched: on the small level, on the guided level 30001, or on shipped levels
 * played by solution and by random drags. The Statics collection keeps these classes from running
 * in parallel over the shared configs and GM.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Lines;
using Kalvora.Tests.Puzzle.Core;
using Kalvora.Tools.LineLevels;
using T = Kalvora.Puzzle.Lines.G3BoardGenerator.Node_type;

namespace Kalvora.Tests.Puzzle.Lines;

/// <summary>Stands in for the board view: records what the model asks of it.</summary>
public sealed class RecordingBoardView : Component, IG3BoardView
{
    public int Victories, Destroyed;
    /// <summary>
    /// Keeps the order of the guide steps, while HandShown holds just the latest state, so a stop
    /// after the last step can be told from a hand still showing.
    /// </summary>
    public readonly List<int> HandSteps = new();
    public bool HandShown;
    public void ShowVictory() => Victories++;
    public void PlayHandAnimation(int step) { HandSteps.Add(step); HandShown = true; }
    public void StopHandAnimation() => HandShown = false;
    public void DestroyMap() => Destroyed++;
}

/// <summary>A board model on a scene object of its own, over a fresh store, driven by board-local points.</summary>
public abstract class LineBoardFixture : PuzzleCoreFixture
{
    // 4 × 4:  colour 1 along row 0, colour 2 along row 1, colour 3 from 8 round rows 2 and 3 to 12.
    protected const string Small = "[[1,0],[1,1],[1,2],[1,0],[2,0],[2,1],[2,2],[2,0],[3,0],[3,1],[3,2],[3,3],[3,0],[3,6],[3,5],[3,4]]";

    protected readonly G3BoardGenerator Model;
    protected readonly RecordingBoardView View;
    /// <summary>
    /// Added and Removed are logs in event order, which tests clear before the step they examine.
    /// Pieces is the net result of both, the cells that should carry a piece now.
    /// </summary>
    protected readonly List<int> Added = new(), Removed = new();
    protected readonly HashSet<int> Pieces = new();
    protected int Refreshes;

    /// <summary>
    /// The handlers are attached here, before a derived constructor or a test calls StartNewGame,
    /// so events raised during play reach the logs from the start.
    /// </summary>
    protected LineBoardFixture()
    {
        var obj = new SceneObject("Board");
        Model = obj.AddComponent<G3BoardGenerator>();
        View = obj.AddComponent<RecordingBoardView>();
        Model.DoAddBlockHandle += i => { Added.Add(i); Pieces.Add(i); };
        Model.DoRemoveBlockHandle += i => { Removed.Add(i); Pieces.Remove(i); };
        Model.DoRefreshHandle += () => Refreshes++;
        LoadLevels($$"""[{ "ID": 90001, "Next": 90001, "Level": 1, "G003": 901, "Row": 4, "Col": 4, "Target": 3, "Maps": "{{Small}}", "Award": 5 }]""");
    }

    public override void Dispose()
    {
        // The registered text and the config table are static and outlive this instance. Without
        // this cleanup the 4 × 4 table would still be there for the next test class.
        ResourceLoader.UnregisterText("Config/G00301");
        Configs.TG00301.Clear();
        base.Dispose();
    }

    protected static void LoadLevels(string json)
    {
        // The text must be registered first, because the load fills Configs.TG00301 from it.
        ResourceLoader.RegisterText("Config/G00301", json);
        Configs.LoadG00301();
    }

    /// <summary>
    /// Gives the centre of a cell in board coordinates, with the origin in the middle of a 565 wide
    /// board and row 0 at the top. On the 4 × 4 level cell 6 is row 1, column 2, which gives
    /// (70.625, 70.625).
    /// </summary>
    protected Vector2 At(int cell)
    {
        int r = cell / Model.Col, c = cell % Model.Col;
        return new Vector2(-282.5f + (c + 0.5f) * Model.Cell_width, 282.5f - (r + 0.5f) * Model.Cell_height);
    }

    /// <summary>Presses on the first cell, moves over the others frame by frame as the view does, releases on the last.</summary>
    protected int Drag(params int[] cells)
    {
        int anchor = Model.CheckClickPos(At(cells[0]));
        foreach (var cell in cells)
        {
            // An anchor of -1 means the press started no line, so no moves are sent. The release
            // below is still sent.
            if (anchor == -1) break;
            int moved = Model.CheckDropPos(anchor, At(cell));
            // CheckDropPos returns a cell when a pull back has moved the anchor. While the line
            // grows it returns -1 and the old anchor stays valid, although the line's end is
            // already further on.
            if (moved != -1) anchor = moved;
        }
        Model.CheckUpPos(At(cells[^1]));
        return anchor;
    }

    protected int ColourOf(int cell) => Model.GetNode(cell).color;
    protected int[] Colours() => Enumerable.Range(0, Model.CellCount).Select(ColourOf).ToArray();

    /// <summary>The cells of the line through a cell, head first.</summary>
    protected List<int> LineOf(int cell)
    {
        var node = Model.GetHeadQueue(Model.GetNode(cell));
        var line = new List<int> { node.index };
        // The last node of a line has its own index as next, which ends the walk. A chain without
        // such an end would keep this loop running.
        while (node.next != node.index) { node = Model.GetNode(node.next); line.Add(node.index); }
        return line;
    }

    /// <summary>Every chain is whole: links go both ways between neighbours, heads are endpoints, no empty cell is linked, and a piece lies exactly on every linked cell but the heads.</summary>
    protected void AssertChainsConsistent(string context)
    {
        for (int i = 0; i < Model.CellCount; i++)
        {
            var n = Model.GetNode(i);
            string at = $"{context}: cell {i} {n}";
            if (n.type == T.NONE) Assert.True(n.color == 0 && !n.HasPer && !n.HasNext, at);
            if (n.type == T.SEGMENT) Assert.True(n.color != 0 && n.HasPer, at);
            if (n.HasPer)
            {
                // Both directions are checked: the predecessor must point back at this cell, share
                // its colour and lie next to it. A cut that clears one side of a link fails here
                // or in the matching check on next.
                var p = Model.GetNode(n.per);
                Assert.True(p.next == i && p.color == n.color && Adjacent(i, n.per), at);
            }
            if (n.HasNext)
            {
                var x = Model.GetNode(n.next);
                Assert.True(x.per == i && x.color == n.color && Adjacent(i, n.next), at);
            }
            if (n.HasPer || n.HasNext)
            {
                // A line must start on an endpoint, so a remainder that was cut loose from its
                // head and left coloured is caught here.
                var line = LineOf(i);
                Assert.True(line.Count <= Model.CellCount && Model.GetNode(line[0]).type == T.TARGET, at);
            }
            // The head has no predecessor and carries no piece. This compares the model's add and
            // remove events with its links, so a missing or surplus event fails even when the
            // links are right.
            Assert.True(Pieces.Contains(i) == n.HasPer, $"{at}: piece {Pieces.Contains(i)}");
        }
    }

    /// <summary>
    /// The row test stops a wrap round the edge: with four columns, cells 3 and 4 differ by 1 but
    /// lie in different rows. A difference of Col is a vertical neighbour.
    /// </summary>
    bool Adjacent(int a, int b) =>
        (a / Model.Col == b / Model.Col && Math.Abs(a - b) == 1) || Math.Abs(a - b) == Model.Col;
}

[Collection("Statics")]
public sealed class G3BoardTouchTests : LineBoardFixture
{
    public G3BoardTouchTests() => Model.StartNewGame(90001);

    [Fact]
    public void A_new_board_shows_only_the_endpoints_and_saves_the_level_as_the_unfinished_game()
    {
        Assert.Equal(new[] { 1, 0, 0, 1, 2, 0, 0, 2, 3, 0, 0, 0, 3, 0, 0, 0 }, Colours());
        Assert.Equal(3, GM.GetInstance().GetSavedGameID());
        Assert.Equal("0,0,90001", Stored("LocalData_OldScore"));
        Assert.Equal(-1, Model.mask_isInGuide);
        Assert.Equal((141.25f, 141.25f), (Model.Cell_width, Model.Cell_height));
    }

    [Theory]
    [InlineData(283f, 0f)]
    [InlineData(0f, -282.5f)]
    [InlineData(-300f, 10f)]
    public void Points_off_the_board_are_ignored(float x, float y)
    {
        // Leaves a line on the board, so that an ignored point has something it could have
        // changed.
        Drag(0, 1);
        var before = Colours();

        Assert.Equal(-1, Model.CheckClickPos(new Vector2(x, y)));
        Assert.Equal(-1, Model.CheckDropPos(1, new Vector2(x, y)));
        Model.CheckUpPos(new Vector2(x, y));
        Assert.Equal(before, Colours());
    }

    [Fact]
    public void Touching_an_empty_cell_starts_nothing()
    {
        Assert.Equal(-1, Model.CheckClickPos(At(5)));
        Assert.Empty(Added);
    }

    [Fact]
    public void Touching_an_endpoint_erases_its_whole_line_and_starts_again_there()
    {
        Drag(0, 1, 2, 3);
        Assert.Equal(new[] { 0, 1, 2, 3 }, LineOf(0));

        // The touch is on the tail, yet the erasing reaches back to cell 0, and the returned
        // anchor is the endpoint touched, not the old head.
        Assert.Equal(3, Model.CheckClickPos(At(3)));

        Assert.Equal(new[] { 1, 0, 0, 1 }, Colours()[..4]);
        Assert.All(new[] { 0, 1, 2, 3 }, i => Assert.False(Model.GetNode(i).HasPer || Model.GetNode(i).HasNext));
        AssertChainsConsistent("after erasing");
    }

    [Fact]
    public void Touching_the_middle_cuts_after_it_and_the_drag_goes_on_from_there()
    {
        Drag(8, 9, 10, 11);
        Removed.Clear();

        Assert.Equal(9, Model.CheckClickPos(At(9)));
        Assert.Equal(new[] { 8, 9 }, LineOf(8));
        // The touched cell 9 stays, and the removals are reported outwards from the cut. A pull
        // back reports them from the tail inwards instead.
        Assert.Equal(new[] { 10, 11 }, Removed);

        Model.CheckDropPos(9, At(13));
        Assert.Equal(new[] { 8, 9, 13 }, LineOf(8));
        AssertChainsConsistent("after the cut");
    }

    [Fact]
    public void A_jump_of_two_cells_appends_both_in_route_order()
    {
        int anchor = Model.CheckClickPos(At(8));
        Model.CheckDropPos(anchor, At(10));

        // The finger skipped cell 9, so the model has to fill the route in itself. The order of
        // events matters because 10 takes 9 as its predecessor.
        Assert.Equal(new[] { 9, 10 }, Added);
        Assert.Equal(new[] { 8, 9, 10 }, LineOf(8));
    }

    [Fact]
    public void Another_colours_endpoint_stops_the_line_on_the_last_free_cell_before_it()
    {
        int anchor = Model.CheckClickPos(At(0));
        Model.CheckDropPos(anchor, At(1));
        // The anchor is still 0 although the line ends at 1: growth goes on from the line's end,
        // not from the anchor.
        Model.CheckDropPos(anchor, At(8));   // colour 3's endpoint, round through 5 and 9

        Assert.Equal(new[] { 0, 1, 5, 9 }, LineOf(0));
        Assert.Equal(T.TARGET, Model.GetNode(8).type);
        Assert.False(Model.GetNode(8).HasPer);
    }

    [Fact]
    public void Crossing_another_line_cuts_it_there_and_takes_the_cell_over()
    {
        Drag(4, 5, 6);
        Removed.Clear();

        Drag(0, 1, 5, 9);

        // Colour 2 held 4, 5, 6. Losing 5 leaves its head 4 alone, and 6, now cut off from the
        // head, is emptied as well.
        Assert.Equal(new[] { 0, 1, 5, 9 }, LineOf(0));
        Assert.Equal(new[] { 4 }, LineOf(4));
        Assert.Equal((0, T.NONE), (ColourOf(6), Model.GetNode(6).type));
        Assert.Contains(6, Removed);
        AssertChainsConsistent("after the crossing");
    }

    [Fact]
    public void Pulling_back_removes_the_cells_beyond_and_returns_the_new_anchor()
    {
        int anchor = Model.CheckClickPos(At(8));
        foreach (var cell in new[] { 9, 10, 14 }) Model.CheckDropPos(anchor, At(cell));
        Removed.Clear();

        // The line had grown to 8, 9, 10, 14 under anchor 8. Returning to 9 yields 9 as the new
        // anchor, and the pieces go from the tail inwards, 14 before 10.
        Assert.Equal(9, Model.CheckDropPos(anchor, At(9)));
        Assert.Equal(new[] { 8, 9 }, LineOf(8));
        Assert.Equal(new[] { 14, 10 }, Removed);

        // The drag that started in the middle pulls back past its own anchor: the anchor moves with it.
        Drag(8, 9, 10, 11);
        // Touching 10 cuts off 11 and makes 10 the anchor. Cell 9 lies before it on the line, so
        // keeping the old anchor would leave the drag holding an emptied cell.
        anchor = Model.CheckClickPos(At(10));
        Assert.Equal(9, Model.CheckDropPos(anchor, At(9)));
        AssertChainsConsistent("after pulling back");
    }

    [Fact]
    public void A_complete_line_grows_no_further()
    {
        int anchor = Model.CheckClickPos(At(0));
        foreach (var cell in new[] { 1, 2, 3 }) Model.CheckDropPos(anchor, At(cell));
        Assert.True(Model.CheckIsConnected(Model.GetNode(0)));

        // Cell 7 lies next to the line's end at 3, so distance is not what stops it; the line
        // already has both endpoints.
        Assert.Equal(-1, Model.CheckDropPos(anchor, At(7)));
        Assert.Equal(new[] { 0, 1, 2, 3 }, LineOf(0));
        Assert.Equal(2, ColourOf(7));
    }

    [Fact]
    public void Letting_go_beside_the_partner_endpoint_connects_the_line()
    {
        int anchor = Model.CheckClickPos(At(0));
        Model.CheckDropPos(anchor, At(2));
        Assert.False(Model.CheckIsConnected(Model.GetNode(3)));

        // The release is on cell 2, and the partner endpoint 3 next to it is linked without being
        // touched. It arrives as an ordinary add event, so the view gets its piece.
        Model.CheckUpPos(At(2));

        Assert.Equal(new[] { 0, 1, 2, 3 }, LineOf(0));
        Assert.True(Model.CheckIsConnected(Model.GetNode(3)));
        Assert.Equal(3, Added[^1]);
    }

    [Fact]
    public void Letting_go_on_the_middle_of_a_line_beside_its_partner_joins_nothing()
    {
        Drag(8, 9, 13, 14);   // 13 lies beside colour 3's partner endpoint 12, but 14 follows it

        // Joining 12 from here would give 13 a second successor and break off 14. Only the end of
        // a line may be joined on release.
        Model.CheckUpPos(At(13));

        Assert.Equal(new[] { 8, 9, 13, 14 }, LineOf(8));
        Assert.False(Model.GetNode(12).HasPer);
        AssertChainsConsistent("after letting go mid-line");
    }

    [Fact]
    public void All_pairs_joined_with_a_cell_left_empty_is_no_win_and_covering_it_wins()
    {
        Drag(0, 1, 2, 3);
        Drag(4, 5, 6, 7);
        // This joins 8 to 12 by a short cut and leaves 11 and 15 empty, so three connected pairs
        // are not enough to win.
        Drag(8, 9, 10, 14, 13, 12);
        Assert.Equal(0, View.Victories);
        Assert.False(Model.CheckIsVictory());

        // Pressing 8 erases the short line first, and the new one covers all eight cells of rows 2
        // and 3. The release after the winning move must not report a second victory.
        Drag(8, 9, 10, 11, 15, 14, 13, 12);

        Assert.Equal(1, View.Victories);
        Assert.True(Model.CheckIsVictory());
    }

    [Fact]
    public void The_hint_needs_100_diamonds_and_otherwise_sends_the_player_to_the_shop()
    {
        var pages = new List<(string, int)>();
        GlobalEventHandle.OnClickPageButtonHandle += (name, value) => pages.Add((name, value));
        // One below the price, so the refusal must leave both the diamonds and the drawn line as
        // they are.
        GM.GetInstance().Diamond = 99;
        Drag(0, 1, 5);

        Model.GetPrompted();

        Assert.Equal(new[] { ("shop", 0) }, pages);
        Assert.Equal(99, GM.GetInstance().Diamond);
        Assert.Equal(new[] { 0, 1, 5 }, LineOf(0));
    }

    [Fact]
    public void The_hint_redraws_the_lowest_wrong_colour_along_its_solution_cutting_other_lines()
    {
        GM.GetInstance().Diamond = 250;
        Drag(0, 1, 5, 9);      // colour 1 strays into rows 1 and 2
        Drag(4, 5);            // colour 2 takes 5 back, cutting colour 1 after 1
        Drag(8, 9, 10, 6, 2);  // colour 3 through the top row

        Model.GetPrompted();

        Assert.Equal(150, GM.GetInstance().Diamond);
        Assert.Equal(new[] { 0, 1, 2, 3 }, LineOf(0));
        Assert.Equal(new[] { 8, 9, 10, 6 }, LineOf(8));   // cut at 2, the rest stays
        AssertChainsConsistent("after the hint");

        // The first hint left 150 diamonds, enough for one more at 100.
        Model.GetPrompted();   // colour 2 next: 5 was right, 6 and 7 are taken from colour 3
        Assert.Equal(new[] { 4, 5, 6, 7 }, LineOf(4));
        Assert.Equal(new[] { 8, 9, 10 }, LineOf(8));
        AssertChainsConsistent("after the second hint");
    }

    [Fact]
    public void The_hint_on_a_board_that_matches_the_solution_spends_100_and_draws_nothing()
    {
        Drag(0, 1, 2, 3);
        Drag(4, 5, 6, 7);
        Drag(8, 9, 10, 11, 15, 14, 13, 12);
        GM.GetInstance().Diamond = 100;
        Added.Clear();

        // The price is taken even though no line differs from the solution, so the balance goes
        // from 100 to 0.
        Model.GetPrompted();

        Assert.Equal(0, GM.GetInstance().Diamond);
        Assert.Empty(Added);
    }

    [Fact]
    public void Winning_raises_both_records_upwards_only()
    {
        Model.SaveScore();

        // The records hold the level's ID, one under game 3 and one under the level's category
        // 901.
        Assert.Equal(90001, GM.GetInstance().GetScoreRecord(3));
        Assert.Equal(90001, GM.GetInstance().GetG003ScoreRecord(901));
        Assert.Equal(90001, Model.TopCheckPoint);

        Model.DestroyMap();
        Assert.Equal(1, View.Destroyed);
        Assert.False(Model.mask_tips_click);
    }
}

[Collection("Statics")]
public sealed class G3BoardTutorialTests : LineBoardFixture
{
    public G3BoardTutorialTests()
    {
        // The base constructor has already loaded the 4 × 4 table, so the shipped table must be
        // loaded before level 30001 can start.
        TestAssets.UseShippedAssets();
        Configs.LoadG00301();
        Model.StartNewGame(30001);
    }

    [Fact]
    public void Each_step_accepts_only_its_cells_and_each_connection_moves_on()
    {
        var level = LineMap.TryParse(Configs.TG00301["30001"].Maps, 5, 5, 4, out _)!;
        level.Problems(out var lines);
        Assert.Equal(new[] { 0 }, View.HandSteps);

        for (int step = 0; step < 4; step++)
        {
            var allowed = G3BoardGenerator.GUIDE_STEPS[step];
            Assert.Equal(step, Model.mask_isInGuide);
            // Endpoints outside the current step must refuse the press. Empty cells are left out,
            // since touching one starts nothing even without a guide.
            Assert.All(Enumerable.Range(0, 25).Where(c => !allowed.Contains(c) && Model.GetNode(c).type == T.TARGET),
                c => Assert.Equal(-1, Model.CheckClickPos(At(c))));

            // Single also checks the guide itself: a step must admit the start of exactly one
            // line, or this throws.
            var line = lines.Single(l => allowed.Contains(l[0]));
            int anchor = Model.CheckClickPos(At(line[0]));
            Assert.NotEqual(-1, anchor);
            var outside = Enumerable.Range(0, 25).First(c => !allowed.Contains(c) && Math.Abs(c - line[0]) == 1);
            Assert.Equal(-1, Model.CheckDropPos(anchor, At(outside)));
            // No release is sent. Reaching the partner endpoint is enough to complete the step,
            // and the next pass expects the guide to have moved on.
            foreach (var cell in line.Skip(1)) Model.CheckDropPos(anchor, At(cell));
        }

        Assert.Equal(new[] { 0, 1, 2, 3 }, View.HandSteps);
        Assert.Equal(-1, Model.mask_isInGuide);
        Assert.False(View.HandShown);
        Assert.Equal(1, View.Victories);
    }

    [Fact]
    public void Another_level_stops_the_guide_and_frees_every_cell()
    {
        Model.StartNewGame(30002);

        Assert.Equal(-1, Model.mask_isInGuide);
        // An empty list here goes with mask_isInGuide at -1: no step is active and no cells are
        // reserved for one.
        Assert.Empty(Model.l_guides);
        Assert.False(View.HandShown);
    }
}

[Collection("Statics")]
public sealed class G3BoardPropertyTests : LineBoardFixture
{
    public G3BoardPropertyTests()
    {
        TestAssets.UseShippedAssets();
        Configs.LoadG00301();
    }

    [Fact]
    public void Playing_the_solution_of_any_shipped_level_cell_by_cell_wins_it()
    {
        foreach (var level in Configs.TG00301.Values)
        {
            var map = LineMap.TryParse(level.Maps, level.Row, level.Col, level.Target, out _)!;
            map.Problems(out var lines);
            // The first level's guide takes its lines in its own order.
            var order = lines.OrderBy(l => level.ID == 30001 ? StepOf(l[0]) : 0).ToList();
            Model.StartNewGame(level.ID);
            // The recording view is shared by the levels in this loop, so its count starts again
            // for each.
            View.Victories = 0;

            for (int k = 0; k < order.Count; k++)
            {
                // Checked before each line, so a level that counts as won while lines are still
                // missing fails with the number of the line.
                Assert.True(View.Victories == 0, $"level {level.ID} won before line {k + 1}");
                int anchor = Model.CheckClickPos(At(order[k][0]));
                foreach (var cell in order[k].Skip(1)) Model.CheckDropPos(anchor, At(cell));
                Model.CheckUpPos(At(order[k][^1]));
            }

            Assert.True(View.Victories == 1, $"level {level.ID}: {View.Victories} victories");
        }
    }

    /// <summary>
    /// First throws when no step contains the cell, so every line of the guided level has to begin
    /// inside a step.
    /// </summary>
    static int StepOf(int cell) =>
        Enumerable.Range(0, 4).First(s => G3BoardGenerator.GUIDE_STEPS[s].Contains(cell));

    [Theory]
    [InlineData(30002, 1)]
    [InlineData(30100, 2)]
    [InlineData(30240, 3)]
    [InlineData(30300, 4)]
    public void Random_drags_never_leave_a_broken_chain(int levelId, int seed)
    {
        // A fixed seed repeats the same drags, so the level, seed and drag number in a failure
        // message are enough to reproduce it.
        var random = new Random(seed);
        Model.StartNewGame(levelId);
        Pieces.Clear();
        // Enough for ten hints at 100 each. With a chance of 1 in 40 over 300 drags, about seven
        // or eight are expected.
        GM.GetInstance().Diamond = 1000;
        int cells = Model.CellCount;

        for (int drag = 0; drag < 300; drag++)
        {
            if (random.Next(40) == 0) Model.GetPrompted();
            int anchor = Model.CheckClickPos(At(random.Next(cells)));
            // The walk starts from cell 0, not from the pressed cell, so the first move is often a
            // long jump. If the press started nothing, the release still lands on cell 0.
            int last = 0;
            for (int move = random.Next(1, 12); move > 0 && anchor != -1; move--)
            {
                // Mostly steps to a neighbour, sometimes a jump across the board.
                last = random.Next(4) == 0 ? random.Next(cells) : Step(last, random);
                int moved = Model.CheckDropPos(anchor, At(last));
                if (moved != -1) anchor = moved;
            }
            Model.CheckUpPos(At(last));
            AssertChainsConsistent($"level {levelId} seed {seed} drag {drag}");
        }
    }

    int Step(int from, Random random)
    {
        // The upper bound of Next is exclusive, so row and column each change by -1, 0 or 1.
        // Diagonal steps and standing still are possible, and the clamp keeps the result on the
        // board.
        int r = from / Model.Col + random.Next(-1, 2), c = from % Model.Col + random.Next(-1, 2);
        return Math.Clamp(r, 0, Model.Row - 1) * Model.Col + Math.Clamp(c, 0, Model.Col - 1);
    }
}
