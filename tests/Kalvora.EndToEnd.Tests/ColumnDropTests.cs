using Kalvora.Platform.Store;

namespace Kalvora.EndToEnd.Tests;

/// <summary>The column-drop number puzzle played in the real game: the first game's guide, and a game that sinks to its end and is revived.</summary>
public class ColumnDropTests
{
    const string Scene = "MainScene";

    /// <summary>The number on a cell's view, or null when no view stands there (pooled views keep their last name but are inactive).</summary>
    static string CellText(SceneDumpView dump, int index) =>
        dump.Objects.FirstOrDefault(o => o.Active && o.Path.EndsWith("m_map/Cell" + index + "/txt_number", StringComparison.Ordinal))?.Text;

    [Fact]
    public void TheSecondCardOpensTheGameWhoseGuideTakesFourShotsThreeOfThemIntoColumns223()
    {
        using var box = new Sandbox();
        // The pager shows the first game's card; a swipe to the right brings the second one.
        var script = """
            frames 150
            drag 150,500 450,500 0.4
            wait 0.8
            tap StartButton
            wait 1.5
            dump opened.json
            tap Box1
            wait 0.8
            tap Box0
            wait 1.2
            dump merged.json
            tap Box4
            wait 1
            dump third.json
            tap Box0
            wait 1
            """;

        var run = GameRun.Run(box, new GameOptions { Script = script, Scene = Scene }).AssertCleanExit();

        var opened = run.DumpFile("opened.json");
        Assert.True(opened.Get("content/G002/boardClip").Active);
        Assert.True(opened.Get("G002/m_img_finger").Active);
        Assert.Equal("2", opened.Get("Box2/NextNumber/txt_number").Text);
        Assert.Contains("Tap a column", opened.Get("G002/m_txt_tips").Text);
        var merged = run.DumpFile("merged.json");
        Assert.Equal("4", CellText(merged, 32));                        // 2 and 2 in column 2 became a 4 on row 6
        Assert.Null(CellText(merged, 27));
        Assert.Contains("Merged numbers double", merged.Get("G002/m_txt_tips").Text);
        var third = run.DumpFile("third.json");
        Assert.Equal("2", CellText(third, 33));                         // the third shot went to column 3, not 4
        Assert.Null(CellText(third, 34));

        Assert.Equal("2", CellText(run.Dump, 30));                      // the fourth went where the player aimed
        Assert.False(run.Dump.Get("G002/m_img_finger").Active);
        var prefs = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(1, PrefsFile.Int(prefs, "LocalData_guide_game02"));
        Assert.Equal(2, PrefsFile.Int(prefs, "LocalData_GameId"));
    }

    [Fact]
    public void AGameThatSankToTheLineRevivesByVideoAndGoesOn()
    {
        using var box = new Sandbox();
        // Column 0 holds five numbers and the board has sunk far enough for row 2 to be past the line.
        var board = new int[35];
        int[] column = { 4, 8, 16, 32, 64 };
        for (int i = 0; i < column.Length; i++) board[(6 - i) * 5] = column[i];
        PrefsFile.Seed(box.DataDir, ("LocalData_guide_game02", 1), ("LocalData_GameId", 2));
        PrefsFile.SeedText(box.DataDir, ("LocalData_OldGame", string.Join(",", board)), ("LocalData_OldLife", "0,0,2,0,0"), ("LocalData_OldScore", "0,1230,0"));
        using (var store = new SqlitePreferenceStore(PrefsFile.PathIn(box.DataDir)))
        {
            store.Set("LocalData_OldPosX", PrefValue.OfFloat(0));
            store.Set("LocalData_OldPosY", PrefValue.OfFloat(-500));
        }
        // The first shot starts the game, which ends as soon as the shot has landed: an interstitial, then the revive dialog.
        var script = """
            frames 150
            dump restored.json
            tap Box4
            wait 1
            tap AdOverlay/Close
            wait 0.5
            dump revive.json
            screenshot revive.png
            tap m_btn_continue
            wait 1.6
            tap AdOverlay/Close
            wait 1
            dump revived.json
            screenshot revived.png
            tap Box4
            wait 1.5
            """;

        var options = new GameOptions { Script = script, Scene = Scene, ExtraArguments = new[] { "--seed", "3" } }
            .Set("ads.init_seconds=0").Set("ads.load_seconds=0.1").Set("ads.interstitial_seconds=0.5").Set("ads.video_seconds=1");
        var run = GameRun.Run(box, options).AssertCleanExit();

        var restored = run.DumpFile("restored.json");
        Assert.True(restored.Get("content/G002/boardClip").Active);     // the unfinished game reopens by itself
        Assert.Equal("64", CellText(restored, 10));
        Assert.Equal("1,230", restored.Get("G002/txt_score").Text);
        var revive = run.DumpFile("revive.json");
        Assert.True(revive.Get("finish/m_btn_continue").Active);
        Assert.Equal("64", revive.Get("finish/holder/g00201/prefab_max/txt_number").Text);
        var revived = run.DumpFile("revived.json");
        Assert.Null(revived.Find("finish"));
        Assert.Equal("4", CellText(revived, 30));                       // rows 6 and 5 stay
        Assert.Equal("8", CellText(revived, 25));
        foreach (int cleared in new[] { 10, 15, 20 }) Assert.Null(CellText(revived, cleared));

        // It goes on: the next shot lands in column 4 and the game is not over.
        Assert.Null(run.Dump.Find("finish"));
        Assert.True(run.Dump.Objects.Count(o => o.Active && o.Path.Contains("m_map/Cell") && o.Has("G2Block")) >= 3);
        Assert.Contains(run.Events, e => e.Name == "Finish_Game_3");
        Assert.Contains(run.LogLines, l => l == "IsGameOver = False");
    }
}
