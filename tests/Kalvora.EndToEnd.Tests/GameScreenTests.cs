/*
 * Drives one real game process through a script that starts in the hub, opens a game, dumps the
 * scene, taps back and dumps again, for each number in s_placeholderGames. The checks run only
 * after the process has exited cleanly, reading the numbered dumps, the event file and the log
 * from the sandbox.
 */
namespace Kalvora.EndToEnd.Tests;

/// <summary>Entering each unlocked game from the hub and coming back.</summary>
public class GameScreenTests
{
    /// <summary>
    /// Indexed by game number, so the empty slot 0 keeps game 1 at index 1.
    /// </summary>
    static readonly string[] s_names = { "", "Tower Drop", "Archery", "Puzzle World", "Block Blast" };

    // The puzzle collection (game 3) has a splash and a hub of its own: PuzzleHubTests.
    static readonly int[] s_placeholderGames = { 1, 2, 4 };

    [Fact]
    public void EachUnlockedGameIsEnteredAndItsBackButtonReturnsToTheHub()
    {
        using var box = new Sandbox();
        // Must be written before the launch, because locked games would not open. Game 1 needs no
        // entry: a fresh data folder already starts with it unlocked.
        PrefsFile.Seed(box.DataDir, ("GameButton2", 1), ("GameButton3", 1), ("GameButton4", 1));
        var script = "frames 10\n";
        foreach (int game in s_placeholderGames)
            script += $"tap GameButton{game}\nwait 0.5\ndump game{game}.json\ntap BackButton\nwait 0.5\ndump hub{game}.json\n";

        var run = GameRun.Run(box, Hub.Run(script)).AssertCleanExit();

        var screens = new HashSet<string>();
        foreach (int game in s_placeholderGames)
        {
            var inGame = run.DumpFile($"game{game}.json");
            Assert.NotEqual(Hub.Screen, inGame.Screen);
            // Add returns false for a screen name already in the set, so two games sharing one
            // screen fail here.
            Assert.True(screens.Add(inGame.Screen), $"game {game} loads a screen of its own, not {inGame.Screen} again");
            Assert.Contains(inGame.Texts, t => t.Active && t.Text.Contains(s_names[game], StringComparison.OrdinalIgnoreCase));
            Assert.Contains("BreakButton", inGame.Get("BackButton").Components);
            Assert.Single(inGame.Named("AdManager"));

            var back = run.DumpFile($"hub{game}.json");
            Assert.Equal(Hub.Screen, back.Screen);
            Assert.True(back.Get("HubCanvas").Active);
            Assert.Single(back.Named("AdManager"));   // the facade survives; the hub's new one is dropped
        }
        // Compares order and count too: one event per entry, in tap order.
        Assert.Equal(new[] { "Enter_Game_1", "Enter_Game_2", "Enter_Game_4" },
            run.Events.Where(e => e.Name.StartsWith("Enter_Game_")).Select(e => e.Name));
        Assert.Contains(run.LogLines, l => l.Contains("设置竖屏显示"));
    }
}
