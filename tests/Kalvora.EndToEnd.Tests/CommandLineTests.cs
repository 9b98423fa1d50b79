/*
 * Drives the game through its command line and judges each run from outside: exit code, standard
 * output and error, recorded events, the store and the scene dumps. Raw passes an argument list as
 * written, while other tests fill in GameOptions and let GameRun build the call. Each test owns a
 * Sandbox, so no run sees another's data folder. Exit code 0 means a clean run, 2 a command line
 * or script refused before play, and 4 a script that started but had a step fail.
 */
using System.Text.RegularExpressions;

namespace Kalvora.EndToEnd.Tests;

/// <summary>The game's command line: help, refused arguments and scripts, the bench line.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Checked in one direction: each name here must appear in the help text. An option that is
    /// only in the help text is caught by the README check instead.
    /// </summary>
    static readonly string[] s_options =
    {
        "--scene", "--data-dir", "--frames", "--script", "--screenshot", "--dump-scene", "--seed", "--fixed-dt",
        "--bench", "--lang", "--window", "--set", "--help",
    };

    /// <summary>
    /// Attribute arguments must be constants, so the theories write {data} and the sandbox's real
    /// folder is put in here, at run time.
    /// </summary>
    static RunResult Raw(Sandbox box, params string[] args) =>
        GameRun.Run(box, new GameOptions { RawArguments = args.Select(a => a.Replace("{data}", box.DataDir)).ToArray() });

    [Fact]
    public void HelpListsEveryOptionAndTheReadmeDocumentsThem()
    {
        using var box = new Sandbox();
        var run = Raw(box, "--help");

        Assert.True(run.ExitCode == 0, run.Describe());
        foreach (var option in s_options) Assert.Contains(option, run.Stdout);

        // Whatever --help offers, the README explains: a new option cannot land undocumented.
        var readme = File.ReadAllText(Path.Combine(GameBuild.RepoRoot, "README.md"));
        // The lookbehind refuses dashes that follow a word character or another dash, so
        // "--fixed-dt" is taken once and whole, and a ruled line such as "-----" or the inside of
        // "a--b" gives nothing.
        var offered = Regex.Matches(run.Stdout, @"(?<![\w-])--[a-z][a-z-]*").Select(m => m.Value).Distinct().ToList();
        // With no matches the loop below would pass without checking anything.
        Assert.NotEmpty(offered);
        foreach (var option in offered) Assert.True(readme.Contains(option), $"README.md does not mention {option}.");
    }

    /// <summary>
    /// The first string of each row is the text the refusal must contain; the rest become the
    /// argument list through params. In the "needs a value" row --frames comes last, so nothing
    /// follows it to be read as its value.
    /// </summary>
    [Theory]
    [InlineData("Unknown option", "--no-such-option")]
    [InlineData("needs a value", "--data-dir", "{data}", "--frames")]
    [InlineData("not a whole number", "--data-dir", "{data}", "--frames", "ten")]
    [InlineData("--frames", "--data-dir", "{data}", "--frames", "0")]
    [InlineData("--fixed-dt", "--data-dir", "{data}", "--fixed-dt", "0")]
    [InlineData("--fixed-dt", "--data-dir", "{data}", "--fixed-dt", "fast")]
    [InlineData("--fixed-dt", "--data-dir", "{data}", "--fixed-dt", "NaN")]
    [InlineData("--fixed-dt", "--data-dir", "{data}", "--fixed-dt", "Infinity")]
    [InlineData("not a whole number", "--data-dir", "{data}", "--seed", "1.5")]
    [InlineData("--window", "--data-dir", "{data}", "--window", "big")]
    [InlineData("larger than any screen", "--data-dir", "{data}", "--window", "99999x99999")]
    [InlineData("KEY=VALUE", "--data-dir", "{data}", "--set", "ads.fill")]
    [InlineData("en, ru, zh, zh-TW, ja, pt, id", "--data-dir", "{data}", "--lang", "xx")]
    [InlineData("en, ru, zh, zh-TW, ja, pt, id", "--data-dir", "{data}", "--lang", "")]
    [InlineData("en, ru, zh, zh-TW, ja, pt, id", "--data-dir", "{data}", "--lang", "hi")]
    [InlineData("NoSuchScreen", "--data-dir", "{data}", "--scene", "NoSuchScreen")]
    public void BadArgumentsExitWithTwoAndSayWhy(string message, params string[] args)
    {
        using var box = new Sandbox();
        var run = Raw(box, args);

        Assert.True(run.ExitCode == 2, run.Describe());
        // The two streams are joined, so the message may come out on either one.
        Assert.Contains(message, run.Stderr + run.Stdout);
        // Refused before the hub started: nothing was played, nothing stored.
        Assert.Empty(run.Events);
        // A refused run may leave no store at all, which passes as well; if there is one, it must
        // hold no values.
        if (File.Exists(PrefsFile.PathIn(box.DataDir))) Assert.Empty(PrefsFile.ReadAll(box.DataDir));
    }

    [Fact]
    public void SceneStartsOnTheNamedScreen()
    {
        using var box = new Sandbox();
        var run = GameRun.Run(box, new GameOptions { Scene = "ArcheryMenu", Frames = 20 }).AssertCleanExit();

        Assert.Equal("ArcheryMenu", run.Dump.Screen);
        // The hub's canvas must be absent too, which shows that the named screen replaced the hub
        // and was not laid over it.
        Assert.Null(run.Dump.Find("HubCanvas"));
    }

    /// <summary>
    /// Lines are counted from 1: in the first row "frames 2" is good and "jump 3" is refused, hence
    /// script.txt:2. The other rows fail on their only line.
    /// </summary>
    [Theory]
    [InlineData("frames 2\njump 3\n", "script.txt:2")]
    [InlineData("wait soon\n", "script.txt:1")]
    [InlineData("tap-at 10\n", "script.txt:1")]
    public void AScriptThatDoesNotParseExitsWithTwoNamingTheLine(string script, string where)
    {
        using var box = new Sandbox();
        var run = GameRun.Run(box, new GameOptions { Script = script, DumpScene = false, Screenshot = false });

        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains(where, run.Stderr + run.Stdout);
    }

    [Fact]
    public void AMissingScriptFileExitsWithTwo()
    {
        using var box = new Sandbox();
        var run = Raw(box, "--data-dir", box.DataDir, "--script", box.Work("no-such-script.txt"));

        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains("no-such-script.txt", run.Stderr + run.Stdout);
    }

    /// <summary>
    /// The script parses, so this is a failure during play and not a refusal: code 4 instead of 2.
    /// The dump comes after the failed tap, so its existence proves that playing went on.
    /// </summary>
    [Fact]
    public void TappingAMissingObjectPlaysTheRestAndExitsWithFour()
    {
        using var box = new Sandbox();
        var run = GameRun.Run(box, new GameOptions { Script = "frames 5\ntap NoSuchButton\nframes 5\ndump after.json\n" });

        Assert.True(run.ExitCode == 4, run.Describe());
        Assert.Contains("NoSuchButton", run.Stderr + run.Stdout);
        Assert.True(run.HasDump("after.json"), "The steps after the failed tap still run.");
    }

    [Fact]
    public void BenchPrintsOneLineWithEveryFigure()
    {
        using var box = new Sandbox();
        // More frames than the warm-up, so the figures describe measured frames.
        var run = GameRun.Run(box, new GameOptions { Frames = 240, DumpScene = false, Screenshot = false, ExtraArguments = new[] { "--bench" } });

        run.AssertCleanExit();
        // The carriage return is trimmed so that the pattern's closing $ also matches where lines
        // end in \r\n.
        var lines = run.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("bench startup_ms=")).ToList();
        var line = Assert.Single(lines);
        // Anchored at both ends, so a figure added, dropped or moved in the bench line fails here;
        // frames=240 must repeat the Frames value asked for above.
        var m = Regex.Match(line, @"^bench startup_ms=\d+ frames=240 p50_ms=(\d+\.\d+) p99_ms=(\d+\.\d+) max_ms=(\d+\.\d+) " +
                                  @"alloc_per_frame_bytes=\d+ gc_gen0=\d+ gc_gen1=\d+ gc_gen2=\d+$");
        Assert.True(m.Success, line);
        double p50 = Figure(m, 1), p99 = Figure(m, 2), max = Figure(m, 3);
        Assert.True(p50 > 0 && p50 <= p99 && p99 <= max, $"the percentiles are not those of measured frames: {line}");
    }

    /// <summary>
    /// The pattern demands a dot as the decimal sign, so the machine's culture must not take part:
    /// under German settings "16.7" would be read as 167.
    /// </summary>
    static double Figure(Match m, int group) => double.Parse(m.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
}
