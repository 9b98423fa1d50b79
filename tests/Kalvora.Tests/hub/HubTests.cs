/*
 * Plays through the hub's rules for gold, prices, videos, scores and screen changes. Most tests
 * write the store, launch, tap by object name, and then compare three things: the saved values,
 * the button state and the text on screen. Ads are driven by hand through the presenter, whose
 * Finish and CloseEarly stand for a watched and an abandoned video. The last tests cover
 * incomplete layouts and a second start of the hub.
 */
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Sdk;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;

namespace Kalvora.Tests.Hub;

[Collection("Statics")]
public class HubTests
{
    [Fact]
    public void First_launch_unlocks_only_the_free_game_and_reports_it_once()
    {
        using var hub = new HubFixture();
        hub.Launch();

        // A lock that cannot be found counts as hidden, the same as an inactive one.
        Assert.False(hub.Find("GameButton1/Face/Lock")?.ActiveSelf ?? false);
        for (int n = 2; n <= 4; n++)
        {
            Assert.Equal(ButtonType.Lock, hub.Button(n).buttonType);
            // Buttons count from 1 and Prices from 0, hence n - 1.
            Assert.Equal(HubScreen.Prices[n - 1].ToString(), hub.TextOf($"GameButton{n}/Face/Lock/PricePill/Price"));
        }
        for (int n = 1; n <= 4; n++) Assert.Equal("0", hub.TextOf($"GameButton{n}/Face/BestPill/MaxScore"));
        Assert.Equal("0", hub.TextOf("GoldText"));
        Assert.Equal(1, hub.Ads.Events.Count("GameStart"));
        Assert.Equal("第一次开始游戏", hub.Ads.Events.Events.Single(e => e.Name == "GameStart").Values["GameStart"]);

        // The second launch reads the same store, so the first-start mark is found and the event
        // count stays at 1.
        hub.Launch();
        Assert.Equal(1, hub.Ads.Events.Count("GameStart"));
        Assert.Equal(1, GameData.IsPlaying);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_no_gold_unlocks_and_stays_on_the_hub()
    {
        using var hub = new HubFixture();
        // The boundary case: gold equal to the price must be enough, leaving 0.
        Prefs.SetInt("_goldCount", HubScreen.Prices[1]);
        hub.Launch();

        hub.Tap("GameButton2");

        Assert.Equal(0, GameData.GoldCount);
        Assert.Equal(ButtonType.Unlock, hub.Button(2).buttonType);
        Assert.False(hub.Find("GameButton2/Face/Lock")?.ActiveSelf ?? false);
        // The unlock is saved under the button's object name, so renaming the object would lose
        // the player's purchase.
        Assert.Equal(1, Prefs.GetInt("GameButton2"));
        // Time for a screen change to happen, had the purchase also entered the game.
        hub.Run(0.2f);
        Assert.Equal(HubScreen.Name, Screens.ActiveName);
        Assert.False(hub.Find("HintWindow")?.ActiveSelf ?? false);
    }

    [Fact]
    public void Short_gold_opens_the_hint_and_a_watched_video_unlocks_the_last_button_opened()
    {
        using var hub = new HubFixture();
        Prefs.SetInt("_goldCount", 10);
        hub.Launch();
        hub.Run(0.5f); // the network initialises and loads

        // Game 2 is opened and closed first, then game 3, so a reward tied to the first button
        // opened would unlock the wrong one.
        hub.Tap("GameButton2");
        Assert.True(hub.Find("HintWindow").ActiveSelf);
        hub.Tap("CloseButton");
        hub.Run(0.3f); // it shrinks and fades out first
        Assert.Null(hub.Find("HintWindow"));
        hub.Tap("GameButton3");
        hub.Run(0.5f);
        hub.Tap("WatchButton");
        Assert.True(hub.Ads.Presenter.IsShowing);
        hub.Ads.Presenter.Finish();
        hub.Run(0.1f);

        Assert.Equal(ButtonType.Unlock, hub.Button(3).buttonType);
        Assert.Equal(ButtonType.Lock, hub.Button(2).buttonType);
        Assert.Null(hub.Find("HintWindow"));
        // The video replaces the price; the 10 gold stay untouched.
        Assert.Equal(10, GameData.GoldCount);
    }

    [Fact]
    public void A_video_watched_with_a_full_wallet_keeps_it_full()
    {
        using var hub = new HubFixture();
        // Adding the 100 gold of a video would pass int.MaxValue by 70 and wrap to a negative
        // number, so the sum has to stop at the maximum.
        Prefs.SetInt("_goldCount", int.MaxValue - 30);
        hub.Launch();
        hub.Run(0.5f);
        hub.Tap("FreeGoldButton");
        hub.Ads.Presenter.Finish();
        // Long enough for the counter to finish, which shows that its steps do not overflow
        // either.
        hub.Run(1.5f);
        Assert.Equal(int.MaxValue, GameData.GoldCount);
        Assert.Equal(int.MaxValue.ToString(), hub.TextOf("GoldText"));
    }

    [Fact]
    public void A_video_closed_early_grants_nothing_and_leaves_the_window_open()
    {
        using var hub = new HubFixture();
        hub.Launch();
        hub.Run(0.5f);
        hub.Tap("GameButton4");
        hub.Tap("WatchButton");
        // No reward is due, so the game stays locked and the window stays up for another try.
        hub.Ads.Presenter.CloseEarly();
        hub.Run(0.1f);
        Assert.Equal(ButtonType.Lock, hub.Button(4).buttonType);
        Assert.True(hub.Find("HintWindow").ActiveSelf);
    }

    [Fact]
    public void Gold_counter_counts_from_its_shown_value_in_ten_steps_a_tenth_apart()
    {
        using var hub = new HubFixture();
        hub.Launch();
        hub.Run(0.5f);
        hub.Tap("FreeGoldButton");
        hub.Ads.Presenter.Finish();

        var seen = new List<(double Time, string Text)>();
        string last = hub.TextOf("GoldText");
        double start = GameTime.Time;
        // Samples the label for 120 frames, two seconds, and notes just the changes; ten steps of
        // a tenth need about one second.
        for (int i = 0; i < 120; i++)
        {
            Engine.Tick(HubFixture.Step);
            var now = hub.TextOf("GoldText");
            if (now != last) { seen.Add((GameTime.Time - start, now)); last = now; }
        }
        Assert.Equal(HubScreen.VideoGold, GameData.GoldCount);
        Assert.Equal(new[] { "10", "20", "30", "40", "50", "60", "70", "80", "90", "100" }, seen.Select(s => s.Text));
        // A tenth of a second is six frames, and a step landing one frame late takes seven, about
        // 0.117 seconds. The range allows both.
        for (int i = 1; i < seen.Count; i++) Assert.InRange(seen[i].Time - seen[i - 1].Time, 0.09, 0.12);
    }

    [Fact]
    public void Entering_an_unlocked_game_reports_it_and_back_returns_to_the_hub()
    {
        using var hub = new HubFixture();
        hub.Launch();
        hub.Tap("GameButton1");
        // The three frames of the tap are enough for both the report and the screen change.
        Assert.Equal(1, hub.Ads.Events.Count("Enter_Game_1"));
        Assert.Equal(HubScreen.GameScreens[0], Screens.ActiveName);
        hub.Tap("BackButton");
        Assert.Equal(HubScreen.Name, Screens.ActiveName);
        Assert.NotNull(hub.Find("GameButton1"));
    }

    [Fact]
    public void Best_scores_show_per_game_and_a_name_with_another_number_shows_none()
    {
        using var hub = new HubFixture();
        Prefs.SetInt("_game1Score", 12);
        Prefs.SetInt("_game2Score", 34);
        Prefs.SetInt("_game3Score", 56);
        Prefs.SetInt("_game4Score", 78);
        hub.Launch();
        Assert.Equal(new[] { "12", "34", "56", "78" },
            Enumerable.Range(1, 4).Select(n => hub.TextOf($"GameButton{n}/Face/BestPill/MaxScore")));

        // The score is chosen by the number in the object's name. With 7 there is no matching
        // game, so the dash must remain instead of the old 78 or a zero.
        var stray = hub.Button(4);
        stray.maxScore.Value = "-";
        stray.SceneObject.Name = "GameButton7";
        stray.SetMaxScore();
        Assert.Equal("-", stray.maxScore.Value);
    }

    [Fact]
    public void Missing_layout_references_are_reported_and_skipped()
    {
        using var hub = new HubFixture();
        using var log = Log.Capture();
        var obj = SceneObject.CreateUI("GameButton2", null);
        // A bare button with no lock, button component or score text; the tick runs its start,
        // which must log the gaps and carry on.
        var button = obj.AddComponent<GameButton>();
        Engine.Tick(HubFixture.Step);
        Assert.True(log.Contains("请给按钮拖入小锁图片。"));
        Assert.True(log.Contains("未找到自身的按钮组件。"));
        Assert.True(log.Contains("请拖入分数组件。"));

        // With no gold the purchase falls through to the hint window, which is missing too.
        GameData.GoldCount = 0;
        button.OnClickBuy();
        Assert.True(log.Contains("请拖入提示窗口。"));

        var control = new SceneObject("menu").AddComponent<MainMenuControl>();
        // Already logged before another tick, so this check happens as the component is added.
        Assert.True(log.Contains("请拖入需要解锁的第一个场景。"));
        control.IntoScene(1);
        Assert.True(log.Contains("请设置需要加载的场景名称数组。"));
        control.SetToggle();
        Assert.True(log.Contains("请拖入控制音乐的Toggle。"));
    }

    [Fact]
    public void A_second_hub_start_keeps_the_first_ad_facade()
    {
        using var hub = new HubFixture();
        hub.Launch();
        var first = Monetize.AdManager.s_instance;
        // Load leaves the change to the next frame, so the tick is needed before looking.
        Screens.Load(HubScreen.Name);
        Engine.Tick(HubFixture.Step);
        Assert.Same(first, Monetize.AdManager.s_instance);
        // Skips destroyed roots, so a duplicate that has removed itself does not count.
        var facades = Engine.Roots.Count(r => r.Name == "AdManager" && !r.IsDestroyed);
        Assert.Equal(1, facades);
    }
}
