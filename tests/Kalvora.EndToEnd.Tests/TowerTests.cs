/*
 * Plays the tower-drop game through scripted input and checks it through scene dumps, logged
 * events and saved preferences. Where a test has to aim, it first makes a look run to read
 * positions from a dump, then starts a new game with the same seed and drags by those positions.
 * This relies on a seed giving the same column each time, so the seed and the settings must be
 * equal in the runs that belong together. Enter opens the scripts: it goes from the hub into the
 * game before anything else happens.
 */
using System.Globalization;

namespace Kalvora.EndToEnd.Tests;

/// <summary>The tower-drop game played in a real window: entered from the hub, a smash, a win, a death.</summary>
public class TowerTests
{
    const float Sensitivity = 0.012f; // column units per view pixel of drag
    const string Enter = "frames 10\ntap GameButton1\nwait 0.8\n";

    /// <summary>
    /// Assigning ExtraArguments replaces whatever Hub.Run may have put there. Each setting is a
    /// key=value text, for example tower.level_length=1.
    /// </summary>
    static GameOptions Play(string script, int seed, params string[] settings)
    {
        var o = Hub.Run(script);
        o.ExtraArguments = new[] { "--seed", seed.ToString(CultureInfo.InvariantCulture) };
        foreach (var s in settings) o.Set(s);
        return o;
    }

    /// <summary>A drag that moves the column so that a world x comes under the ball, then lets go.</summary>
    static string DragUnderBall(float worldX)
    {
        // The minus sign is there because the column follows the drag: a point right of the ball
        // must be pulled left. For worldX 1.2 the drag is -1.2 / 0.012 = -100 pixels, from x 270
        // to 170.
        float dx = -worldX / Sensitivity;
        return FormattableString.Invariant($"drag 270,700 {270 + dx:0.0},700 0.3\n");
    }

    /// <summary>An active obstacle of the first (top) platform of the column, or null.</summary>
    static DumpedObject FirstObstacleOnTop(SceneDumpView dump)
    {
        // Relies on the dump listing the platforms from the top down, with each platform's
        // obstacles after it. The second platform met ends the search, so an obstacle further down
        // is never returned.
        int platforms = 0;
        foreach (var o in dump.Objects)
        {
            if (o.Path == "Level/Platform" || o.Path == "Level/FinalPlatform") platforms++;
            if (platforms > 1) return null;
            if (platforms == 1 && o.Active && o.Path == "Level/Platform/Obstacle") return o;
        }
        return null;
    }

    /// <summary>
    /// Throws when no active object has this path, which stops a test at the missing object instead
    /// of letting it aim at nothing.
    /// </summary>
    static float[] Position(SceneDumpView dump, string path) =>
        dump.Objects.First(o => o.Path == path && o.Active).Position;

    [Fact]
    public void From_the_hub_a_drag_and_release_over_a_centre_smashes_it_and_scores()
    {
        using var box = new Sandbox();
        // The look run exists to learn where the top platform lies. The real run below starts over
        // in another sandbox with the same seed, 3.
        var look = GameRun.Run(box, Play(Enter + "dump look.json\n", seed: 3)).AssertCleanExit();
        var layout = look.DumpFile("look.json");
        Assert.Equal("TowerDrop", layout.Screen);
        Assert.True(layout.Get("StartPanel").Active);
        float top = Position(layout, "Level/Platform")[0];

        using var box2 = new Sandbox();
        var run = GameRun.Run(box2, Play(Enter + DragUnderBall(top) + "wait 0.7\ndump after.json\n", seed: 3)).AssertCleanExit();
        var after = run.DumpFile("after.json");
        Assert.Equal("TowerDrop", after.Screen);
        Assert.Equal("10", after.Get("GamePanel/Score").Text);
        Assert.False(after.Get("StartPanel").Active);
        Assert.Contains(after.Objects, o => o.Path == "Level/Fractured" && o.Active); // the pieces fly
    }

    /// <summary>The platform the ball rests on: the highest active one below it.</summary>
    static float[] UnderBall(SceneDumpView dump)
    {
        // The first platform in the dump will not do once one has been smashed, so the choice goes
        // by height: strictly below the ball, then the highest. It throws when no such platform is
        // left.
        float ballY = Position(dump, "Ball")[1];
        return dump.Objects.Where(o => o.Path == "Level/Platform" && o.Active && o.Position[1] < ballY)
            .OrderByDescending(o => o.Position[1]).First().Position;
    }

    [Fact]
    public void The_second_smash_fills_the_meter_and_the_bullet_bursts_platforms_before_the_ball_lands_again()
    {
        // At a gain of 1 a smash takes the meter near the top (it drains as it fills) and the next one over it.
        var settings = new[] { "tower.level_length=30", "tower.power_gain=1" };
        using var box = new Sandbox();
        var look = GameRun.Run(box, Play(Enter + "dump look.json\n", 3, settings)).AssertCleanExit();
        // This prefix is played again at the start of the next two runs. Because seed and settings
        // are equal, the first smash repeats, and the positions read from between.json still hold
        // when the third run aims its second drag.
        string first = Enter + DragUnderBall(UnderBall(look.DumpFile("look.json"))[0]) + "wait 2.2\n";

        using var box2 = new Sandbox();
        var between = GameRun.Run(box2, Play(first + "dump between.json\n", 3, settings)).AssertCleanExit().DumpFile("between.json");
        // One smash has scored 10 and the bullet is not lit yet, which shows that it takes the
        // second smash to set it off.
        Assert.Equal("10", between.Get("GamePanel/Score").Text);
        Assert.False(between.Get("Ball/BulletLight").Active);

        using var box3 = new Sandbox();
        string second = first + DragUnderBall(UnderBall(between)[0]) + "wait 1.2\ndump bullet.json\nwait 2.5\ndump after.json\n";
        var run = GameRun.Run(box3, Play(second, 3, settings)).AssertCleanExit();
        var bullet = run.DumpFile("bullet.json");
        Assert.True(bullet.Get("Ball/BulletLight").Active);
        // Platforms burst whole leave the column for the pool, and their pieces fly.
        Assert.True(bullet.Objects.Count(o => o.Path == "Retired/Platform") >= 3);
        // Measured against the earlier dump, not a fixed number: if that one lists 29 platforms,
        // this one may list at most 26.
        Assert.True(bullet.Objects.Count(o => o.Path == "Level/Platform") <= between.Objects.Count(o => o.Path == "Level/Platform") - 3);
        Assert.Contains(bullet.Objects, o => o.Path == "Level/Fractured" && o.Active);
        var after = run.DumpFile("after.json");
        // After another 2.5 seconds the bullet has ended and the ball lives. The score of 20 is
        // two smashes at 10 each.
        Assert.True(after.Get("Ball").Active);
        Assert.False(after.Get("Ball/BulletLight").Active);
        Assert.Equal("20", after.Get("GamePanel/Score").Text); // bursting scores nothing
        Assert.Equal("TowerDrop", after.Screen);
    }

    [Fact]
    public void A_level_of_one_platform_is_won_paid_and_counted_and_a_tap_loads_the_next()
    {
        using var box = new Sandbox();
        PrefsFile.Seed(box.DataDir, ("_goldCount", 25), ("Level", 4));
        // No drag is needed, since a column of one platform is won by itself. The tap leaves the
        // win panel, and the next level, just as short, is won during the last wait.
        var script = Enter + "wait 1.5\ndump won.json\ntap-at 270 500\nwait 1\ndump next.json\n";
        var run = GameRun.Run(box, Play(script, seed: 1, "tower.level_length=1")).AssertCleanExit();

        var won = run.DumpFile("won.json");
        // This win pays +0, which is why the balance checked below is still the seeded 25.
        Assert.Equal("+0", won.Get("WinPanel/GoldLine/Gold").Text);
        var prefs = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(6, PrefsFile.Int(prefs, "Level"));   // this run's win and the next level's one-platform win
        Assert.Equal(25, PrefsFile.Int(prefs, "_goldCount"));
        Assert.Equal(1, PrefsFile.Int(prefs, "First_Play"));
        Assert.Equal(2, run.Events.Count(e => e.Name == "Finish_Game_1"));
        // The stored level goes 4 to 5 with the first win and 5 to 6 with the second, and the
        // label follows it in the two dumps.
        Assert.Equal("5", won.Get("LastLevel").Text);
        Assert.Equal("6", run.DumpFile("next.json").Get("LastLevel").Text);
        Assert.Contains(run.LogLines, l => l.Contains("------------Game Win----------------"));
    }

    [Fact]
    public void Landing_on_an_obstacle_kills_the_ball_shows_an_interstitial_and_restarts_the_level()
    {
        // The first seed whose top platform carries an obstacle (the search is the same every run).
        int seed = 0;
        DumpedObject obstacle = null;
        // Tries seeds 1 to 12 and stops at the first hit. The seed is noted in the same pass as
        // the obstacle, so the two belong together when the loop ends.
        for (int candidate = 1; candidate <= 12 && obstacle == null; candidate++)
        {
            using var box = new Sandbox();
            var look = GameRun.Run(box, Play(Enter + "dump look.json\n", candidate)).AssertCleanExit();
            obstacle = FirstObstacleOnTop(look.DumpFile("look.json"));
            seed = candidate;
        }
        // If none of the twelve seeds has such an obstacle the test stops here, before the
        // position is read.
        Assert.NotNull(obstacle);

        using var box2 = new Sandbox();
        // The drag brings the obstacle under the ball. The first dump falls while the ad is up;
        // the ad's Close is tapped 4 seconds later, and the last dump shows the restarted level.
        var script = Enter + "wait 1\n" + DragUnderBall(obstacle.Position[0]) + "wait 1.3\ndump dead.json\nwait 4\ntap AdOverlay/Close\nwait 1\ndump again.json\n";
        var run = GameRun.Run(box2, Play(script, seed)).AssertCleanExit();

        var dead = run.DumpFile("dead.json");
        Assert.True(dead.Get("AdOverlay").Active);
        // Searches by path alone, so even an inactive ball would fail this: the dead one must be
        // gone from the scene until the restart brings one back.
        Assert.DoesNotContain(dead.Objects, o => o.Path == "Ball");
        var again = run.DumpFile("again.json");
        Assert.Equal("TowerDrop", again.Screen);
        Assert.True(again.Get("Ball").Active);
        Assert.True(again.Get("StartPanel").Active);
        Assert.Equal("", again.Get("GamePanel/Score").Text);
        // One start is logged on entering and one for the restart after the death.
        Assert.Equal(2, run.LogLines.Count(l => l.Contains("--------Start--------------")));
        Assert.Contains(run.Events, e => e.Name == "Show_Inter");
    }

    [Fact]
    public void A_colour_unlocked_by_a_rewarded_video_is_selected_and_kept()
    {
        using var box = new Sandbox();
        PrefsFile.Seed(box.DataDir, ("_goldCount", 20));
        // AdsReady comes before the shop so that a video can be shown when UnlockButton is tapped.
        // RightButton moves one colour on, which is why index 1 is found in the preferences at the
        // end.
        var script = Enter + Hub.AdsReady + "tap ShopButton\nwait 0.6\ntap RightButton\nwait 0.3\ndump locked.json\n"
            + "tap UnlockButton\n" + Hub.WatchToTheEnd + "dump unlocked.json\ntap SelectButton\nwait 0.6\ndump closed.json\n";
        var run = GameRun.Run(box, Play(script, seed: 1)).AssertCleanExit();

        var locked = run.DumpFile("locked.json");
        Assert.True(locked.Get("ShopPanel").Active);
        // Unlock and Select take each other's place: a locked colour offers the first, and after
        // the video the second is offered instead.
        Assert.True(locked.Get("UnlockButton").Active);
        Assert.False(locked.Get("SelectButton").Active);
        var unlocked = run.DumpFile("unlocked.json");
        Assert.False(unlocked.Get("UnlockButton").Active);
        Assert.True(unlocked.Get("SelectButton").Active);
        Assert.Equal("20", unlocked.Get("ShopPanel/Wallet/Gold").Text); // nothing was charged
        Assert.False(run.DumpFile("closed.json").Get("ShopPanel").Active);

        var prefs = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(1, PrefsFile.Int(prefs, "Unlocked Color1"));
        Assert.Equal(1, PrefsFile.Int(prefs, "Player Color"));
        Assert.Equal(20, PrefsFile.Int(prefs, "_goldCount"));
        // Single fails on a second purchase event as well as on a missing one.
        Assert.Equal("Buy Skin 1", run.Events.Single(e => e.Name == "Buy Skin").Values["Buy Skin"]);
        Assert.Equal(2, run.Events.Count(e => e.Name == "Enter_Shop"));
    }
}
