namespace Kalvora.EndToEnd.Tests;

/// <summary>
/// The real game killed just before each store write of a session that earns and buys, in turn: after
/// every kill the store holds a state the player went through, and the restarted hub shows exactly it.
/// </summary>
public class CrashAtEveryWriteTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const int StartGold = 250;
    const string Session = "frames 10\n" + Hub.AdsReady + "tap FreeGoldButton\n";

    [Fact]
    public void KilledAtAnyStoreWriteTheGameRestartsOnTheCommittedStateAndNoPurchaseIsHalfDone()
    {
        var script = Session + Hub.WatchToTheEnd + "tap GameButton2\nwait 1.5\n";
        var seen = new List<string>();
        for (int write = 1; ; write++)
        {
            Assert.True(write < 40, "the session never ran to its end: " + string.Join("; ", seen));
            using var box = new Sandbox();
            PrefsFile.Seed(box.DataDir, ("_goldCount", StartGold));

            var run = GameRun.Run(box, Hub.Run(script).Set("store.kill_at_write=" + write));
            if (run.ExitCode == 0)
            {
                // No write left to kill at: the whole session was kept.
                Assert.Equal(StartGold + 100 - 300, run.Dump.Number("GoldText"));
                break;
            }
            Assert.True(run.ExitCode == 137, $"write {write}: " + run.Describe());

            var stored = PrefsFile.ReadAll(box.DataDir);
            int gold = PrefsFile.Int(stored, "_goldCount") ?? -1;
            bool unlocked = PrefsFile.Int(stored, "GameButton2") == 1;
            seen.Add($"write {write}: gold {gold}, game 2 {(unlocked ? "unlocked" : "locked")}");
            // Before the reward, after it, or after the whole purchase; never the price paid and the game locked.
            Assert.True((gold, unlocked) is (StartGold, false) or (StartGold + 100, false) or (StartGold + 100 - 300, true), seen[^1]);

            var after = GameRun.Run(box, Hub.Run("frames 10\nwait 1.5\n")).AssertCleanExit();
            Assert.Equal(gold, after.Dump.Number("GoldText"));
            Assert.Equal(!unlocked, after.Dump.Get("GameButton2/Lock").Active);
            Assert.False(after.Dump.Get("GameButton1/Lock").Active);
        }
        foreach (var s in seen) output.WriteLine(s);
        // The session wrote the reward and the purchase, so the kills met every one of the three states.
        Assert.Contains(seen, s => s.Contains($"gold {StartGold + 100},"));
        Assert.True(seen.Count >= 4, string.Join("; ", seen));
    }
}
