using System.Diagnostics;
using System.Globalization;
using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Shell;
using Kalvora.Platform.Store;

namespace Kalvora;

public static class Program
{
    static void Phase(string name) => StartupTrace.Mark(name);

    public static int Main(string[] args)
    {
        var processStart = StartupTrace.ProcessStart;
        Phase("main");
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (cl.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }

        var dataDir = Path.GetFullPath(cl.DataDir ?? CommandLine.DefaultDataDir());
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataDir}: {e.Message}");
            return 2;
        }

        Log.AddSink(Console.Out.WriteLine);
        using var fileLog = new FileLogSink(Path.Combine(dataDir, "kalvora.log"));
        Log.AddSink(fileLog.Sink);

        Settings.LoadFile(Path.Combine(dataDir, "settings.json"));
        foreach (var s in cl.Settings)
            if (!Settings.ParseAssignment(s))
            {
                Console.Error.WriteLine($"--set needs KEY=VALUE, not \"{s}\".");
                return 2;
            }

        ScriptPlayer script = null;
        if (cl.Script != null)
        {
            try { script = ScriptPlayer.FromFile(cl.Script); }
            catch (Exception e) when (e is ScriptException || e is IOException)
            {
                Console.Error.WriteLine("Script: " + e.Message);
                return 2;
            }
        }

        if (cl.Seed.HasValue) GameRandom.Seed(cl.Seed.Value);
        if (cl.Lang != null) AppShell.SystemLanguage = AppShell.FromCode(cl.Lang);
        if (cl.FixedDt.HasValue) GameTime.FixedStep = cl.FixedDt;
        // Automated runs never open a browser.
        if (script != null || cl.Frames.HasValue) AppShell.OpenLinks = false;

        Phase("options");
        JitWarmup.Start(2, typeof(Program).Assembly, typeof(GameHost).Assembly);
        Game.RegisterFonts();

        // The store, the tables and the first screen's pictures are made on a worker while the window
        // opens on this thread; the window is the slowest part of start-up.
        SqlitePreferenceStore store = null;
        var setup = Task.WhenAll(
            Task.Run(() =>
            {
                store = new SqlitePreferenceStore(Path.Combine(dataDir, "prefs.db"));
                Prefs.Use(store);
                Phase("prefs");
            }),
            Task.Run(() =>
            {
                Game.Setup(dataDir);
                Game.PrepareFirstSounds();
                Phase("sounds");
            }),
            Task.Run(Game.PrepareFirstScreen));

        IWindowHost window;
        try { window = Game.OpenWindow(cl.Window); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 5;
        }
        using var windowScope = window;
        Phase("window");
        try
        {
            setup.GetAwaiter().GetResult();
        }
        catch (ResourceException e)
        {
            Log.Line("Start-up stopped: " + e.Message);
            Console.Error.WriteLine(e.Message);
            store?.Dispose();
            return 3;
        }
        using var storeScope = store;
        Phase("setup");
        string first = cl.Scene ?? Game.FirstScreen;
        if (!Screens.Exists(first))
        {
            Console.Error.WriteLine($"Unknown screen \"{first}\". Screens: {string.Join(", ", Screens.Names)}");
            return 2;
        }

        if (script != null) script.TakeScreenshot = p => window.TakeScreenshot(p);
        Screens.LoadNow(first);
        Phase("screen");

        var host = new GameHost(window, new RunOptions
        {
            Frames = cl.Frames,
            Script = script,
            ScreenshotFile = cl.Screenshot == null ? null : Path.GetFullPath(cl.Screenshot),
            DumpFile = cl.DumpScene == null ? null : Path.GetFullPath(cl.DumpScene),
            Bench = cl.Bench,
            ProcessStart = processStart,
        });
        host.Run();
        Game.Quitting();
        if (cl.Bench)
            Console.Error.WriteLine("bench startup_phases " + StartupTrace.Format()
                + $" first_frame_draw={host.FirstFrame.UpdateAndDraw:0} first_frame_present={host.FirstFrame.Present:0}");
        if (script != null && script.Errors.Count > 0)
        {
            foreach (var e in script.Errors) Console.Error.WriteLine(e);
            return 4;
        }
        return 0;
    }
}
