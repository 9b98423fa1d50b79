/*
 * Plays the hub through tap scripts to check both ways a locked game opens: paying its exact
 * price, or watching a video to its end when gold is short. Each test seeds prefs.db in a fresh
 * sandbox, runs the script to a clean exit, then compares the named dumps taken along the way with
 * the final dump, the events and the saved preferences. Seeding comes before the run and reading
 * after it, because both open the store that the game itself uses.
 */
namespace Kalvora.EndToEnd.Tests;

/// <summary>Buying a locked game with gold, or unlocking it with a watched video when gold is short.</summary>
public class HubUnlockTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ExactlyThePriceUnlocksTheGameOnTheSameScreenAndTheNextTapEntersIt(int game)
    {
        using var box = new Sandbox();
        int price = Hub.Prices[game];
        // Gold equals the price, the lowest amount that may buy: the purchase must go through and
        // leave exactly 0.
        PrefsFile.Seed(box.DataDir, ("_goldCount", price));

        var run = GameRun.Run(box, Hub.Run(
            $"frames 10\ntap GameButton{game}\nwait 1.5\ndump bought.json\ntap GameButton{game}\nwait 0.5\n")).AssertCleanExit();

        var bought = run.DumpFile("bought.json");
        Assert.Equal(Hub.Screen, bought.Screen);
        Assert.False(bought.Get($"GameButton{game}/Lock").Active, "the bought game is unlocked");
        // Games 2 to 4 are the ones with a lock here, so the two not bought must keep theirs.
        for (int other = 2; other <= 4; other++)
            if (other != game) Assert.True(bought.Get($"GameButton{other}/Lock").Active, $"game {other} stays locked");
        Assert.Equal(0, bought.Number("GoldText"));
        Assert.False(bought.Get("HintWindow").Active, "enough gold: no hint window");

        var prefs = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(0, PrefsFile.Int(prefs, "_goldCount"));
        Assert.Equal(1, PrefsFile.Int(prefs, $"GameButton{game}"));

        // Buying did not enter the game; the second tap did.
        Assert.NotEqual(Hub.Screen, run.Dump.Screen);
        // Comparing the whole filtered list, not just searching it, also rules out a second entry
        // or an entry into another game.
        Assert.Equal(new[] { $"Enter_Game_{game}" }, run.Events.Where(e => e.Name.StartsWith("Enter_Game_")).Select(e => e.Name));
    }

    [Fact]
    public void ShortGoldOpensTheHintWindowAndAWatchedVideoUnlocksTheLastGameThatOpenedIt()
    {
        using var box = new Sandbox();
        // One gold short of game 2, whose price is 300 (PersistenceTests sees 1000 fall to 700),
        // so the refusal is tested right at its edge.
        PrefsFile.Seed(box.DataDir, ("_goldCount", 299));

        // Game 2 opens the window first and game 3 second, so the final unlock shows which opener
        // the window remembers.
        var run = GameRun.Run(box, Hub.Run(
            "frames 10\n" +
            "tap GameButton2\nwait 0.3\ndump opened-by-2.json\n" +
            "tap CloseButton\nwait 0.3\ndump closed.json\n" +
            "tap GameButton3\nwait 0.3\ndump opened-by-3.json\n" +
            // Closed before its end, the video pays nothing and the window stays.
            "tap WatchButton\nwait 0.3\ntap " + Hub.AdOverlayClose + "\nwait 0.5\ndump closed-early.json\n" +
            "tap WatchButton\n" + Hub.WatchToTheEnd +
            "wait 1.5\ndump after.json\n")).AssertCleanExit();

        var opened = run.DumpFile("opened-by-2.json");
        Assert.True(opened.Get("HintWindow").Active, "short gold opens the hint window");
        Assert.Contains("RvUnlockButton", opened.Get("HintWindow").Components);
        Assert.True(opened.Get("GameButton2/Lock").Active);
        Assert.False(run.DumpFile("closed.json").Get("HintWindow").Active, "the close button hides the window");
        Assert.True(run.DumpFile("opened-by-3.json").Get("HintWindow").Active);

        var early = run.DumpFile("closed-early.json");
        Assert.True(early.Get("GameButton3/Lock").Active, "a video closed before its end unlocks nothing");
        Assert.True(early.Get("HintWindow").Active, "the hint window stays open after a video closed early");
        Assert.Null(early.Find(Hub.AdOverlay));

        var after = run.DumpFile("after.json");
        Assert.Equal(Hub.Screen, after.Screen);
        Assert.False(after.Get("GameButton3/Lock").Active, "the game that opened the window last is unlocked");
        Assert.True(after.Get("GameButton2/Lock").Active, "the earlier opener stays locked");
        Assert.True(after.Get("GameButton4/Lock").Active);
        Assert.False(after.Get("HintWindow").Active, "the reward closes the hint window");
        // The video replaces the payment, so the 299 gold stays untouched on screen and in the
        // store.
        Assert.Equal(299, after.Number("GoldText"));

        var prefs = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(299, PrefsFile.Int(prefs, "_goldCount"));
        Assert.Equal(1, PrefsFile.Int(prefs, "GameButton3"));
        // Int gives null for a key that is absent or not an integer, so nothing was saved as an
        // unlock for game 2.
        Assert.Null(PrefsFile.Int(prefs, "GameButton2"));
        Assert.Contains(run.Events, e => e.Name == "Show_RV");
    }
}
