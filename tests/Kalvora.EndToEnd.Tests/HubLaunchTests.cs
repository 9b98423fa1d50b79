/*
 * Launches the game on empty data folders and checks the hub from two sides: the scene dumps with
 * the saved files, and the pixels of the screenshots. The first test scripts dumps through
 * PulseSamplingScript, reads them back by the same file names, then launches again in the same
 * sandbox to see what persisted. The second test uses rectangles from the final dump to pick the
 * picture areas it examines.
 */
namespace Kalvora.EndToEnd.Tests;

/// <summary>What a player sees on the first launch and on the launches after it.</summary>
public class HubLaunchTests
{
    [Fact]
    public void FirstLaunchShowsTheHubAndReportsGameStartOnceEver()
    {
        using var box = new Sandbox();
        var run = GameRun.Run(box, Hub.Run(PulseSamplingScript())).AssertCleanExit();

        var dump = run.Dump;
        Assert.Equal(Hub.Screen, dump.Screen);
        Assert.True(dump.Get("HubCanvas").Active);
        for (int game = 1; game <= 4; game++)
        {
            var button = dump.Get($"GameButton{game}");
            Assert.True(button.Active, $"game button {game} is shown");
            Assert.Contains("GameButton", button.Components);
            Assert.Equal("0", dump.Get($"GameButton{game}/MaxScore").Text.Trim());
            var locked = dump.Get($"GameButton{game}/Lock");
            if (game == 1) Assert.False(locked.Active, "the free game starts unlocked");
            else
            {
                Assert.True(locked.Active, $"game {game} starts locked");
                // Number keeps only digits and minus signs, so decoration around the price is
                // ignored: a text such as "x 300" still reads as 300 for game 2.
                Assert.Equal(Hub.Prices[game], dump.Number($"GameButton{game}/Lock/Price"));
            }
        }
        var gold = dump.Get("GoldText");
        Assert.Contains("CoinsEvent", gold.Components);
        Assert.Equal("0", gold.Text.Trim());
        Assert.False(dump.Get("HintWindow").Active, "the hint window is hidden at start");
        Assert.True(dump.Get("MusicToggle").Active);
        Assert.Contains("Toggle", dump.Get("MusicToggle").Components);
        Assert.Single(dump.Named("AdManager"));

        // The gold offer pulses, and keeps pulsing: in each of two five-second rounds its size swells and settles.
        Assert.Contains("AdButton", dump.Get("GetGoldButton").Components);
        foreach (var round in new[] { "a", "b" })
        {
            // Rect holds x, y, width, height, so index 2 is the width. If the narrowest sample is
            // 200, the widest must reach 220 to count as a pulse.
            var widths = Enumerable.Range(0, PulseSamples).Select(i => run.DumpFile($"pulse-{round}{i}.json").Get("GetGoldButton").Rect[2]).ToList();
            Assert.True(widths.Max() >= widths.Min() * 1.1f, $"round {round}: GetGoldButton widths {string.Join(", ", widths)} do not pulse");
        }

        var start = Assert.Single(run.Events, e => e.Name == "GameStart");
        Assert.Equal("第一次开始游戏", start.Values["GameStart"]);
        var prefs = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(1, PrefsFile.Int(prefs, "GameButton1"));
        Assert.Equal(1, PrefsFile.Int(prefs, "_isPlaying"));

        // The next launch on the same data folder: still unlocked, no second GameStart.
        var second = GameRun.Run(box, Hub.Run("frames 30\n")).AssertCleanExit();
        // Both launches write their final dump to the same path in the work folder, so from here
        // run.Dump would load the second launch's scene. Checks on the first one have to come
        // earlier.
        Assert.False(second.Dump.Get("GameButton1/Lock").Active);
        // The event file lies in the shared data folder, so this counts over both launches: the
        // single match is the first launch's event.
        Assert.Single(second.Events, e => e.Name == "GameStart");
    }

    /// <summary>
    /// Shared by the script and the check, which must agree on the file names: 20 gives pulse-a0 to
    /// pulse-a19, and the same for b.
    /// </summary>
    const int PulseSamples = 20;

    /// <summary>Dumps every tenth of a second through the first two seconds of the first two rounds of the pulse.</summary>
    static string PulseSamplingScript()
    {
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < PulseSamples; i++) s.Append($"dump pulse-a{i}.json\nwait 0.1\n");
        // The first loop waits 20 x 0.1 = 2 s, and 2.9 s more makes 4.9 s. The 20 dump steps take
        // a frame each, about 0.33 s, so sampling resumes near 5.2 s, just inside the second
        // five-second round.
        s.Append("wait 2.9\n");
        for (int i = 0; i < PulseSamples; i++) s.Append($"dump pulse-b{i}.json\nwait 0.1\n");
        return s.ToString();
    }

    [Fact]
    public void TheHubIsDrawnNotBlank()
    {
        using var box = new Sandbox();
        var run = GameRun.Run(box, Hub.Run("frames 30\nscreenshot step.png\nframes 30\n")).AssertCleanExit();

        Assert.True(File.Exists(run.ScreenshotPath), "--screenshot wrote no file.\n" + run.Describe());
        var png = Png.Load(run.ScreenshotPath);
        // The script names the file without a folder, and the game's working directory is the
        // sandbox's work folder, so it lands there.
        var step = Png.Load(box.Work("step.png"));
        Assert.Equal((png.Width, png.Height), (step.Width, step.Height));
        Assert.True(step.DistinctColours(0, 0, step.Width, step.Height) > 50, "the script's screenshot step saved a flat frame");
        Assert.True(png.Width >= 200 && png.Height >= 200, $"screenshot is {png.Width}x{png.Height}");
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 50, "the whole frame holds almost no colours");
        Assert.True(png.BrightnessSpread(0, 0, png.Width, png.Height) > 8, "the whole frame is flat");

        // Each game button is drawn where the scene says it is: its area is not one flat colour.
        var dump = run.Dump;
        for (int game = 1; game <= 4; game++)
        {
            var r = dump.Get($"GameButton{game}").Rect;
            // The casts drop fractions, and the bounds check below allows one pixel over: in a
            // picture 1280 wide, x + w may be 1281.
            int x = (int)r[0], y = (int)r[1], w = (int)r[2], h = (int)r[3];
            Assert.True(x >= 0 && y >= 0 && x + w <= png.Width + 1 && y + h <= png.Height + 1, $"GameButton{game} at {x},{y} {w}x{h} lies off the picture");
            Assert.True(png.DistinctColours(x, y, w, h) > 10, $"GameButton{game}'s area is flat");
            Assert.True(png.BrightnessSpread(x, y, w, h) > 5, $"GameButton{game}'s area has no contrast");
        }
    }
}
