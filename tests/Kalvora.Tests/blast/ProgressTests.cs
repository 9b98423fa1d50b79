/*
 * Checks what outlives a single board: lives, coins, stars, best scores, purchases and the level
 * files. A BlastFixture comes first in a test because it sets up the store behind the static
 * Prefs, on which these classes rely. Time for the lives is injected, so hours away from the game
 * are simulated by moving a variable. Tests that need PuzzleMatchManager get it from NewManager
 * and destroy its scene object at the end, since the instance is static.
 */
using System.Globalization;
using Kalvora.Blast;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Store;

namespace Kalvora.Tests.Blast;

[Collection("Statics")]
public class ProgressTests
{
    static readonly DateTime T0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Now is a delegate, so a test that passes () =&gt; now moves the clock just by assigning to
    /// its captured variable. A second call with the same config acts as the game being reopened on
    /// the same store.
    /// </summary>
    static LivesSystem Lives(GameConfiguration config, Func<DateTime> now) => new(() => config) { Now = now };

    [Fact]
    public void ClosedForExactlyTwoPeriodsWithOneLifeMissingRestoresTheMaximumAndNoMore()
    {
        _ = new BlastFixture();
        var config = new GameConfiguration { maxLives = 5, timeToNextLife = 600 };
        var now = T0;
        var lives = Lives(config, () => now);
        Prefs.SetInt("num_lives", 5);
        // Dropping from 5 to 4 starts the countdown.
        lives.RemoveLife();
        Assert.Equal(4, lives.Lives);
        Assert.True(lives.runningCountdown);

        // Two periods have passed, enough for two lives, but only one is missing. The count must
        // stop at 5 instead of reaching 6.
        now = T0.AddSeconds(2 * 600);
        var reopened = Lives(config, () => now);
        int finished = -1;
        // The second callback reports the end of the countdown with the number of lives. It is
        // subscribed before CheckLives because that call raises it; -1 would show that it never
        // came.
        reopened.Subscribe((_, _) => { }, n => finished = n);
        reopened.CheckLives();
        Assert.Equal(5, reopened.Lives);
        Assert.Equal(5, finished);
        Assert.False(reopened.runningCountdown);
        Assert.Equal("FULL", reopened.CountdownText());
    }

    [Fact]
    public void LivesComeBackOnePerPeriodAndTheCountdownResumesWithTheTimeLeft()
    {
        _ = new BlastFixture();
        var config = new GameConfiguration { maxLives = 5, timeToNextLife = 600 };
        var now = T0;
        var lives = Lives(config, () => now);
        Prefs.SetInt("num_lives", 2);
        Prefs.SetString("next_life_time", T0.ToBinary().ToString(CultureInfo.InvariantCulture));
        now = T0.AddSeconds(700);   // one life due at T0, another at T0 + 600; 500 s to the one after
        // The two lives due raise 2 to 4. The next falls at T0 + 1200, and 1200 - 700 = 500 s
        // reads as 08:20.
        lives.CheckLives();
        Assert.Equal(4, lives.Lives);
        Assert.True(lives.runningCountdown);
        Assert.Equal("08:20", lives.CountdownText());

        // A new system has to find the due time in the store, where the previous CheckLives left
        // it: 1200 - 800 = 400 s, or 06:40.
        var later = Lives(config, () => now);
        now = T0.AddSeconds(800);
        later.CheckLives();
        Assert.Equal(4, later.Lives);
        Assert.Equal("06:40", later.CountdownText());
        // The injected clock stands still here, so the 4000 steps of 0.1 s show that a running
        // countdown advances by the time passed to Update.
        for (int i = 0; i < 400 * 10; i++) later.Update(0.1f);
        Assert.Equal(5, later.Lives);
        Assert.False(later.runningCountdown);
    }

    /// <summary>
    /// The last value consists of digits only but is too large for a 64-bit integer, so it has to
    /// fail like a word does.
    /// </summary>
    [Theory]
    [InlineData("soon")]
    [InlineData("")]
    [InlineData("99999999999999999999999")]
    public void ANextLifeTimeThatIsNotANumberIsTreatedAsAbsent(string stored)
    {
        _ = new BlastFixture();
        var config = new GameConfiguration { maxLives = 5, timeToNextLife = 60 };
        Prefs.SetInt("num_lives", 3);
        Prefs.SetString("next_life_time", stored);
        var lives = Lives(config, () => T0);
        Assert.Null(lives.NextLifeTime);
        // No life is granted for the unreadable time: the count stays at 3, and a full period of
        // 60 s is started from now.
        lives.CheckLives();
        Assert.Equal(3, lives.Lives);
        // Counting starts afresh rather than never.
        Assert.True(lives.runningCountdown);
        Assert.Equal(T0.AddSeconds(60), lives.NextLifeTime);
    }

    [Fact]
    public void RemovingLivesStopsAtZeroAndAddingStopsAtTheMaximum()
    {
        _ = new BlastFixture();
        var config = new GameConfiguration { maxLives = 2, timeToNextLife = 60 };
        var lives = Lives(config, () => T0);
        // The stored count is changed after the system was created, and the calls below still
        // start from 1.
        Prefs.SetInt("num_lives", 1);
        lives.RemoveLife();
        // The second removal finds 0 and leaves it there.
        lives.RemoveLife();
        Assert.Equal(0, lives.Lives);
        lives.AddLife();
        lives.AddLife();
        // From 0, three additions meet a maximum of 2, so the last one has no effect, and reaching
        // the maximum stops the countdown.
        lives.AddLife();
        Assert.Equal(2, lives.Lives);
        Assert.False(lives.runningCountdown);
    }

    /// <summary>
    /// Spending more than the wallet holds empties it: 20 - 30 gives 0. Refusing a price that is
    /// too high is the task of Purchase, not of SpendCoins.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 70)]
    [InlineData(20, 30, 0)]
    [InlineData(0, 5, 0)]
    public void SpendingCoinsNeverLeavesANegativeWallet(int gold, int spend, int left)
    {
        _ = new BlastFixture();
        GameData.GoldCount = gold;
        var coins = new CoinsSystem();
        int told = -1;
        // The subscriber is told the new balance, not the amount spent.
        coins.Subscribe(n => told = n);
        coins.SpendCoins(spend);
        Assert.Equal(left, GameData.GoldCount);
        Assert.Equal(left, told);
        coins.BuyCoins(1500);
        Assert.Equal(left + 1500, GameData.GoldCount);
        Assert.Equal("1,500", CoinsSystem.Format(1500));
    }

    [Fact]
    public void StarsAndBestScoresAreRaisedNeverLowered()
    {
        _ = new BlastFixture();
        BlastProgress.RecordResult(3, 2, 900);
        // A worse result changes neither value.
        BlastProgress.RecordResult(3, 1, 500);
        Assert.Equal(2, BlastProgress.Stars(3));
        Assert.Equal(900, BlastProgress.BestScore(3));
        // Stars and score are compared separately: 3 stars replace 2, while 800 does not replace
        // 900.
        BlastProgress.RecordResult(3, 3, 800);   // three stars again, with a lower score
        Assert.Equal(3, BlastProgress.Stars(3));
        Assert.Equal(900, BlastProgress.BestScore(3));
        var level = new Level { score1 = 100, score2 = 200, score3 = 300 };
        // The thresholds are inclusive: 99 earns no star, 100 earns one and 300 earns three.
        Assert.Equal(new[] { 0, 1, 2, 3, 3 }, new[] { 99, 100, 250, 300, 5000 }.Select(s => BlastProgress.StarsFor(level, s)));
    }

    [Fact]
    public void FirstStartStoresFullLivesAndTheSwitchesAndAPurchaseTakesThePriceOrNothing()
    {
        _ = new BlastFixture();
        // The gold is set before the manager exists, because start-up copies it to num_coins.
        GameData.GoldCount = 120;
        var manager = NewManager();
        Assert.Equal(5, Prefs.GetInt("num_lives"));
        Assert.Equal(120, Prefs.GetInt("num_coins"));
        foreach (var key in new[] { "sound_enabled", "music_enabled", "notifications_enabled" }) Assert.Equal(1, Prefs.GetInt(key));

        int granted = 0;
        // The first purchase leaves 120 - 100 = 20. The second cannot be paid, so it returns false
        // without running its action, and granted stays at 1.
        Assert.True(manager.Purchase(100, () => granted++));
        Assert.False(manager.Purchase(100, () => granted++));
        Assert.Equal(1, granted);
        Assert.Equal(20, GameData.GoldCount);
        SceneObject.DestroyNow(manager.SceneObject);
    }

    [Fact]
    public void APurchaseWhoseStoreWriteFailsKeepsNeitherThePriceNorTheGoods()
    {
        var f = new BlastFixture();
        GameData.GoldCount = 500;
        var manager = NewManager();
        Prefs.SetInt("num_lives", 1);
        // The transaction's commit is the store's next write but two (the gold and the lives come first).
        var faulty = new FaultInjectingStore(f.Store, failAt: 3);
        // The wrapper is installed after the manager and the life count are set up, so that their
        // writes are not counted towards the failing one.
        Prefs.Use(faulty);
        try
        {
            Assert.False(manager.Purchase(100, manager.livesSystem.RefillLives));
        }
        finally { Prefs.Use(f.Store); }
        // GameData keeps gold in memory, so this shows that the cached amount was put back as
        // well, not just the stored one.
        Assert.Equal(500, GameData.GoldCount);
        Assert.Equal(1, Prefs.GetInt("num_lives"));
        // The same purchase on the working store goes through, which shows that the failed attempt
        // left nothing behind that blocks a later one.
        Assert.True(manager.Purchase(100, manager.livesSystem.RefillLives));
        Assert.Equal(400, GameData.GoldCount);
        Assert.Equal(5, Prefs.GetInt("num_lives"));
        SceneObject.DestroyNow(manager.SceneObject);
    }

    [Fact]
    public void QuittingDuringALevelCostsALifeAndFromLevelSelectNone()
    {
        _ = new BlastFixture();
        var manager = NewManager();
        manager.OnApplicationQuit();
        Assert.Equal(5, manager.livesSystem.Lives);
        // A scene object named GameScene is enough for quitting to count as leaving a level;
        // without one the first quit cost nothing.
        var board = new SceneObject("GameScene");
        manager.OnApplicationQuit();
        Assert.Equal(4, manager.livesSystem.Lives);
        // Removed so that a later test does not appear to be inside a level.
        SceneObject.DestroyNow(board);
        SceneObject.DestroyNow(manager.SceneObject);
    }

    [Fact]
    public void ResettingProgressForgetsTheUnlockedLevelAndTheStars()
    {
        _ = new BlastFixture();
        Prefs.SetInt("next_level", 7);
        BlastProgress.RecordResult(4, 3, 1000);
        BlastProgress.ResetProgress();
        Assert.Equal(1, BlastProgress.NextLevel);
        Assert.Equal(0, BlastProgress.Stars(4));
        // The star key itself is gone, not merely set to zero.
        Assert.False(Prefs.HasKey("level_stars_4"));
    }

    /// <summary>
    /// Destroys a manager left from an earlier test before asking for the instance, so that
    /// start-up runs against the current store. Call it after the fixture and any gold are in
    /// place.
    /// </summary>
    static PuzzleMatchManager NewManager()
    {
        if (PuzzleMatchManager.instance != null) SceneObject.DestroyNow(PuzzleMatchManager.instance.SceneObject);
        return PuzzleMatchManager.GetInstance();
    }
}

/// <summary>
/// Checks the level files through LevelLoader, first the shipped ones and then broken texts
/// registered under a level's resource name.
/// </summary>
[Collection("Statics")]
public class LevelFileTests
{
    [Fact]
    public void EveryShippedLevelLoadsAndTogetherTheyUseEveryFeature()
    {
        _ = new BlastFixture();
        var levels = Enumerable.Range(1, BlastProgress.LevelCount).Select(LevelLoader.Load).ToList();
        // The id inside a file must equal the number it is loaded by; position 0 holds level 1.
        Assert.All(levels.Select((l, i) => (l, i)), p => Assert.Equal(p.i + 1, p.l.id));
        Assert.Contains(levels, l => l.limitType == LimitType.Time);
        Assert.Contains(levels, l => l.limitType == LimitType.Moves);
        Assert.Contains(levels, l => l.goals.Any(g => g is ReachScoreGoal));
        Assert.Contains(levels, l => l.goals.Any(g => g is CollectBlockGoal));
        Assert.Contains(levels, l => l.goals.Any(g => g is CollectBlockerGoal));
        Assert.Contains(levels, l => l.awardBoostersWithRemainingMoves);
        foreach (var type in new[] { BlockType.Empty, BlockType.Stone, BlockType.Ball, BlockType.Collectable })
            Assert.Contains(levels, l => l.tiles.Any(t => t is BlockTile b && b.type == type));
        // The list comes from the enum, so a newly added BoosterType fails here until a shipped
        // level uses it.
        foreach (var type in Enum.GetValues<BoosterType>())
            Assert.Contains(levels, l => l.tiles.Any(t => t is BoosterTile b && b.type == type));
        Assert.Contains(levels, l => l.tiles.Any(t => t.blockerType == BlockerType.Ice));
        // The last level must cover more cells than the first.
        Assert.True(levels[0].width * levels[0].height < levels[^1].width * levels[^1].height);
        var config = PuzzleMatchManager.LoadConfiguration();
        Assert.Equal(5, config.NeededMatches(BoosterType.HorizontalBomb));
        Assert.Contains(config.tileScoreOverrides, o => o is BlockerScore { type: BlockerType.Ice });
    }

    /// <summary>
    /// The cases are cut-off JSON, an unknown tile type, a real .NET type that is not a tile, a
    /// block number outside the enum, too few tiles (1 for 2x1) and an unknown goal.
    /// </summary>
    [Theory]
    [InlineData("{\"id\": 31, \"width\": 1, \"height\": 1, \"tiles\": [", "not valid JSON")]
    [InlineData("{\"id\": 31, \"width\": 1, \"height\": 1, \"tiles\": [{\"$type\": \"LavaTile\", \"type\": 0}]}", "LavaTile")]
    [InlineData("{\"id\": 31, \"width\": 1, \"height\": 1, \"tiles\": [{\"$type\": \"System.IO.FileInfo\"}]}", "System.IO.FileInfo")]
    [InlineData("{\"id\": 31, \"width\": 1, \"height\": 1, \"tiles\": [{\"$type\": \"BlockTile\", \"type\": 42}], \"limit\": 5, \"availableColors\": [0], \"goals\": [{\"$type\": \"ReachScoreGoal\", \"score\": 1}]}", "unknown block type 42")]
    [InlineData("{\"id\": 31, \"width\": 2, \"height\": 1, \"tiles\": [{\"$type\": \"BlockTile\", \"type\": 0}], \"limit\": 5, \"availableColors\": [0], \"goals\": [{\"$type\": \"ReachScoreGoal\", \"score\": 1}]}", "1 tiles for a 2x1 board")]
    [InlineData("{\"id\": 31, \"width\": 1, \"height\": 1, \"tiles\": [{\"$type\": \"BlockTile\", \"type\": 0}], \"limit\": 5, \"availableColors\": [0], \"goals\": [{\"$type\": \"EndlessGoal\"}]}", "EndlessGoal")]
    public void ALevelThatDoesNotParseOrNamesAnUnknownTypeIsAnErrorNamingTheLevel(string text, string detail)
    {
        _ = new BlastFixture();
        // The text takes the place of a file for level 31. The registry outlives the test, hence
        // the removal in finally.
        ResourceLoader.RegisterText("Levels/31", text);
        try
        {
            var e = Assert.Throws<ResourceException>(() => LevelLoader.Load(31));
            // The message must open with the level number, so that whoever edits the levels knows
            // which file to look at.
            Assert.StartsWith("Level 31 ", e.Message);
            Assert.Contains(detail, e.Message);
        }
        finally { ResourceLoader.UnregisterText("Levels/31"); }
    }
}
