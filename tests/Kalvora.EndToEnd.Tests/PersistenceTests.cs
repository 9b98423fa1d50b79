/*
 * Checks that progress written in one process is read back by the next, after a clean exit and
 * after a hard kill. Both tests run the game twice on the same sandbox folder and seed it only
 * before the first run, so what the second run shows comes from prefs.db.
 */
namespace Kalvora.EndToEnd.Tests;

/// <summary>Gold, unlocks and best scores outlive the process, however it ends.</summary>
public class PersistenceTests
{
    [Fact]
    public void GoldUnlocksAndBestScoresSurviveARestart()
    {
        using var box = new Sandbox();
        // A different score per game, 11 times its number, makes a mix-up between buttons visible.
        PrefsFile.Seed(box.DataDir, ("_goldCount", 1000), ("_game1Score", 11), ("_game2Score", 22), ("_game3Score", 33), ("_game4Score", 44));

        var first = GameRun.Run(box, Hub.Run("frames 10\ntap GameButton2\nwait 1.5\n")).AssertCleanExit();
        Assert.False(first.Dump.Get("GameButton2/Lock").Active);
        Assert.Equal(700, first.Dump.Number("GoldText"));

        var second = GameRun.Run(box, Hub.Run("frames 10\nwait 1.5\n")).AssertCleanExit();
        var dump = second.Dump;
        Assert.Equal(700, dump.Number("GoldText"));
        Assert.False(dump.Get("GameButton2/Lock").Active);
        Assert.True(dump.Get("GameButton3/Lock").Active);
        // Each button shows its own game's best score.
        for (int game = 1; game <= 4; game++) Assert.Equal(11 * game, dump.Number($"GameButton{game}/MaxScore"));
    }

    [Fact]
    public void AnUnlockSurvivesTheGameBeingKilledRightAfter()
    {
        using var box = new Sandbox();
        PrefsFile.Seed(box.DataDir, ("_goldCount", 1000), ("_game3Score", 77));

        // The long wait keeps the game running until the test kills it. The unlock must arrive
        // within 180 seconds, inside the 240 second timeout.
        var options = Hub.Run("frames 10\ntap GameButton3\nwait 600\n");
        options.Timeout = TimeSpan.FromSeconds(240);
        using (var playing = GameRun.Start(box, options))
        {
            // PeekInt returns null while the file is missing or busy. Null is not 1, so polling
            // simply goes on.
            bool unlocked = playing.WaitUntil(() => PrefsFile.PeekInt(box.DataDir, "GameButton3") == 1, TimeSpan.FromSeconds(180));
            Assert.True(unlocked, "the unlock never reached prefs.db\n" + playing.Stdout + playing.Stderr);
            // Had the game already ended by itself, the kill would prove nothing about a sudden
            // end.
            Assert.False(playing.HasExited, "the game should still be playing when it is killed");
            playing.KillGameHard();
            var killed = playing.WaitForResult();
            Assert.NotEqual(0, killed.ExitCode);
        }

        var after = GameRun.Run(box, Hub.Run("frames 10\nwait 1.5\n")).AssertCleanExit();
        var dump = after.Dump;
        Assert.False(dump.Get("GameButton3/Lock").Active, "the bought game is still unlocked");
        Assert.True(dump.Get("GameButton2/Lock").Active);
        Assert.Equal(500, dump.Number("GoldText"));
        Assert.Equal(77, dump.Number("GameButton3/MaxScore"));
        Assert.Single(after.Events, e => e.Name == "GameStart");
    }
}
