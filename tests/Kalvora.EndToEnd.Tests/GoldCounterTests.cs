using System.Globalization;
using System.Text;

namespace Kalvora.EndToEnd.Tests;

/// <summary>The gold counter counts to the wallet in ten steps a tenth of a second apart.</summary>
public class GoldCounterTests
{
    [Fact]
    public void FreeGoldCountsUpInTenStepsOfATenthOfASecondEndingExactlyOnTheWallet()
    {
        using var box = new Sandbox();
        var options = Hub.Run(CountingScript(out int dumps));
        float dt = options.FixedDt;
        var run = GameRun.Run(box, options).AssertCleanExit();

        // Every frame from the tap on was dumped; read what the counter showed in each.
        var shown = Enumerable.Range(0, dumps).Select(i => run.DumpFile(Name(i)))
            .Select(d => (d.Frame, Gold: d.Number("GoldText"))).ToList();
        var changes = new List<(long Frame, int Gold)> { shown[0] };
        foreach (var s in shown)
            if (s.Gold != changes[^1].Gold) changes.Add(s);

        Assert.Equal(0, changes[0].Gold);
        Assert.Equal(new[] { 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 }, changes.Select(c => c.Gold));
        for (int i = 2; i < changes.Count; i++)
        {
            double step = (changes[i].Frame - changes[i - 1].Frame) * dt;
            Assert.True(step >= 0.1 - 1e-3 && step <= 0.1 + dt + 1e-3, $"step {i} took {step:0.000} s of game time");
        }
        Assert.Equal(100, shown[^1].Gold);
        Assert.Equal(100, PrefsFile.Int(PrefsFile.ReadAll(box.DataDir), "_goldCount"));
        Assert.Contains(run.LogLines, l => l.Contains("金币发生改变。"));
    }

    static string Name(int i) => $"count-{i:000}.json";

    /// <summary>Taps the free gold offer, then dumps every frame (each dump step is one frame) until well past the count.</summary>
    static string CountingScript(out int dumps)
    {
        var s = new StringBuilder(Hub.AdsReady + "tap FreeGoldButton\n");
        int framesUntilClose = (int)Math.Ceiling((Hub.VideoSeconds + 0.5) * 60);
        dumps = framesUntilClose + 3 * 60;
        for (int i = 0; i < dumps; i++)
        {
            if (i == framesUntilClose) s.Append("tap ").Append(Hub.AdOverlayClose).Append('\n');
            s.Append("dump ").Append(Name(i)).Append('\n');
        }
        return s.ToString();
    }
}
