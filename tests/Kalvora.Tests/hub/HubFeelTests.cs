/*
 * Covers how the hub responds to the player: waiting and refused video buttons, the hint window,
 * coins, unlock effects and glowing cards. Both classes replace the static audio backend with a
 * silent one that records clip names, so sounds can be asserted. Tests fill the store first, then
 * launch the hub, tap, and run time forward to the moment an animation should have reached.
 * HubSound.Register comes before Launch where a sound is expected.
 */
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;

namespace Kalvora.Tests.Hub;

[Collection("Statics")]
public class HubFeelTests : IDisposable
{
    readonly SilentAudioBackend m_audio = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the backend that was in
    /// place before the swap. xUnit makes a new instance for each test, so the swap and the restore
    /// in Dispose wrap a single test.
    /// </summary>
    readonly IAudioBackend m_savedAudio = AudioListener.Backend;

    public HubFeelTests() => AudioListener.Backend = m_audio;
    public void Dispose() => AudioListener.Backend = m_savedAudio;

    [Fact]
    public void A_video_button_shows_it_is_waiting_and_a_tap_then_answers_but_grants_nothing()
    {
        // With no fill the video cannot load, which holds the button in its waiting state for the
        // whole test.
        using var hub = new HubFixture(("ads.fill", "false"));
        HubSound.Register();
        hub.Launch();
        hub.Run(1f);
        Assert.NotNull(hub.Find("FreeGoldButton/Loading"));
        Assert.Null(hub.Find("FreeGoldButton/Notice"));
        // Drops whatever the launch played, so the sound found below comes from the tap.
        m_audio.Played.Clear();

        hub.Tap("FreeGoldButton");
        Assert.NotNull(hub.Find("FreeGoldButton/Notice"));
        Assert.Equal(HubText.Get("video_loading"), hub.TextOf("FreeGoldButton/Notice/Label"));
        Assert.Contains("hub_denied", m_audio.Played);
        // Two seconds are enough for the notice to go away again, and would also reveal gold paid
        // late.
        hub.Run(2f);
        Assert.Equal(0, GameData.GoldCount);
        Assert.Null(hub.Find("FreeGoldButton/Notice"));
        Assert.False(hub.Ads.Presenter.IsShowing);
    }

    [Fact]
    public void Once_a_video_has_loaded_the_waiting_state_goes_and_a_tap_plays_it()
    {
        using var hub = new HubFixture();
        HubSound.Register();
        hub.Launch();
        hub.Run(1f);
        Assert.Null(hub.Find("FreeGoldButton/Loading"));
        m_audio.Played.Clear();
        hub.Tap("FreeGoldButton");
        Assert.DoesNotContain("hub_denied", m_audio.Played);
        Assert.Null(hub.Find("FreeGoldButton/Notice"));
    }

    [Fact]
    public void The_hint_window_names_the_game_and_animates_out_when_closed()
    {
        using var hub = new HubFixture();
        hub.Launch();
        hub.Tap("GameButton3");
        // Lets the opening animation finish before the window is read.
        hub.Run(0.4f);
        var record = GameRecords.Get(3)!;
        Assert.Equal(HubText.Get(record.TitleTextId), hub.TextOf("HintWindow/Panel/GameName"));
        Assert.Contains(HubText.Get(record.TitleTextId), hub.TextOf("HintWindow/Panel/Body"));
        Assert.Same(record.Emblem(), hub.Find("HintWindow/Panel/Emblem").GetComponent<Image>().Sprite);

        hub.Tap("LaterButton");
        var panel = hub.Find("HintWindow/Panel");
        Assert.NotNull(panel);                                 // still there, on its way out
        // About four frames into the closing animation, scale and alpha must both have left 1
        // while the objects still exist; 0.3 seconds later they are gone.
        hub.Run(0.06f);
        Assert.True(panel.Transform.LocalScale.X < 1f);
        Assert.True(hub.Find("HintWindow").GetComponent<CanvasGroup>().Alpha < 1f);
        hub.Run(0.3f);
        Assert.Null(hub.Find("HintWindow"));
        // Closing the window without a video must not unlock the game.
        Assert.Equal(ButtonType.Lock, hub.Button(3).buttonType);
    }

    /// <summary>
    /// Relative luminance from 0 for black to 1 for white: each channel is turned from sRGB into
    /// linear light, then weighted by how bright it looks, green most.
    /// </summary>
    static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// Contrast ratio of two colours in either order, from 1 for equal ones to 21 for white on
    /// black: (1 + 0.05) / (0 + 0.05). Alpha plays no part, so the result holds for opaque colours.
    /// </summary>
    static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void The_hint_windows_video_glyph_and_later_button_read_at_4_5_to_1()
    {
        using var hub = new HubFixture();
        hub.Launch();
        hub.Tap("GameButton2");
        hub.Run(0.4f);
        var badge = hub.Find("HintWindow/Panel/VideoBadge").GetComponent<Image>().Color;
        var glyph = hub.Find("HintWindow/Panel/VideoBadge/Video").GetComponent<Image>();
        Assert.True(Art.IsTintable(IconKind.VideoAd));          // a white glyph: its tint is its colour
        Assert.True(Contrast(glyph.Color, badge) >= 4.5, $"video glyph {Contrast(glyph.Color, badge):0.00}:1");
        var later = hub.Find("HintWindow/Panel/LaterButton/Label").GetComponent<Text>().Color;
        Assert.True(Contrast(later, HintWindow.PanelColor) >= 4.5, $"later {Contrast(later, HintWindow.PanelColor):0.00}:1");
        // The label is measured against two panel colours, since it has to stay readable on both.
        Assert.True(Contrast(later, Palette.PanelBottom) >= 4.5, $"later on the panel's foot {Contrast(later, Palette.PanelBottom):0.00}:1");
    }
}

/// <summary>
/// Follows gold and unlocks through their effects, checking the stored result along with the
/// objects that appear and vanish. The audio backend is swapped for one test at a time, as in the
/// class above.
/// </summary>
[Collection("Statics")]
public class HubCelebrationTests : IDisposable
{
    readonly SilentAudioBackend m_audio = new();
    readonly IAudioBackend m_savedAudio = AudioListener.Backend;

    public HubCelebrationTests() => AudioListener.Backend = m_audio;
    public void Dispose() => AudioListener.Backend = m_savedAudio;

    /// <summary>
    /// Counts images by object name across the scene, because the coins share one name and a lookup
    /// by path would return a single object.
    /// </summary>
    static int Count(string name)
    {
        var all = new List<Image>();
        SceneObject.FindAll(all);
        return all.Count(i => i.SceneObject.Name == name);
    }

    [Fact]
    public void Gold_from_a_video_flies_as_coins_to_the_counter_which_bumps_and_chimes_once()
    {
        using var hub = new HubFixture();
        HubSound.Register();
        hub.Launch();
        hub.Run(1f);
        var flight = hub.Find("HubCanvas").GetComponent<CoinFlight>();
        // Starting the hub must not send coins by itself.
        Assert.Equal(0, flight.InFlight);
        hub.Tap("FreeGoldButton");
        hub.Run(5.2f);                              // the video plays to its end and pays
        Assert.Equal(HubScreen.VideoGold, GameData.GoldCount);
        // Read shortly after payment, while the coins are still in the air: the wallet is already
        // full, so the flight is show and does not carry the gold.
        Assert.Equal(CoinFlight.Coins, flight.InFlight);
        Assert.Equal(CoinFlight.Coins, Count("FlyingCoin"));
        hub.Run(1.5f);
        Assert.Equal(0, flight.InFlight);
        Assert.Equal(0, Count("FlyingCoin"));
        // One chime for the whole flight, not one per coin.
        Assert.Equal(1, m_audio.Played.Count(p => p == "hub_coin"));
        Assert.Equal(HubScreen.VideoGold.ToString(), hub.TextOf("GoldText")); // the count-up ran beside it
        // The bump must end at exactly the normal size, or repeated rewards would leave the pill
        // scaled.
        Assert.Equal(System.Numerics.Vector3.One, hub.Find("GoldPill").Transform.LocalScale);
    }

    [Fact]
    public void Spending_gold_sends_no_coins()
    {
        using var hub = new HubFixture();
        // 1000 covers the price of game 2, so this tap lowers the gold; coins belong to a rise.
        Prefs.SetInt("_goldCount", 1000);
        hub.Launch();
        hub.Tap("GameButton2");
        hub.Run(0.2f);
        Assert.Equal(0, Count("FlyingCoin"));
    }

    [Fact]
    public void An_unlock_plays_its_moment_and_the_game_stays_new_until_first_entered()
    {
        using var hub = new HubFixture();
        HubSound.Register();
        // Prices counts from 0, so index 1 is game 2. The exact price makes the tap below a
        // purchase.
        Prefs.SetInt("_goldCount", HubScreen.Prices[1]);
        hub.Launch();
        Assert.False(hub.Button(2).GetComponent<UnlockMoment>().BadgeShown);
        Assert.False(hub.Button(1).GetComponent<UnlockMoment>().BadgeShown); // the free game is no news
        hub.Tap("GameButton2");
        Assert.Contains("hub_unlock", m_audio.Played);
        Assert.NotNull(hub.Find("GameButton2/Face/UnlockFx/Padlock"));
        // Half a second in, the padlock has changed to its open picture; by two seconds the effect
        // has removed itself and the badge takes over.
        hub.Run(0.5f);
        Assert.Same(Art.Icon(IconKind.LockOpen), hub.Find("GameButton2/Face/UnlockFx/Padlock").GetComponent<Image>().Sprite);
        hub.Run(1.5f);
        Assert.Null(hub.Find("GameButton2/Face/UnlockFx"));
        Assert.True(hub.Button(2).GetComponent<UnlockMoment>().BadgeShown);

        hub.Launch();                                // still new after a restart
        Assert.True(hub.Button(2).GetComponent<UnlockMoment>().BadgeShown);
        hub.Tap("GameButton2");                      // entering the game
        // The new mark is kept in the store under a key made from the button's name, and entering
        // the game clears it.
        Assert.Equal(0, Prefs.GetInt(UnlockMoment.NewKey("GameButton2"), 0));
        hub.Run(0.2f);
        // Comes back without resetting GameData, as a player returning from a game would; the tick
        // lets the new hub start before its badge is read.
        Screens.LoadNow(HubScreen.Name);
        Engine.Tick(HubFixture.Step);
        Assert.False(hub.Button(2).GetComponent<UnlockMoment>().BadgeShown);
    }

    [Fact]
    public void Only_locked_cards_the_wallet_can_pay_for_glow()
    {
        using var hub = new HubFixture();
        // Game 1 stays dark although 600 would cover it, because it is already unlocked.
        Prefs.SetInt("_goldCount", 600);           // enough for 2 (300) and 3 (500), not 4 (800)
        hub.Launch();
        Assert.Equal(new[] { false, true, true, false }, Enumerable.Range(1, 4).Select(n => hub.Button(n).GetComponent<AffordGlow>().Glowing));
        hub.Tap("GameButton3");                      // bought: 100 left, nothing affordable
        hub.Run(0.1f);
        Assert.Equal(new[] { false, false, false, false }, Enumerable.Range(1, 4).Select(n => hub.Button(n).GetComponent<AffordGlow>().Glowing));
    }
}
