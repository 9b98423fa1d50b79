using Kalvora.Platform.Core;

namespace Kalvora.Archery;

/// <summary>
/// The archery game's screens: the menu, the tutorial and the levels. A level is reachable by two
/// names: "level " + n from the menu and "Level " + n from the level before it.
/// </summary>
public static partial class ArcheryScreens
{
    public const string MenuName = "ArcheryMenu";
    public const string TutorialName = "tutorial";
    public const string LevelFromMenu = "level ", LevelFromWin = "Level ";
    /// <summary>Build index of the menu (the levels' home button loads it by index).</summary>
    public const int MenuBuildIndex = 2;
}
