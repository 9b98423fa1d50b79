/*
 * Wires the collection into the platform in one call to Register: link and native defaults first,
 * then the native side itself, the templates, the music and the two screens.
 */
using Assets.Scripts.Utils;
using Kalvora.Platform.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>Everything the puzzle collection registers at start-up: its screens, templates, native side and settings.</summary>
public static class PuzzleCollection
{
    public static void Register()
    {
        PuzzleLinks.RegisterDefaults();
        DesktopNativeSide.RegisterDefaults();
        AdsUtil.Native = new DesktopNativeSide();
        RegisterTemplates();
        PuzzleMusic.Register();
        Screens.Register(SplashScreen.Name, SplashScreen.Build);
        Screens.Register(MainSceneScreen.Name, MainSceneScreen.Build);
    }

    public static void RegisterTemplates()
    {
        DialogTemplates.Register();
        Kalvora.Puzzle.Pages.PageTemplates.Register();
        // Must stay last: its placeholders skip any path that already has a template, so pages
        // registered above keep their own.
        PuzzlePages.Register();
    }
}
