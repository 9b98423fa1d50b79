/*
 * Checks the words and the reward picture of the ad overlay. The constructor loads the shipped hub
 * texts and makes HubText.Get the lookup for AdTexts, so the overlay's words follow
 * AppShell.SystemLanguage. Language, lookup and next reward are all static, so Dispose puts them
 * back for later tests.
 */
using Kalvora.Ads;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Sdk;
using Kalvora.Platform.Shell;
using Kalvora.Platform.UI;

namespace Kalvora.Tests.Ads;

[Collection("Statics")]
public class AdTextsTests : IDisposable
{
    readonly SystemLanguage m_language = AppShell.SystemLanguage;

    public AdTextsTests()
    {
        Engine.Reset();
        Display.SetViewSize(540, 960);
        // The asset root has to be set before HubText.Load, which would otherwise read from
        // whatever root an earlier test left.
        TestAssets.UseShippedAssets();
        HubText.Load();
        AdTexts.Lookup = HubText.Get;
    }

    public void Dispose()
    {
        AppShell.SystemLanguage = m_language;
        AdTexts.Lookup = null;
        AdTexts.NextReward = RewardLook.Gift;
        Engine.Reset();
    }

    static string TextOf(string path) => SceneObject.Find(path).GetComponent<Text>().Value;

    [Theory]
    [InlineData("en", "Advertisement", "Reward in 5", "Reward earned")]
    [InlineData("ru", "Реклама", "Награда через 5", "Награда получена")]
    [InlineData("ja", "広告", "あと5秒で報酬", "報酬を獲得")]
    public void The_overlay_speaks_the_interface_language(string language, string title, string countdown, string earned)
    {
        AppShell.SystemLanguage = AppShell.FromCode(language);
        var overlay = new AdOverlay();
        overlay.Show(AdKind.Rewarded, 5, _ => { });
        Engine.Tick(AdFixture.Step);
        Assert.Equal(title, TextOf("AdOverlay/Title"));
        Assert.Equal(countdown, overlay.Current.Countdown.Value);
        // The caption is compared with the lookup's own answer, so this line holds for any
        // language without a fixed text.
        Assert.Equal(HubText.Get(AdTexts.Forfeit), TextOf("AdOverlay/Caption/Label"));
        AdFixture.Run(5.2f);
        Assert.Equal(earned, overlay.Current.Countdown.Value);
    }

    [Fact]
    public void A_missing_lookup_or_id_keeps_the_english_words()
    {
        AdTexts.Lookup = null;
        Assert.Equal("Close in 3", AdTexts.Format(AdTexts.CloseIn, 3));
        // Knows a single id and returns null for the rest, which makes the last line below fall
        // back to English.
        AdTexts.Lookup = id => id == AdTexts.CloseIn ? "Schließen" : null;
        Assert.Equal("Schließen 3", AdTexts.Format(AdTexts.CloseIn, 3)); // a translation without the number gets it appended
        Assert.Equal("Advertisement", AdTexts.Get(AdTexts.Advertisement));
    }

    [Theory]
    [InlineData(RewardLook.Gold, "Coin", "Sparkle")]
    [InlineData(RewardLook.Gift, "Sparkle", "Coin")]
    public void The_reward_burst_shows_coins_only_for_gold(RewardLook look, string shown, string absent)
    {
        AdTexts.NextReward = look;
        var overlay = new AdOverlay();
        overlay.Show(AdKind.Rewarded, 1, _ => { });
        // Show has already taken the look and put Gift back, before any tick, so a Gold choice
        // cannot carry over to the next video.
        Assert.Equal(RewardLook.Gift, AdTexts.NextReward); // read once, by this video
        // Passes the end of the 1 s video, when the burst appears.
        AdFixture.Run(1.3f);
        Assert.Equal(look, overlay.Current.RewardLook);
        Assert.NotNull(SceneObject.Find("AdOverlay/" + shown));
        Assert.Null(SceneObject.Find("AdOverlay/" + absent));
    }
}
