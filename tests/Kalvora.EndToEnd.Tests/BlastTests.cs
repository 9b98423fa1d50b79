/*
 * Plays the block-blast game in scripted runs and checks the scene dumps and the stored
 * preferences afterwards. One test taps the board itself with SweepLevelOne; the winning and the
 * buying test leave the moves to the game's own autoplay, switched on by a setting. Tests that
 * need another level file edit it in a private copy of the build and start that copy's
 * Kalvora.dll. Random seeds are fixed wherever moves are played.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kalvora.EndToEnd.Tests;

/// <summary>The block-blast game played in a real window: from the hub onto the board, taps, a won level, bad level files.</summary>
public class BlastTests
{
    // Level 1 is 5 x 6 cells of 86 pixels, its board centred 40 pixels below the middle of the view.
    static string SweepLevelOne(float waitEach)
    {
        var sb = new StringBuilder();
        // Taps the 30 cell centres row by row: x runs from 270 - 172 = 98 to 442, y from 520 - 215
        // = 305 to 735. The sweep does not look at the board, so some taps may find no group; its
        // caller only asks for some score and some moves spent.
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 5; x++)
                sb.Append(FormattableString.Invariant($"tap-at {270 + (x - 2) * 86} {520 + (y - 2.5f) * 86}\nwait {waitEach}\n"));
        return sb.ToString();
    }

    [Fact]
    public void FromTheHubLevelOneStartsAndTappingGroupsSpendsMovesAndScores()
    {
        using var box = new Sandbox();
        // The fourth card's key is stored as 1 before the start, so that the script's tap can open
        // the game from the hub.
        PrefsFile.Seed(box.DataDir, ("GameButton4", 1));
        var script = "frames 10\ntap GameButton4\nwait 0.8\ndump home.json\ntap PlayButton\nwait 0.8\ndump levels.json\n"
            + "tap LevelButton1\nwait 0.6\ndump start.json\ntap PlayButton\nwait 1\ndump goals.json\ntap GoButton\nwait 0.5\ndump board.json\n"
            + SweepLevelOne(0.8f);
        var options = Hub.Run(script);
        options.ExtraArguments = new[] { "--seed", "5" };
        options.Timeout = TimeSpan.FromSeconds(240);
        var run = GameRun.Run(box, options).AssertCleanExit();

        var home = run.DumpFile("home.json");
        Assert.Equal("BlastHome", home.Screen);
        Assert.Contains(home.Texts, t => t.Active && t.Text == "Block Blast");
        Assert.Equal("BlastLevelSelect", run.DumpFile("levels.json").Screen);
        Assert.True(run.DumpFile("levels.json").Get("LevelScene").Active);
        Assert.Contains(run.DumpFile("start.json").Texts, t => t.Active && t.Text == "Level 1");

        var board = run.DumpFile("board.json");
        Assert.Equal("BlastGame", board.Screen);
        Assert.True(board.Get("GameScene").Active);
        Assert.Equal(12, board.Number("Hud/LimitText"));
        Assert.Equal(0, board.Number("Hud/ScoreText"));

        // The last dump is made after the whole sweep, so it is compared with board.json: 12 moves
        // and a score of 0 at the beginning.
        var end = run.Dump;
        Assert.True(end.Number("Hud/ScoreText") > 0, run.Describe());
        Assert.True(end.Number("Hud/LimitText") < 12, run.Describe());
    }

    [Fact]
    public void TheLevelCheckerPlaysLevelOneToTheWinPopupAndTheResultIsKept()
    {
        using var box = new Sandbox();
        var options = new GameOptions { Scene = "BlastGame", Script = "wait 40\n", Timeout = TimeSpan.FromSeconds(240) };
        // Autoplay stands in for taps, so the script is only one long wait that must outlast the
        // level. The ad settings cut the network's start and loading times short.
        options.Set("blast.autoplay=true").Set("blast.level=1").Set("ads.init_seconds=0").Set("ads.load_seconds=0.1");
        options.ExtraArguments = new[] { "--seed", "2" };
        var run = GameRun.Run(box, options).AssertCleanExit();

        var win = run.Dump.Get("WinPopup");
        Assert.True(win.Active, run.Describe());
        Assert.Contains(run.Dump.Texts, t => t.Active && t.Text == "Level complete!");
        var prefs = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(2, PrefsFile.Int(prefs, "next_level"));
        // A missing key becomes 0, which lies outside 1 to 3 and fails. In the next check a
        // missing score fails as well, because null >= 250 is false.
        Assert.InRange(PrefsFile.Int(prefs, "level_stars_1") ?? 0, 1, 3);
        Assert.True(PrefsFile.Int(prefs, "level_score_1") >= 250);
        // The level's score must also be stored as the score of the game as a whole.
        Assert.Equal(PrefsFile.Int(prefs, "level_score_1"), PrefsFile.Int(prefs, "_game4Score"));
    }

    [Theory]
    [InlineData("{ \"id\": 1, \"width\": 5,", "not valid JSON")]
    [InlineData(null, "BombTile")]
    public void ABadLevelFileShowsTheAlertNamingTheLevelAndTheLevelSelectStaysUsable(string text, string detail)
    {
        using var box = new Sandbox();
        var game = BadInputTests.CopyOfTheBuild(box);
        var file = Path.Combine(game, "assets", "Levels", "1.json");
        // With a text given, that cut-off JSON becomes the file. With null, the real file stays
        // valid JSON but gets a tile type named BombTile, which the alert must mention. Replace
        // changes nothing when its pattern is absent, so a new layout of the level file can leave
        // the level playable and make the test fail at the alert.
        File.WriteAllText(file, text ?? File.ReadAllText(file).Replace("\"BoosterTile\"", "\"BombTile\"").Replace("\"BlockTile\", \"type\": 6, \"blockerType\": 0}", "\"BombTile\", \"type\": 6, \"blockerType\": 0}"));
        var script = "frames 10\ntap LevelButton1\nwait 0.6\ndump alert.json\ntap OkButton\nwait 0.5\ntap LevelButton1\nwait 0.6\n";
        var run = GameRun.Run(box, new GameOptions { GameDll = Path.Combine(game, "Kalvora.dll"), Scene = "BlastLevelSelect", Script = script }).AssertCleanExit();

        var alert = run.DumpFile("alert.json");
        Assert.True(alert.Get("AlertPopup").Active);
        var message = alert.Get("AlertPopup/Text").Text;
        Assert.Contains("Level 1", message);
        Assert.Contains(detail, message);
        Assert.Equal("BlastLevelSelect", run.Dump.Screen);
        // The script closes the first alert and presses the level again, so an active popup in the
        // final dump belongs to the second press.
        Assert.True(run.Dump.Get("AlertPopup").Active, "the second press is answered too");
    }
    [Fact]
    public void BuyingMovesWhenTheyRunOutFliesTheCoinsToTheMovesAndPlayGoesOn()
    {
        using var box = new Sandbox();
        var game = BadInputTests.CopyOfTheBuild(box);
        var file = Path.Combine(game, "assets", "Levels", "1.json");
        // One move instead of 12 brings the offer up almost at once. The text must match the level
        // file exactly; otherwise the limit stays at 12.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"limit\": 12", "\"limit\": 1"));
        PrefsFile.Seed(box.DataDir, ("_goldCount", 500));
        // The checker spends the one move; the offer opens; Play buys five more.
        var script = "wait 6\ndump offer.json\ntap PlayButton\nframes 8\ndump burst.json\nframes 12\ndump flying.json\nwait 1.5\n";
        var options = new GameOptions { GameDll = Path.Combine(game, "Kalvora.dll"), Scene = "BlastGame", Script = script, Timeout = TimeSpan.FromSeconds(240) };
        options.Set("blast.autoplay=true").Set("blast.level=1");
        options.ExtraArguments = new[] { "--seed", "4" };
        var run = GameRun.Run(box, options).AssertCleanExit();

        var offer = run.DumpFile("offer.json");
        Assert.True(offer.Get("NoMovesOrTimePopup").Active, run.Describe());
        Assert.Equal(0, offer.Number("Hud/LimitText"));

        // Coins burst out of the price and head for the moves panel, above everything else.
        var burst = run.DumpFile("burst.json");
        var flying = run.DumpFile("flying.json");
        Assert.Equal(8, burst.Named("FlyingCoin").Count(c => c.Active));
        var panel = Centre(flying.Get("Hud/LimitPanel"));
        // Average throws on an empty sequence, so both dumps must still hold active coins. Both
        // distances are measured to the panel's place in flying.json.
        float Distance(SceneDumpView d) => d.Named("FlyingCoin").Where(c => c.Active).Average(c => Vector2.Distance(Centre(c), panel));
        Assert.True(Distance(flying) < Distance(burst), $"coins at {Distance(burst):0} then {Distance(flying):0} pixels from the moves");

        // They have landed and are put away; the gold is spent and the moves are back.
        var end = run.Dump;
        Assert.DoesNotContain(end.Named("FlyingCoin"), c => c.Active);
        // A popup that is gone from the scene and one that is merely inactive both count as
        // closed.
        Assert.False(end.Find("NoMovesOrTimePopup")?.Active ?? false);
        Assert.Equal(500 - 60, PrefsFile.Int(PrefsFile.ReadAll(box.DataDir), "_goldCount"));
        // Not exactly 5, because autoplay goes on after the purchase and may already have spent
        // some of the new moves.
        Assert.InRange(end.Number("Hud/LimitText"), 1, 5);
    }

    /// <summary>
    /// Rect is left, top, width and height: {10, 20, 100, 40} has its centre at (60, 40).
    /// </summary>
    static Vector2 Centre(DumpedObject o) => new(o.Rect[0] + o.Rect[2] / 2, o.Rect[1] + o.Rect[3] / 2);
}
