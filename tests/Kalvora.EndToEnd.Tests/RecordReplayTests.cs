/*
 * Checks that a recorded session replays exactly. A first run plays a script on the real clock and
 * records itself; a second run, in its own sandbox, takes that recording as its script. The two
 * must then agree on the scene dump, the event names and the saved preferences. Both stores need
 * the same seed and both runs the same ad settings, or the results would differ for reasons that
 * have nothing to do with the replay.
 */
namespace Kalvora.EndToEnd.Tests;

/// <summary>A session recorded with --record plays back with --script to the very same scene.</summary>
public class RecordReplayTests
{
    const string Session = "frames 10\n" + Hub.AdsReady + "tap FreeGoldButton\n";

    [Fact]
    public void ARecordedHubSessionWithAVideoAndAPurchaseReplaysToAnIdenticalDump()
    {
        using var live = new Sandbox();
        using var replay = new Sandbox();
        PrefsFile.Seed(live.DataDir, ("_goldCount", 200));
        PrefsFile.Seed(replay.DataDir, ("_goldCount", 200));
        var recording = live.Work("session.txt");

        // The live player is a script run on the real clock (no fixed step): its frames take what they take,
        // and the recording keeps each of those steps.
        File.WriteAllText(live.Work("live.txt"), Session + Hub.WatchToTheEnd + "tap GameButton2\nwait 1.5\n");
        var recorded = GameRun.Run(live, new GameOptions
        {
            RawArguments = Args(live, "--script", live.Work("live.txt"), "--record", recording, "--dump-scene", live.Work("live.json")),
        }).AssertCleanExit();
        // The lock checked next depends on this sum: the video's 100 has to be paid before
        // GameButton2 can be bought for 300.
        Assert.Equal(0, SceneDumpView.Load(live.Work("live.json")).Number("GoldText"));   // 200 + 100 - 300
        Assert.False(SceneDumpView.Load(live.Work("live.json")).Get("GameButton2/Lock").Active);
        var lines = File.ReadAllLines(recording);
        Assert.Contains(lines, l => l.StartsWith("seed "));
        Assert.Contains("window 540x960", lines);
        Assert.Contains(lines, l => l.StartsWith("pointer ") && l.Contains(" down "));
        // Counts the distinct values of the third field of the frame lines. A fixed step would
        // give 1, and the replay would then prove nothing about uneven frames.
        var steps = lines.Where(l => l.StartsWith("frame ")).Select(l => l.Split(' ')[2]).Distinct().Count();
        Assert.True(steps > 1, "a live session's frames do not all take the same time");

        var played = GameRun.Run(replay, new GameOptions
        {
            RawArguments = Args(replay, "--script", recording, "--dump-scene", replay.Work("replay.json")),
        }).AssertCleanExit();

        Assert.Equal(File.ReadAllText(live.Work("live.json")), File.ReadAllText(replay.Work("replay.json")));
        Assert.Equal(recorded.Events.Select(e => e.Name), played.Events.Select(e => e.Name));
        // Sorted by key, because a dictionary promises no order and two equal stores could
        // otherwise compare as different.
        Assert.Equal(PrefsFile.ReadAll(live.DataDir).OrderBy(p => p.Key), PrefsFile.ReadAll(replay.DataDir).OrderBy(p => p.Key));
    }

    /// <summary>
    /// Holds what both runs share, so a setting changed here changes for recording and replay
    /// together. The video length is formatted with the invariant culture to keep a decimal point
    /// on every locale.
    /// </summary>
    static string[] Args(Sandbox box, params string[] more) =>
        new[] { "--data-dir", box.DataDir, "--lang", "en", "--set", "ads.init_seconds=0", "--set", "ads.load_seconds=0.1",
                "--set", "ads.video_seconds=" + Hub.VideoSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(more).ToArray();
}
