using System.Globalization;
using System.Text.RegularExpressions;

namespace Kalvora.EndToEnd.Tests;

/// <summary>The desktop ad network's settings make it slow, empty or failing; the facade copes.</summary>
public class AdNetworkTests
{
    [Fact]
    public void ARewardedRequestBeforeTheNetworkIsReadyIsRefusedAndGrantsNothing()
    {
        using var box = new Sandbox();
        var options = Hub.Run("frames 10\ntap FreeGoldButton\nwait 1.5\ndump refused.json\nwait 4\ntap FreeGoldButton\n" + Hub.WatchToTheEnd + "wait 1.5\n");
        options.Settings.Add("ads.init_seconds=4");
        var run = GameRun.Run(box, options).AssertCleanExit();

        // The hub's banner request at start is refused the same way; the tap adds the second refusal.
        Assert.Equal(2, run.LogLines.Count(l => l.Contains("Sdk Init fail!")));
        Assert.Equal(0, run.DumpFile("refused.json").Number("GoldText"));
        Assert.False(run.DumpFile("refused.json").Find(Hub.AdOverlay)?.Active ?? false, "no overlay is shown before the network is ready");
        // Once the network is up the same button pays: one reward, one Show_RV.
        Assert.Equal(100, run.Dump.Number("GoldText"));
        Assert.Single(run.Events, e => e.Name == "Show_RV");
    }

    [Fact]
    public void AnEmptyNetworkRetriesLoadsAfterTwoFourAndEightSeconds()
    {
        using var box = new Sandbox();
        var options = Hub.Run("wait 1\ntap FreeGoldButton\nwait 14\n");
        options.Settings.Add("ads.fill=false");
        var run = GameRun.Run(box, options).AssertCleanExit();

        var delays = RetryDelays(run.LogLines);
        Assert.True(delays.Count >= 3, "no retry delays in the log:\n" + string.Join('\n', run.LogLines));
        Assert.Equal(new[] { 2.0, 4.0, 8.0 }, delays.Take(3));
        // The loads really wait so long: failures at about 0.1, 2.2, 6.3 and 14.4 s, the next not before 30 s.
        // Had the delay stayed at 2 s, fifteen seconds would hold seven failures.
        Assert.Equal(4, delays.Count);

        // Asked for a video with none loaded: the request is reported, nothing is shown, nothing is granted.
        Assert.Single(run.Events, e => e.Name == "Show_RV");
        Assert.Null(run.Dump.Find(Hub.AdOverlay));
        Assert.Equal(0, run.Dump.Number("GoldText"));
        Assert.Equal(0, PrefsFile.Int(PrefsFile.ReadAll(box.DataDir), "_goldCount") ?? 0);
    }

    [Fact]
    public void AfterThreeFailedLoadsTheNextOneServesTheVideo()
    {
        using var box = new Sandbox();
        var options = Hub.Run("wait 16\ntap FreeGoldButton\n" + Hub.WatchToTheEnd + "wait 1.5\n");
        options.Settings.Add("ads.fail_first_loads=3");
        var run = GameRun.Run(box, options).AssertCleanExit();

        Assert.Equal(new[] { 2.0, 4.0, 8.0 }, RetryDelays(run.LogLines).Take(3));
        Assert.Equal(100, run.Dump.Number("GoldText"));
    }

    /// <summary>The rewarded unit's retry delays, in seconds, in the order the log shows them.</summary>
    static List<double> RetryDelays(IEnumerable<string> log) =>
        log.Where(l => l.Contains("ewarded", StringComparison.OrdinalIgnoreCase) || l.Contains("LoadRewardedAd"))
           .Select(l => Regex.Match(l, @"(?i)retry\D*?(\d+(?:\.\d+)?)\s*s"))
           .Where(m => m.Success)
           .Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))
           .ToList();
}
