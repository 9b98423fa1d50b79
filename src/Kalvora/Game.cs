using Kalvora.Ads;
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Backend;
using Kalvora.Platform.Core;
using Kalvora.Puzzle.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Shell;

namespace Kalvora;

/// <summary>Everything the game registers before its first screen: resources, fonts, sounds, screens.</summary>
public static class Game
{
    public const string FirstScreen = HubScreen.Name;

    public static void Setup(string dataDir)
    {
        HubText.Load();
        AdTexts.Lookup = HubText.Get;
        StartupTrace.Mark("texts");
        HubSound.Register();
        SaveFailedNotice.Attach();
        PuzzleSounds.Register();
        AdServices.InstallDesktop(dataDir);
        HubScreen.Register();
        Kalvora.Tower.TowerScreen.Register();
        // The archery menu must be the third screen (build index 2): its levels go home by that index.
        Kalvora.Archery.ArcheryScreens.Register();
        Kalvora.Puzzle.Hub.PuzzleCollection.Register();
        Kalvora.Puzzle.MergeDrag.G1Templates.Register();
        Kalvora.Puzzle.MergeColumn.G2Templates.Register();
        Kalvora.Puzzle.Lines.LinePuzzle.Register();
        Kalvora.Blast.BlastScreens.Register();
        // Beside the view, in landscape or odd window sizes, the hub's backdrop runs on.
        Letterbox.Backdrop = HubArt.Backdrop();
        Letterbox.Pattern = HubArt.ConfettiTile();
        // Games register their own screens above; the rest show the placeholder.
        ComingSoonScreen.RegisterMissing();
        StartupTrace.Mark("registered");
    }

    public const int MaxWindowSide = 16384;

    /// <summary>The window closed or the game quit; the games that care are told before the store closes.</summary>
    public static void Quitting() => Kalvora.Blast.PuzzleMatchManager.ApplicationQuitting();

    /// <summary>Opens the window; text atlases are prepared on a worker while it opens.</summary>
    public static IWindowHost OpenWindow(string size)
    {
        var fonts = new FontLibrary();
        _ = fonts.Prepare(Fonts.Load("font/font_common"), 20, 24, 28);
        _ = fonts.Prepare(Fonts.Load("font/font_bold"), 16, 20, 24, 28, 32, 64);
        int? w = null, h = null;
        if (size != null)
        {
            var parts = size.ToLowerInvariant().Split('x');
            if (parts.Length == 2 && int.TryParse(parts[0], out var pw) && int.TryParse(parts[1], out var ph) && pw > 0 && ph > 0) { w = pw; h = ph; }
            else throw new ArgumentException($"--window: \"{size}\" is not WIDTHxHEIGHT.");
            // Larger than any screen, and beyond what the display server can make; smaller sizes that
            // do not fit the screen are shrunk to it once the window is open.
            if (w > MaxWindowSide || h > MaxWindowSide)
                throw new ArgumentException($"--window: {size} is larger than any screen; at most {MaxWindowSide}x{MaxWindowSide}.");
        }
        // Multisampling costs a third of start-up on software GL and the generated art is smooth already.
        StartupTrace.Mark("fonts");
        var window = new RaylibWindow(new WindowOptions { Width = w, Height = h, Multisample = Settings.GetBool("window.msaa", false) }, fonts);
        StartupTrace.Mark("raylib_window");
        Graphics.Renderer = window.Renderer;
        Scene3D.BackendFactory = static () => new RaylibRenderer3D();
        AudioListener.Backend = new RaylibAudioBackend();
        StartupTrace.Mark("audio");
        return new RaylibWindowHost(window);
    }

    /// <summary>Makes the first screen's pictures and their upload bytes (any thread; start-up runs it while the window opens).</summary>
    public static void PrepareFirstScreen()
    {
        HubArt.Prepare();
        StartupTrace.Mark("art");
        foreach (var sprite in HubArt.All()) RaylibRenderer.Prepare(sprite.Texture);
        StartupTrace.Mark("textures");
    }

    /// <summary>Synthesizes the first screen's sounds ahead of time (any thread).</summary>
    public static void PrepareFirstSounds() => HubSound.Prepare();

    /// <summary>
    /// Generated pictures and synthesized sounds are made once per build and kept in the data folder's
    /// "cache" (a folder per build), so later starts read them back.
    /// </summary>
    public static void OpenBuildCache(string dataDir)
    {
        var root = Path.Combine(dataDir, "cache");
        if (!BuildCache.Open(root, BuildCache.BuildId(typeof(Game).Assembly, typeof(BuildCache).Assembly)))
            Log.Line($"The cache folder {root} cannot be written; pictures and sounds are made at every start.");
        StartupTrace.Mark("cache");
    }

    /// <summary>Throws a <see cref="ResourceException"/> naming a font file that is missing or damaged; run before any text is prepared.</summary>
    public static void CheckFonts() =>
        FontCheck.Verify(null, Fonts.Load("font/font_common"), Fonts.Load("font/font_ru"), Fonts.Load("font/font_bold"));

    public static void RegisterFonts()
    {
        ResourceLoader.SetRoot(Path.Combine(AppContext.BaseDirectory, "assets"));
        const string latin = "fonts/NotoSans-Regular.ttf", bold = "fonts/NotoSans-Bold.ttf", cjk = "fonts/DroidSansFallbackFull.ttf";
        // Bold CJK for the shipped texts (tools/subset_cjk_font.py); anything it lacks falls back to the regular face.
        const string cjkBold = "fonts/NotoSansCJKsc-Bold-subset.ttf";
        Fonts.Register("font/font_common", new FontAsset("font/font_common", latin, cjk));
        Fonts.Register("font/font_ru", new FontAsset("font/font_ru", latin, cjk));
        Fonts.Register("font/font_bold", new FontAsset("font/font_bold", bold, cjkBold, cjk) { Bold = true });
    }
}
