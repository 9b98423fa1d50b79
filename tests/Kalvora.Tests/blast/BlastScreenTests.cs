/*
 * Opens the level select screen headless, presses a level button and reads which popup ends up on
 * top of the stack. LevelSelect writes the preferences and removes any existing puzzle manager
 * before loading the screen, so that both are settled when it is built. The short runs after each
 * tap give popups time to open or close.
 */
using Kalvora.Blast;
using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Store;
using Kalvora.Tests.Hub;

namespace Kalvora.Tests.Blast;

/// <summary>The game's screens built headless: what a press on a level button opens.</summary>
[Collection("Statics")]
public class BlastScreenTests
{
    static HubFixture LevelSelect(params (string Key, int Value)[] prefs)
    {
        var hub = new HubFixture();
        foreach (var (k, v) in prefs) Prefs.SetInt(k, v);
        if (PuzzleMatchManager.instance != null) SceneObject.DestroyNow(PuzzleMatchManager.instance.SceneObject);
        Screens.LoadNow(BlastScreens.LevelSelect);
        hub.Run(0.6f);
        return hub;
    }

    /// <summary>
    /// Null both when there is no stack and when nothing is on it.
    /// </summary>
    static string TopPopup() => PopupStack.Current?.Top?.Name;

    [Fact]
    public void ALockedLevelIgnoresPressesAndAnOpenOneOffersToStart()
    {
        // With next_level at 2, button 2 is open and button 3 is still locked.
        using var hub = LevelSelect(("next_level", 2));
        hub.Tap("LevelButton3");
        hub.Run(0.3f);
        Assert.Null(TopPopup());
        hub.Tap("LevelButton2");
        hub.Run(0.3f);
        Assert.Equal("StartGamePopup", TopPopup());
        Assert.Equal("Level 2", hub.TextOf("StartGamePopup/Panel/Ribbon/Title"));
    }

    [Fact]
    public void WithoutLivesAPressOpensTheLivesShop()
    {
        using var hub = LevelSelect(("num_lives", 0));
        hub.Tap("LevelButton1");
        hub.Run(0.3f);
        Assert.Equal("BuyLivesPopup", TopPopup());
    }

    [Fact]
    public void AMissingLevelFileSaysSoAndTheScreenStaysUsable()
    {
        var root = Path.Combine(Path.GetTempPath(), "kalvora-blast-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        try
        {
            // The screen loads from the shipped assets first; the root then moves to a folder
            // holding only the configuration, so the press finds no level file.
            using var hub = LevelSelect();
            File.Copy(Path.Combine(TestAssets.AssetsRoot, "game_configuration.json"), Path.Combine(root, "game_configuration.json"));
            ResourceLoader.SetRoot(root);
            hub.Tap("LevelButton1");
            hub.Run(0.3f);
            Assert.Equal("AlertPopup", TopPopup());
            Assert.Equal("This level does not exist.", hub.TextOf("AlertPopup/Panel/Text"));
            hub.Tap("OkButton");
            hub.Run(0.5f);
            Assert.Null(TopPopup());
            // A second press shows that the closed alert left the button working.
            hub.Tap("LevelButton1");
            hub.Run(0.3f);
            Assert.Equal("AlertPopup", TopPopup());
        }
        finally
        {
            // The asset root is static, so it is restored even after a failed assertion; otherwise
            // later tests would look in the folder deleted next.
            TestAssets.UseShippedAssets();
            Directory.Delete(root, true);
        }
    }
}
