/*
 * Drives the puzzle hub's pages in a real run of the game and checks what the player sees and what
 * is saved. Each test seeds the preference store in a fresh sandbox, runs a script of taps, waits
 * and dumps through GameRun, then reads the named scene dumps and lastly the store. Seeding has to
 * come before the run, since the game process reads that same data directory. The dump names in a
 * script and the names passed to DumpFile must match, and the waits decide which moment of an
 * animation a dump catches.
 */
using Kalvora.Platform.Store;

namespace Kalvora.EndToEnd.Tests;

/// <summary>The puzzle hub's meta pages: claims with flying gems, the daily login dialog, and the sunset skin.</summary>
public class PuzzlePagesTests
{
    const string PuzzleHub = "MainScene";

    static GameOptions PagesRun(string script)
    {
        // Hub.Run builds the usual session and the scene is then replaced, so these runs begin on
        // the puzzle hub.
        var options = Hub.Run(script);
        options.Scene = PuzzleHub;
        return options;
    }

    /// <summary>
    /// Writes string preferences straight into the store the game will open; PrefsFile.Seed does
    /// the same job for the integer ones here. Creating the directory is harmless when it exists,
    /// and the store is disposed on return, before the game starts.
    /// </summary>
    static void SeedText(string dataDir, params (string Key, string Value)[] values)
    {
        Directory.CreateDirectory(dataDir);
        using var store = new SqlitePreferenceStore(PrefsFile.PathIn(dataDir));
        foreach (var (key, value) in values) store.Set(key, PrefValue.OfString(value));
    }

    /// <summary>
    /// Gives null both for a missing key and for a value of another kind, so a comparison with an
    /// expected string fails in either case instead of throwing.
    /// </summary>
    static string Text(Dictionary<string, PrefValue> all, string key) =>
        all.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text : null;

    [Fact]
    public void ClaimingAFinishedTaskAndAnAchievementRaisesTheDiamondsWithFlyingGems()
    {
        using var box = new Sandbox();
        // Starting from zero makes the later balances pure rewards: 20 after the task, 40 after
        // the achievement as well.
        PrefsFile.Seed(box.DataDir, ("_goldCount", 0));
        // Task 100105 (watch 3 videos) done; the level chain's first stage (5) reached.
        SeedText(box.DataDir, ("LocalData_Task_100105", "-1,3,100105,-2"), ("LocalData_Achive_1", "1,5,100101,-2"));
        // Each claim is dumped twice: 12 frames after the tap, while the gems are in flight, and
        // again after 2.5 seconds, when they are gone and the total is settled. The task page must
        // be closed before AchieveButton is tapped.
        var script = "frames 30\ntap TaskButton\nwait 1\ndump task-before.json\ntap TaskItem4/button\nframes 12\ndump task-fly.json\nscreenshot task-fly.png\n"
            + "wait 2.5\ndump task-after.json\ntap ReturnButton\nwait 0.5\ntap AchieveButton\nwait 1\ntap AchiveItem1/btn_get\nframes 12\ndump achive-fly.json\n"
            + "wait 2.5\ndump achive-after.json\ntap CancelButton\nwait 0.5\n";

        var run = GameRun.Run(box, PagesRun(script)).AssertCleanExit();

        var before = run.DumpFile("task-before.json");
        Assert.Equal("Claim", before.Get("TaskItem4/button/txt").Text);
        Assert.Equal("3/3", before.Get("TaskItem4/Track/Count").Text);
        Assert.True(before.Get("TaskButton/RedDot").Active);
        Assert.Contains(run.DumpFile("task-fly.json").Named("eff_gem"), g => g.Active);
        var afterTask = run.DumpFile("task-after.json");
        Assert.Equal(20, afterTask.Number("txt_diamond"));
        Assert.Equal("Done", afterTask.Get("TaskItem4/button/txt").Text);
        Assert.False(afterTask.Get("TaskButton/RedDot").Active);
        Assert.DoesNotContain(afterTask.Named("eff_gem"), g => g.Active);

        Assert.Contains(run.DumpFile("achive-fly.json").Named("eff_gem"), g => g.Active);
        var afterAchive = run.DumpFile("achive-after.json");
        Assert.Equal(40, afterAchive.Number("txt_diamond"));
        // The progress of 5 is kept while the target moves to the next stage, so the same row now
        // reads 5/10.
        Assert.Equal("5/10", afterAchive.Get("AchiveItem1/Track/Count").Text);
        Assert.True(afterAchive.Get("confirm02").Active, "the video bonus is offered");

        var store = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(40, PrefsFile.Int(store, "_goldCount"));
        // The claim is visible in the saved text: the task's last field goes from -2 to -3. The
        // achievement's third field moves on from 100101 to 100102, and its last field from -2 to
        // -1.
        Assert.Equal("-1,3,100105,-3", Text(store, "LocalData_Task_100105"));
        Assert.Equal("1,5,100102,-1", Text(store, "LocalData_Achive_1"));
    }

    [Fact]
    public void OnTheSecondCalendarDayTheLoginDialogOpensByItselfIgnoresTheBackKeyAndItsClaimPays()
    {
        using var box = new Sandbox();
        // The invariant culture keeps the digits and the calendar of the date independent of the
        // machine's locale. With both keys set to yesterday, today counts as the second day.
        var yesterday = DateTime.Now.AddDays(-1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        PrefsFile.Seed(box.DataDir, ("_goldCount", 0));
        SeedText(box.DataDir, ("LocalData_InitTime", yesterday), ("LocalData_Timer", yesterday));
        // Nothing here taps ActivityButton: the dialog must already be open after 40 frames.
        // Escape is sent before the claim, m_button then closes the award, and CloseButton closes
        // the login dialog last.
        var script = "frames 40\ndump opened.json\nscreenshot login.png\nkey Escape\nwait 0.5\ndump back.json\n"
            + "tap Day1/button\nwait 2.5\ndump claimed.json\nscreenshot award.png\ntap m_button\nwait 0.5\ndump after.json\ntap CloseButton\nwait 0.5\n";

        var run = GameRun.Run(box, PagesRun(script)).AssertCleanExit();

        var opened = run.DumpFile("opened.json");
        Assert.True(opened.Get("Dialogs/activity").Active);
        Assert.Equal("Claim", opened.Get("Day1/button/txt").Text);
        Assert.True(opened.Get("ActivityButton/RedDot").Active);
        Assert.True(run.DumpFile("back.json").Get("Dialogs/activity").Active, "the back key leaves the login dialog open");
        var claimed = run.DumpFile("claimed.json");
        Assert.Equal(10, claimed.Number("txt_diamond"));
        Assert.Equal("+10", claimed.Get("activityAward/Reward/m_txt_awards").Text);
        Assert.Equal("Day 1", claimed.Get("activityAward/m_txt_day").Text);
        var after = run.DumpFile("after.json");
        Assert.Equal("Claimed", after.Get("Day1/button/txt").Text);
        Assert.True(after.Get("Day1/img_finish").Active);
        Assert.False(after.Get("ActivityButton/RedDot").Active);
        // Looked up in the run's own dump instead of a scripted one, because CloseButton is tapped
        // after after.json has been written.
        Assert.Null(run.Dump.Find("Dialogs/activity"));
        var store = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(10, PrefsFile.Int(store, "_goldCount"));
        // Claiming day 1 changes the first of the seven fields and leaves the other six at 0.
        Assert.Equal("2,0,0,0,0,0,0", Text(store, "LocalData_SignData"));
    }

    [Fact]
    public void BuyingTheSunsetSkinRepaintsTheHubThePagesAndTheBoards()
    {
        using var box = new Sandbox();
        // Exactly the price that unlock.json shows, so the purchase must succeed and leave a
        // balance of 0.
        PrefsFile.Seed(box.DataDir, ("_goldCount", 300));
        // The skin is bought on its page, and the three later screenshots show the hub, the task
        // page and a board, which proves the new look reaches beyond the page it was bought on.
        var script = "frames 30\ntap SkinButton\nwait 1\ndump skins.json\ntap SkinItem2\nwait 0.6\ndump unlock.json\ntap BuyButton\nwait 1\n"
            + "dump bought.json\nscreenshot skin-page.png\ntap ReturnButton\nwait 1\nscreenshot hub.png\ndump hub.json\n"
            + "tap TaskButton\nwait 1\nscreenshot task.png\ntap ReturnButton\nwait 0.5\ntap StartButton\nwait 1.5\nscreenshot board.png\n";

        var run = GameRun.Run(box, PagesRun(script)).AssertCleanExit();

        var skins = run.DumpFile("skins.json");
        Assert.Equal("In use", skins.Get("SkinItem1/img_status/txt").Text);
        Assert.Equal("Locked", skins.Get("SkinItem2/img_status/txt").Text);
        Assert.Equal("300", run.DumpFile("unlock.json").Get("skinBuy/PricePill/m_skinPrice").Text);
        var bought = run.DumpFile("bought.json");
        Assert.Equal("Owned", bought.Get("SkinItem1/img_status/txt").Text);
        Assert.Equal("In use", bought.Get("SkinItem2/img_status/txt").Text);
        Assert.Equal(0, bought.Number("txt_diamond"));
        var store = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(0, PrefsFile.Int(store, "_goldCount"));
        Assert.Equal(2, PrefsFile.Int(store, "LocalData_SkinID"));
        Assert.Equal("0,0", Text(store, "LocalData_SkinData"));

        // The hub's sky is the sunset's: warm at the top, not the blue of the first skin.
        var (r, g, b, _) = Png.Load(box.Work("hub.png")).Pixel(125, 170);
        // Comparing red with blue tests for a warm colour without tying the test to an exact
        // shade; a failure prints the channels it found.
        Assert.True(r > b, $"hub backdrop ({r},{g},{b}) is not warm");
        var (tr, _, tb, _) = Png.Load(box.Work("task.png")).Pixel(20, 930);
        Assert.True(tr > tb, $"task page backdrop ({tr},{tb}) is not warm");
        // Over a game the hub's sky shows round the top bar.
        var (br, _, bb, _) = Png.Load(box.Work("board.png")).Pixel(170, 105);
        Assert.True(br > bb, $"the sky over the board ({br},{bb}) is not warm");
    }
}
