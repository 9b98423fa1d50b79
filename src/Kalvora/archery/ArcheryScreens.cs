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

    /// <summary>Registers the menu first (it must land at build index 2, right after the hub and the tower game), then the tutorial and the levels.</summary>
    public static void Register()
    {
        ArcheryText.Load();
        ArcherySound.Register();
        Screens.Register(MenuName, ArcheryMenuScreen.Build);
        if (Screens.Names.ElementAtOrDefault(MenuBuildIndex) != MenuName)
            Log.Line($"The archery menu is not at build index {MenuBuildIndex}: its levels' home buttons will not find it.");
        Screens.Register(TutorialName, () => ArcheryLevelScreen.Build(0, tutorial: true));
        for (int n = 1; n <= ArcheryLevels.Count; n++)
        {
            int level = n;
            Screens.Register(LevelFromMenu + level, () => ArcheryLevelScreen.Build(level, tutorial: false));
            Screens.Register(LevelFromWin + level, () => ArcheryLevelScreen.Build(level, tutorial: false));
        }
    }
}
