namespace Kalvora.Puzzle.Lines;

/// <summary>What the line puzzle registers at start-up: its templates and its own screen.</summary>
public static class LinePuzzle
{
    public static void Register()
    {
        LineTemplates.Register();
        LinePuzzleScreen.Register();
    }
}
