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
        var options = new GameOptions { Frames = 5, DumpScene = false, Screenshot = false };
        switch (how)
        {
            case NoDisplay.Unset: options.DisplayWithoutServer = ""; break;
            // A display number that no server holds: the lock files say which are taken.
            case NoDisplay.NoServer: options.DisplayWithoutServer = ":" + GameRun.NextDisplay(); break;
            case NoDisplay.NoGlx: options.ServerArgs = "-extension GLX -screen 0 800x600x24"; break;
        }

        var run = GameRun.Run(box, options);

        Assert.True(run.ExitCode == 5, run.Describe());
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No display could be opened", line);
        Assert.Contains(reason, line);
        Assert.Contains("xvfb-run", line);
    }
}
