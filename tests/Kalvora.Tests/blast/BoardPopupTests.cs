using Kalvora.Blast;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render.Particles;
using Kalvora.Platform.Store;
using Kalvora.Tests.Hub;

namespace Kalvora.Tests.Blast;

/// <summary>The board screen's end of a level, headless: buying moves (with its coins) and the lose popup.</summary>
[Collection("Statics")]
public class BoardPopupTests
{
    /// <summary>Level 1 on the board, its goals popup gone and play started, with some gold and full lives.</summary>
    static (HubFixture Hub, GameScene Scene) Board(int gold)
    {
        var hub = new HubFixture(("blast.level", "1"));
        if (PuzzleMatchManager.instance != null) SceneObject.DestroyNow(PuzzleMatchManager.instance.SceneObject);
        GameData.GoldCount = gold;
        GameRandom.Seed(3);
        Screens.LoadNow(BlastScreens.Board);
        hub.Run(3.2f);
        var scene = SceneObject.Find("GameScene").GetComponent<GameScene>();
        Assert.True(scene.board.gameStarted);
        return (hub, scene);
    }

    static void RunOutOfMoves(HubFixture hub, GameScene scene)
    {
        scene.board.currentLimit = 0;
        scene.board.gameFinished = true;
        ((IBoardListener)scene).OnOpenPopup("Popups/NoMovesOrTimePopup");
        hub.Run(0.5f);
        Assert.Equal("NoMovesOrTimePopup", PopupStack.Current.Top?.Name);
    }

    static int CoinParticles() => SceneObject.Find("CoinParticles").GetComponent<ParticleSystem>().ParticleCount;

    [Fact]
    public void Buying_moves_spends_the_gold_flies_the_coins_to_the_moves_and_play_goes_on()
    {
        var (hub, scene) = Board(gold: 500);
        using var _ = hub;
        RunOutOfMoves(hub, scene);
        int price = scene.gameConfig.extraMovesCost;

        hub.Tap("NoMovesOrTimePopup/Panel/PlayButton");
        Assert.Equal(500 - price, GameData.GoldCount);
        Assert.Equal(FlyingCoin.PerPurchase, scene.CoinsInFlight);
        Assert.True(CoinParticles() > 0, "coins burst out of the price");
        Assert.Equal(scene.gameConfig.numExtraMoves, scene.board.currentLimit);
        Assert.False(scene.board.gameFinished);

        // They land on the moves panel, one sparkle each, and are put back for the next purchase.
        hub.Run(1.5f);
        Assert.Equal(0, scene.CoinsInFlight);
        Assert.Null(PopupStack.Current.Top);
        Assert.Equal(0, CoinParticles());
        Assert.True(scene.board.AcceptsTaps);
    }

    [Fact]
    public void Without_the_gold_no_coins_fly_and_the_coin_shop_opens()
    {
        var (hub, scene) = Board(gold: 10);
        using var _ = hub;
        RunOutOfMoves(hub, scene);
        hub.Tap("NoMovesOrTimePopup/Panel/PlayButton");
        hub.Run(0.2f);
        Assert.Equal(10, GameData.GoldCount);
        Assert.Equal(0, scene.CoinsInFlight);
        Assert.Equal(0, CoinParticles());
        Assert.Equal("BuyCoinsPopup", PopupStack.Current.Top?.Name);
    }

    [Fact]
    public void The_lose_popup_costs_one_life_whether_the_board_opens_it_or_the_continue_offer_is_declined()
    {
        var (hub, scene) = Board(gold: 0);
        using var _ = hub;
        var lives = PuzzleMatchManager.instance.livesSystem;
        int full = lives.Lives;

        // Declined: the offer's exit takes the life and shows the loss.
        RunOutOfMoves(hub, scene);
        hub.Tap("NoMovesOrTimePopup/Panel/ExitButton");
        hub.Run(0.5f);
        Assert.Equal("LosePopup", PopupStack.Current.Top?.Name);
        Assert.Equal(full - 1, lives.Lives);
        Assert.Equal("Level 1", hub.TextOf("LosePopup/Panel/Ribbon/Title"));

        // Opened by the board itself: the life goes first, and the popup is filled in the same way.
        hub.Tap("LosePopup/Panel/ReplayButton");
        hub.Run(3.2f);
        ((IBoardListener)scene).OnOpenPopup("Popups/LosePopup");
        hub.Run(0.5f);
        Assert.Equal("LosePopup", PopupStack.Current.Top?.Name);
        Assert.Equal(full - 2, lives.Lives);
        Assert.Contains("Score", hub.TextOf("LosePopup/Panel/ScoreText"));
    }

    [Fact]
    public void The_lives_countdown_shows_its_time_without_making_a_text_each_frame()
    {
        var (hub, scene) = Board(gold: 0);
        using var _ = hub;
        var lives = PuzzleMatchManager.instance.livesSystem;
        int period = scene.gameConfig.timeToNextLife;
        static string Clock(int s) => $"{s / 60:D2}:{s % 60:D2}";
        lives.RemoveLife();
        Assert.Equal(Clock(period), lives.CountdownText());
        hub.Run(1.05f);
        string shown = lives.CountdownText();
        Assert.Equal(Clock(period - 1), shown);
        // Asked again within the second, it is the same text: nothing is made for a frame that changes nothing.
        Assert.Same(shown, lives.CountdownText());
        Assert.Same(BlastText.Clock(period - 1), shown);
    }
}
