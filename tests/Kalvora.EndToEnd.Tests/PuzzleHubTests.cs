/*
 * Follows the puzzle collection from its splash to the card hub and back, and checks swiping
 * between cards and switching the language. The scripts write dumps at chosen moments, and the
 * assertions run on them once the game has exited cleanly. One test enters through the main hub,
 * while the other two set the scene to the splash and wait 100 frames for the puzzle hub. The
 * language test also reads the shipped translation table to judge each text change.
 */
using System.Text.Json;

namespace Kalvora.EndToEnd.Tests;

/// <summary>The puzzle collection: its splash, its hub with the card pager, and the settings' language choice.</summary>
public class PuzzleHubTests
{
    const string Splash = "PuzzleSplash";
    const string PuzzleHub = "MainScene";
    static readonly string[] s_cards = { "Card1", "Card2", "Card3" };

    static GameOptions PuzzleRun(string script)
    {
        var options = Hub.Run(script);
        return options;
    }

    /// <summary>
    /// Takes the left edge plus half the width. The view is 540 wide, so a card in the middle gives
    /// about 270, and the tests allow 10 either way.
    /// </summary>
    static float CentreX(DumpedObject o) => o.Rect[0] + o.Rect[2] / 2;

    [Fact]
    public void TheHubsGameThreeOpensTheSplashThenThePuzzleHubAndTheBackKeyLeadsBack()
    {
        using var box = new Sandbox();
        // Game 3 is seeded as unlocked, so the first tap enters it instead of trying to buy it.
        PrefsFile.Seed(box.DataDir, ("GameButton3", 1));
        // Six frames after the tap the splash is still showing, and a further 1.5 seconds bring up
        // the hub. A longer first wait could miss the splash.
        var script = "frames 10\ntap GameButton3\nframes 6\ndump splash.json\nscreenshot splash.png\nwait 1.5\ndump hub.json\nscreenshot hub.png\n"
            + "key Escape\nwait 0.5\ndump quit.json\ntap OkButton\nwait 0.5\n";

        var run = GameRun.Run(box, PuzzleRun(script)).AssertCleanExit();

        var splash = run.DumpFile("splash.json");
        Assert.Equal(Splash, splash.Screen);
        Assert.True(splash.Get("SplashCanvas/Logo").Active);
        var hub = run.DumpFile("hub.json");
        Assert.Equal(PuzzleHub, hub.Screen);
        foreach (var card in s_cards)
        {
            Assert.True(hub.Get(card + "/Face/Title").Active);
            Assert.False(string.IsNullOrEmpty(hub.Get(card + "/Face/Title").Text));
        }
        Assert.Equal(new[] { "Drag Merge", "Shoot Merge", "Line Connect" }, s_cards.Select(c => hub.Get(c + "/Face/Title").Text));
        // Game 1's card is in the middle of the view.
        Assert.InRange(CentreX(hub.Get("Card1/Face")), 260, 280);
        Assert.Equal("Free", hub.Get("txt_ads_timer").Text);
        Assert.True(hub.Get("TopBar/LevelBadge/txt_lv").Active);

        var quit = run.DumpFile("quit.json");
        Assert.Equal("Do you really want to quit?", quit.Find("Content").Text);
        // The final dump comes after OkButton, so confirming the question must have led back to
        // the main hub.
        Assert.Equal(Hub.Screen, run.Dump.Screen);
        Assert.Contains(run.Events, e => e.Name == "Enter_Game_3");
    }

    [Fact]
    public void ASwipeChangesTheCardAndAShortOneSnapsBack()
    {
        using var box = new Sandbox();
        // The first drag covers 70 units and must snap back to Card1. The second covers 250 to the
        // left and must bring Card3 to the middle.
        var script = "frames 100\ndrag 270,540 340,540 0.2\nwait 1\ndump short.json\n"
            + "drag 400,540 150,540 0.3\nwait 1\ndump swiped.json\nscreenshot swiped.png\n";
        var options = PuzzleRun(script);
        options.Scene = Splash;

        var run = GameRun.Run(box, options).AssertCleanExit();

        Assert.InRange(CentreX(run.DumpFile("short.json").Get("Card1/Face")), 260, 280);
        var swiped = run.DumpFile("swiped.json");
        Assert.InRange(CentreX(swiped.Get("Card3/Face")), 260, 280);
        Assert.False(swiped.Get("m_img_finger").Active, "the first drag stops the swipe hint");
    }

    // Each step changes the language, so every translated text must change with it.
    static readonly (int Toggle, string Column, string Code)[] s_languages =
    {
        (6, "L_RU", "ru"), (1, "L_ZH_CN", "zh"), (3, "L_ID", "id"), (2, "L_ZH_CN", "zh-TW"),
        (4, "L_PT", "pt"), (5, "L_JP", "ja"), (0, "L_EN", "en"),
    };

    [Fact]
    public void TheSettingsSwitchTheLanguageAndEveryVisibleTextChangesAtOnce()
    {
        using var box = new Sandbox();
        var script = "frames 100\ntap SettingButton\nwait 0.5\ntap LanguageButton\nwait 0.5\ndump en.json\n";
        // The dump comes one frame after the tap, which is what holds the game to changing its
        // texts at once. The screenshot waits a little longer.
        foreach (var (toggle, _, code) in s_languages)
            script += $"tap Language{toggle}\nframes 1\ndump {code}.json\nwait 0.3\nscreenshot lang-{code}.png\n";
        script += "tap setting_language/CloseButton\nwait 0.4\ntap setting/CloseButton\nwait 0.4\nscreenshot hub-en.png\n";
        var options = PuzzleRun(script);
        options.Scene = Splash;

        var run = GameRun.Run(box, options).AssertCleanExit();

        var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameBuild.RepoRoot, "assets", "Config", "Language.json")))
            .RootElement.EnumerateArray().ToList();
        // The game starts in English, so the first comparison goes from L_EN to L_RU.
        string previousColumn = "L_EN";
        var previous = run.DumpFile("en.json");
        // Each language is compared with the one before it. The entries zh and zh-TW share the
        // column L_ZH_CN, but id stands between them, so the column changes at each step.
        foreach (var (_, column, code) in s_languages)
        {
            var now = run.DumpFile(code + ".json");
            var before = Translated(previous);
            var after = Translated(now);
            // Guards against an empty pass: with no translated texts found, the checks in the loop
            // below would have nothing to fail on.
            Assert.True(after.Count > 20, $"{code}: the hub, the settings and the language choice show translated texts");
            // The same objects must be showing before and after, which also makes the lookup of
            // before[path] below succeed.
            Assert.Equal(before.Keys.OrderBy(k => k), after.Keys.OrderBy(k => k));
            foreach (var (path, text) in after)
            {
                Assert.DoesNotContain("ERROR NO", text);
                // One table row must hold the old text in the previous column and the new text in
                // the current one. A text left in the old language therefore fails, unless some
                // row has the same wording in both columns.
                Assert.True(table.Any(r => r.GetProperty(previousColumn).GetString() == before[path] && r.GetProperty(column).GetString() == text),
                    $"{code}: {path} shows \"{text}\" after \"{before[path]}\"");
            }
            previous = now;
            previousColumn = column;
        }
        // The closed language window may be missing from the dump or present but inactive, and
        // both count as closed.
        Assert.False(run.Dump.Find("setting_language")?.Active ?? false);
    }

    /// <summary>Active texts that follow the language, by path.</summary>
    static Dictionary<string, string> Translated(SceneDumpView dump) =>
        dump.Objects.Where(o => o.Active && o.Has("LanguageComponent") && o.Text != null).ToDictionary(o => o.Path, o => o.Text);
}
