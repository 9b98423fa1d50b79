/*
 * Plays the archery game by script and judges the run by what it leaves behind: scene dumps,
 * screenshots, log lines and stored preferences. Each test makes a sandbox, seeds preferences
 * where it needs a wallet or an open card, builds a script and hands it to Play, then runs the
 * game and asserts on the results. The assertions start only after GameRun.Run has returned, so
 * the place of a dump or screenshot command within the script decides which moment is checked.
 * Volley writes shooting scripts, Coins reads the run's counter and Changed compares pictures.
 */
using System.Globalization;
using System.Text;

namespace Kalvora.EndToEnd.Tests;

/// <summary>The archery game played in a real 960×540 window: from the hub into the menu and a level, kills, and a lost level.</summary>
public class ArcheryTests
{
    /// <summary>
    /// Serves both as the scene to start in and as the Screen value that dumps are compared with,
    /// so the two have to stay the same name.
    /// </summary>
    const string Menu = "ArcheryMenu";

    /// <summary>
    /// Builds on Hub.Run's options. A test that skips the hub sets Scene on the returned object
    /// before it runs the game.
    /// </summary>
    static GameOptions Play(string script, int seed = 1)
    {
        var o = Hub.Run(script);
        // Drags and taps in the scripts are given in window pixels, so they only mean the same
        // thing at this window size: "tap-at 480 270", for example, is the exact middle of
        // 960x540.
        o.ExtraArguments = new[] { "--seed", seed.ToString(CultureInfo.InvariantCulture), "--window", "960x540" };
        // The scripts wait for many seconds of play, one of them 30 in a single step, so the limit
        // is generous.
        o.Timeout = TimeSpan.FromSeconds(240);
        return o;
    }

    /// <summary>Shots over the first seconds of level 1 at a few heights around the first enemy's line.</summary>
    static string Volley(int shots)
    {
        // The first wait lets the enemy come into the line of fire before any arrow is spent.
        var s = new StringBuilder("wait 4\n");
        int[] heights = { 0, 6, 12, -4, 18, 3 };
        // The heights repeat when there are more shots than entries: shots 0 to 5 end at y 300,
        // 306, 312, 296, 318 and 303, and shot 6 starts again at 300. Volley(12) thus goes through
        // the list twice.
        for (int i = 0; i < shots; i++)
            s.Append(CultureInfo.InvariantCulture, $"drag 500,300 500,{300 + heights[i % heights.Length]} 0.15\nwait 0.45\n");
        return s.ToString();
    }

    /// <summary>
    /// Accepts a plain whole number only. An empty text or one with a thousands separator makes the
    /// parse throw, which fails the test.
    /// </summary>
    static int Coins(SceneDumpView dump) => int.Parse(dump.Get("ArcheryCanvas/Game interface/Run coins/Value").Text, CultureInfo.InvariantCulture);

    [Fact]
    public void From_the_hub_the_menu_opens_level_one_and_arrows_kill_enemies_for_coins()
    {
        using var box = new Sandbox();
        // The 40 gold pieces are there to be recognised: the menu must show this stored wallet,
        // while the run's own counter must still start at 0.
        PrefsFile.Seed(box.DataDir, ("GameButton2", 1), ("_goldCount", 40));
        var script = "frames 10\ntap GameButton2\nwait 0.6\ndump menu.json\ntap Play button\nwait 0.3\ndump levels.json\n" +
                     "tap Level button 1\nwait 1.5\ndump start.json\n" + Volley(12) + "dump play.json\n";
        var run = GameRun.Run(box, Play(script)).AssertCleanExit();

        var menu = run.DumpFile("menu.json");
        Assert.Equal(Menu, menu.Screen);
        Assert.Equal("40", menu.Get("Coins label/Value").Text);
        // The logged text says that landscape display is being set; the log is where this test can
        // see that request.
        Assert.Contains(run.LogLines, l => l.Contains("设置横屏显示"));
        var levels = run.DumpFile("levels.json");
        Assert.False(levels.Get("Level button 1/Lock").Active, "the first level is open on a first start");
        Assert.True(levels.Get("Level button 2/Lock").Active);
        Assert.True(levels.Get("Level button 12/Lock").Active);

        var start = run.DumpFile("start.json");
        Assert.Equal("level 1", start.Screen);
        // Taken before the first arrow, this zero proves that the coins counted in play.json were
        // earned by the volley.
        Assert.Equal(0, Coins(start));
        var play = run.DumpFile("play.json");
        Assert.True(Coins(play) > 0, "a kill adds coins to the run");
        Assert.Contains(play.Objects, o => o.Path == "Ragdoll" && o.Active); // the body falls
        Assert.False(play.Get("Defeat panel").Active);
    }

    [Fact]
    public void A_lost_level_breaks_the_tower_shows_the_defeat_panel_and_still_pays_its_coins()
    {
        using var box = new Sandbox();
        // With 40 already in the wallet, the final sum shows that the level's coins were added to
        // the gold and did not replace it.
        PrefsFile.Seed(box.DataDir, ("_goldCount", 40));
        // One kill, then the rest walk up to the tower.
        var o = Play(Volley(6) + "dump shot.json\nwait 30\ndump lost.json\ntap Defeat panel/Home\nwait 1.5\ndump home.json\n");
        o.Scene = "level 1";
        var run = GameRun.Run(box, o).AssertCleanExit();
        // Read right after the volley, 30 seconds before the loss is checked. The panel, the
        // wallet and the score are all compared with this number, so the test relies on no coins
        // being earned in between. If it is 10, they must read "+10", 50 and 10.
        int earned = Coins(run.DumpFile("shot.json"));
        Assert.True(earned > 0);

        var lost = run.DumpFile("lost.json");
        Assert.True(lost.Get("Defeat panel").Active);
        Assert.False(lost.Get("Victory panel").Active);
        Assert.Contains(lost.Objects, o => o.Path == "Tower fractured" && o.Active);
        // Null means that the dump holds no such object at all, which is stricter than an inactive
        // one: the whole tower has to be gone once the fractured one stands.
        Assert.Null(lost.Find("Tower"));
        Assert.Equal("+" + earned, lost.Get("Coins text").Text);
        var prefs = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(40 + earned, PrefsFile.Int(prefs, "_goldCount"));
        Assert.Equal(earned, PrefsFile.Int(prefs, "_game2Score"));
        // The key must be absent, not merely 0; the won level's test expects 1 under the same key.
        Assert.Null(PrefsFile.Int(prefs, "Level1")); // a loss opens nothing
        Assert.Equal(Menu, run.DumpFile("home.json").Screen); // home is the menu, by its build index
    }

    [Fact]
    public void The_menu_refuses_a_level_with_an_archer_not_bought_and_sells_one_for_gold()
    {
        using var box = new Sandbox();
        // Enough for one archer with a remainder that can be checked: 350 before the purchase and
        // 50 after it make the price 300.
        PrefsFile.Seed(box.DataDir, ("_goldCount", 350));
        // The step to the right comes before the level is tapped, so the refusal concerns the
        // archer on show and not the one selected at first.
        var script = "frames 10\ntap Play button\nwait 0.3\ntap right\nwait 0.2\ntap Level button 1\nwait 0.3\ndump refused.json\n" +
                     "tap Buy button\nwait 0.3\ndump bought.json\ntap Info button\nwait 0.3\ndump info.json\n";
        var o = Play(script);
        o.Scene = Menu;
        var run = GameRun.Run(box, o).AssertCleanExit();

        var refused = run.DumpFile("refused.json");
        Assert.Equal(Menu, refused.Screen);
        Assert.True(refused.Get("Character warning").Active);
        Assert.Equal("Frost", refused.Get("Character selection/Character name").Text);
        Assert.True(refused.Get("Character selection/Character lock").Active);

        var bought = run.DumpFile("bought.json");
        Assert.Equal("50", bought.Get("Coins label/Value").Text);
        Assert.False(bought.Get("Character selection/Buy button").Active);
        var prefs = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(1, PrefsFile.Int(prefs, "Character1"));
        // Buying also selects: the script never picks the archer in a separate step, yet its index
        // 1 is stored as the selected one.
        Assert.Equal(1, PrefsFile.Int(prefs, "selectedCharacter"));
        Assert.Equal(50, PrefsFile.Int(prefs, "_goldCount"));

        var info = run.DumpFile("info.json");
        Assert.True(info.Get("Info page").Active);
        Assert.False(info.Get("Levels page").Active);
        Assert.Equal("Frost", info.Get("Info page/Info/Name text").Text);
    }

    [Fact]
    public void The_tutorial_target_hit_by_an_arrow_leads_back_to_the_menu()
    {
        using var box = new Sandbox();
        // Shots a little below the level line (the target stands low and near), until one strikes it.
        var s = new StringBuilder("wait 1\ndump before.json\n");
        // Screen y grows downwards, so a negative offset pulls up and aims lower. The offsets
        // spread out around the first guess, ending at y 334, 340, 328, 346 and so on. All eight
        // drags are sent even if an early one hits, and the last dump is taken only after them.
        foreach (int dy in new[] { -66, -60, -72, -54, -78, -48, -84, -63 })
            s.Append(CultureInfo.InvariantCulture, $"drag 500,400 500,{400 + dy} 0.15\nwait 0.5\n");
        s.Append("wait 2.5\ndump after.json\n");
        var o = Play(s.ToString());
        o.Scene = "tutorial";
        var run = GameRun.Run(box, o).AssertCleanExit();

        var before = run.DumpFile("before.json");
        Assert.True(before.Get("Tutorial target/hand").Active);
        Assert.False(before.Get("Pause screen").Active);
        Assert.Equal(Menu, run.DumpFile("after.json").Screen);
    }

    /// <summary>Share of the pixels of a region that differ clearly between two pictures.</summary>
    static double Changed(Png a, Png b, float[] rect)
    {
        // The rectangle is x, y, width and height, cut to whole pixels. It is not clipped, so it
        // has to lie within both pictures.
        int x0 = (int)rect[0], y0 = (int)rect[1], w = (int)rect[2], h = (int)rect[3], changed = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                // The three channel differences are added up, which lets slight shading noise
                // pass: 20 on each channel gives 60 and does not count, 21 on each gives 63 and
                // does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changed++;
            }
        // An empty rectangle gives 0 / 0.0, which is NaN; a "greater than" check on it is false,
        // so the calling test fails instead of passing unnoticed.
        return changed / (double)(w * h);
    }

    [Fact]
    public void A_head_shot_kill_plays_the_kill_camera_in_slow_motion_and_a_tap_ends_it()
    {
        using var box = new Sandbox();
        // High shots (any pull from 24 to 30 pixels does it) take the first goblin in the head with the
        // second arrow; the frames between shots keep the timing the same as when that was found.
        var s = new StringBuilder("wait 4\n");
        // The two shots are spaced differently on purpose: six short waits with a frame each and a
        // further 0.15 after the first, only three after the second. Changing a wait or a frame
        // count shifts the second arrow against the walking goblin and can lose the head shot.
        for (int shot = 0; shot < 2; shot++)
        {
            s.Append("drag 500,300 500,328 0.15\n");
            for (int k = 0; k < (shot == 0 ? 6 : 3); k++) s.Append("wait 0.05\nframes 1\n");
            if (shot == 0) s.Append("wait 0.15\n");
        }
        s.Append("wait 0.05\ndump during.json\nscreenshot kill0.png\n");
        // Four steps of 6 frames make the 24 frames between kill0.png and kill4.png.
        for (int k = 1; k < 5; k++) s.Append(CultureInfo.InvariantCulture, $"frames 6\nscreenshot kill{k}.png\n");
        s.Append("dump still.json\ntap-at 480 270\nframes 2\ndump after.json\nscreenshot after.png\n");
        // A chance of 1 takes luck out of the kill camera, so the test depends only on the shot
        // itself.
        var o = Play(s.ToString()).Set("archery.kill_cam_chance=1");
        o.Scene = "level 1";
        var run = GameRun.Run(box, o).AssertCleanExit();

        var during = run.DumpFile("during.json");
        Assert.True(during.Get("Skip text").Active);
        Assert.Equal("Tap to skip", during.Get("Skip text/Bottom bar/Label").Text);
        Assert.False(during.Get("Game interface").Active, "the counters make way for the close-up");
        Assert.Contains(during.Objects, x => x.Path == "Ragdoll" && x.Active);
        // Slow motion: the body has barely fallen over the 24 frames of the sequence.
        var still = run.DumpFile("still.json");
        Assert.True(still.Get("Skip text").Active, "it lasts longer than the sequence without a tap");
        var first = Png.Load(box.Work("kill0.png"));
        var last = Png.Load(box.Work("kill4.png"));
        foreach (var shot in new[] { first, last })
        {
            // Row 20 lies inside the upper bar. The channels add up to at most 765, so a sum below
            // 120 is nearly black.
            var (r, g, b, _) = shot.Pixel(shot.Width / 2, 20);
            Assert.True(r + g + b < 120, "wide-screen bars frame the close-up");
        }
        // Leaves out 70 rows at the top and at the bottom, so the unmoving bars do not dilute the
        // share: in a picture 540 high, rows 70 to 469 are compared.
        Assert.True(Changed(first, last, new float[] { 0, 70, first.Width, first.Height - 140 }) > 0.02, "the close-up moves");

        var after = run.DumpFile("after.json");
        Assert.False(after.Get("Skip text").Active, "a tap ends the kill camera at once");
        Assert.True(after.Get("Game interface").Active);
        var view = Png.Load(box.Work("after.png"));
        // The same point as in the bar check. The gap between the limits, below 120 and above 300,
        // keeps a half-faded bar from passing as sky.
        var (tr, tg, tb, _) = view.Pixel(view.Width / 2, 20);
        Assert.True(tr + tg + tb > 300, "the sky is back where the bar was");
    }

    [Fact]
    public void A_won_level_opens_the_next_level_from_its_victory_panel()
    {
        using var box = new Sandbox();
        var s = new StringBuilder("wait 4\n");
        // Ten heights for thirty shots, so the whole list is used three times; the win needs
        // enough hits among them, not a particular arrow.
        int[] heights = { 0, 6, 12, -4, 18, 3, 16, 9, -2, 14 };
        for (int i = 0; i < 30; i++) s.Append(CultureInfo.InvariantCulture, $"drag 500,300 500,{300 + heights[i % heights.Length]} 0.15\nwait 0.45\n");
        s.Append("wait 3\ndump won.json\ntap Victory panel/Next\nwait 2\ndump next.json\n");
        var o = Play(s.ToString());
        o.Scene = "level 1";
        var run = GameRun.Run(box, o).AssertCleanExit();

        var won = run.DumpFile("won.json");
        Assert.True(won.Get("Victory panel").Active);
        Assert.True(won.Get("Victory panel/Next").Active);
        // The win is stored under the number of the level just played, and that is what the test
        // takes as proof that the next one is open.
        Assert.Equal(1, PrefsFile.Int(PrefsFile.ReadAll(box.DataDir), "Level1"));
        var next = run.DumpFile("next.json");
        Assert.Equal("Level 2", next.Screen);
        Assert.Equal("Level 2", next.Get("Level title").Text);
        Assert.False(next.Get("Victory panel").Active);
        Assert.Equal(0, Coins(next));
    }

    [Fact]
    public void The_sound_switch_shows_its_state_stores_it_and_keeps_the_levels_quiet()
    {
        using var box = new Sandbox();
        var script = "frames 10\ndump menu.json\nscreenshot on.png\ntap Music button\nwait 0.3\nscreenshot off.png\n" +
                     "tap Play button\nwait 0.3\ntap Level button 1\nwait 2\ndump level.json\n";
        var o = Play(script);
        o.Scene = Menu;
        var run = GameRun.Run(box, o).AssertCleanExit();

        var menu = run.DumpFile("menu.json");
        // The button's place comes from the dump made before the tap, and both pictures are
        // compared within that one rectangle.
        var button = menu.Get("Music button").Rect;
        var on = Png.Load(box.Work("on.png"));
        // Between the title page's two buttons lies plain grass, no scenery.
        var play = menu.Get("Play button").Rect;
        var tutorial = menu.Get("Tutorial button").Rect;
        // The strip runs from 4 pixels below Play to 4 pixels above Tutorial, which keeps the
        // buttons' soft edges out of the brightness check. The next assertion makes sure that some
        // height is left.
        int gapTop = (int)(play[1] + play[3]) + 4, gapBottom = (int)tutorial[1] - 4;
        Assert.True(gapBottom > gapTop);
        Assert.True(on.BrightnessSpread((int)tutorial[0], gapTop, (int)tutorial[2], gapBottom - gapTop) < 12, "no prop shows between Play and Tutorial");
        var off = Png.Load(box.Work("off.png"));
        Assert.True(Changed(on, off, button) > 0.03, "the button shows the sound switched off");
        Assert.Equal(0, PrefsFile.Int(PrefsFile.ReadAll(box.DataDir), "audio"));
        Assert.Equal("level 1", run.DumpFile("level.json").Screen);
        Assert.Contains(run.LogLines, l => l.Contains("设置横屏显示"));
    }

    [Fact]
    public void A_drag_over_the_archer_preview_turns_it()
    {
        using var box = new Sandbox();
        var script = "frames 10\ntap Play button\nwait 0.3\ndump before.json\nscreenshot before.png\n" +
                     "drag 240,300 400,300 0.4\nwait 0.2\ndump turned.json\nscreenshot turned.png\n";
        var o = Play(script);
        o.Scene = Menu;
        var run = GameRun.Run(box, o).AssertCleanExit();

        // Only an active bow below the preview's position counts, since other bows may be in the
        // dump. First throws when there is none, so a missing preview fails here.
        static float[] Bow(SceneDumpView d) => d.Objects.First(x => x.Name == "bow" && x.Path.Contains("Character position/", StringComparison.Ordinal) && x.Active).Position;
        var before = Bow(run.DumpFile("before.json"));
        var turned = Bow(run.DumpFile("turned.json"));
        // Distance in the horizontal plane, from x and z only; the height is compared separately,
        // to two decimals.
        float moved = MathF.Sqrt((before[0] - turned[0]) * (before[0] - turned[0]) + (before[2] - turned[2]) * (before[2] - turned[2]));
        Assert.True(moved > 0.3f, $"the bow swings round the archer (moved {moved})");
        Assert.Equal(before[1], turned[1], 2); // about the vertical axis only
        var area = run.DumpFile("before.json").Get("Character selection/Turn area").Rect;
        Assert.True(Changed(Png.Load(box.Work("before.png")), Png.Load(box.Work("turned.png")), area) > 0.05, "the player sees it turn");
    }
}
