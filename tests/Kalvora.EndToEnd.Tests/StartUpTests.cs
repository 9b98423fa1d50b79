/*
 * Checks how the game starts, or refuses to start, in a poor environment: no usable display, an
 * oversized window, a missing or damaged font. Each test prepares a sandbox, runs the game through
 * GameRun, and judges it by exit code and error text, or by the size of the screenshot. Refusals
 * have their own codes: 5 for the display and 3 for a font.
 */
namespace Kalvora.EndToEnd.Tests;

/// <summary>Start-up without a display, without its fonts, with impossible numbers and windows.</summary>
public class StartUpTests
{
    public enum NoDisplay { Unset, NoServer, NoGlx }

    [Theory]
    [InlineData(NoDisplay.Unset, "DISPLAY is not set")]
    [InlineData(NoDisplay.NoServer, "no X server answers")]
    [InlineData(NoDisplay.NoGlx, "no OpenGL")]
    public void WithoutAUsableDisplayTheGameExitsWithFiveAndOneLine(NoDisplay how, string reason)
    {
        using var box = new Sandbox();
        // The run is expected to end before it draws, so neither a dump nor a screenshot is asked
        // for.
        var options = new GameOptions { Frames = 5, DumpScene = false, Screenshot = false };
        switch (how)
        {
            case NoDisplay.Unset: options.DisplayWithoutServer = ""; break;
            // A display number that no server holds: the lock files say which are taken.
            case NoDisplay.NoServer: options.DisplayWithoutServer = ":" + GameRun.NextDisplay(); break;
            // Here an X server does answer but offers no GLX, so the failure comes one stage later
            // than in the other two cases and must give its own reason.
            case NoDisplay.NoGlx: options.ServerArgs = "-extension GLX -screen 0 800x600x24"; break;
        }

        var run = GameRun.Run(box, options);

        Assert.True(run.ExitCode == 5, run.Describe());
        // Dropping empty pieces removes the one after the final newline; Single then fails on a
        // second line, such as a stack trace.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No display could be opened", line);
        Assert.Contains(reason, line);
        Assert.Contains("xvfb-run", line);
    }

    [Fact]
    public void AWindowLargerThanTheScreenIsShrunkToIt()
    {
        using var box = new Sandbox();
        var run = GameRun.Run(box, new GameOptions { Frames = 10, DumpScene = false, ExtraArguments = new[] { "--window", "8000x6000" } }).AssertCleanExit();
        // The screenshot's size stands for the window's: of the 8000x6000 asked for, at most
        // 1280x1024 may remain.
        var shot = Png.Load(run.ScreenshotPath);
        Assert.InRange(shot.Width, 1, 1280);
        Assert.InRange(shot.Height, 1, 1024);
    }

    public enum FontDamage { Missing, Garbage, CutShort }

    [Theory]
    [InlineData(FontDamage.Missing, "is missing")]
    [InlineData(FontDamage.Garbage, "is not a TrueType")]
    [InlineData(FontDamage.CutShort, "is cut short")]
    public void AMissingOrDamagedFontStopsStartUpWithThreeNamingTheFile(FontDamage damage, string problem)
    {
        using var box = new Sandbox();
        // The font is damaged in a private copy of the build, so other tests that run the shared
        // one are not affected.
        var game = BadInputTests.CopyOfTheBuild(box);
        var font = Path.Combine(game, "assets", "fonts", "NotoSans-Bold.ttf");
        switch (damage)
        {
            case FontDamage.Missing: File.Delete(font); break;
            case FontDamage.Garbage: File.WriteAllText(font, "this is not a font at all, only some text"); break;
            // Keeps the first 20000 bytes, so the file still begins like a real font and fails
            // further in than the plain text does. The range throws if the font is ever shorter
            // than that.
            case FontDamage.CutShort: File.WriteAllBytes(font, File.ReadAllBytes(font)[..20000]); break;
        }

        var run = GameRun.Run(box, new GameOptions { GameDll = Path.Combine(game, "Kalvora.dll"), Frames = 10 });

        Assert.True(run.ExitCode == 3, run.Describe());
        Assert.Contains("fonts/NotoSans-Bold.ttf", run.Stderr);
        Assert.Contains(problem, run.Stderr);
        // The error text alone would not show that the game stopped; the absence of the final dump
        // does.
        Assert.False(File.Exists(box.Work(GameRun.FinalDump)), "start-up stopped before the first frame");
    }
}
