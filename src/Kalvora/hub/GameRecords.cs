using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Hub;

/// <summary>
/// One game of the collection as the hub, the wallet and the art know it. <see cref="Price"/> is the
/// unlock price in gold (0: the layout's default); <see cref="BestScoreKey"/> is the store key of its
/// best score.
/// </summary>
public sealed record GameRecord(
    int Number, string ScreenName, string TitleTextId, Swatch Palette, string EmblemName, Action<Painter> DrawEmblem, int Price, string BestScoreKey)
{
    /// <summary>The game's emblem at the given size, drawn once and cached.</summary>
    public Sprite Emblem(int size = 160) => Art.Drawn(EmblemName, size, DrawEmblem);
}

/// <summary>The games of the collection, in number order: adding a game is one row here plus its folder.</summary>
public static class GameRecords
{
    public static readonly GameRecord[] All =
    {
        new(1, "TowerDrop", "game1", GamePalette.Tower, "emblem/tower", GameEmblems.DrawTowerEmblem, 0, "_game1Score"),
        new(2, "ArcheryMenu", "game2", GamePalette.Archery, "emblem/archery", GameEmblems.DrawArcheryEmblem, 300, "_game2Score"),
        new(3, "PuzzleSplash", "game3", GamePalette.Puzzle, "emblem/puzzle", GameEmblems.DrawPuzzleEmblem, 500, "_game3Score"),
        new(4, "BlastHome", "game4", GamePalette.Blast, "emblem/blast", GameEmblems.DrawBlastEmblem, 800, "_game4Score"),
    };

    public static int Count => All.Length;

    /// <summary>The record of game <paramref name="number"/>, or null when there is no such game.</summary>
    public static GameRecord Get(int number) => number >= 1 && number <= All.Length ? All[number - 1] : null;
}
