/*
 * Plays the puzzle from scripts of timed taps and drags and reads the outcome from scene dumps
 * taken on the way, from the final dump and from the store. A test first seeds the store to choose
 * where play begins: an empty one leads to the tutorial, LocalData_guide_game01 skips it, and
 * LocalData_guide_game0102 skips the guided first move as well. A saved board, numbers and score
 * then let a test start one move before the event it is about. Seeding must be finished before the
 * game starts, since both use the same store.
 */
using Kalvora.Platform.Store;

namespace Kalvora.EndToEnd.Tests;

/// <summary>The drag number puzzle played in the real game: its tutorial, the guided first game and a game's end.</summary>
public class DragMergeTests
{
    const string Scene = "MainScene";

    // Drops aim with the number, which rides 100 units above the finger: the finger lets go below the cell.
    const string TutorialCell0 = "144,640", TutorialCell1 = "270,640", TutorialCell2 = "396,640";
    /// <summary>
    /// Cells are numbered along rows of five, so 12 = 2 * 5 + 2 is the middle cell of the board.
    /// </summary>
    const string BoardCell12 = "270,618";

    /// <summary>
    /// Writes string values through the game's own store class, next to the integers from
    /// PrefsFile.Seed, whose keys stay in place. The store is disposed on return, so it is closed
    /// by the time the game opens it.
    /// </summary>
    static void SeedText(string dataDir, params (string Key, string Value)[] values)
    {
        Directory.CreateDirectory(dataDir);
        using var store = new SqlitePreferenceStore(PrefsFile.PathIn(dataDir));
        foreach (var (key, value) in values) store.Set(key, PrefValue.OfString(value));
    }

    /// <summary>
    /// Each cell view shows its number in a child named txt_number. The path may be shortened to
    /// its last parts, such as "Cell0", as the dump looks objects up by the end of their path.
    /// </summary>
    static string CellText(SceneDumpView dump, string path) => dump.Get(path + "/txt_number").Text;

    [Fact]
    public void TheTutorialTeachesAddingMergingAndSubtractingThenOpensTheGame()
    {
        using var box = new Sandbox();
        // The first drop goes to Cell0 while the step asks for Cell1, so it must be refused. Each
        // later drop takes the number then in Life0, and the wait behind it gives the tutorial
        // time to move on before the next dump or drag; a shorter wait could catch a step half
        // done.
        var script = $"""
            frames 150
            tap StartButton
            wait 1.5
            drag Life0 {TutorialCell0} 0.3
            wait 0.5
            dump wrong.json
            drag Life0 {TutorialCell1} 0.3
            wait 2
            dump step3.json
            drag Life0 {TutorialCell0} 0.3
            wait 2
            drag Life0 {TutorialCell2} 0.3
            wait 2.2
            dump step6.json
            drag Life0 {TutorialCell1} 0.3
            wait 2.2
            dump step8.json
            drag Life0 {TutorialCell1} 0.3
            wait 2.2
            drag Life0 {TutorialCell1} 0.3
            wait 2.5
            dump closing.json
            screenshot closing.png
            tap confirm/ConfirmButton
            wait 1.5
            """;

        var run = GameRun.Run(box, new GameOptions { Script = script, Scene = Scene }).AssertCleanExit();

        var wrong = run.DumpFile("wrong.json");
        Assert.Equal("1", CellText(wrong, "gameBox/Cell1"));
        Assert.True(wrong.Get("bloodBox/Life0").Active);               // the number went back to its slot
        // The accepted drop added its 1 to the 1 in Cell1, which makes 2 while both neighbours
        // stay at 1.
        var step3 = run.DumpFile("step3.json");
        Assert.Equal(new[] { "1", "2", "1" }, new[] { "Cell0", "Cell1", "Cell2" }.Select(c => CellText(step3, "gameBox/" + c)));
        Assert.Contains("Turn this 1 into a 2", step3.Get("m_tips01").Text);
        // A fresh board has been laid out for the merging step; by step8.json its middle cell has
        // become a 4.
        var step6 = run.DumpFile("step6.json");
        Assert.Equal(new[] { "3", "1", "3" }, new[] { "Cell0", "Cell1", "Cell2" }.Select(c => CellText(step6, "gameBox/" + c)));
        Assert.Contains("merge into one higher number", step6.Get("m_tips01").Text);
        var step8 = run.DumpFile("step8.json");
        Assert.Equal("4", CellText(step8, "gameBox/Cell1"));
        Assert.Contains("Negative numbers subtract", step8.Get("m_mask/txt").Text);
        // The number offered is now negative: the drops that follow lower the cell they land on.
        Assert.Equal("-1", step8.Get("bloodBox/Life0/txt_number").Text);
        var closing = run.DumpFile("closing.json");
        Assert.Equal(new[] { "2", "3", "2" }, new[] { "Cell0", "Cell1", "Cell2" }.Select(c => CellText(closing, "gameBox/" + c)));
        Assert.Contains(closing.Texts, t => t.Active && t.Text.Contains("You know all the rules"));

        Assert.True(run.Dump.Get("G001/gameBox").Active);               // the game itself, on the guide board
        Assert.Equal("4", CellText(run.Dump, "Cell0"));
        // The flag that marks the tutorial as done. The test on leaving early checks that it stays
        // unset when the player walks out.
        Assert.Equal(1, PrefsFile.Int(PrefsFile.ReadAll(box.DataDir), "LocalData_guide_game01"));
    }

    [Fact]
    public void TheCollectionsFirstCardOpensTheTutorialThenTheGame()
    {
        using var box = new Sandbox();
        var script = """
            frames 150
            tap StartButton
            wait 1.5
            dump tutorial.json
            tap m_btn_skip
            wait 1.5
            """;

        var run = GameRun.Run(box, new GameOptions { Script = script, Scene = "MainScene" }).AssertCleanExit();

        var tutorial = run.DumpFile("tutorial.json");
        Assert.True(tutorial.Get("G00103/gameBox/Cell1").Active);
        Assert.Contains("Drag the number onto a cell", tutorial.Get("m_tips01").Text);
        Assert.True(run.Dump.Get("content/G001/gameBox").Active);
        // Five rows of five cells. The path filter counts only those of the game's own panel, not
        // cells of another panel in the scene.
        Assert.Equal(25, run.Dump.Objects.Count(o => o.Active && o.Has("G1Block") && o.Path.Contains("G001/")));
        // Skipping counts as finishing: it stores the same flag as playing the tutorial to its
        // end.
        Assert.Equal(1, PrefsFile.Int(PrefsFile.ReadAll(box.DataDir), "LocalData_guide_game01"));
    }

    [Fact]
    public void LeavingTheTutorialEarlyShowsItAgainNextTime()
    {
        using var box = new Sandbox();
        // Both ways out run on the same sandbox, so the second round also depends on the first
        // having stored nothing: with the flag set, StartButton would open the game and not the
        // tutorial.
        foreach (var leave in new[] { "key Escape", "tap m_btn_return" })
        {
            var left = GameRun.Run(box, new GameOptions { Script = $"frames 150\ntap StartButton\nwait 1.5\n{leave}\nwait 1", Scene = Scene }).AssertCleanExit();
            // Find returns null for an object that is not there, while the Get calls below are for
            // objects that must exist.
            Assert.Null(left.Dump.Find("G00103/m_btn_skip"));
            Assert.True(left.Dump.Get("gamelist/StartButton").Active);
            Assert.DoesNotContain(left.Dump.Objects, o => o.Active && o.Name == "confirm");   // no quit question on the way out
            Assert.Null(PrefsFile.Int(PrefsFile.ReadAll(box.DataDir), "LocalData_guide_game01"));
        }

        var again = GameRun.Run(box, new GameOptions { Script = "frames 150\ntap StartButton\nwait 1.5", Scene = Scene }).AssertCleanExit();
        Assert.True(again.Dump.Get("G00103/m_btn_skip").Active);
    }

    [Fact]
    public void TheFirstGamesFirstOneOnCell12MergesSixTwos()
    {
        using var box = new Sandbox();
        // Only the tutorial is marked as done, so the game opens with its guided first move, which
        // needs LocalData_guide_game0102 to be unset.
        PrefsFile.Seed(box.DataDir, ("LocalData_guide_game01", 1));
        var script = $"""
            frames 150
            tap StartButton
            wait 1.5
            dump guide.json
            drag Life0 {BoardCell12} 0.3
            wait 0.25
            dump merge.json
            screenshot merge.png
            wait 6
            """;

        // A fixed seed, so that the numbers drawn during the game are the same in each run.
        var run = GameRun.Run(box, new GameOptions { Script = script, Scene = Scene, ExtraArguments = new[] { "--seed", "5" } }).AssertCleanExit();

        var guide = run.DumpFile("guide.json");
        Assert.True(guide.Get("G001/m_mask").Active);
        Assert.EndsWith("G001/m_mask/Cell12", guide.Get("Cell12").Path);   // lifted above the guide's overlay
        // Taken a quarter of a second after the drop, while the floating "+20" texts are still on
        // screen; a later dump could miss them.
        var merge = run.DumpFile("merge.json");
        Assert.Equal(5, merge.Objects.Count(o => o.Active && o.Text == "+20"));   // five 2s merged into the sixth
        Assert.False(merge.Get("G001/m_mask").Active);
        var prefs = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(1, PrefsFile.Int(prefs, "LocalData_guide_game0102"));
        // Five times 20 gives the 100. It is a lower bound because merges that follow the first
        // may add more before the final dump.
        Assert.True(run.Dump.Number("txt_score") >= 100);
    }

    [Fact]
    public void AGameOverCountsDownOnTheReviveDialogThenTheResultSellsARevive()
    {
        using var box = new Sandbox();
        // Both guides are marked as done and a game is marked as under way, so StartButton is not
        // needed: the script taps the restored board directly.
        PrefsFile.Seed(box.DataDir, ("LocalData_guide_game01", 1), ("LocalData_guide_game0102", 1), ("LocalData_GameId", 1), ("_goldCount", 1000));
        // No two equal neighbours, one number left: placing it ends the game.
        var board = string.Join(",", Enumerable.Range(0, 25).Select(i => (i % 5 + 2 * (i / 5)) % 5 + 1));
        // The formula gives rows 1 2 3 4 5, then 3 4 5 1 2, then 5 1 2 3 4 and so on: neighbours
        // in a row differ by 1 and those in a column by 2, counted modulo 5, so none are equal.
        // Cell24 holds (4 + 2 * 4) % 5 + 1 = 3, and the last number, 1, makes it 4 beside 2 and 1.
        // Nothing merges, no number is left and the game is over.
        SeedText(box.DataDir, ("LocalData_OldGame", board), ("LocalData_OldLife", "1,0,0,0,0"), ("LocalData_OldScore", "1230,0,0"));
        // The game over asks for an interstitial first; it is closed as soon as it allows.
        var script = """
            frames 150
            tap Cell24
            wait 1
            tap AdOverlay/Close
            wait 0.5
            dump revive.json
            screenshot revive.png
            wait 9
            dump result.json
            screenshot result.png
            tap DiamondButton
            wait 1
            dump revived.json
            """;

        // The ad must be loaded and ready to close within the one second the script waits before
        // tapping AdOverlay/Close, so all its delays are set well below that.
        var options = new GameOptions { Script = script, Scene = Scene }
            .Set("ads.init_seconds=0").Set("ads.load_seconds=0.1").Set("ads.interstitial_seconds=0.5");
        var run = GameRun.Run(box, options).AssertCleanExit();

        var revive = run.DumpFile("revive.json");
        Assert.True(revive.Get("finish/m_btn_continue").Active);
        Assert.Equal("5", revive.Get("finish/holder/Cell12/txt_number").Text);   // the highest number on the board
        var result = run.DumpFile("result.json");
        // Nothing was tapped during the nine seconds, so the countdown ran out by itself and the
        // result dialog took the place of the revive dialog.
        Assert.Null(result.Find("finish"));
        // The stored 1230 unchanged, shown with a thousands separator: a placement without a merge
        // scores nothing.
        Assert.Equal("1,230", result.Get("G00102/m_txt_score_value").Text);
        Assert.Equal("100", result.Get("G00102/m_txt_needGEM").Text);
        var revived = run.DumpFile("revived.json");
        Assert.Null(revived.Find("G00102"));
        // The saved game had a single number left; the revive fills all five slots again.
        Assert.Equal(5, revived.Objects.Count(o => o.Active && o.Name.StartsWith("Life", StringComparison.Ordinal) && o.Path.Contains("bloodBox")));
        var prefs = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(900, PrefsFile.Int(prefs, "_goldCount"));
        Assert.Equal(1, PrefsFile.Int(prefs, "LocalData_GameId"));
        Assert.Contains(run.Events, e => e.Name == "Finish_Game_3");
    }

    [Fact]
    public void PaidRevivesOnTheResultDialogCost100Then200Then400()
    {
        using var box = new Sandbox();
        // 1000 covers the three prices, 100 + 200 + 400 = 700, and leaves the 300 checked at the
        // end.
        PrefsFile.Seed(box.DataDir, ("LocalData_guide_game01", 1), ("LocalData_guide_game0102", 1), ("LocalData_GameId", 1), ("_goldCount", 1000));
        // No two equal neighbours, and the top right corner's two neighbours differ: numbers placed there never
        // merge, so each revive's five numbers end the game again.
        var board = string.Join(",", Enumerable.Range(0, 25).Select(i => (i % 5 + 2 * (i / 5)) % 5 + 1));
        // The corner's neighbours hold 2 and 1, so whatever the corner grows to, it can equal only
        // one of them at a time, and neither has an equal neighbour further on.
        SeedText(box.DataDir, ("LocalData_OldGame", board), ("LocalData_OldLife", "1,0,0,0,0"), ("LocalData_OldScore", "1230,0,0"));
        var script = new System.Text.StringBuilder("frames 150\ntap Cell24\nwait 1\n");
        // Each round takes the game from a game over to a paid revive. The tap on Cell24 in the
        // opening lines causes the first game over, and the five taps at the end of a round cause
        // the next.
        for (int round = 1; round <= 3; round++)
        {
            // The game over's interstitial, then the revive dialog declined (its button shows after two seconds).
            script.Append($"tap AdOverlay/Close\nwait 2.5\ntap m_btn_no\nwait 1.5\ndump result{round}.json\n");
            script.Append($"tap DiamondButton\nwait 1.5\ndump revived{round}.json\n");
            // The last round stops after its revive, so the run ends with the game still open and
            // no fourth game over.
            if (round == 3) break;
            // One tap for each of the five numbers the revive handed out; the pause lets a number
            // settle before the next is placed.
            for (int n = 0; n < 5; n++) script.Append("tap Cell24\nwait 1.2\n");
        }
        script.Append("screenshot revived.png\n");

        var options = new GameOptions { Script = script.ToString(), Scene = Scene, ExtraArguments = new[] { "--seed", "1" } }
            .Set("ads.init_seconds=0").Set("ads.load_seconds=0.1").Set("ads.interstitial_seconds=0.5");
        var run = GameRun.Run(box, options).AssertCleanExit();

        const string Wallet = "TopBar/DiamondPill/txt_diamond";
        // Each price is twice the one before, and each round starts with the amount the last one
        // left: 1,000 - 100 = 900, 900 - 200 = 700, 700 - 400 = 300.
        var rounds = new (string Price, string Before, string After)[] { ("100", "1,000", "900"), ("200", "900", "700"), ("400", "700", "300") };
        for (int round = 1; round <= 3; round++)
        {
            // Rounds count from 1, as in the dump names, while the array counts from 0.
            var (price, before, after) = rounds[round - 1];
            var result = run.DumpFile($"result{round}.json");
            Assert.Equal(price, result.Get("G00102/DiamondButton/price/m_txt_needGEM").Text);
            Assert.Equal(before, result.Get(Wallet).Text);
            var revived = run.DumpFile($"revived{round}.json");
            Assert.Null(revived.Find("G00102"));
            Assert.Equal(after, revived.Get(Wallet).Text);
            Assert.Equal(5, revived.Objects.Count(o => o.Active && o.Name.StartsWith("Life", StringComparison.Ordinal) && o.Path.Contains("bloodBox")));
        }
        var prefs = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(300, PrefsFile.Int(prefs, "_goldCount"));
        Assert.Equal(1, PrefsFile.Int(prefs, "LocalData_GameId"));    // the game goes on after each revive
    }

    /// <summary>
    /// Cells 4, 9, 14, 19 and 24 form one column holding 18, 18, 17, 19, 19. The 1 placed on Cell14
    /// turns its 17 into 18, the three 18s merge into a 19 there, and that 19 joins the two others
    /// to make 20. So two new highest numbers come up in one cascade, each with its own popup.
    /// </summary>
    [Fact]
    public void ANewHighestNumberPopsUpInFrontOfTheCascadeThenGoes()
    {
        using var box = new Sandbox();
        PrefsFile.Seed(box.DataDir, ("LocalData_guide_game01", 1), ("LocalData_guide_game0102", 1), ("LocalData_GameId", 1), ("LocalData_Lv", 120));
        // Ready groups of high numbers, two merges to a column: the 1 on Cell14 makes a 19, whose column then makes a 20.
        SeedText(box.DataDir, ("LocalData_OldGame", "6,9,12,15,18,6,9,12,15,18,6,9,12,15,17,7,10,13,16,19,7,10,13,16,19"),
            ("LocalData_OldLife", "1,0,0,0,0"), ("LocalData_OldScore", "0,0,0"));
        // One dump each five frames, 200 frames in all: close enough to catch both popups and long
        // enough to see the last one gone.
        const int Shots = 40;
        var script = new System.Text.StringBuilder("frames 100\ntap Cell14\n");
        for (int i = 0; i < Shots; i++) script.Append($"frames 5\ndump pop{i}.json\n{(i == 8 ? "screenshot popup.png\n" : "")}");

        var run = GameRun.Run(box, new GameOptions { Script = script.ToString(), Scene = Scene, ExtraArguments = new[] { "--seed", "1" } }).AssertCleanExit();

        var shown = new List<string>();
        for (int i = 0; i < Shots; i++)
        {
            var dump = run.DumpFile($"pop{i}.json");
            // Matching the end of the path picks the popup's root and not the objects inside it.
            var popups = dump.Objects.Where(o => o.Active && o.Path.EndsWith("/G00104", StringComparison.Ordinal)).ToList();
            if (popups.Count == 0) continue;
            // If two popups overlap, the last in the dump is the one in front.
            var popup = popups[^1];
            string number = dump.Get(popup.Path + "/Cell12/txt_number").Text;    // the popup's cell view is named by its place
            // A popup spans several dumps, so a number is noted only when it changes: 19, 19, 20,
            // 20 becomes 19, 20.
            if (shown.Count == 0 || shown[^1] != number) shown.Add(number);
            Assert.Equal("New number!", dump.Get(popup.Path + "/ribbon/title").Text);
            // In front of everything the cascade adds to the panel meanwhile: the panel's last child.
            string panel = popup.Path[..popup.Path.LastIndexOf('/')];
            // Direct children only: a path with another slash after the panel's own prefix lies
            // deeper. The dump's order is kept, so the last entry is the panel's last child.
            var children = dump.Objects.Where(o => o.Active && o.Path.StartsWith(panel + "/", StringComparison.Ordinal) && o.Path.IndexOf('/', panel.Length + 1) < 0).ToList();
            Assert.Equal(popup.Path, children[^1].Path);
        }
        // Checks the order as well as the numbers, and a popup that came back for 19 after 20
        // would add a third entry.
        Assert.Equal(new[] { "19", "20" }, shown);
        Assert.DoesNotContain(run.DumpFile($"pop{Shots - 1}.json").Objects, o => o.Active && o.Name == "G00104");
        Assert.True(File.Exists(box.Work("popup.png")));
    }
}
