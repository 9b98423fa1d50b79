/*
 * Checks how GameData keeps gold and scores in memory over the preference store, and how
 * CoinsEvent counts a shown number up or down. The first class swaps in a memory store and clears
 * GameData's cached values around each test; calling ResetForNewProcess in the middle of a test
 * acts as a restart, so the next read must come from the store. The second class runs the hub
 * through a HubFixture and moves time with Run.
 */
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;

namespace Kalvora.Tests.Hub;

[Collection("Statics")]
public class GameDataTests : IDisposable
{
    readonly MemoryPreferenceStore m_store = new();

    public GameDataTests()
    {
        Prefs.Use(m_store);
        GameData.ResetForNewProcess();
    }

    /// <summary>
    /// Leaves an empty store and no cached values, so that the next class in the collection does
    /// not inherit this one's gold.
    /// </summary>
    public void Dispose()
    {
        Prefs.Use(new MemoryPreferenceStore());
        GameData.ResetForNewProcess();
    }

    [Fact]
    public void A_fresh_install_reads_zero_everywhere()
    {
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 },
            new[] { GameData.GoldCount, GameData.IsPlaying, GameData.Game1Score, GameData.Game2Score, GameData.Game3Score, GameData.Game4Score });
    }

    [Theory]
    [InlineData("_goldCount", 350, 350)]
    [InlineData("_goldCount", -20, 0)]   // stored as given, but a wallet never reads below zero
    [InlineData("_isPlaying", 1, 1)]
    [InlineData("_game1Score", 12, 12)]
    [InlineData("_game4Score", int.MaxValue, int.MaxValue)]
    public void Every_assignment_is_one_store_write_that_a_new_process_reads_back(string key, int value, int readBack)
    {
        // Counted as a difference, so writes made earlier do not matter.
        int writes = m_store.WriteCount;
        Set(key, value);
        Assert.Equal(writes + 1, m_store.WriteCount);
        Assert.Equal(value, Prefs.GetInt(key));

        // Without the reset the getter would answer from memory and the stored value would go
        // untested.
        GameData.ResetForNewProcess();
        Assert.Equal(readBack, Get(key));
    }

    /// <summary>
    /// A whole number too large for an int is capped, not cut down: 2^32 + 700 would otherwise read
    /// as 700. Text and floats are accepted when they hold a whole number in range, so 750.0 gives
    /// 750 but 750.9 gives 0. A small negative such as -5 becomes 0 without a log line.
    /// </summary>
    public static TheoryData<string, PrefValue, int, bool> StoredValues => new()
    {
        // key, what the file holds, what the game reads, whether one log line names the key
        { "_goldCount", new PrefValue(PrefKind.Int, long.MaxValue, 0, null), int.MaxValue, true },
        { "_goldCount", new PrefValue(PrefKind.Int, (1L << 32) + 700, 0, null), int.MaxValue, true },
        { "_goldCount", new PrefValue(PrefKind.Int, long.MinValue, 0, null), 0, true },
        { "_goldCount", new PrefValue(PrefKind.Int, -5, 0, null), 0, false },
        { "_goldCount", PrefValue.OfString("5000"), 5000, false },
        { "_goldCount", PrefValue.OfString(" 42 "), 42, false },
        { "_goldCount", PrefValue.OfString("lots"), 0, true },
        { "_goldCount", PrefValue.OfString("99999999999"), 0, true },
        { "_goldCount", new PrefValue(PrefKind.Float, 0, 750.0, null), 750, false },
        { "_goldCount", new PrefValue(PrefKind.Float, 0, 750.9, null), 0, true },
        { "_goldCount", new PrefValue(PrefKind.Float, 0, double.NaN, null), 0, true },
        { "_goldCount", new PrefValue(PrefKind.Float, 0, 1e12, null), 0, true },
        { "_game2Score", new PrefValue(PrefKind.Int, 1L << 40, 0, null), int.MaxValue, true },
        { "_game2Score", PrefValue.OfString("123"), 123, false },
    };

    [Theory, MemberData(nameof(StoredValues))]
    public void Stored_values_out_of_range_or_of_another_kind_read_sensibly_and_are_logged_once(string key, PrefValue stored, int expected, bool logged)
    {
        // The value goes straight into the store, bypassing GameData, because its setters take
        // only an int.
        m_store.Set(key, stored);
        using var log = Log.Capture();
        Assert.Equal(expected, key == "_goldCount" ? GameData.GoldCount : GameData.Game2Score);
        // Two more reads of the same key must not add another log line.
        Prefs.GetInt(key);
        Prefs.GetInt(key);
        Assert.Equal(logged ? 1 : 0, log.Count($"\"{key}\""));
    }

    /// <summary>
    /// The third row lands exactly on int.MaxValue, the largest sum that needs no cap. The first
    /// would pass it by 50 and wrap to a negative number, and 50 - 300 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 50, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(2147483547, 100, 2147483647)]
    [InlineData(500, 100, 600)]
    [InlineData(50, -300, 0)]
    public void Adding_gold_saturates_instead_of_wrapping(int start, int add, int expected)
    {
        GameData.GoldCount = start;
        GameData.AddGold(add);
        Assert.Equal(expected, GameData.GoldCount);
        Assert.Equal(expected, Prefs.GetInt("_goldCount"));
    }

    [Fact]
    public void Each_best_score_has_its_own_value_under_its_records_key()
    {
        // Different values per game, 11 to 44, so two games sharing a key would show up.
        for (int n = 1; n <= GameRecords.Count; n++) GameData.SetBestScore(n, n * 11);
        GameData.ResetForNewProcess();
        Assert.Equal(new[] { 11, 22, 33, 44 }, new[] { GameData.Game1Score, GameData.Game2Score, GameData.Game3Score, GameData.Game4Score });
        foreach (var r in GameRecords.All) Assert.Equal(r.Number * 11, Prefs.GetInt(r.BestScoreKey));
        GameData.Game3Score = 5;
        Assert.Equal(new[] { 11, 22, 5, 44 }, Enumerable.Range(1, 4).Select(GameData.BestScore));
        // An unknown game number reads as 0, but writing to one throws.
        Assert.Equal(0, GameData.BestScore(9));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameData.SetBestScore(0, 1));
    }

    [Fact]
    public void After_the_first_read_memory_wins_over_the_store()
    {
        Assert.Equal(0, GameData.GoldCount);
        // The first read has cached 0, so the direct write stays unseen until a reset.
        Prefs.SetInt("_goldCount", 999); // someone else writes the store directly
        Assert.Equal(0, GameData.GoldCount);
    }

    /// <summary>
    /// A key without a case here assigns nothing, and the write count then fails the test. A new
    /// key in the data needs an entry in Get as well, where an unlisted one reads Game4Score.
    /// </summary>
    static void Set(string key, int v)
    {
        switch (key)
        {
            case "_goldCount": GameData.GoldCount = v; break;
            case "_isPlaying": GameData.IsPlaying = v; break;
            case "_game1Score": GameData.Game1Score = v; break;
            case "_game4Score": GameData.Game4Score = v; break;
        }
    }

    static int Get(string key) => key switch
    {
        "_goldCount" => GameData.GoldCount,
        "_isPlaying" => GameData.IsPlaying,
        "_game1Score" => GameData.Game1Score,
        _ => GameData.Game4Score,
    };
}

[Collection("Statics")]
public class CoinCounterTests
{
    [Fact]
    public void A_shown_text_that_is_not_a_number_is_reported_and_counted_from_zero()
    {
        using var hub = new HubFixture();
        hub.Launch();
        var counter = hub.Find("GoldText").GetComponent<CoinsEvent>();
        var text = counter.text;
        text.Value = "12a";
        using var log = Log.Capture();
        // Ten steps from 0 to 50 are 5 apart, and the first is shown at once, before any time has
        // passed.
        counter.AddCoinText(text, 50, 10, 0.1f);
        Assert.True(log.Contains("\"12a\""));
        Assert.Equal("5", text.Value);
        // Ten steps of 0.1 s take about one second, so 1.2 s is enough to reach the end.
        hub.Run(1.2f);
        Assert.Equal("50", text.Value);
    }

    [Fact]
    public void Two_counts_run_side_by_side_and_the_one_finishing_last_writes_the_end_value()
    {
        using var hub = new HubFixture();
        hub.Launch();
        var counter = hub.Find("GoldText").GetComponent<CoinsEvent>();
        var text = counter.text;
        text.Value = "0";
        // The second argument is the value to end on, not an amount to add, which is why the later
        // count ends on 40.
        counter.AddCoinText(text, 100, 10, 0.1f);
        hub.Run(0.5f);
        int halfway = int.Parse(text.Value);
        // Half a second is about half of the ten steps; the range leaves room for frame timing.
        Assert.InRange(halfway, 40, 70);
        counter.AddCoinText(text, 40, 10, 0.1f); // starts from the value shown now
        // At 1.2 s in total the first count is over, while the second, begun at 0.5 s, needs until
        // about 1.5 s.
        hub.Run(0.7f);
        Assert.NotEqual("40", text.Value);        // the first has finished; the second still counts
        hub.Run(0.5f);
        Assert.Equal("40", text.Value);           // finishing later, it has the last word
    }
}
