using System.Globalization;
using System.Text;

namespace Kalvora.EndToEnd.Tests;

/// <summary>The archery game played in a real 960×540 window: from the hub into the menu and a level, kills, and a lost level.</summary>
public class ArcheryTests
{
    const string Menu = "ArcheryMenu";

    static GameOptions Play(string script, int seed = 1)
    {
        var o = Hub.Run(script);
        o.ExtraArguments = new[] { "--seed", seed.ToString(CultureInfo.InvariantCulture), "--window", "960x540" };
        o.Timeout = TimeSpan.FromSeconds(240);
        return o;
    }

    /// <summary>Shots over the first seconds of level 1 at a few heights around the first enemy's line.</summary>
    static string Volley(int shots)
    {
        var s = new StringBuilder("wait 4\n");
        int[] heights = { 0, 6, 12, -4, 18, 3 };
        for (int i = 0; i < shots; i++)
            s.Append(CultureInfo.InvariantCulture, $"drag 500,300 500,{300 + heights[i % heights.Length]} 0.15\nwait 0.45\n");
        return s.ToString();
    }

    static int Coins(SceneDumpView dump) => int.Parse(dump.Get("ArcheryCanvas/Game interface/Run coins/Value").Text, CultureInfo.InvariantCulture);

    [Fact]
    public void From_the_hub_the_menu_opens_level_one_and_arrows_kill_enemies_for_coins()
    {
        using var box = new Sandbox();
        PrefsFile.Seed(box.DataDir, ("GameButton2", 1), ("_goldCount", 40));
        var script = "frames 10\ntap GameButton2\nwait 0.6\ndump menu.json\ntap Play button\nwait 0.3\ndump levels.json\n" +
                     "tap Level button 1\nwait 1.5\ndump start.json\n" + Volley(12) + "dump play.json\n";
        var run = GameRun.Run(box, Play(script)).AssertCleanExit();

        var menu = run.DumpFile("menu.json");
        Assert.Equal(Menu, menu.Screen);
        Assert.Equal("40", menu.Get("Coins label/Value").Text);
        Assert.Contains(run.LogLines, l => l.Contains("设置横屏显示"));
        var levels = run.DumpFile("levels.json");
        Assert.False(levels.Get("Level button 1/Lock").Active, "the first level is open on a first start");
        Assert.True(levels.Get("Level button 2/Lock").Active);
        Assert.True(levels.Get("Level button 12/Lock").Active);

        var start = run.DumpFile("start.json");
        Assert.Equal("level 1", start.Screen);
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
        PrefsFile.Seed(box.DataDir, ("_goldCount", 40));
        // One kill, then the rest walk up to the tower.
        var o = Play(Volley(6) + "dump shot.json\nwait 30\ndump lost.json\ntap Defeat panel/Home\nwait 1.5\ndump home.json\n");
        o.Scene = "level 1";
        var run = GameRun.Run(box, o).AssertCleanExit();
        int earned = Coins(run.DumpFile("shot.json"));
        Assert.True(earned > 0);

        var lost = run.DumpFile("lost.json");
        Assert.True(lost.Get("Defeat panel").Active);
        Assert.False(lost.Get("Victory panel").Active);
        Assert.Contains(lost.Objects, o => o.Path == "Tower fractured" && o.Active);
        Assert.Null(lost.Find("Tower"));
        Assert.Equal("+" + earned, lost.Get("Coins text").Text);
        var prefs = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(40 + earned, PrefsFile.Int(prefs, "_goldCount"));
        Assert.Equal(earned, PrefsFile.Int(prefs, "_game2Score"));
        Assert.Null(PrefsFile.Int(prefs, "Level1")); // a loss opens nothing
        Assert.Equal(Menu, run.DumpFile("home.json").Screen); // home is the menu, by its build index
    }

    [Fact]
    public void The_menu_refuses_a_level_with_an_archer_not_bought_and_sells_one_for_gold()
    {
        using var box = new Sandbox();
        PrefsFile.Seed(box.DataDir, ("_goldCount", 350));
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
}
