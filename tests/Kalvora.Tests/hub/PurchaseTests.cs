/*
 * Buys hub buttons against a store that can fail at a chosen write, and checks that the gold, the
 * lock and the shown texts change together or not at all. Each test seeds the gold, launches the
 * hub and only then wraps its store in a FaultInjectingStore, so the counted writes begin with the
 * purchase and not with start-up. Both classes work on the static Prefs, so they share one xUnit
 * collection, whose tests do not run in parallel.
 */
using Kalvora.Hub;
using Kalvora.Platform.Store;

namespace Kalvora.Tests.Hub;

[Collection("Statics")]
public class PurchaseTests
{
    [Theory]
    [InlineData(1)] // the gold
    [InlineData(2)] // the unlock
    [InlineData(3)] // the commit of both
    public void A_store_failing_at_any_write_of_a_purchase_keeps_the_gold_and_the_lock(int failAt)
    {
        using var hub = new HubFixture();
        Prefs.SetInt("_goldCount", 900);
        hub.Launch();
        hub.Run(1.5f);
        var faulty = new FaultInjectingStore(hub.Store, failAt);
        Prefs.Use(faulty);

        hub.Tap("GameButton3");
        hub.Run(1.5f);

        // Read from the inner store, past the wrapper, to see what was really kept. A missing key
        // gives -1, which cannot pass for an amount.
        Assert.Equal(900, hub.Store.TryGet("_goldCount", out var gold) ? gold.Int : -1);
        Assert.False(hub.Store.TryGet("GameButton3", out _));
        Assert.Equal(900, GameData.GoldCount);
        Assert.Equal("900", hub.TextOf("GoldText"));
        Assert.Equal(ButtonType.Lock, hub.Button(3).buttonType);
        Assert.True(hub.Find("GameButton3/Face/Lock").ActiveSelf);

        // With failures off the same tap must go through, 900 - 500 = 400, which shows that the
        // failed attempt left nothing behind that blocks a retry.
        faulty.FailAt = 0;
        hub.Tap("GameButton3");
        hub.Run(1.5f);
        Assert.Equal(400, hub.Store.TryGet("_goldCount", out gold) ? gold.Int : -1);
        Assert.True(hub.Store.TryGet("GameButton3", out var unlocked) && unlocked.Int == 1);
        Assert.Equal("400", hub.TextOf("GoldText"));
        Assert.Equal(ButtonType.Unlock, hub.Button(3).buttonType);
    }

    [Fact]
    public void A_purchase_is_one_transaction_of_the_gold_and_the_unlock()
    {
        using var hub = new HubFixture();
        Prefs.SetInt("_goldCount", 500);
        hub.Launch();
        var counting = new FaultInjectingStore(hub.Store, 0);
        Prefs.Use(counting);
        hub.Tap("GameButton2");
        Assert.Equal(3, counting.Writes); // two sets and one commit
        Assert.Equal(200, GameData.GoldCount);
    }
}

[Collection("Statics")]
public class SaveFailedNoticeTests
{
    [Fact]
    public void A_failed_purchase_tells_the_player_and_the_notice_goes_away()
    {
        using var hub = new HubFixture();
        SaveFailedNotice.Attach();
        Prefs.SetInt("_goldCount", 900);
        hub.Launch();
        Prefs.Use(new FaultInjectingStore(hub.Store, 1) { KeepFailing = true });

        hub.Tap("GameButton2");
        hub.Run(1f);
        var notice = hub.Find(SaveFailedNotice.ObjectName + "/Card/Title");
        Assert.NotNull(notice);
        Assert.Equal("Progress not saved", notice.GetComponent<Kalvora.Platform.UI.Text>().Value);
        Assert.Equal("900", hub.TextOf("GoldText"));

        // One second has already run since the tap, so running the full ShownSeconds again ends
        // after the notice's time is up.
        hub.Run(SaveFailedNotice.ShownSeconds);
        Assert.Null(hub.Find(SaveFailedNotice.ObjectName));
    }
}
