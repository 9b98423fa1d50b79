/*
 * Exercises the drag puzzle's result, revive and tip dialogs without the game panel. A test
 * creates a bare model with ModelOnly, puts it, the gold and the saved state where it wants them,
 * opens a dialog through G1Frame and calls the button handlers directly. Time moves when a test
 * calls Frames or Run, so closings and countdowns are checked after one of these. Model, dialogs
 * and tests meet in shared static state: GM, Prefs, GameData and G1Frame's stack of dialogs.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.MergeDrag;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because GM,
/// Prefs and the gold count are static and a parallel class would change them midway.
/// </summary>
[Collection("Statics")]
public sealed class G1DialogTests : G1ScreenFixture
{
    static GM Gm => GM.GetInstance();

    G1UIManager OpenResult()
    {
        var result = G1Frame.Open(G1Templates.Result)!.GetComponent<G1UIManager>()!;
        Frames(1);
        return result;
    }

    Finish OpenFinish(int number = 7)
    {
        // Load runs before the first frame, so the dialog already has its game id and number when
        // that frame plays.
        var finish = G1Frame.Open(G1Templates.Finish)!.GetComponent<Finish>()!;
        finish.Load(1, number);
        Frames(1);
        return finish;
    }

    [Fact]
    public void The_paid_revive_doubles_100_200_400_within_a_game_and_home_resets_it()
    {
        var model = ModelOnly();
        Gold = 1000;
        int revives = 0;
        model.DoFillLife = () => revives++;

        foreach (int price in new[] { 100, 200, 400 })
        {
            // InitBlood puts the model back into game over before each round; otherwise the check
            // for a queue without zeros could pass on the numbers left by the previous revive.
            model.InitBlood();
            var result = OpenResult();
            Assert.Equal(price.ToString(), result.m_txt_needGEM.Value);
            result.OnClickDiamond();
            Frames(1);
            Assert.Equal(0, G1Frame.Count);
            Assert.DoesNotContain(0, model.BloodList);
            Assert.Equal(1, Prefs.GetInt(Constant.LOCALDATA_GAMEID));
        }
        // The three prices add up to 100 + 200 + 400 = 700, so 300 is left.
        Assert.Equal(1000 - 700, Gold);
        Assert.Equal(3, revives);

        // Home must also forget the doubling: without the reset, the next dialog would ask for
        // 800.
        OpenResult().OnClickHome();
        Frames(1);
        Assert.Equal("100", OpenResult().m_txt_needGEM.Value);
        Assert.Equal(0, Prefs.GetInt(Constant.LOCALDATA_GAMEID));
    }

    [Fact]
    public void A_revive_without_the_diamonds_shows_the_toast_and_keeps_the_dialog()
    {
        var model = ModelOnly();
        model.InitBlood();
        // 199 would pay for a first revive at 100 but is one short of the second, so the refusal
        // also proves that the raised price is the one checked.
        Gold = 199;
        Gm.AddConsumeCount();                       // the second revive costs 200
        using var log = Log.Capture();

        var result = OpenResult();
        result.OnClickDiamond();
        Frames(1);

        Assert.Equal(1, G1Frame.Count);
        Assert.Equal(199, Gold);
        Assert.True(model.IsGameOver());
        Assert.Single(Toasts.ToastList);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void The_revive_dialogs_diamond_revive_needs_100(int gold, bool revives)
    {
        var model = ModelOnly();
        model.InitBlood();
        Gold = gold;
        // Both settings must be off before the dialog opens, because its Type is checked right
        // after opening and would be 1 if a video were ready.
        Kalvora.Platform.Shell.Settings.Set(Assets.Scripts.Utils.DesktopNativeSide.FACEBOOK_READY, "false");
        Kalvora.Platform.Shell.Settings.Set(Assets.Scripts.Utils.DesktopNativeSide.IRONSOURCE_READY, "false");

        var finish = OpenFinish();
        Assert.Equal(2, finish.Type);                  // no video is loaded: the diamond button is offered
        Assert.False(finish.m_btn_continue.ActiveSelf);
        Assert.True(finish.m_btn_coins.ActiveSelf);
        finish.OnClickCoin();
        Run(0.5f);

        Assert.Equal(revives ? 0 : 1, G1Frame.Count);
        Assert.Equal(revives, !model.IsGameOver());
        Assert.Equal(revives ? 0 : 99, Gold);
        Assert.Equal(revives ? 0 : 1, Toasts.ToastList.Count);
    }

    [Fact]
    public void With_a_video_ready_the_revive_dialog_offers_the_video_revive_which_refills_the_queue()
    {
        var model = ModelOnly();
        model.InitBlood();
        // With no gold at all, a successful revive can't have been paid for in diamonds.
        Gold = 0;
        var finish = OpenFinish();
        Assert.Equal(1, finish.Type);
        Assert.True(finish.m_btn_continue.ActiveSelf);
        Assert.False(finish.m_btn_coins.ActiveSelf);

        finish.OnClickAds();
        Run(0.5f);

        Assert.Equal(0, G1Frame.Count);
        Assert.DoesNotContain(0, model.BloodList);
        Assert.Equal(1, Prefs.GetInt(Constant.LOCALDATA_GAMEID));
    }

    [Fact]
    public void The_revive_dialog_counts_down_ten_seconds_then_hands_over_to_the_result()
    {
        var model = ModelOnly();
        model.Score = 1234;
        model.MaxScore = 5678;
        // A saved score and game id are seeded so that the zeros below show the dialog clearing
        // them on opening. The 1,234 on the result dialog therefore can't come from the saved
        // score.
        Gm.SaveScore(1, 1234);
        Gm.SetSavedGameID(1);

        var finish = OpenFinish(9);
        Assert.Equal(0, Prefs.GetInt(Constant.LOCALDATA_GAMEID));
        Assert.Equal(0, Gm.GetScore(1));
        Assert.Equal(9, finish.m_g00101!.Number);
        Assert.Equal(0f, finish.m_btn_no.Transform.LocalScale.X);
        Run(2.5f);
        Assert.Equal(1f, finish.m_btn_no.Transform.LocalScale.X, 3);
        // 2.5 + 6 = 8.5 seconds have passed, so about 1.5 of 10 remain and the bar stands near
        // 0.15, inside the range checked below.
        Run(6f);
        Assert.NotNull(TopDialog<Finish>());
        Assert.InRange(finish.m_progress.FillAmount, 0.1f, 0.25f);

        // This brings the total to 10.5 seconds, just past the end of the countdown; the count of
        // 1 then shows that the result replaced the revive dialog instead of stacking on it.
        Run(2f);

        var result = TopDialog<G1UIManager>();
        Assert.NotNull(result);
        Assert.Equal(1, G1Frame.Count);
        Assert.Equal("1,234", result!.m_txt_score_value.Value);
        Assert.Equal("5,678", result.m_txt_record_value.Value);
        Assert.Equal(0, model.FinishCount);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(int.MaxValue, "2,147,483,647")]
    public void Scores_group_thousands_from_1000_as_strings_and_in_a_text(int score, string shown)
    {
        Assert.Equal(shown, G1Revive.FormatScore(score));
        var best = SceneObject.CreateUI("best", null).AddComponent<Text>();
        G1Revive.ShowScore(best, score);
        Assert.Equal(shown, best.Value);
    }

    [Fact]
    public void Play_again_starts_a_new_game_and_clears_the_paid_revives()
    {
        var model = ModelOnly();
        GuideDone();
        // Score and paid revives start above zero so that the zeros checked later can only come
        // from the restart.
        model.Score = 300;
        Gm.AddConsumeCount();
        int refreshed = 0;
        model.DoRefreshHandle += () => refreshed++;

        OpenResult().OnClickAgain();
        Frames(1);

        Assert.Equal(0, G1Frame.Count);
        Assert.Equal(1, refreshed);
        Assert.Equal(0, model.Score);
        Assert.Equal(0, Gm.ConsumeCount);
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, model.BloodList);
        Assert.Equal(1, Prefs.GetInt(Constant.LOCALDATA_GAMEID));
    }

    [Fact]
    public void A_paid_revive_that_cannot_be_stored_costs_nothing_and_changes_nothing()
    {
        var model = ModelOnly();
        model.InitBlood();
        Gold = 500;
        var result = OpenResult();
        // The failing store goes in after the gold is set and the dialog is open, so the failure
        // hits the purchase and not the setup.
        var store = new FaultInjectingStore(Store, failAt: 2);
        Prefs.Use(store);

        result.OnClickDiamond();
        Frames(1);

        // The fixture's own store is put back first, so the gold is read from what really reached
        // it; a missing key counts as unchanged through the default of 500.
        Prefs.Use(Store);
        Assert.Equal(500, Prefs.GetInt("_goldCount", 500));
        Assert.True(model.IsGameOver());
        Assert.Equal(1, G1Frame.Count);
    }

    [Fact]
    public void The_tip_dialogs_buttons_forward_and_close()
    {
        int ads = 0, closes = 0;
        var tip = G1Frame.Open(G1Templates.Tip)!.GetComponent<G1Dialog>()!;
        tip.OnClickAdsHandle = () => ads++;
        tip.OnClickCloseHandle = () => closes++;
        tip.OnClickADS();
        // The tuple also proves that the ads button closes the dialog without calling the close
        // handler, which was set as well.
        Assert.Equal((1, 0, 0), (ads, closes, G1Frame.Count));

        tip = G1Frame.Open(G1Templates.Tip)!.GetComponent<G1Dialog>()!;
        tip.OnClickCloseHandle = () => closes++;
        tip.OnClickClose();
        Assert.Equal((1, 1, 0), (ads, closes, G1Frame.Count));
    }
}
