/*
 * Drives the main scene of the puzzle collection through its handlers and static events, then
 * reads back panels, positions and texts. Open loads the screen and keeps the scene in m_scene,
 * which List, Pager and Home read, so they work only after it. State that the start takes into
 * account, such as an unfinished game, the records or the open-game setting, is set before Open.
 * Slides, flights and counts need simulated time, so their end is asserted after Frames or Run.
 * Managers and events are reached through statics, which is why the class belongs to the "Statics"
 * collection.
 */
using Kalvora.Testing;
using System.Numerics;
using Assets.Scripts.GameManager;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Tests.Ads;

namespace Kalvora.Tests.Puzzle.Hub;

[Collection("Statics")]
public sealed class MainSceneTests : PuzzleHubFixture
{
    readonly AdFixture m_ads = new();
    MainScene m_scene;

    /// <summary>
    /// Both screens must be registered before a test loads one by name. The hub is replaced by a
    /// bare object, enough for the quit test to see which screen became active.
    /// </summary>
    public MainSceneTests()
    {
        PuzzleCollection.RegisterTemplates();
        Screens.Register(MainSceneScreen.Name, MainSceneScreen.Build);
        Screens.Register(HubScreen.Name, () => new SceneObject("HubStandIn"));
    }

    public override void Dispose()
    {
        m_ads.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The search for the scene comes after two frames, so assertions see it once its start has
    /// run. Values seeded later than this call miss that start.
    /// </summary>
    MainScene Open()
    {
        Screens.LoadNow(MainSceneScreen.Name);
        Frames(2);
        m_scene = SceneObject.FindFirst<MainScene>();
        return m_scene;
    }

    GameList List => m_scene.gameContral;
    PageView Pager => m_scene.gameview;

    /// <summary>
    /// Resting position the scene recorded for a node; the expected positions below are offsets
    /// from it, so moving a button in the layout does not break the tests.
    /// </summary>
    Vector2 Home(string name) => m_scene.m_nodesPositions[name];

    /// <summary>
    /// The button group and the video button leave sideways, the shop button vertically; the other
    /// axis must stay at its resting value.
    /// </summary>
    void AssertSideButtonsOut()
    {
        Assert.Equal(Home("buttons") + new Vector2(MainScene.BUTTONS_OUT_X, 0), m_scene.m_img_buttons.AnchoredPosition);
        Assert.Equal(Home("video") + new Vector2(MainScene.VIDEO_OUT_X, 0), m_scene.m_btn_video.AnchoredPosition);
        Assert.Equal(Home("shop") + new Vector2(0, MainScene.BOTTOM_OUT_Y), m_scene.m_btn_shop.AnchoredPosition);
    }

    void AssertSideButtonsHome()
    {
        Assert.Equal(Home("buttons"), m_scene.m_img_buttons.AnchoredPosition);
        Assert.Equal(Home("video"), m_scene.m_btn_video.AnchoredPosition);
        Assert.Equal(Home("skin"), m_scene.m_btn_skin.AnchoredPosition);
    }

    [Fact]
    public void The_first_start_shows_game_one_with_the_swipe_hint_until_the_first_drag()
    {
        Open();
        Assert.True(List.gamelist.ActiveSelf);
        Assert.False(List.content.ActiveSelf);
        // Pages count from 0, so 1 is the middle card. Page order differs from game numbers: page
        // 0 holds game 2, page 1 game 1 and page 2 game 3.
        Assert.Equal(1, Pager.PageIdx);
        Assert.Equal(1, Prefs.GetInt(Constant.LOCALDATA_FIRSTGAME, 0));
        Assert.True(List.IsGuidePlaying);
        AssertSideButtonsHome();

        Pager.OnDragHandle();
        Assert.False(List.IsGuidePlaying);
    }

    /// <summary>
    /// Swipes start from page 1. A positive distance leads to the lower page and a negative one to
    /// the higher, with 120 itself already enough: 119 springs back to 1, 120 gives 0 and -120
    /// gives 2.
    /// </summary>
    [Theory]
    [InlineData(119, 1)]
    [InlineData(-119, 1)]
    [InlineData(120, 0)]
    [InlineData(-120, 2)]
    [InlineData(400, 0)]
    public void A_swipe_of_120_units_turns_a_page_and_a_shorter_one_returns(float distance, int page)
    {
        Open();
        // Set by hand to put the pager into its dragging state, since DragBy and EndDrag are
        // called without real pointer input. The flag must be cleared once the strip has settled.
        Pager.m_isMove = true;
        Pager.DragBy(distance);
        Pager.EndDrag(distance);
        Run(2f);
        Assert.Equal(page, Pager.PageIdx);
        Assert.Equal(Pager.TargetOf(page), Pager.StripX, 1);
        Assert.False(Pager.m_isMove);
    }

    [Fact]
    public void The_page_never_leaves_the_three_cards()
    {
        Open();
        // Starting on an outer page, a swipe well past 120 units would lead to page -1, or to page
        // 3 in the second half; the index has to stay at 0 and 2.
        Pager.ScrollToPage(0, null, false);
        Pager.EndDrag(500);
        Assert.Equal(0, Pager.PageIdx);
        Pager.ScrollToPage(2, null, false);
        Pager.EndDrag(-500);
        Assert.Equal(2, Pager.PageIdx);
    }

    [Fact]
    public void Cards_shrink_to_four_fifths_away_from_the_centre()
    {
        Open();
        var strip = Pager.m_content;
        Assert.Equal(1f, strip.GetChild(1).LocalScale.X, 3);
        Assert.InRange(strip.GetChild(0).LocalScale.X, 0.8f, 0.81f);
        Pager.m_isMove = true;
        // Dragging by half a cell puts cards 0 and 1 equally far from the centre, so their scales
        // must match whatever the exact shrink curve is.
        Pager.DragBy(Pager.m_grid.CellSize.X / 2);
        Frames(1);
        Assert.Equal(strip.GetChild(0).LocalScale.X, strip.GetChild(1).LocalScale.X, 3);
    }

    [Fact]
    public void An_unfinished_game_two_opens_at_once_with_the_side_buttons_out()
    {
        // Saved before Open, because the start decides between the cards and the unfinished game.
        GM.GetInstance().SetSavedGameID(2);
        Open();
        Assert.False(List.gamelist.ActiveSelf);
        Assert.True(List.content.ActiveSelf);
        Assert.True(List.m_gameDict[2].ActiveSelf);
        Assert.True(List.m_btn_return.SceneObject.ActiveSelf);
        AssertSideButtonsOut();
    }

    [Theory]
    [InlineData("2", 2)]
    [InlineData("1", 1)]
    [InlineData("0", 0)]
    [InlineData("3", 0)]      // not a number puzzle: refused, the cards show
    public void The_open_game_setting_opens_a_number_puzzle_at_start_as_an_unfinished_one(string setting, int opened)
    {
        // The start turns the setting into a saved game ID, so it has to be in place before Open.
        // "3" is refused and leaves the saved ID at 0, just as "0" does.
        Kalvora.Platform.Shell.Settings.Set(GameList.OPEN_GAME_SETTING, setting);
        Open();
        Assert.Equal(opened, GM.GetInstance().GetSavedGameID());
        Assert.Equal(opened != 0, List.content.ActiveSelf);
        // With no game opened there is no panel entry to look up.
        if (opened == 0) return;
        Assert.True(List.m_gameDict[opened].ActiveSelf);
        AssertSideButtonsOut();
    }

    /// <summary>
    /// The first row lies below both minimums: 3 is raised to 5 and 32 to 64, and the merged tile
    /// shows 64 * 2 = 128. The second row lies above them, so 7 and 256 pass unchanged and the
    /// merged tile shows 512.
    /// </summary>
    [Theory]
    [InlineData(3, 32, 5, 64)]
    [InlineData(7, 256, 7, 256)]
    public void Record_tiles_show_at_least_five_and_sixty_four(int drag, int column, int dragShown, int columnShown)
    {
        // The records are written after StartUp and before Open, so the card list finds them when
        // it builds its tiles.
        StartUp();
        AchiveData.GetInstance().SetLocalData(3, drag, 3001, AchiveData.ACHIVE_STATUS_FINISHING);
        AchiveData.GetInstance().SetLocalData(6, column, 6001, AchiveData.ACHIVE_STATUS_FINISHING);
        Open();
        Assert.Equal(dragShown, List.m_maxNumber01.Number);
        Assert.Equal(columnShown, List.m_maxNumber02.Number);
        Assert.Equal(columnShown, List.m_maxNumber03.Number);
        Assert.Equal(columnShown * 2, List.m_mergedNumber.Number);
        Assert.Equal(columnShown, List.m_record_number);
    }

    [Fact]
    public void Best_results_show_scores_and_the_line_level_out_of_300()
    {
        Open();
        // The texts come in game order. The third has to be a level; one that cannot be resolved,
        // like "no-level", counts as 0 of 300.
        List.RefreshMaxScore(new[] { "12", "3400", "no-level" });
        Assert.Equal("12", List.m_txt_maxScore01.Value);
        Assert.Equal("3400", List.m_txt_maxScore02.Value);
        Assert.Equal("0/300", List.m_txt_maxScore03.Value);
    }

    [Fact]
    public void The_game_one_card_opens_the_guide_until_it_was_seen_and_game_three_opens_the_level_list()
    {
        Open();
        // The argument stays 0 for different games, because the pager's current page picks the
        // game: here the middle card, game 1, and further down page 2, game 3.
        m_scene.OnClickStartGame(0);
        Assert.Equal("G00103", m_scene.curBtnType);
        Assert.True(m_scene.nodes["G00103"].ActiveSelf);
        Assert.False(List.gamelist.ActiveInHierarchy);
        AssertSideButtonsOut();

        // Page 0 of "main" closes the guide and brings the cards back, so the pager can be used
        // again below.
        GlobalEventHandle.EmitClickPageButtonHandle("main", 0);
        Assert.True(List.gamelist.ActiveInHierarchy);

        Pager.ScrollToPage(2, null, false);
        m_scene.OnClickStartGame(0);
        Assert.Equal("G003", m_scene.curBtnType);

        // The level list asks for a level: game 3 opens at it.
        GlobalEventHandle.EmitClickPageButtonHandle("Game03", 30101);
        Assert.Equal(3, GM.GetInstance().GameId);
        Assert.True(List.m_gameDict[3].ActiveInHierarchy);
        Assert.False(m_scene.nodes["G003"].ActiveSelf);
    }

    [Fact]
    public void A_page_slides_the_side_buttons_out_and_its_return_brings_them_back()
    {
        Open();
        m_scene.onClickBottom("task");
        var page = m_scene.nodes["task"];
        Assert.Equal("task", page.Name);
        Assert.True(page.ActiveInHierarchy);
        AssertSideButtonsOut();

        // The return is animated, so the page state and button positions are checked after 0.6
        // seconds.
        page.GetComponent<Kalvora.Puzzle.Pages.PuzzlePage>().OnClickReturn();
        Run(0.6f);
        Assert.False(page.ActiveSelf);
        Assert.True(List.gamelist.ActiveInHierarchy);
        AssertSideButtonsHome();

        // Opening it again shows the same page; nothing is loaded twice.
        m_scene.onClickBottom("task");
        // Comparing instances shows that the closed page was kept in nodes and reused.
        Assert.Same(page, m_scene.nodes["task"]);
    }

    [Fact]
    public void A_game_panel_returns_home_and_the_main_button_rebuilds_the_list()
    {
        Open();
        // Page 0 holds game 2, hence the GameId expected after the start click.
        Pager.ScrollToPage(0, null, false);
        m_scene.OnClickStartGame(0);
        Assert.Equal(2, GM.GetInstance().GameId);
        List.OnClickReturn();   // a game in progress: the top button leaves it to the game
        Assert.True(List.content.ActiveSelf);

        // The game panel's own return is what ends the game: GameId falls back to 0 and the cards
        // reappear after the slide.
        List.m_gameDict[2].GetComponent<PlaceholderPage>().Return();
        Run(0.6f);
        Assert.Equal(0, GM.GetInstance().GameId);
        Assert.True(List.gamelist.ActiveSelf);
        AssertSideButtonsHome();

        // Counts how often DoGoHome is raised. The handler is attached just before the click, so
        // the earlier return from the game does not add to it.
        int rebuilt = 0;
        GlobalEventHandle.DoGoHome += () => rebuilt++;
        m_scene.onClickBottom("main");
        Assert.Equal(1, rebuilt);
    }

    [Fact]
    public void The_back_key_on_the_card_list_asks_before_leaving_the_collection()
    {
        Open();
        // The back key opens the question, a second press closes it with the collection still
        // active, and a third opens it again for OK to confirm.
        Back();
        var confirm = DialogManager.GetInstance().Top.GetComponent<Confirm>();
        Assert.Equal("Do you really want to quit?", confirm.m_txt_content.Value);

        Back();
        Assert.False(DialogManager.GetInstance().IsShow());
        Assert.Equal(MainSceneScreen.Name, Screens.ActiveName);

        Back();
        DialogManager.GetInstance().Top.GetComponent<Confirm>().OnClickOk();
        Frames(1);
        Assert.Equal(HubScreen.Name, Screens.ActiveName);
    }

    [Fact]
    public void Gems_of_overlapping_gains_come_from_one_pool_and_each_gain_ends_once()
    {
        Open();
        var top = m_scene.panel_maxTop.Transform;
        // Walks the children anew at each call and includes inactive ones, so the count covers
        // resting gems as well as flying ones.
        IEnumerable<SceneObject> All() => Enumerable.Range(0, top.ChildCount).Select(i => top.GetChild(i).SceneObject).Where(o => o.Name == "eff_gem");
        int Gems() => All().Count();
        int pooled = Gems();
        // The pool is already filled when the scene opens, before a gain asks for gems.
        Assert.Equal(MainScene.GEM_COUNT, pooled);
        int before = GM.GetInstance().Diamond;
        GM.GetInstance().AddDiamond(5, true);
        // Shorter than one flight, so the first gems are still in the air when the second gain
        // needs its own set.
        Run(0.3f);
        GM.GetInstance().AddDiamond(7, true);     // a second gain while the first flies
        Frames(2);
        Assert.Equal(2 * MainScene.GEM_COUNT, m_scene.FlyingGems);
        Run(2.5f);
        Assert.Equal(0, m_scene.FlyingGems);
        // Both gains must reach the counter: 5 + 7 = 12 on top of the starting amount.
        Assert.Equal((before + 12).ToString(), TextOf(m_scene.txt_diamond.SceneObject));
        Assert.DoesNotContain(All(), g => g.ActiveSelf);

        // A lone gain finds enough resting gems in the enlarged pool, so the object count stays at
        // twice GEM_COUNT.
        GM.GetInstance().AddDiamond(1, true);
        Run(1.5f);
        Assert.Equal(2 * MainScene.GEM_COUNT, Gems());    // the pool grew to the busiest moment, no further
    }

    [Fact]
    public void Gained_diamonds_fly_to_the_counter_which_then_counts_up()
    {
        Open();
        int before = GM.GetInstance().Diamond;
        GM.GetInstance().AddDiamond(300, true);
        Frames(2);
        Assert.Equal(MainScene.GEM_COUNT, m_scene.FlyingGems);
        // The shown number must wait for the gems, although the 300 diamonds have already been
        // added.
        Assert.Equal(before, m_scene.txt_diamond.startNumber);

        Run(1f);
        Assert.Equal(0, m_scene.FlyingGems);
        // The gems have landed by now; this extra time lets the counter run up to the new amount.
        Run(0.6f);
        Assert.Equal(before + 300, m_scene.txt_diamond.startNumber);
        Assert.Equal((before + 300).ToString(), TextOf(m_scene.txt_diamond.SceneObject));

        // Spending moves the counter down as well: 300 gained less 100 spent leaves 200 above the
        // start.
        GM.GetInstance().ConsumeGEM(100);
        Run(0.6f);
        Assert.Equal(before + 200, m_scene.txt_diamond.startNumber);
    }

    [Fact]
    public void A_level_up_shows_its_dialog_and_effect_and_redraws_the_bar()
    {
        Open();
        // Starting from an empty bar, 15 points pay 10 for the first level and leave 5 of the 20
        // needed for the next, hence level 2 and a fill of 5 / 20.
        GM.GetInstance().AddExp(15);
        Frames(1);
        Assert.Equal("2", m_scene.txt_lv.Value);
        Assert.Equal(5f / 20f, m_scene.img_exp.FillAmount, 3);
        Assert.NotNull(DialogManager.GetInstance().Top.GetComponent<LevelUp>());
        Assert.NotNull(SceneObject.Find("eff_levelup"));
        // Just past the effect's lifetime, after which its object must be gone from the scene.
        Run(5.1f);
        Assert.Null(SceneObject.Find("eff_levelup"));
    }

    [Fact]
    public void The_video_timer_counts_down_and_reads_free_when_a_video_is_available()
    {
        Open();
        Assert.Equal("Free", m_scene.txt_ads_timer.Value);
        // Saving the time starts the wait and the refresh makes the timer take it up; the label
        // follows on the next frame. The wait is 10:00, so advancing the clock by 600 seconds ends
        // it exactly.
        AdsManager.GetInstance().SaveVedioTime();
        AdsManager.GetInstance().RefreshRewardTime();
        Frames(1);
        Assert.Equal("10:00", m_scene.txt_ads_timer.Value);
        GameClock.Advance(TimeSpan.FromSeconds(600));
        Frames(1);
        Assert.Equal("Free", m_scene.txt_ads_timer.Value);
    }

    [Fact]
    public void The_prop_overlay_takes_the_objects_and_names_the_prop_of_game_one()
    {
        Open();
        // The game and the prop are set before the event, since the overlay picks its hint from
        // both when it opens.
        GM.GetInstance().GameId = 1;
        MainScene.UsingPropId = 2;
        var prop = Ui.Node("Prop", null);
        // False opens the overlay and moves the listed objects under its panel; true closes it,
        // where the list may be null.
        GlobalEventHandle.EmitDoUseProps(false, new List<SceneObject> { prop });
        Assert.True(m_scene.panel_handle.ActiveSelf);
        Assert.Same(m_scene.panel_handle.Transform, prop.Transform.Parent);
        Assert.Equal("Tap a number to clear its row and column", TextOf(m_scene.panel_handle.Transform.Find("txt_tips").SceneObject));
        GlobalEventHandle.EmitDoUseProps(true, null);
        Assert.False(m_scene.panel_handle.ActiveSelf);
    }

    /// <summary>
    /// Prop 2 is the one whose hint depends on the game: row and column in game 1, the row and the
    /// two above it in game 2. Props 1 and 3 read the same in both.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Tap a number to blow it up")]
    [InlineData(1, 2, "Tap a number to clear its row and column")]
    [InlineData(1, 3, "Tap a number to clear all equal numbers")]
    [InlineData(2, 1, "Tap a number to blow it up")]
    [InlineData(2, 2, "Tap a number to clear its row and the two rows above")]
    [InlineData(2, 3, "Tap a number to clear all equal numbers")]
    public void The_prop_overlay_names_the_selected_prop_of_either_number_puzzle(int game, int propId, string hint)
    {
        Open();
        GM.GetInstance().GameId = game;
        MainScene.UsingPropId = propId;
        GlobalEventHandle.EmitDoUseProps(false, new List<SceneObject> { Ui.Node("Prop", null) });
        Assert.Equal(hint, TextOf(m_scene.panel_handle.Transform.Find("txt_tips").SceneObject));
        GlobalEventHandle.EmitDoUseProps(true, null);
    }

    /// <summary>
    /// The step is a thirtieth of the distance but at least 1. From 0 to 3000 that is 100 a frame
    /// for 30 frames, and the same downwards; from 100 to 105 a thirtieth would be below 1, so the
    /// step is 1 and 5 frames are needed.
    /// </summary>
    [Theory]
    [InlineData(100, 105, 5)]
    [InlineData(0, 3000, 30)]
    [InlineData(3000, 0, 30)]
    [InlineData(10, 10, 0)]
    public void The_counting_display_reaches_its_target_in_a_thirtieth_steps(int from, int to, int frames)
    {
        var text = Ui.Label("Count", Ui.Node("Canvas", null).Transform, "", 20);
        var number = text.AddComponent<OverlayNumber>();
        number.SetStartNumber(from);
        number.setNum(to);
        // This frame counts as the first, so the loop adds frames - 1 more and checks before each
        // that the target is not reached early. For 5 frames that is 1 + 4. When start and target
        // are equal the loop does not run.
        Frames(1);
        for (int i = 1; i < frames; i++)
        {
            Assert.NotEqual(to, number.startNumber);
            Frames(1);
        }
        Assert.Equal(to, number.startNumber);
        if (from == 100) Assert.Equal(1, number.step);
    }

    [Fact]
    public void Experience_gained_without_a_new_level_redraws_the_level_and_makes_no_garbage()
    {
        Open();
        var gm = GM.GetInstance();
        // Unmeasured gains first, so that costs of the first calls do not count as garbage. The
        // argument false marks a gain without a new level, which keeps the level-up dialog and
        // effect out of the measurement.
        for (int i = 0; i < 20; i++) GlobalEventHandle.EmitAddExpHandle(false);

        // Two clean windows in a row: the runtime may spend a few bytes once on a busy machine.
        var (clean, allocated) = CleanWindows.Measure(() => { for (int i = 0; i < 200; i++) GlobalEventHandle.EmitAddExpHandle(false); });
        Assert.True(clean, $"200 gains allocated {allocated} bytes");
        // Guards against passing by doing nothing: the label must still show the current level
        // after the measured gains.
        Assert.Equal(gm.Lv.ToString(System.Globalization.CultureInfo.InvariantCulture), m_scene.txt_lv.Value);
    }
}
