using Assets.Scripts.Utils;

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
    }

    public static void RegisterTemplates()
    {
        DialogTemplates.Register();
    }
}
