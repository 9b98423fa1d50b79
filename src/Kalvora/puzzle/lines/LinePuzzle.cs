namespace Kalvora.Puzzle.Lines;

/// <summary>What the line puzzle registers at start-up: the level list page and the board panel the puzzle hub opens.</summary>
public static class LinePuzzle
{
    public static void Register() => LineTemplates.Register();
}
