/*
 * Runs the real board panel without a window: the constructor loads the shipped configs, registers
 * the templates and instantiates the panel, whose model and view components the tests then read.
 * Finger feeds one pointer state and ticks the engine once, and Drag strings such frames into a
 * stroke. The checks cover pieces and their pool, tile colours, the win sequence and allocations.
 * G3WinDialogTests uses the same panel but loads the win dialog directly, without playing a level,
 * to check the award and the step to the next level.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Puzzle.Lines;
using Kalvora.Tests.Puzzle.Hub;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Tests.Puzzle.Lines;

/// <summary>The board panel built headless from its template and driven through the pointer.</summary>
[Collection("Statics")]
public sealed class G3BoardViewTests : PuzzleHubFixture
{
    readonly G3BoardGenerator m_model;
    readonly G3BoardManager m_view;

    public G3BoardViewTests()
    {
        TestAssets.UseShippedAssets();
        Configs.LoadG003();
        Configs.LoadG00301();
        LineTemplates.Register();
        BuildLayers();
        var canvas = Canvas.Create("BoardCanvas", new Vector2(540, 960));
        var panel = Templates.Instantiate(LineTemplates.PANEL, canvas.Transform);
        m_model = panel.GetComponent<G3BoardGenerator>();
        m_view = panel.GetComponent<G3BoardManager>();
        Frames(2);
    }

    /// <summary>
    /// Goes from the cell's place in the board box through that box's own transform to the screen,
    /// so strokes still hit their cells if the panel is moved or scaled.
    /// </summary>
    Vector2 Screen(int cell)
    {
        var local = G3BoardManager.CellPosition(m_model.GetRow(cell), m_model.GetCol(cell));
        return m_view.gameBox.RectTransform.LocalToScreen(local);
    }

    void Finger(Vector2 at, bool down)
    {
        // The pointer has to be set between BeginFrame and EndFeeding, and the tick comes last so
        // that the view sees this state. Successive calls with down true are one press followed by
        // moves.
        In.BeginFrame();
        In.SetPointer(0, at, down);
        In.EndFeeding();
        Engine.Tick(Step);
    }

    void Drag(params int[] cells)
    {
        foreach (var cell in cells) Finger(Screen(cell), true);
        // The release repeats the last position, so a stroke of one cell is a tap of two frames.
        Finger(Screen(cells[^1]), false);
    }

    [Fact]
    public void Pieces_follow_the_line_point_at_their_predecessor_and_go_back_to_the_pool()
    {
        m_model.StartNewGame(30002);
        var level = m_model.Map_config;
        Assert.Equal(25, m_view.m_boards.Count);
        Assert.Equal(25, m_view.m_maps.Count);

        // Colour 6 runs down column 0 from its endpoint at row 0 (cells 1, 0, 5, 10, 15 in the solution).
        Drag(1, 0, 5, 10);

        // Let go beside the partner endpoint at 15: the line is joined and both endpoints show their star.
        Assert.Equal(new[] { 0, 5, 10, 15 }, m_view.m_blocks.Select(b => b.index));
        Assert.True(m_view.m_maps[1].img_star.SceneObject.ActiveSelf && m_view.m_maps[15].img_star.SceneObject.ActiveSelf);
        Assert.False(m_view.m_maps[16].img_star.SceneObject.ActiveSelf);
        var down = m_view.m_blocks.Single(b => b.index == 5);
        // The direction is that of the step from the predecessor: cell 5 lies under cell 0 on a
        // board five wide, so the step into it goes down.
        Assert.Equal(G3BoardGenerator.Direction.DOWN, down.direction);
        Assert.Equal(-m_model.Cell_height / 2, down.img_block.RectTransform.AnchoredPosition.Y, 3);   // half a cell up
        Assert.Equal(m_model.GetNode(5).color, m_view.m_boards[5].color);   // tinted on release

        // Four of the 25 pieces are in use. The two counts must keep adding up to 25, or pieces
        // are being lost or returned twice.
        Assert.Equal(21, m_view.m_recovery.Count);   // the pool holds a piece for every cell
        Drag(1);   // touching the endpoint erases the line: its pieces go back to the pool
        Assert.Empty(m_view.m_blocks);
        Assert.Equal(25, m_view.m_recovery.Count);
        Assert.False(m_view.m_maps[15].img_star.SceneObject.ActiveSelf);
        // The new line needs a single piece, on cell 0, and it comes out of the pool, which drops
        // from 25 to 24.
        Drag(1, 0);
        Assert.Equal(24, m_view.m_recovery.Count);
        Assert.Equal(level.ID, m_model.CheckPoint);
    }

    [Fact]
    public void During_a_drag_the_tiles_keep_their_colours_until_release()
    {
        m_model.StartNewGame(30002);
        Finger(Screen(1), true);
        Finger(Screen(0), true);
        Finger(Screen(5), true);

        // The line already runs through cell 5 at this point, but its tile still has colour 0; the
        // tint comes with the release.
        Assert.Equal(0, m_view.m_boards[5].color);
        Finger(Screen(5), false);
        Assert.NotEqual(0, m_view.m_boards[5].color);
    }

    [Fact]
    public void The_last_line_plays_the_wave_then_the_win_dialog_and_touches_in_between_draw_nothing()
    {
        m_model.StartNewGame(30002);
        var level = m_model.Map_config;
        Kalvora.Tools.LineLevels.LineMap.TryParse(level.Maps, level.Row, level.Col, level.Target, out _)!.Problems(out var lines);
        foreach (var line in lines) Drag(line);
        Assert.False(m_view.m_isCanClick);
        Assert.Null(DialogManager.GetInstance().Top);

        // Normally touching an endpoint erases its line, which would undo the finished board while
        // the win is still playing.
        Drag(lines[0][0]);   // during the wave: the endpoint's line stays
        Assert.True(m_model.CheckIsConnected(m_model.GetNode(lines[0][0])));

        Run(1.5f);
        Assert.Equal("G00303", DialogManager.GetInstance().Top.Name);
        Assert.True(m_model.Mask_isVictory);
        Assert.Equal(30002, GM.GetInstance().GetScoreRecord(3));
        // The wave has to leave the tiles at their normal size, since a scale left over would show
        // on the board afterwards.
        Assert.All(m_view.m_boards, tile => Assert.Equal(Vector3.One, tile.Transform.LocalScale));
    }

    [Fact]
    public void Dragging_on_a_large_board_allocates_nothing_once_warm()
    {
        m_model.StartNewGame(30300);
        var random = new Random(5);
        void Strokes(int count)
        {
            for (int s = 0; s < count; s++)
            {
                // A stroke is ten frames: a press, eight moves and a release, on random cells of
                // the 9 × 9 board. The jumps bring long routes, cuts and pull backs into the
                // measurement.
                Finger(Screen(random.Next(81)), true);
                for (int m = 0; m < 8; m++) Finger(Screen(random.Next(81)), true);
                Finger(Screen(random.Next(81)), false);
            }
        }
        // Two hundred frames let lists, pools and code that is set up on first use settle before
        // counting starts.
        Strokes(20);

        // The counter covers this thread alone, and the engine is ticked on it. A closure, boxed
        // value or growing list in the drag path makes the result non-zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Strokes(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}

/// <summary>The win dialog over the dialog layer: the award once, "next" and its interstitial every fifth level.</summary>
[Collection("Statics")]
public sealed class G3WinDialogTests : PuzzleHubFixture
{
    readonly G3BoardGenerator m_model;
    readonly List<int> m_refreshed = new();
    int m_interstitials;

    public G3WinDialogTests()
    {
        TestAssets.UseShippedAssets();
        Configs.LoadG003();
        Configs.LoadG00301();
        Configs.LoadPlayers();   // level 1 asks for 90 experience, more than one win brings
        LineTemplates.Register();
        BuildLayers();
        var canvas = Canvas.Create("BoardCanvas", new Vector2(540, 960));
        m_model = Templates.Instantiate(LineTemplates.PANEL, canvas.Transform).GetComponent<G3BoardGenerator>();
        GlobalEventHandle.DoRefreshCheckPoint += lv => m_refreshed.Add(lv);
        Monetize.AdManager.ShowInterstitialAction = _ => m_interstitials++;
        Frames(2);
    }

    public override void Dispose()
    {
        // The action is static, so leaving it set would let later tests count into this finished
        // instance.
        Monetize.AdManager.ShowInterstitialAction = null;
        base.Dispose();
    }

    G3WinDialog Win(int level, bool award)
    {
        // The level is started first so that the dialog opens over a level in play. Load must come
        // before show, because it supplies the next level and the amounts; experience is ten per
        // pair.
        m_model.StartNewGame(level);
        var row = m_model.Map_config;
        var obj = Templates.Instantiate(LineTemplates.WIN, Dialogs.m_parent);
        var win = obj.GetComponent<G3WinDialog>();
        win.Load(row.ID, row.Next, row.G003, row.Award, row.Target * 10);
        win.IsShowAward(award);
        Dialogs.show(obj, true);
        Frames(2);
        return win;
    }

    [Theory]
    [InlineData(true, 6, 70)]
    [InlineData(false, 0, 0)]
    public void The_award_is_credited_only_when_shown(bool award, int gold, int exp)
    {
        var win = Win(30031, award);

        Assert.Equal(gold, GM.GetInstance().Diamond);
        Assert.Equal(exp, GM.GetInstance().Exp);
        Assert.Equal(award, win.panel_award.ActiveSelf);
        Assert.Equal("+ 6", win.m_txt_coin.Value);
        Assert.Equal(0, GM.GetInstance().GetSavedGameID());
    }

    [Theory]
    [InlineData(30034, 0)]
    [InlineData(30035, 1)]
    public void Next_starts_the_following_level_and_every_fifth_shows_an_interstitial(int level, int interstitials)
    {
        Win(level, false).OnClickNext();
        Frames(2);

        Assert.Equal(level + 1, m_model.CheckPoint);
        // With the dialog open no unfinished game is stored; starting the next level stores game 3
        // again.
        Assert.Equal(3, GM.GetInstance().GetSavedGameID());
        Assert.Equal(new[] { 302 }, m_refreshed);
        Assert.False(Dialogs.IsShow());
        Assert.Equal(interstitials, m_interstitials);
    }
}
