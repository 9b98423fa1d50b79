using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Hub;

/// <summary>The candy colour of each game on the hub: its card, its buttons and its placeholder screen.</summary>
public static class GamePalette
{
    /// <summary>Tower-drop: coral.</summary>
    public static readonly Swatch Tower = new(Color.Hex("#FF6F61"), Color.Hex("#D2413F"), Color.Hex("#FFB4A8"));
    /// <summary>Archery: teal green.</summary>
    public static readonly Swatch Archery = new(Color.Hex("#1FC9A4"), Color.Hex("#0E8F7C"), Color.Hex("#9CF2DC"));
    /// <summary>Puzzle collection: blue violet.</summary>
    public static readonly Swatch Puzzle = new(Color.Hex("#6F7CFF"), Color.Hex("#4A45D1"), Color.Hex("#BFC6FF"));
    /// <summary>Block-blast: orange.</summary>
    public static readonly Swatch Blast = new(Color.Hex("#FFA22E"), Color.Hex("#E0661A"), Color.Hex("#FFD98A"));

    /// <summary>The colour of a game by its number, from its record; violet for a number without one.</summary>
    public static Swatch Game(int number) => GameRecords.Get(number)?.Palette ?? Palette.Violet;
}
