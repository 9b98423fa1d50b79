/*
 * Checks the table of four games that feeds the hub, from the records themselves to what is built
 * from them. The first test reads the table alone. The other two build a HubFixture before
 * touching Prefs or Screens, because its constructor installs the memory store and registers the
 * screens they rely on.
 */
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;

namespace Kalvora.Tests.Hub;

[Collection("Statics")]
public class GameRecordsTests
{
    [Fact]
    public void The_table_numbers_games_in_order_with_distinct_screens_keys_and_texts()
    {
        var all = GameRecords.All;
        Assert.Equal(Enumerable.Range(1, all.Length), all.Select(r => r.Number));
        Assert.Equal(new[] { "TowerDrop", "ArcheryMenu", "PuzzleSplash", "BlastHome" }, all.Select(r => r.ScreenName));
        Assert.Equal(new[] { "_game1Score", "_game2Score", "_game3Score", "_game4Score" }, all.Select(r => r.BestScoreKey));
        Assert.Equal(all.Length, all.Select(r => r.TitleTextId).Distinct().Count());
        Assert.Equal(all.Length, all.Select(r => r.EmblemName).Distinct().Count());
        Assert.Equal(all.Length, all.Select(r => r.Palette.Main).Distinct().Count());
        // Numbers start at 1, so with four records both 0 and 5 fall outside the table and must
        // give null.
        Assert.Null(GameRecords.Get(0));
        Assert.Null(GameRecords.Get(all.Length + 1));
    }

    [Fact]
    public void The_hub_shows_each_records_title_emblem_price_and_best_score()
    {
        using var hub = new HubFixture();
        // Written before Launch so the starting hub finds them. The scores are 107, 207, 307 and
        // 407, so a card showing another game's score fails.
        for (int n = 1; n <= GameRecords.Count; n++) Prefs.SetInt(GameRecords.Get(n).BestScoreKey, 100 * n + 7);
        hub.Launch();
        foreach (var r in GameRecords.All)
        {
            Assert.Equal(HubText.Get(r.TitleTextId), hub.TextOf($"GameButton{r.Number}/Face/Title"));
            Assert.Same(r.Emblem(), hub.Find($"GameButton{r.Number}/Face/Emblem").GetComponent<Kalvora.Platform.UI.Image>().Sprite);
            Assert.Equal((100 * r.Number + 7).ToString(), hub.TextOf($"GameButton{r.Number}/Face/BestPill/MaxScore"));
            if (r.Price > 0) Assert.Equal(r.Price, hub.Button(r.Number).goldSelf);
        }
    }

    [Fact]
    public void Placeholders_fill_in_only_for_screens_no_game_has_registered()
    {
        using var hub = new HubFixture();
        // The random suffix keeps both names clear of screens already registered in this process.
        var own = GameRecords.Get(2)! with { ScreenName = "TestOwnScreen-" + Guid.NewGuid().ToString("N") };
        var missing = GameRecords.Get(4)! with { ScreenName = "TestMissingScreen-" + Guid.NewGuid().ToString("N") };
        bool built = false;
        Screens.Register(own.ScreenName, () => { built = true; new SceneObject("OwnScreen"); });
        // Runs after own has its builder, which must survive; missing has none and should get the
        // placeholder.
        ComingSoonScreen.RegisterMissing(new[] { own, missing });
        Screens.LoadNow(own.ScreenName);
        Assert.True(built);
        Assert.Null(SceneObject.Find("ComingSoonCanvas"));
        Screens.LoadNow(missing.ScreenName);
        Assert.NotNull(SceneObject.Find("ComingSoonCanvas"));
        Assert.Equal(HubText.Get(missing.TitleTextId), hub.TextOf("GameTitle"));
    }
}
