using System.Diagnostics;
using System.Globalization;
using Kalvora.Platform.Backend;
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
        try { return Run(args); }
        catch (Exception e)
        {
            // The last word on a fault nothing else caught: the details go to the log, one line to the player.
            Log.Line("Kalvora stopped on an unexpected error: " + e);
            Console.Error.WriteLine($"Kalvora stopped on an unexpected error: {e.GetType().Name}: {e.Message} (the details are in kalvora.log)");
            return ExitCode.Fault;
        }
    }

    static int Run(string[] args)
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
            return ExitCode.BadArguments;
        }
        if (cl.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return ExitCode.Normal;
        }

        // No screen takes typed text, so the window's input method needs no compose table.
        XInputMethod.SkipComposeTable();
        // The display check and the loading of the OpenGL driver run on a worker while the data folder, the
        // log and the settings are set up here; the window then opens at once.
        DisplayProbe.StartEarly();

        var dataDir = Path.GetFullPath(cl.DataDir ?? CommandLine.DefaultDataDir());
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataDir}: {e.Message}");
            return ExitCode.DataFolderUnwritable;
        }

        // One copy per data folder: a second one would write the wallet from a stale total. Taken before the
        // log is opened, so a refused copy leaves no line in the other's log.
        switch (DataFolderLock.TryAcquire(dataDir, out var folderLock, out var lockProblem))
        {
            case DataFolderLock.Outcome.InUse:
                Console.Error.WriteLine(lockProblem);
                return ExitCode.DataFolderInUse;
            case DataFolderLock.Outcome.Unwritable:
                Console.Error.WriteLine(lockProblem);
                return ExitCode.DataFolderUnwritable;
        }
        using var folderLockScope = folderLock;

        var logPath = Path.Combine(dataDir, "kalvora.log");
        FileLogSink fileLog;
        try { fileLog = new FileLogSink(logPath); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file {logPath} cannot be written: {e.Message}");
            return ExitCode.DataFolderUnwritable;
        }
        using var fileLogScope = fileLog;
        Log.AddSink(Console.Out.WriteLine);
        Log.AddSink(fileLog.Sink);
        Log.Line($"Kalvora started (process {Environment.ProcessId}, data folder {dataDir}).");

        Settings.LoadFile(Path.Combine(dataDir, "settings.json"));
        foreach (var s in cl.Settings)
            if (!Settings.ParseAssignment(s))
            {
                Console.Error.WriteLine($"--set needs KEY=VALUE, not \"{s}\".");
                return ExitCode.BadArguments;
            }

        ScriptPlayer script = null;
        if (cl.Script != null)
        {
            try { script = ScriptPlayer.FromFile(cl.Script); }
            catch (Exception e) when (e is ScriptException || e is IOException || e is UnauthorizedAccessException)
            {
                Console.Error.WriteLine(Directory.Exists(cl.Script) ? $"Script: {Path.GetFullPath(cl.Script)} is a folder, not a script file." : "Script: " + e.Message);
                return ExitCode.BadArguments;
            }
        }

        // A recorded session replays with the seed, window and clock it ran with; a recording needs a seed
        // it can write down.
        int? seed = cl.Seed ?? script?.Seed;
        if (seed == null && cl.Record != null) seed = Random.Shared.Next();
        if (seed.HasValue) GameRandom.Seed(seed.Value);
        if (script?.ClockStart is DateTime clockStart) GameClock.Set(clockStart);
        if (cl.Lang != null) AppShell.SystemLanguage = AppShell.FromCode(cl.Lang);
        if (cl.FixedDt.HasValue) GameTime.FixedStep = cl.FixedDt;
        // Automated runs never open a browser.
        if (script != null || cl.Frames.HasValue) AppShell.OpenLinks = false;

        Phase("options");
        // On two cores the warm-up only competes with the window and the pictures for the CPU.
        if (Environment.ProcessorCount > 2) JitWarmup.Start(Math.Min(2, Environment.ProcessorCount - 2), typeof(Program).Assembly, typeof(GameHost).Assembly);
        Game.OpenBuildCache(dataDir);
        Game.RegisterFonts();
        // A damaged face would crash the text rasterizer, a missing one blank every label.
        try { Game.CheckFonts(); }
        catch (ResourceException e)
        {
            Log.Line("Start-up stopped: " + e.Message);
            Console.Error.WriteLine(e.Message);
            return ExitCode.BadResource;
        }

        // The store, the tables and the first screen's pictures are made on a worker while the window
        // opens on this thread; the window is the slowest part of start-up.
        SqlitePreferenceStore store = null;
        var setup = Task.WhenAll(
            Task.Run(() =>
            {
                store = new SqlitePreferenceStore(Path.Combine(dataDir, "prefs.db"));
                Prefs.Use(WithCrashHook(store));
                Phase("prefs");
            }),
            Task.Run(() =>
            {
                Game.Setup(dataDir);
                // The first frame plays no sound: the clips are made once it is on screen.
                AfterFirstFrame.Run("hub sounds", Game.PrepareFirstSounds);
                // Every game's play then finds the runtime's type-check table at its largest: it never grows mid-play.
                AfterFirstFrame.Run("type-check table", CastTableWarmup.Run);
            }),
            Task.Run(Game.PrepareFirstScreen));

        IWindowHost window;
        try { window = Game.OpenWindow(cl.Window ?? script?.WindowSize); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCode.BadArguments;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCode.NoDisplay;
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
            return ExitCode.BadResource;
        }
        catch (StoreBusyException e)
        {
            Log.Line("Start-up stopped: " + e.Message);
            Console.Error.WriteLine(e.Message + " Close the other program first.");
            return ExitCode.DataFolderInUse;
        }
        catch (StoreUnwritableException e)
        {
            Log.Line("Start-up stopped: " + e.Message);
            Console.Error.WriteLine(e.Message);
            return ExitCode.DataFolderUnwritable;
        }
        using var storeScope = store;
        Phase("setup");
        string first = cl.Scene ?? Game.FirstScreen;
        if (!Screens.Exists(first))
        {
            Console.Error.WriteLine($"Unknown screen \"{first}\". Screens: {string.Join(", ", Screens.Names)}");
            return ExitCode.BadArguments;
        }

        if (script != null) script.TakeScreenshot = p => window.TakeScreenshot(p);
        Screens.LoadNow(first);
        Phase("screen");

        SessionRecorder recorder = null;
        if (cl.Record != null)
        {
            try { recorder = new SessionRecorder(Path.GetFullPath(cl.Record), seed!.Value, Display.Width, Display.Height, GameClock.Now); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"--record: {cl.Record} cannot be written: {e.Message}");
                return ExitCode.BadArguments;
            }
        }
        using var recorderScope = recorder;

        var host = new GameHost(window, new RunOptions
        {
            Recorder = recorder,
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
            return ExitCode.ScriptStepFailed;
        }
        return ExitCode.Normal;
    }

    /// <summary>
    /// For the crash tests: with the setting "store.kill_at_write" = N the process kills itself just
    /// before the store's Nth write (a set, a delete or a transaction's commit), as a power cut would;
    /// with "store.fail_at_write" = N that write and every later one fail, as on a disk that filled up.
    /// </summary>
    static IPreferenceStore WithCrashHook(IPreferenceStore store)
    {
        int kill = Settings.GetInt("store.kill_at_write", 0, 0);
        if (kill > 0) return new FaultInjectingStore(store, kill, _ => Process.GetCurrentProcess().Kill());
        int fail = Settings.GetInt("store.fail_at_write", 0, 0);
        if (fail > 0) return new FaultInjectingStore(store, fail) { KeepFailing = true };
        return store;
    }
}
